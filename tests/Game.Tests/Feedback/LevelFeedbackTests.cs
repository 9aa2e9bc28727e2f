/*
 * Checks the feedback that follows the state of a level: the countdown warning, the camera shake,
 * the health bar and its heart, the pulsing label and the win and die screens. Most tests build a
 * FeedbackField, bring about an outcome by delivering, waiting or taking damage, and step the
 * simulated clock to the moment they inspect. The result screens are built inactive and switched
 * on after the outcome, because they take up the level's result when shown. Each test owns its
 * level and disposes it at the end.
 */
using System.Numerics;
using Quillfen.Game.Feedback;
using Quillfen.Game.ScriptsD.StateMachineScrpits.GameStates;
using Tarmac;
using Tarmac.Ui;

namespace Quillfen.Game.Tests.Feedback;

/// <summary>The feedback around the play: the countdown's warning, the shake and the heart at a hit, TAP TO PLAY, the end screens.</summary>
public class LevelFeedbackTests
{
    private static readonly Color White = Color.White;

    [Fact]
    public void TheCountdownTurnsRedAndBeatsInItsLastSecondsAndStaysRedWhenTimeIsUp()
    {
        // Twelve seconds leave a short stretch above 10 in which the plain look can be checked
        // first.
        using var x = new FeedbackField(countDown: 12);
        var timer = x.Level.Timer;
        x.F.Seconds(0.5f);
        Assert.Equal(12, x.Level.Gameplay.SecondsShown);
        Assert.False(x.Warning.Warning);
        Assert.Equal(White, timer.color);
        Assert.Equal(80f, timer.fontSize);

        // 10 s left: red, and each tick beats the size up before it settles
        Assert.True(x.F.StepUntil(() => x.Level.Gameplay.SecondsShown == 10, 3f));
        // StepUntil stops as soon as the shown second changes, so one more step lets the warning
        // react to it.
        x.F.Steps();
        Assert.True(x.Warning.Warning);
        Assert.True(timer.color.R > 0.9f && timer.color.G < 0.5f, $"red, not {timer.color}");
        // The size must pass 92, which is 80 times 1.15.
        Assert.True(timer.fontSize > 80f * 1.15f, $"beat to {timer.fontSize}");
        // Long enough for the beat to settle yet still within the same shown second, as the text
        // 00:10 confirms.
        x.F.Seconds(0.6f);
        Assert.Equal(80f, timer.fontSize);
        Assert.Equal("00:10", timer.Content);
        Assert.True(x.F.StepUntil(() => x.Level.Gameplay.SecondsShown == 9, 1f));
        x.F.Steps();
        Assert.True(timer.fontSize > 80f * 1.15f, $"beat again to {timer.fontSize}");

        Assert.True(x.F.StepUntil(() => x.Level.Gameplay.Result is not null, 12f));
        // Lets the last beat die down, so that the size is back at 80 while the colour stays red.
        x.F.Seconds(0.6f);
        Assert.Equal(LevelOutcome.TimeUp, x.Level.Gameplay.Result!.Value.Outcome);
        Assert.True(x.Warning.Warning);
        Assert.True(timer.color.G < 0.5f, $"still red, not {timer.color}");
        Assert.Equal(80f, timer.fontSize);
        Assert.Equal("00:00", timer.Content);
    }

    [Fact]
    public void AWonLevelPutsTheCountdownBackToItsOwnLook()
    {
        // One suitcase is enough to win, and a countdown of 11 starts the warning about a second
        // in. The warning is therefore on before the win has to clear it.
        using var x = new FeedbackField(maxScore: 1f, countDown: 11);
        x.Tank();
        Assert.True(x.F.StepUntil(() => x.Warning.Warning, 3f));
        x.Carry(left: true);
        x.WalkIntoTank();
        x.F.Steps();

        Assert.Equal(LevelOutcome.Won, x.Level.Gameplay.Result!.Value.Outcome);
        Assert.False(x.Warning.Warning);
        Assert.Equal(White, x.Level.Timer.color);
        Assert.Equal(80f, x.Level.Timer.fontSize);
    }

    [Fact]
    public void AHitShakesTheCameraWhichComesToRestWhereItWasAndHealingDoesNot()
    {
        using var x = new FeedbackField();
        x.F.Steps();
        var rest = x.Camera.Transform.Position;

        // Negative damage heals. It goes through the same method as a hit, so the shake has to
        // depend on the sign.
        x.Life.TakeDamage(-2f);
        x.F.Steps();
        Assert.False(x.Shake.Shaking);
        Assert.Equal(rest, x.Camera.Transform.Position);

        x.Life.TakeDamage(2f);
        var moved = 0f;
        for (var i = 0; i < 10; i++)
        {
            x.F.Steps();
            // Keeps the largest offset over ten steps, since a shaking camera can pass close to
            // its resting place at any single one.
            moved = MathF.Max(moved, Vector3.Distance(rest, x.Camera.Transform.Position));
        }

        Assert.True(moved > 0.1f, $"shook at most {moved} m");
        x.F.Seconds(0.3f);
        Assert.False(x.Shake.Shaking);
        Assert.True(Vector3.Distance(rest, x.Camera.Transform.Position) < 1e-4f, $"rests at {x.Camera.Transform.Position}, not {rest}");
    }

    /// <summary>
    /// The two cases differ by one Spikes object, whose component carries IHazard but does no
    /// damage itself.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheHealthBarShowsOnlyInALevelThatCanHurt(bool hazard)
    {
        using var x = new FeedbackField(hazard: hazard);
        x.F.Steps();
        Assert.Equal(hazard, x.Health.SceneObject.ActiveSelf);
        Assert.Equal(hazard, HealthDisplay.LevelCanHurt());
    }

    [Fact]
    public void TheHeartBeatsAtAHitAndSettles()
    {
        using var x = new FeedbackField(hazard: true);
        x.F.Steps();
        Assert.Equal(60f, x.HeartGlyph.fontSize);

        // the glyph is drawn at its font size, so that is what beats
        x.Life.TakeDamage(3f);
        x.F.Steps();
        Assert.True(x.HeartGlyph.fontSize > 60f * 1.3f, $"beat to {x.HeartGlyph.fontSize}");
        x.F.Seconds(0.5f);
        Assert.Equal(60f, x.HeartGlyph.fontSize);
        // Health starts at 10, so a hit of 3 leaves 7.
        Assert.Equal(7f, x.Life.CurrentHealth);
    }

    [Fact]
    public void TapToPlayBreathesAroundItsSizeAndRestsWhenHidden()
    {
        using var f = new PlayField();
        var label = f.Object("Tap", Vector3.Zero);
        // The label stays off until its font size is set, so the pulse wakes with 100 as the size
        // to swing around.
        label.SetActive(false);
        var text = label.AddComponent<Text>();
        text.fontSize = 100f;
        label.AddComponent<UiPulse>();
        label.SetActive(true);

        // Sixty samples have to include both a peak and a trough, between 5 and 10 units either
        // side of 100.
        var sizes = new List<float>();
        for (var i = 0; i < 60; i++)
        {
            f.Steps();
            sizes.Add(text.fontSize);
        }

        Assert.InRange(sizes.Max(), 105f, 110f);
        Assert.InRange(sizes.Min(), 90f, 95f);
        // Hiding the label in mid-swing must give back exactly 100, or the size it rests at would
        // drift.
        label.SetActive(false);
        Assert.Equal(100f, text.fontSize);
    }

    /// <summary>A win screen's result view under an inactive root, shown when asked.</summary>
    private static WinResultView WinScreen(PlayField f)
    {
        var root = f.Object("WinScreen", Vector3.Zero);
        // Kept inactive while the line and stars are attached, so the view wakes fully wired, and
        // not before the caller has a result to show.
        root.SetActive(false);
        var view = root.AddComponent<WinResultView>();
        view.line = f.Object("Line", Vector3.Zero, root.Transform).AddComponent<Text>();
        view.stars = [.. Enumerable.Range(0, 3).Select(i =>
        {
            var star = f.Object($"Star{i}", Vector3.Zero, root.Transform).AddComponent<Text>();
            star.fontSize = 100f;
            return star;
        })];
        return view;
    }

    /// <summary>
    /// Of 20 seconds, three stars need 8 left and two need 4. Waiting 13 s leaves at most about 7,
    /// minus the time to carry and deliver, which gives two stars; waiting 17 s leaves about 3 and
    /// gives one.
    /// </summary>
    [Theory]
    [InlineData(0f, 3)]
    [InlineData(13f, 2)]
    [InlineData(17f, 1)]
    public void TheWinScreenTellsTheResultAndLightsTheEarnedStarsOneAfterTheOther(float waitBeforeDelivering, int stars)
    {
        using var x = new FeedbackField(maxScore: 2f, countDown: 20);
        var win = WinScreen(x.F);
        x.Tank();
        x.F.Seconds(waitBeforeDelivering);
        x.Carry(left: true);
        x.Carry(left: false);
        x.WalkIntoTank();
        x.F.Steps();

        // Fails here if the level has not ended; otherwise it hands back the result without its
        // nullable wrapper.
        var result = Assert.NotNull(x.Level.Gameplay.Result);
        Assert.Equal(LevelOutcome.Won, result.Outcome);
        Assert.True(stars == result.Stars, $"{result.SecondsLeft} s left of {result.Countdown} gave {result.Stars} stars");
        Assert.Equal($"2 of 2 bags, 0:{result.SecondsLeft:D2} left", result.Line);

        win.SceneObject.SetActive(true);
        Assert.Equal(stars, win.Earned);
        Assert.True(win.line!.SceneObject.ActiveSelf);
        Assert.Equal(result.Line, win.line.Content);
        // The number earned is known at once, but the stars light up later, so all of them still
        // have the unearned colour.
        Assert.False(win.IsLit(0));
        Assert.All(win.stars, s => Assert.Equal(win.unearnedColor, s.color));

        // one star after the other, each popping and settling; the unearned ones stay grey
        x.F.Seconds(win.firstStarDelay + 0.05f);
        Assert.True(win.IsLit(0));
        Assert.Equal(win.earnedColor, win.stars[0].color);
        Assert.True(win.stars[0].fontSize > 110f, $"star 1 pops at {win.stars[0].fontSize}");
        Assert.False(win.IsLit(1));
        // Three intervals and a pop cover the longest case, so the same wait serves for one, two
        // or three stars.
        x.F.Seconds(win.starInterval * 3 + win.popTime);
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(i < stars, win.IsLit(i));
            Assert.Equal(i < stars ? win.earnedColor : win.unearnedColor, win.stars[i].color);
            Assert.Equal(100f, win.stars[i].fontSize, 2);
        }
    }

    [Fact]
    public void AWinScreenOpenedWithoutAWonLevelShowsNoStarsAndNoLine()
    {
        // This level is still in play and has no result, so the screen must hide its line and
        // leave the stars unlit.
        using var x = new FeedbackField();
        var win = WinScreen(x.F);
        win.SceneObject.SetActive(true);
        x.F.Seconds(2f);
        Assert.Equal(0, win.Earned);
        Assert.False(win.line!.SceneObject.ActiveSelf);
        Assert.All(win.stars, s => Assert.Equal(win.unearnedColor, s.color));
    }

    /// <summary>
    /// How the level is lost before the die screen opens; None leaves it in play, without a result.
    /// </summary>
    public enum Loss { Clock, Health, None }

    [Theory]
    [InlineData(Loss.Clock, "TIME'S UP!", "Time's up at 1 of 5")]
    [InlineData(Loss.Health, "OUT OF HEALTH!", "Out of health at 1 of 5")]
    [InlineData(Loss.None, "YOU LOSE", null)]
    public void TheDieScreenNamesTheLossAndTellsTheBags(Loss loss, string title, string? line)
    {
        // Six seconds allow one delivery and then run out within the 8 s limit below. With the
        // default target of 5, that makes the "1 of 5" in the expected lines.
        using var x = new FeedbackField(countDown: 6, hazard: true);
        var root = x.F.Object("DieScreen", Vector3.Zero);
        root.SetActive(false);
        var view = root.AddComponent<DieResultView>();
        view.title = x.F.Object("Title", Vector3.Zero, root.Transform).AddComponent<Text>();
        // This preset text is what remains in the None case, where no result replaces it.
        view.title.Content = "YOU LOSE";
        view.line = x.F.Object("Line", Vector3.Zero, root.Transform).AddComponent<Text>();
        x.Tank();
        x.Carry(left: true);
        x.WalkIntoTank();

        switch (loss)
        {
            case Loss.Clock:
                Assert.True(x.F.StepUntil(() => x.Level.Gameplay.Result is not null, 8f));
                break;
            case Loss.Health:
                // Five hits of 2 use up the full health of 10.
                for (var i = 0; i < 5; i++) x.Life.TakeDamage(2f);
                break;
        }

        root.SetActive(true);
        Assert.Equal(title, view.title.Content);
        Assert.Equal(line is not null, view.line.SceneObject.ActiveSelf);
        if (line is not null) Assert.Equal(line, view.line.Content);
    }
}
