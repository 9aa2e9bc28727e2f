/*
 * Runs the level flow with its real opening and finishing states and checks what moves it from one
 * state to the next. The constructor wires a character, an opening screen, confetti and a scripted
 * pointer, but leaves the level unstarted so that a test can first set the static flag that
 * decides whether the opening screen is shown. Tests then start the level, step or press, and read
 * the states' enabled flags, the menus and the analytics sent. Timing matters throughout: a press
 * and its release fall in different steps, and the win screen follows two seconds after the win.
 */
using System.Numerics;
using Quillfen.Game.Events.Analytics;
using Quillfen.Game.Look;
using Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Menus;
using Quillfen.Game.ScriptsD.StateMachineScrpits.GameStates;
using Quillfen.Game.Tests.Menus;
using Tarmac;
using Tarmac.Effects;

namespace Quillfen.Game.Tests.StateMachine;

public class OpeningAndFinishingStateTests : IDisposable
{
    private readonly PlayField _f = new();
    private readonly Emitted<AnalyticsLevelCompletedEvent> _completed = new();
    private readonly Character _c;
    private readonly Pointer _pointer = new();
    private readonly SceneObject _openingScreen;
    private readonly ParticleSystem _confetti;
    private readonly LevelFlow _level;

    public OpeningAndFinishingStateTests()
    {
        // The flag is static and outlives a test's objects. Without this reset, a test that had
        // left it true would make the next one skip the opening screen.
        MainLevelState.mainLevel = false; // a new run of the application
        _f.Engine.InputSource = _pointer;
        _c = new Character(_f, Vector3.Zero, ragdoll: true);
        _openingScreen = _f.Object("OpeningScreen", Vector3.Zero);
        // Hidden at first, so finding it active later proves that the opening state showed it.
        _openingScreen.SetActive(false);
        _confetti = _f.Object("Confetti", Vector3.Zero).AddComponent<ParticleSystem>();
        // The two callbacks add the states under test to the objects they are given. GameText is
        // set afterwards because the banner is reached through _level, which is assigned only when
        // this constructor call has returned.
        _level = new LevelFlow(_f, _c.Root,
            opening: o =>
            {
                var s = o.AddComponent<MainLevelState>();
                s.mainLevelCanvas = _openingScreen;
                return s;
            },
            finishing: o =>
            {
                var s = o.AddComponent<FinishController>();
                s.Player = _c.Root;
                s.confetti = _confetti;
                return s;
            });
        ((MainLevelState)_level.Opening).GameText = _level.Banner.SceneObject;
        PlayField.Set(_c.Handler, "gameplayController", _level.Gameplay);
    }

    public void Dispose()
    {
        _completed.Dispose();
        _f.Dispose();
    }

    /// <summary>
    /// Advances just the frame of the press. A caller that needs the release must step once more,
    /// and the opening state waits for exactly that.
    /// </summary>
    private void Press()
    {
        // a press this frame, held on
        _pointer.Tap(Vector2.Zero);
        _f.Steps();
    }

    [Fact]
    public void TheFirstLevelOfARunShowsTheOpeningScreenUntilThePointerIsReleased()
    {
        _level.Start();
        _f.Steps();
        Assert.True(_level.Opening.Enabled);
        Assert.True(_openingScreen.ActiveSelf);
        Assert.Equal(0f, _level.Banner.Alpha);

        Press(); // pressed, not yet released
        Assert.True(_level.Opening.Enabled);
        // The flag turns true with the release that leaves the state, not with the press, so a
        // level abandoned in between still counts as the first.
        Assert.False(MainLevelState.mainLevel);
        _f.Steps(); // the release
        Assert.True(_level.Gameplay.Enabled);
        Assert.False(_level.Opening.Enabled);
        Assert.False(_openingScreen.ActiveSelf);
        Assert.True(MainLevelState.mainLevel);
    }

    [Fact]
    public void EnteringTheOpeningStateAgainBeforeAReleaseShowsTheScreenAgain()
    {
        _level.Start();
        _f.Steps();
        Assert.True(_level.Opening.Enabled);

        // No release has happened, so the flag is still false and entering again takes the opening
        // path instead of going on to gameplay.
        _level.Controller.RestartCurrentState();

        Assert.True(_level.Opening.Enabled);
        Assert.True(_openingScreen.ActiveSelf);
        Assert.False(_level.Gameplay.Enabled);
    }

    [Fact]
    public void ALaterLevelOfTheRunStartsInGameplayAtTheFirstFrame()
    {
        MainLevelState.mainLevel = true;
        _level.Start();
        _f.Steps();

        Assert.True(_level.Gameplay.Enabled);
        Assert.False(_level.Opening.Enabled);
        Assert.False(_openingScreen.ActiveSelf);
        // Exactly one event: passing through the opening state on the way to gameplay must not
        // report a second start.
        Assert.Equal(1, _f.Engine.Analytics.Sent.Count(s => s.Name == "LevelStarted"));
        Assert.Equal("01:40", _level.Timer.Content); // the countdown has begun
    }

    [Fact]
    public void AnOpeningScreenDestroyedBeforeTheStateIsLeftIsLeftAlone()
    {
        _level.Start();
        _f.Steps();
        _f.Engine.DestroyNow(_openingScreen);

        _pointer.Tap(Vector2.Zero);
        // Two steps, one for the press and one for the release that makes the state leave and meet
        // its destroyed screen.
        _f.Steps(2);

        Assert.True(_level.Gameplay.Enabled);
        // Reaching gameplay would not reveal an error logged on the way, so the log is checked as
        // well.
        Assert.DoesNotContain(_f.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void AWinStopsTheCharacterCelebratesAndOpensTheWinScreenTwoSecondsLater()
    {
        _f.AddMenus();
        MainLevelState.mainLevel = true;
        _level.Start();
        _f.Steps();
        Character.GiveControl();
        // Gives the character a running input that stays held, so the zero speed and velocity
        // below come from the win and not from standing idle.
        _c.Hold(1, 0);

        _level.Gameplay.WinEnd();

        Assert.True(_level.Finishing.Enabled);
        Assert.Equal(0f, _c.Controller.speed);
        Assert.True(_confetti.IsPlaying);
        Assert.True(_c.Animator.GetBool(HumanoidMotions.Win));
        _f.Seconds(0.5f);
        Assert.True(new Vector2(_c.Body.Velocity.X, _c.Body.Velocity.Z).Length() < 1e-3f);
        Assert.True(_c.Animator.GetBool(HumanoidMotions.Run)); // the joystick still says run
        // Brackets the delay: 0.5 + 1.4 = 1.9 seconds after the win the screen is still shut, and
        // at 2.1 seconds it is open.
        _f.Seconds(1.4f);
        Assert.False(PlayField.Shown<WinScreen>());
        _f.Seconds(0.2f);
        Assert.True(PlayField.Shown<WinScreen>());
    }

    [Fact]
    public void TheWinScreenStaysShutWhenTheFinishingStatesObjectGoesInactiveBeforeItsTwoSeconds()
    {
        _f.AddMenus();
        MainLevelState.mainLevel = true;
        _level.Start();
        _f.Steps();
        _level.Gameplay.WinEnd();
        _f.Seconds(1f);

        // Goes inactive one second into the wait. The two seconds after reactivation are long
        // enough both for the rest of the old wait and for a whole new one, so neither a resumed
        // nor a restarted delay goes unnoticed.
        _level.Finishing.SceneObject.SetActive(false);
        _f.Steps();
        _level.Finishing.SceneObject.SetActive(true);
        _f.Seconds(2f);

        Assert.False(PlayField.Shown<WinScreen>());
    }

    [Fact]
    public void APressAfterTheWinEndsTheFinishingStateAndTheWinScreenStillOpens()
    {
        _f.AddMenus();
        MainLevelState.mainLevel = true;
        _level.Start();
        _f.Steps();
        _level.Gameplay.WinEnd();
        // Taken after the win, so the press alone has to account for the one extra event.
        var finishedBefore = _f.Engine.Analytics.Sent.Count(s => s.Name == "LevelFinished");

        Press();

        Assert.False(_level.Finishing.Enabled);
        Assert.Equal(finishedBefore + 1, _f.Engine.Analytics.Sent.Count(s => s.Name == "LevelFinished"));
        // wrapped round: the opening state holds the won level, nothing is played behind the win screen
        Assert.True(_level.Opening.Enabled);
        Assert.False(_level.Gameplay.Enabled);
        // Read once the flow has wrapped round; an unchanged text at the end shows that no
        // countdown ran in the meantime.
        var timer = _level.Timer.Content;
        Assert.Equal(0f, _c.Controller.speed);
        Assert.True(_c.Animator.GetBool(HumanoidMotions.Win));
        _f.Seconds(2f);
        Assert.True(PlayField.Shown<WinScreen>());
        Press(); // further presses change nothing
        Assert.True(_level.Opening.Enabled);
        // Longer than the 01:40 a level starts with, so a countdown running behind the win screen
        // would have expired and lost the level.
        _f.Seconds(200f);
        Assert.Equal(timer, _level.Timer.Content);
        Assert.Empty(_level.WantedParent.Children);
        // Passes on an empty collection too: it rules out a reported failure and does not demand a
        // success.
        Assert.All(_completed.Events, e => Assert.True(e.IsSuccess));
        Assert.False(PlayField.Shown<DieScreen>());
    }
}
