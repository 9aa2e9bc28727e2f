/*
 * Plays the splash sequence frame by frame and checks its timing, its easing, the templates it
 * creates and the ways it can end early. A test normally registers a config through Module, loads
 * the scene with LoadSplash and then steps the engine by fixed frames while watching the logo's
 * alpha and the active scene's name. CreationProbe sits on the templates and reports through
 * static members what was true when each copy was created. Those statics are shared between tests,
 * so the constructor and Dispose reset them.
 */
using Quillfen.Orvane.Common.SplashScreen;
using Tarmac;
using Tarmac.Ui;

namespace Quillfen.Orvane.Common.Tests.SplashScreen;

/// <summary>Part of a test template: records its creation with the logo's opacity at that moment.</summary>
public sealed class CreationProbe : Component
{
    /// <summary>
    /// Static because the engine creates the copies and the test holds no reference to them. It
    /// outlives a test instance, so the next test must start by clearing it.
    /// </summary>
    public static List<(string Name, float Alpha, double Time, bool AtRoot)> Created { get; } = [];

    public static CanvasGroup? Logo { get; set; }

    /// <summary>
    /// Without a logo the alpha is recorded as -1, which no visible or hidden logo has, so a
    /// forgotten Logo cannot pass for a real reading.
    /// </summary>
    protected override void OnCreate() =>
        Created.Add((SceneObject.Name, Logo?.Alpha ?? -1f, Time.RealTime, Transform.Parent is null));
}

public class SplashScreenTests : IDisposable
{
    /// <summary>
    /// One frame at 60 frames a second, so 6 frames are 0.1 s and 300 frames are 5 s.
    /// </summary>
    private const double Dt = 1.0 / 60.0;
    private readonly TestEngine _t = new();
    /// <summary>
    /// Unset until LoadSplash runs; reading it earlier gives null despite the declared type.
    /// </summary>
    private CanvasGroup _logo = null!;

    /// <summary>
    /// The scene named Next must be defined before the sequence ends, because the controller's last
    /// step loads it.
    /// </summary>
    public SplashScreenTests()
    {
        CreationProbe.Created.Clear();
        _t.Engine.Scenes.Define("Next", b => b.CreateObject("NextSceneMarker"));
    }

    public void Dispose()
    {
        CreationProbe.Logo = null;
        _t.Dispose();
    }

    /// <summary>
    /// The default scene comes first and the caller's settings after it. The missing-scene case
    /// passes SceneToLoadAfterFadeOut a second time and relies on the later pair winning. Call this
    /// before LoadSplash, so that the controller finds the module when it starts.
    /// </summary>
    private SplashScreenConfigModule Module(params (string, object?)[] settings)
    {
        var module = _t.Make<SplashScreenConfigModule>([("SceneToLoadAfterFadeOut", new SceneReference("Next")), .. settings]);
        _t.Register(module);
        return module;
    }

    /// <summary>
    /// The logo starts at 0.7, which is neither hidden nor full, so a later reading of 0 or 1 must
    /// come from the controller. With withLogo false the logo object still exists and only the
    /// controller's reference to it stays unset.
    /// </summary>
    private void LoadSplash(bool withLogo = true)
    {
        _t.Load("Splash", b =>
        {
            var logo = b.CreateObject("Logo");
            _logo = logo.AddComponent<CanvasGroup>();
            _logo.Alpha = 0.7f;
            var controller = b.CreateObject("Controller").AddComponent<SplashScreenController>();
            if (withLogo) controller.logo = _logo;
        });
        CreationProbe.Logo = _logo;
    }

    private bool InNextScene => _t.Engine.Scenes.ActiveScene.Name == "Next";

    /// <summary>Frames until the next scene is active; the real-time clock then.</summary>
    private double RunUntilNextScene(double limit = 10)
    {
        while (!InNextScene && _t.Engine.Time.UnscaledTime < limit) _t.Frames(1, Dt);
        // The loop also ends at the time limit, so this tells a finished sequence from one that
        // hung.
        Assert.True(InNextScene, "the next scene was never loaded");
        return _t.Engine.Time.UnscaledTime;
    }

    /// <summary>
    /// The caller picks x while y stays 1, which lets a test check that a copy keeps its template's
    /// position instead of landing at the origin.
    /// </summary>
    private static Template ProbeTemplate(string name, float x) =>
        Template.Create(name, root =>
        {
            root.AddComponent<CreationProbe>();
            root.Transform.LocalPosition = new System.Numerics.Vector3(x, 1, 0);
        });

    [Fact]
    public void WithDefaultsTheLogoFadesInHoldsFadesOutAndTheNextSceneLoadsAboutThreeSecondsAfterTheFirstFrame()
    {
        Module();
        LoadSplash();
        var samples = new List<(double Time, float Alpha)>();
        while (!InNextScene && _t.Engine.Time.UnscaledTime < 10)
        {
            _t.Frames(1, Dt);
            // Samples are taken only while the splash scene is active, because the logo goes away
            // with that scene.
            if (!InNextScene) samples.Add((_t.Engine.Time.UnscaledTime, _logo.Alpha));
        }

        var first = samples[0];
        Assert.Equal(0f, first.Alpha);
        var fullyVisible = samples.First(s => s.Alpha >= 1f).Time;
        var fadingOut = samples.Last(s => s.Alpha >= 1f).Time;
        var loaded = _t.Engine.Time.UnscaledTime;
        // The three windows stand for 0.5 s of fade-in, 2 s of hold and 0.5 s of fade-out, 3 s
        // together. The slack of a few frames is there because each phase can only end on a frame.
        Assert.InRange(fullyVisible - first.Time, 0.45, 0.55);
        Assert.InRange(fadingOut - fullyVisible, 1.95, 2.1);
        Assert.InRange(loaded - first.Time, 2.95, 3.15);
        // linear: half way through the fade-in the logo is half visible
        var mid = samples.First(s => s.Time - first.Time >= 0.25 - 1e-9);
        Assert.InRange(mid.Alpha, 0.45f, 0.55f);
        Assert.Equal(0f, samples[^1].Alpha);
    }

    [Fact]
    public void SettingsShapeTheTimingAndTheEasing()
    {
        // The durations add up to 0.2 + 0.5 + 0.3 = 1 s, which is the middle of the range checked
        // at the end.
        Module(("FadeInDuration", 0.2f), ("WaitDuration", 0.5f), ("FadeOutDuration", 0.3f), ("FadeInEase", Ease.InQuad));
        LoadSplash();
        _t.Frames(1, Dt);
        var start = _t.Engine.Time.UnscaledTime;
        _t.Frames(6, Dt); // 0.1 s: half way through the fade-in, InQuad gives a quarter
        // Half way through, InQuad gives 0.5 * 0.5 = 0.25, whereas a linear fade would give 0.5
        // and fall outside the range.
        Assert.InRange(_logo.Alpha, 0.2f, 0.3f);

        var loaded = RunUntilNextScene();
        Assert.InRange(loaded - start, 0.95, 1.1);
    }

    [Fact]
    public void ZeroWaitEndsTheHoldAtTheFirstTestAfterTheClockMoved()
    {
        Module(("WaitDuration", 0f), ("FadeInDuration", 0f), ("FadeOutDuration", 0f));
        LoadSplash();
        _t.Frames(1, Dt);
        var start = _t.Engine.Time.UnscaledTime;
        var loaded = RunUntilNextScene();
        // Even with all durations at zero the scene does not change in the first frame. The lower
        // bound asks for at least one more frame, and the upper one allows six for the steps
        // between phases.
        Assert.InRange(loaded - start, Dt / 2, 6 * Dt);
    }

    [Fact]
    public void AtFourFramesASecondTheHoldLastsTwoRealSecondsNotTheCappedFrameTime()
    {
        // frames of 0.25 s count at most 0.1 s of frame time; the real-time clock counts them in full
        Module();
        LoadSplash();
        var samples = new List<(double Real, float Alpha)>();
        // The guard of 30 s on the real-time clock is 120 frames of 0.25 s, far more than the
        // sequence needs.
        while (!InNextScene && _t.Engine.Time.RealTime < 30)
        {
            _t.Frames(1, 0.25);
            if (!InNextScene) samples.Add((_t.Engine.Time.RealTime, _logo.Alpha));
        }

        Assert.True(InNextScene);
        // Checks the clock the samples are taken from: it must advance by the full 0.25 s a frame,
        // or the measured hold below would mean nothing.
        Assert.Equal(_t.Engine.Time.FrameCount * 0.25, _t.Engine.Time.RealTime, 6);
        var fullyVisible = samples.First(x => x.Alpha >= 1f).Real;
        var fadingOut = samples.Last(x => x.Alpha >= 1f).Real;
        // A hold of 2 s is 8 frames of 0.25 s. Counting only 0.1 s a frame it would take 20
        // frames, which are 5 s of real time.
        Assert.InRange(fadingOut - fullyVisible, 1.75, 2.75); // capped frame time would make it 5 s
    }

    [Fact]
    public void TheHoldRunsOnTheRealTimeClockThroughAPause()
    {
        Module();
        LoadSplash();
        _t.Frames(1, Dt);
        var start = _t.Engine.Time.UnscaledTime;
        _t.Frames(60, Dt);             // fade-in done, holding
        // One second has passed, so the 0.5 s fade-in is over and about 1.5 s of the hold remain.
        // The pause of one second therefore lies wholly inside the hold, and if it stopped the
        // hold the total would be 4 s.
        _t.Engine.Time.TimeScale = 0f; // paused by something else for one second of the hold
        _t.Frames(60, Dt);
        _t.Engine.Time.TimeScale = 1f;

        var loaded = RunUntilNextScene();
        Assert.InRange(loaded - start, 2.95, 3.15);
    }

    [Fact]
    public void TemplatesAreCreatedOnceEachInListOrderWhenTheLogoIsFullyVisible()
    {
        var a = ProbeTemplate("A", 1);
        var b = ProbeTemplate("B", 2);
        // B is listed twice and ahead of A, so the test would catch copies that are sorted or
        // created once per distinct template.
        Module(("PrefabsToInstantiateAfterFadeIn", new List<Template?> { b, a, b }));
        LoadSplash();
        RunUntilNextScene();

        Assert.Equal(["B", "A", "B"], CreationProbe.Created.Select(c => c.Name));
        Assert.All(CreationProbe.Created, c => Assert.Equal(1f, c.Alpha));
        Assert.All(CreationProbe.Created, c => Assert.True(c.AtRoot));
        // The fade-in takes 0.5 s, so the first copy has to appear right after it and not at the
        // start or the end of the hold.
        Assert.InRange(CreationProbe.Created[0].Time, 0.5, 0.6);
    }

    [Fact]
    public void TemplateCopiesSitWhereTheirTemplateSaysInTheSplashScene()
    {
        Module(("PrefabsToInstantiateAfterFadeIn", new List<Template?> { ProbeTemplate("A", 3) }));
        LoadSplash();
        // 40 frames are about 0.67 s: past the fade-in, when the copies are made, and long before
        // the hold ends, so the splash scene is still active.
        _t.Frames(40, Dt);

        var copy = Assert.Single(_t.Engine.Scenes.ActiveScene.RootObjects, o => o.Name == "A");
        Assert.Equal(new System.Numerics.Vector3(3, 1, 0), copy.Transform.Position);
        Assert.Equal("Splash", _t.Engine.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void WithoutTheModuleTheLogoIsHiddenAndTheSequenceEnds()
    {
        LoadSplash();
        _t.Frames(1, Dt);

        Assert.Equal(0f, _logo.Alpha);
        var error = Assert.Single(_t.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains("No instances of SplashScreenConfigModule is registered!", error.Message);
        // 5 s is longer than the whole default sequence of 3 s, so a sequence that was still
        // running would have changed the scene by now.
        _t.Frames(300, Dt);
        Assert.Equal("Splash", _t.Engine.Scenes.ActiveScene.Name);
        Assert.Equal(0f, _logo.Alpha);
    }

    [Theory]
    [InlineData("entry", "SplashScreenConfigModule: entry 1 of PrefabsToInstantiateAfterFadeIn is empty!")]
    [InlineData("scene", "SplashScreenConfigModule: SceneToLoadAfterFadeOut is not set!")]
    [InlineData("logo", "SplashScreenController: logo is not set!")]
    public void AMissingSettingEndsTheSequenceWithAnErrorNamingIt(string missing, string message)
    {
        // Each case breaks one setting and leaves the others valid, so the single error can only
        // come from that one. The entry number in the message counts from 0: the null is the
        // second element and is reported as entry 1.
        Module(
            ("PrefabsToInstantiateAfterFadeIn", missing == "entry" ? new List<Template?> { ProbeTemplate("A", 0), null } : new List<Template?>()),
            ("SceneToLoadAfterFadeOut", missing == "scene" ? default : new SceneReference("Next")));
        LoadSplash(withLogo: missing != "logo");
        _t.Frames(300, Dt);

        var error = Assert.Single(_t.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains(message, error.Message);
        Assert.Equal("Splash", _t.Engine.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void DeactivatingTheControllerStopsTheSequence()
    {
        Module();
        LoadSplash();
        _t.Frames(10, Dt);
        // After 10 frames the fade-in is still under way, so the controller is stopped in the
        // middle of a phase.
        _t.Engine.Scenes.ActiveScene.RootObjects.Single(o => o.Name == "Controller").SetActive(false);
        _t.Frames(300, Dt);
        Assert.Equal("Splash", _t.Engine.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void NegativeDurationsAreRefusedWhenTheAssetLoads()
    {
        var dir = Directory.CreateTempSubdirectory("splash-config-").FullName;
        try
        {
            // The config is written as a content file and not built through Module, because the
            // refusal has to happen while the asset is being loaded.
            Directory.CreateDirectory(Path.Combine(dir, "Resources"));
            File.WriteAllText(Path.Combine(dir, "Resources", "Splash.json"), """{ "type": "SplashScreenConfigModule", "WaitDuration": -1 }""");
            new ContentStore(_t.Engine, dir).Mount();
            var ex = Assert.ThrowsAny<Exception>(() => Resources.LoadAll<SplashScreenConfigModule>(""));
            Assert.Equal("SplashScreenConfigModule: WaitDuration must be at least 0 seconds.", ex.Message);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
