/*
 * Checks how registering a StartupConfigurator chooses one preset out of a platform table, an
 * editor preset and a fallback, and applies its frame rate. Each test builds a TestEngine, makes
 * or loads a configurator, registers it, and then reads the outcome from the engine's target frame
 * rate, and in the in-memory tests from the log as well. The theories build presets in memory,
 * while the last test writes JSON assets to a temporary folder and loads them through a mounted
 * ContentStore. Registration is the step that triggers the choice, so everything the configurator
 * refers to has to exist before it.
 */
using Quillfen.Orvane.Common.Configuration;
using Quillfen.Orvane.Common.Core;
using Tarmac;

namespace Quillfen.Orvane.Common.Tests.Configuration;

public class StartupConfiguratorTests
{
    /// <summary>
    /// Unset passes null as the editor preset; Destroyed passes a reference to a preset that the
    /// engine has already destroyed. Both must lead to the fallback.
    /// </summary>
    public enum EditorPresetState { Unset, Set, Destroyed }

    public enum Chosen { Platform, Editor, Fallback }

    private const PlatformId Device = PlatformId.Android;
    private const PlatformId Editor = PlatformId.EditorOnLinux;

    /// <summary>
    /// Columns: running platform, whether it is the editor, keys of the platform table, state of
    /// the editor preset, expected choice. The row with Editor as its key expects 72, the platform
    /// preset's rate, although an editor preset is set too.
    /// </summary>
    public static TheoryData<PlatformId, bool, PlatformId[], EditorPresetState, Chosen> Cases => new()
    {
        // device with an entry for its platform
        { Device, false, [Device], EditorPresetState.Set, Chosen.Platform },
        // device without an entry: the editor preset is never used outside the editor
        { Device, false, [PlatformId.IOS], EditorPresetState.Set, Chosen.Fallback },
        { Device, false, [], EditorPresetState.Unset, Chosen.Fallback },
        // editor without an entry for its own platform identifier
        { Editor, true, [Device], EditorPresetState.Set, Chosen.Editor },
        // an entry for the editor's platform wins over the editor preset
        { Editor, true, [Editor], EditorPresetState.Set, Chosen.Platform },
        // editor preset whose asset no longer exists, or never set
        { Editor, true, [], EditorPresetState.Destroyed, Chosen.Fallback },
        { Editor, true, [], EditorPresetState.Unset, Chosen.Fallback },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ChoosesOnePresetWritesOneLineAndAppliesItsFrameRate(
        PlatformId platform, bool isEditor, PlatformId[] entries, EditorPresetState editorState, Chosen chosen)
    {
        using var t = new TestEngine(platform: platform, isEditor: isEditor);
        var platformPreset = Preset(t, 72);
        // The three rates differ (72, -1, 30), so the final frame rate alone shows which preset
        // was applied.
        var editorPreset = Preset(t, -1);
        var fallbackPreset = Preset(t, 30);
        if (editorState == EditorPresetState.Destroyed) t.Engine.DestroyNow(editorPreset);
        // Every key shares one preset. The lambda's explicit return type gives the dictionary
        // nullable values, as the configurator's table may hold empty entries.
        var table = entries.ToDictionary(p => p, StartupConfigurationPreset? (_) => platformPreset);
        var configurator = t.Make<StartupConfigurator>(
            ("editorPreset", editorState == EditorPresetState.Unset ? null : editorPreset),
            ("fallbackPreset", fallbackPreset),
            ("platformPresets", table));

        t.Register(configurator);

        // Only the fallback is logged as a warning; the platform line also names the running
        // platform.
        var (level, line, rate) = chosen switch
        {
            Chosen.Platform => (LogLevel.Info, $"StartupConfigurator: using platform preset for {platform}", 72),
            Chosen.Editor => (LogLevel.Info, "StartupConfigurator: using editorPreset", -1),
            _ => (LogLevel.Warning, "StartupConfigurator: using fallbackPreset", 30),
        };
        Assert.Equal((level, line), Assert.Single(t.Log.Lines));
        Assert.Equal(rate, t.Engine.Application.TargetFrameRate);
        Assert.Same(configurator, StartupConfigurator.Instance);
    }

    [Theory]
    [InlineData(true, "StartupConfigurator: the platform preset for Android is not set! Make sure the StartupConfigurator asset names a preset for it.")]
    [InlineData(false, "StartupConfigurator: fallbackPreset is not set! Make sure the StartupConfigurator asset names a preset for it.")]
    public void AnUnsetChosenPresetIsReportedByName(bool emptyPlatformEntry, string message)
    {
        // The fallback is null in both cases, so the message proves the choice: a key with a null
        // value still counts as chosen and is reported by platform, while a missing key moves on
        // to the fallback.
        using var t = new TestEngine(platform: Device);
        var table = new Dictionary<PlatformId, StartupConfigurationPreset?>();
        if (emptyPlatformEntry) table[Device] = null;
        var configurator = t.Make<StartupConfigurator>(("fallbackPreset", null), ("platformPresets", table));
        // Read before registering, to show that a failed registration leaves the rate as it was.
        var before = t.Engine.Application.TargetFrameRate;

        var ex = Assert.Throws<OrvaneCommonException>(() => t.Register(configurator));

        Assert.Equal(message, ex.Message);
        Assert.Equal(before, t.Engine.Application.TargetFrameRate);
        Assert.Single(t.Log.Lines);
    }

    [Fact]
    public void PresetsAndThePlatformTableLoadFromTheConfiguratorsAsset()
    {
        var dir = Directory.CreateTempSubdirectory("startup-config-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "Resources", "Presets"));
            File.WriteAllText(Path.Combine(dir, "Resources", "Presets", "Mobile.json"), """{ "type": "StartupConfigurationPreset", "TargetFrameRate": 45 }""");
            File.WriteAllText(Path.Combine(dir, "Resources", "Presets", "Fallback.json"), """{ "type": "StartupConfigurationPreset", "TargetFrameRate": 20 }""");
            // Presets are named by their path below the root folder, without the .json extension.
            File.WriteAllText(Path.Combine(dir, "Resources", "Configurator.json"), """
                {
                  "type": "StartupConfigurator",
                  "editorPreset": null,
                  "fallbackPreset": "Resources/Presets/Fallback",
                  "platformPresets": { "Android": "Resources/Presets/Mobile", "IOS": "Resources/Presets/Mobile" }
                }
                """);
            // IOS has an entry and gets 45 from Mobile; Windows has none and gets 20 from
            // Fallback.
            foreach (var (platform, rate) in new[] { (PlatformId.IOS, 45), (PlatformId.Windows, 20) })
            {
                using var t = new TestEngine(platform: platform);
                new ContentStore(t.Engine, dir).Mount();
                // Also requires that the mounted content yields exactly one configurator.
                t.Register(Assert.Single(Resources.LoadAll<StartupConfigurator>("")));
                Assert.Equal(rate, t.Engine.Application.TargetFrameRate);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static StartupConfigurationPreset Preset(TestEngine t, int rate) =>
        t.Make<StartupConfigurationPreset>(("TargetFrameRate", rate));
}
