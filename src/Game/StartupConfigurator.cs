using Quillfen.Orvane.Common.ModuleManagement;
using Tarmac;

namespace Quillfen.Game;

/// <summary>The game's own frame-rate setting: 60 on a device, the engine's default in the editor.</summary>
public sealed class StartupConfigurator : SingletonModule<StartupConfigurator>
{
    public const string TypeName = "StartupConfigurator";

    protected override void InitDerived() => Application.TargetFrameRate = Application.IsEditor ? -1 : 60;
}
