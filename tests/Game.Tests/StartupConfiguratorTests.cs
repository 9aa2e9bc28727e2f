/*
 * Checks the frame rate that the configurator sets when it is registered and a scene loads: 60 on
 * a device, -1 in the editor. It also checks that the framework's class of the same short name
 * keeps a separate instance.
 */
using Tarmac;

namespace Quillfen.Game.Tests;

public class StartupConfiguratorTests
{
    [Theory]
    [InlineData(PlatformId.Android, false, 60)]
    [InlineData(PlatformId.Linux, false, 60)]
    [InlineData(PlatformId.EditorOnLinux, true, -1)]
    [InlineData(PlatformId.EditorOnWindows, true, -1)]
    public void SetsSixtyOnADeviceAndTheEngineDefaultInTheEditorWithoutALogLine(PlatformId platform, bool isEditor, int rate)
    {
        using var t = new TestEngine(platform: platform, isEditor: isEditor);
        // 12 matches neither expected rate, so a configurator that did nothing would fail in every
        // row, the -1 rows included.
        t.Engine.Application.TargetFrameRate = 12;
        var configurator = new StartupConfigurator();
        t.AddRegistry(configurator);

        t.Load("Empty", _ => { });

        Assert.Equal(rate, t.Engine.Application.TargetFrameRate);
        Assert.Same(configurator, StartupConfigurator.Instance);
        Assert.Empty(t.Log.Lines);
    }

    [Fact]
    public void TheFrameworkConfiguratorOfTheSameShortNameIsAnotherRegistration()
    {
        using var t = new TestEngine();
        t.AddRegistry(new StartupConfigurator());
        t.Load("Empty", _ => { });

        // Registering the game's class must not fill the framework's Instance, which throws while
        // it is unset.
        Assert.Throws<Orvane.Common.Core.OrvaneCommonException>(() => Orvane.Common.Configuration.StartupConfigurator.Instance);
        Assert.Equal(Orvane.Common.Configuration.StartupConfigurator.NoInstanceExceptionMessage, StartupConfigurator.NoInstanceExceptionMessage);
    }
}
