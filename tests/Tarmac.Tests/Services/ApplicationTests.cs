/*
 * Checks how the static Application reports its platform, editor flag and frame rate, and that the
 * platform values are distinct. Creating an Engine makes it the one that Application speaks for.
 */
namespace Tarmac.Tests.Services;

public class ApplicationTests
{
    [Theory]
    [InlineData(false, null, PlatformId.Linux)]
    [InlineData(true, null, PlatformId.EditorOnLinux)]
    [InlineData(false, PlatformId.Android, PlatformId.Android)]
    [InlineData(true, PlatformId.EditorOnWindows, PlatformId.EditorOnWindows)]
    public void PlatformAndEditorFlagComeFromTheOptionsOrTheMachine(bool editor, PlatformId? given, PlatformId expected)
    {
        if (!OperatingSystem.IsLinux() && given is null) return; // the machine's own platform is checked on Linux
        using var engine = new Engine(new EngineOptions { IsEditor = editor, Platform = given });
        // A given platform is reported as it is; with none given, the machine's system and the
        // editor flag together decide it.
        Assert.Equal((expected, editor), (Application.Platform, Application.IsEditor));
        Assert.Equal(-1, Application.TargetFrameRate);
        Application.TargetFrameRate = 60;
        // Set through the static property and read from the engine, which shows that both share
        // one value.
        Assert.Equal(60, engine.Application.TargetFrameRate);
        Assert.False(Application.IsQuitting);
    }

    [Fact]
    public void EditorValuesAreSeparatePerDesktopSystem()
    {
        var editors = new[] { PlatformId.EditorOnWindows, PlatformId.EditorOnMacOS, PlatformId.EditorOnLinux };
        var players = new[] { PlatformId.Windows, PlatformId.MacOS, PlatformId.Linux, PlatformId.Android };
        Assert.Empty(editors.Intersect(players));
        // Three editor values and four player values make seven, so no two may be equal.
        Assert.Equal(7, editors.Concat(players).Distinct().Count());
    }
}
