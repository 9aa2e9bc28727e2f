/*
 * Sets the engine's target frame rate from one preset asset when the module initialises. The
 * choice finishes before anything is applied, so a required preset that is missing throws and
 * leaves the frame rate as it was.
 */
using System.Globalization;
using Quillfen.Orvane.Common.Core;
using Quillfen.Orvane.Common.ModuleManagement;
using Tarmac;

namespace Quillfen.Orvane.Common.Configuration;

/// <summary>Picks the start-up preset for the platform (or the editor, or the fallback) and applies it.</summary>
public sealed class StartupConfigurator : SingletonModule<StartupConfigurator>
{
    public const string TypeName = "StartupConfigurator";

    [Stored, MayBeMissing] private StartupConfigurationPreset? editorPreset = null;
    [Stored] private StartupConfigurationPreset? fallbackPreset = null;
    [Stored] private Dictionary<PlatformId, StartupConfigurationPreset?> platformPresets = [];

    protected override void InitDerived() => ApplyPreset(ChoosePreset());

    private StartupConfigurationPreset ChoosePreset()
    {
        var platform = Application.Platform;
        // An entry for the platform settles the choice, even in the editor: if its preset is null
        // or not alive, Present throws instead of moving on to editorPreset or fallbackPreset.
        if (platformPresets.TryGetValue(platform, out var platformPreset))
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "{0}: using platform preset for {1}", TypeName, platform));
            return Present(platformPreset, "the platform preset for " + platform);
        }

        // An unset editorPreset is no error: the editor then drops to fallbackPreset, which has to
        // be alive or Present throws.
        if (Application.IsEditor && editorPreset.IsAlive())
        {
            Log.Info(TypeName + ": using editorPreset");
            return editorPreset;
        }

        Log.Warning(TypeName + ": using fallbackPreset");
        return Present(fallbackPreset, "fallbackPreset");
    }

    private static void ApplyPreset(StartupConfigurationPreset config) => Application.TargetFrameRate = config.TargetFrameRate;

    private static StartupConfigurationPreset Present(StartupConfigurationPreset? preset, string what) =>
        preset.IsAlive()
            ? preset
            : throw new OrvaneCommonException(TypeName + ": " + what + " is not set! Make sure the StartupConfigurator asset names a preset for it.");
}
