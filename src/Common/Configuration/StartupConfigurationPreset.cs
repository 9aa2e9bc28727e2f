using Tarmac;

namespace Quillfen.Orvane.Common.Configuration;

/// <summary>Engine settings applied at start-up on the platforms it is chosen for.</summary>
public sealed class StartupConfigurationPreset : Asset
{
    public const string TypeName = "StartupConfigurationPreset";

    /// <summary>Frame rate asked of the engine; -1 is the engine's own default.</summary>
    [Stored] public int TargetFrameRate { get; private set; }
}
