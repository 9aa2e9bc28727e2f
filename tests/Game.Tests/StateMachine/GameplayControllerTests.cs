/*
 * Runs the gameplay state in a simulated level and checks its banner, countdown, suitcase
 * spawning, return of stray bags, failure and win. Each test gets a PlayField with ground, a
 * character with a ragdoll and a collector of AnalyticsLevelCompletedEvent records. Level builds
 * the LevelFlow, StartInGameplay enters the state, and Seconds or Steps move simulated time on.
 * Results are read from the banner, the timer text, the children of the two spawn parents and the
 * collected records. SpawnOrder and EmittedProbe, at the end, observe moments that cannot be read
 * afterwards.
 */
using System.Numerics;
using Quillfen.Game.Events.Analytics;
using Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Menus;
using Tarmac;
using Tarmac.Physics;

namespace Quillfen.Game.Tests.StateMachine;

public class GameplayControllerTests : IDisposable
{
    private readonly PlayField _f;
    private readonly Emitted<AnalyticsLevelCompletedEvent> _completed;
    private readonly Character _c;

    public GameplayControllerTests()
    {
        _f = new PlayField();
        _completed = new Emitted<AnalyticsLevelCompletedEvent>();
        _f.Ground();
        _c = new Character(_f, new Vector3(-6, 0, 0), ragdoll: true);
    }

    public void Dispose()
    {
        // Reverse order of creation: the collector comes off the bus while the field it was made
        // under still exists.
        _completed.Dispose();
        _f.Dispose();
    }

    /// <summary>
    /// The defaults keep events out of the way: a countdown of 100 and start times of 1000 s lie
    /// beyond what these tests simulate, so failures and scheduled spawns come only where a test
    /// asks for them. With second set, both spawn points are in use.
    /// </summary>
    private LevelFlow Level(int countDown = 100, float wantedStart = 1000f, float unwantedStart = 1000f, bool second = false)
    {
        var level = new LevelFlow(_f, _c.Root, countDown, wantedStart, unwantedStart);
        if (second) level.Gameplay.spawnTarget2 = level.SpawnPoint2;
        return level;
    }

    [Fact]
    public void TheBannerIsHiddenAtEntryFadesInDuringTheThirdSecondAndOutDuringTheFifthThenGoesOff()
    {
        var level = Level().StartInGameplay(_f);
        Assert.Equal(0f, level.Banner.Alpha);

        // Moves on to t seconds after entry and reads the banner there. It steps only the
        // difference from the present time, so calls must use rising values; the 0.02 allows for
        // the entry at about 0.02 s. At(2.5f) called at 1.92 s runs 0.6 s and reads at 2.52 s.
        float At(float t)
        {
            _f.Seconds(t - (float)_f.Engine.Time.Time + 0.02f);
            return level.Banner.Alpha;
        }

        Assert.Equal(0f, At(1.9f));
        Assert.InRange(At(2.5f), 0.1f, 0.99f);
        Assert.Equal(1f, At(3.5f));
        Assert.Equal(1f, At(3.9f));
        Assert.InRange(At(4.5f), 0.01f, 0.9f);
        // The object stays active throughout the fade and is switched off only once the fade out
        // has ended.
        Assert.True(level.Banner.SceneObject.ActiveSelf);
        At(5.2f);
        Assert.Equal(0f, level.Banner.Alpha);
        Assert.False(level.Banner.SceneObject.ActiveSelf);
    }

    [Fact]
    public void EnteringAgainWhileTheBannerFadesInDropsTheFirstEntrysFadeOutAndTheSecondsFollowsItsOwnTimes()
    {
        var level = Level().StartInGameplay(_f);
        var entered = _f.Engine.Time.Time;
        _f.Seconds(2.5f);
        var midway = level.Banner.Alpha;
        Assert.InRange(midway, 0.1f, 0.99f);

        level.Controller.RestartCurrentState();
        var again = _f.Engine.Time.Time;
        _f.Steps();
        // the fade under way goes on to its end; the first entry's fade out at 4 s is gone with it
        Assert.True(level.Banner.Alpha > midway);
        // Now 5.5 s after the first entry, by when its fade out would have ended at 0, but only 3
        // s after the second entry, whose own fade out starts at 4 s. Full alpha shows that the
        // first one was dropped.
        _f.Seconds((float)(entered + 5.5 - _f.Engine.Time.Time));
        Assert.Equal(1f, level.Banner.Alpha);
        Assert.True(level.Banner.SceneObject.ActiveSelf);
        // the second entry's: in from 1 at 2 s (so it stays), out during its fifth second, then off
        _f.Seconds((float)(again + 4.5 - _f.Engine.Time.Time));
        Assert.InRange(level.Banner.Alpha, 0.01f, 0.9f);
        // 4.5 s plus 0.7 s is 5.2 s after the second entry, just past the end of its fade.
        _f.Seconds(0.7f);
        Assert.Equal(0f, level.Banner.Alpha);
        Assert.False(level.Banner.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Hours are dropped, not carried into the minutes: 3725 s is 62 minutes and 5 seconds, shown
    /// as "02:05".
    /// </summary>
    [Theory]
    [InlineData(65, "01:05")]
    [InlineData(3725, "02:05")]
    [InlineData(7, "00:07")]
    [InlineData(600, "10:00")]
    public void TheTimerShowsMinutesAndSecondsOfTheTimeLeft(int start, string shown)
    {
        var level = Level(countDown: start).StartInGameplay(_f);
        Assert.Equal(shown, level.Timer.Content);
        // Entry shows the start value and then takes one off at once, so the field is a second
        // behind the text: with 65 the timer reads "01:05" and the field holds 64.
        Assert.Equal(start - 1, level.Gameplay.countDownStartValue);
    }

    [Fact]
    public void TheCountdownTicksOnceASecondAndRunningOutFailsTheLevelWithTheRagdollDead()
    {
        var level = Level(countDown: 3).StartInGameplay(_f);
        var shown = new List<string>();
        // Goes step by step and keeps each new text once; the bound ends the loop if the level
        // never fails. The text is read before the break, so a "00:00" shown at the failure would
        // be caught.
        for (var i = 0; i < 200; i++)
        {
            if (shown.Count == 0 || shown[^1] != level.Timer.Content) shown.Add(level.Timer.Content);
            if (_completed.All.Count > 0) break;
            _f.Steps();
        }

        Assert.Equal(["00:03", "00:02", "00:01"], shown);
        Assert.InRange(_f.Engine.Time.Time, 0.02 + 3 - 1e-3, 0.02 + 3 + 0.1); // 3 s after entry, give or take a frame a tick
        var (sender, record) = Assert.Single(_completed.All);
        Assert.Same(level.Gameplay, sender);
        Assert.Equal(new AnalyticsLevelCompletedEvent("Level_0", 0, false, 0), record);
        Assert.Equal(RagdollState.Dead, _c.Ragdoll!.State);
        Assert.False(level.Gameplay.isActive);
        Assert.True(level.Gameplay.StateFailed);
        Assert.True(level.Gameplay.Enabled); // a failure does not leave the state

        // Three further seconds show that the countdown has stopped: the text stays and no second
        // record follows.
        _f.Seconds(3f);
        Assert.Equal("00:01", level.Timer.Content);
        Assert.Single(_completed.All);
        // The state flag alone would not prove a collapse, so the height of the head is checked
        // once physics has had time to act.
        Assert.True(_c.Root.Transform.Find("Head")!.Position.Y < 0.8f, "the character did not collapse");
    }

    [Fact]
    public void AFailureOpensTheDieScreenTwoSecondsLater()
    {
        _f.AddMenus();
        var level = Level(countDown: 1).StartInGameplay(_f);
        // A countdown of 1 fails about a second after entry. The checks then fall at about 2.9 s
        // and 3.2 s, either side of the opening expected two seconds after the failure.
        _f.Seconds(1.1f);
        Assert.Single(_completed.All);
        Assert.Equal(RagdollState.Dead, _c.Ragdoll!.State);

        _f.Seconds(1.8f);
        Assert.False(PlayField.Shown<DieScreen>());
        _f.Seconds(0.3f);
        Assert.True(PlayField.Shown<DieScreen>());
        Assert.NotNull(level);
    }

    [Fact]
    public void WithoutAMenuManagerTheDieScreenIsSimplyNotOpened()
    {
        // A start value of 0 fails at entry, so 2.5 s is enough to pass the moment when the die
        // screen would open.
        Level(countDown: 0).StartInGameplay(_f);
        _f.Seconds(2.5f);
        Assert.DoesNotContain(_f.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-4)]
    public void AStartValueBelowOneFailsAtEntryWhileSpawnsAndBannerStillRun(int start)
    {
        var level = Level(countDown: start, wantedStart: 0.5f, unwantedStart: 0.5f).StartInGameplay(_f);

        var record = Assert.Single(_completed.Events);
        Assert.False(record.IsSuccess);
        // The timer is never written when there is no second left to show.
        Assert.Equal("", level.Timer.Content);
        // Long enough for the spawns due at 0.5 s and for the banner's fade in, which starts at 2
        // s.
        _f.Seconds(3f);
        Assert.True(level.WantedParent.ChildCount > 0);
        Assert.True(level.Banner.Alpha > 0f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EachScheduleSpawnsARandomTemplateAtItsPointWithoutRotationUnderItsParent(bool second)
    {
        var level = Level(wantedStart: 0.5f, unwantedStart: 1f, second: second);
        // belts under the points carry each bag off its landing spot
        _f.Belt(level.SpawnPoint.Position with { Y = 0 }, 0, 3f);
        _f.Belt(level.SpawnPoint2.Position with { Y = 0 }, 0, 3f);
        level.StartInGameplay(_f);

        // Just short of the first wanted spawn at 0.5 s; the next 0.2 s passes it but stays short
        // of the unwanted one at 1 s.
        _f.Seconds(0.4f);
        Assert.Equal(0, level.WantedParent.ChildCount);
        _f.Seconds(0.2f);
        Assert.Equal(second ? 2 : 1, level.WantedParent.ChildCount);
        Assert.Equal(0, level.UnwantedParent.ChildCount);
        _f.Seconds(8f); // wanted at 0.5, 3.5, 6.5; unwanted at 1, 5
        var points = second ? 2 : 1;
        // Each point gets a bag of its own at each scheduled time, so two points double the
        // counts: 6 wanted and 4 unwanted instead of 3 and 2.
        Assert.Equal(3 * points, level.WantedParent.ChildCount);
        Assert.Equal(2 * points, level.UnwantedParent.ChildCount);

        var wantedNames = level.Wanted.Select(t => t.Name).ToHashSet();
        foreach (var child in level.WantedParent.Children.Select(c => c.SceneObject))
        {
            Assert.Contains(child.Name, wantedNames);
            Assert.Equal("Luggage", child.Tag);
        }

        Assert.All(level.UnwantedParent.Children, c => Assert.Equal("UnWanted", c.SceneObject.Tag));
        // As many distinct names as templates: the three spawns at a single point are enough for
        // each wanted template to turn up.
        Assert.Equal(level.Wanted.Length, level.WantedParent.Children.Select(c => c.SceneObject.Name).Distinct().Count());
    }

    [Fact]
    public void ASpawnedSuitcaseStartsAtThePointWithTheIdentityRotation()
    {
        var level = Level(wantedStart: 0.1f).StartInGameplay(_f);
        // The parent is turned and moved so that a bag placed relative to it would land 3 units
        // off and rotated by 40 degrees.
        level.WantedParent.Rotation = MathUtil.FromEulerDegrees(0, 40, 0);
        level.WantedParent.Position = new Vector3(3, 0, 0);
        level.Gameplay.WantedStartTime = 0f;

        level.Gameplay.SpawnSuitcaseWanted();

        // A new bag is added as the last child of its parent.
        var spawned = level.WantedParent.GetChild(level.WantedParent.ChildCount - 1);
        Assert.True(Vector3.Distance(level.SpawnPoint.Position, spawned.Position) < 1e-4f);
        Assert.True(MathUtil.Angle(Quaternion.Identity, spawned.Rotation) < 0.01f);
    }

    [Fact]
    public void EqualStartTimesSpawnTheUnwantedKindFirst()
    {
        var level = Level(wantedStart: 0.5f, unwantedStart: 0.5f);
        SpawnOrder.Kinds.Clear();
        // Added to the templates before the level starts, so that their copies carry it and report
        // their tag on waking.
        foreach (var t in level.Wanted.Concat(level.Unwanted)) t.Root.AddComponent<SpawnOrder>();
        level.StartInGameplay(_f);

        _f.Seconds(1.6f); // the second of the moment waits for the point to clear

        Assert.Equal(["UnWanted", "Luggage"], SpawnOrder.Kinds.Take(2));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ABagSpawnedWhileThePointIsStillOccupiedWaitsAndIsThenSetApartAlongItsForwardAxis(bool second)
    {
        var level = Level(wantedStart: 0.5f, unwantedStart: 0.5f, second: second);
        level.SpawnPoint.Rotation = MathUtil.FromEulerDegrees(0, 90, 0); // forward is +x
        level.StartInGameplay(_f);

        // Just past the moment when both kinds are due. The unwanted bag goes first and takes the
        // point, so the wanted one has to queue.
        _f.Seconds(0.52f);
        var unwanted = level.UnwantedParent.GetChild(0);
        Assert.True(Vector3.Distance(level.SpawnPoint.Position, unwanted.Position) < 1e-4f);
        Assert.Equal(0, level.WantedParent.ChildCount); // each point's wanted bag waits
        Assert.Equal(second ? 2 : 1, level.Gameplay.SpawnsWaiting);
        // nothing carries the first bags away, nor lets them fall
        foreach (var c in level.UnwantedParent.Children) c.SceneObject.GetComponent<RigidBody>()!.IsKinematic = true;

        // nothing carries the first bag away: after the longest wait the second is set beyond it, not on it
        _f.Seconds(level.Gameplay.maxSpawnWait);
        // With two points there are two wanted bags; the one nearest to the first point is the one
        // to measure.
        var wanted = level.WantedParent.Children.Select(c => c.SceneObject.Transform)
            .OrderBy(t => Vector3.Distance(t.Position, level.SpawnPoint.Position)).First();
        // The spacing is measured from the first bag's place in X and Z but at the height of the
        // spawn point, along the point's forward axis, here +x.
        var expected = unwanted.Position with { Y = level.SpawnPoint.Position.Y } + new Vector3(level.Gameplay.sameMomentSpacing, 0, 0);
        Assert.True(Vector3.Distance(expected, wanted.Position) < 0.05f, $"wanted at {wanted.Position}, expected {expected}");
        if (second)
        {
            // the other point had its own pair: set apart there too, not held by the first point's wait
            var beyond = level.WantedParent.Children.Select(c => c.SceneObject.Transform)
                .OrderBy(t => Vector3.Distance(t.Position, level.SpawnPoint2.Position)).First();
            Assert.True(Vector3.Distance(level.SpawnPoint2.Position, beyond.Position) > level.Gameplay.sameMomentSpacing - 0.05f);
        }

        // Time for the second bag to fall. Only the distance on the ground is then compared, since
        // a bag resting on top of the other would differ in height alone.
        _f.Seconds(1.5f);
        var apart = wanted.Position - unwanted.Position;
        Assert.True(new Vector2(apart.X, apart.Z).Length() > 1f, $"landed on the first: {wanted.Position} and {unwanted.Position}");
    }

    [Fact]
    public void ABagWaitingForItsPointDropsThereAsSoonAsTheBagBeforeItHasMovedClear()
    {
        var level = Level(wantedStart: 0.5f, unwantedStart: 0.5f).StartInGameplay(_f);
        _f.Seconds(0.52f);
        Assert.Equal(0, level.WantedParent.ChildCount);

        // a belt would carry it off: once it is clear of the point the waiting bag drops on the point itself
        var first = level.UnwantedParent.GetChild(0);
        first.SceneObject.GetComponent<RigidBody>()!.IsKinematic = true;
        // Just outside the clearance, so the point counts as free although the bag is still near.
        first.Position = level.SpawnPoint.Position + new Vector3(0, 0, level.Gameplay.spawnClearance + 0.2f);
        _f.Seconds(0.1f);

        var wanted = Assert.Single(level.WantedParent.Children);
        // A bag released by the end of its wait would be set apart from the first; landing on the
        // point itself shows that the clearance released it.
        Assert.True(Vector3.Distance(level.SpawnPoint.Position, wanted.Position) < 0.05f, $"wanted at {wanted.Position}");
        Assert.Equal(0, level.Gameplay.SpawnsWaiting);
    }

    [Fact]
    public void ADropWaitsWhileAnotherBagLiesOnItsLandingSpotHoweverLongThatTakes()
    {
        var level = Level(wantedStart: 0.5f).StartInGameplay(_f);
        _f.Seconds(0.52f);
        var first = level.WantedParent.GetChild(0).SceneObject;
        Park(first, level.SpawnPoint.Position + new Vector3(0, 0, 5));
        // With the first bag parked 5 units away the point is free, so this call spawns at once
        // and GetChild(1) below exists.
        level.Gameplay.SpawnSuitcaseWanted();
        var second = level.WantedParent.GetChild(1).SceneObject;
        Park(second, level.SpawnPoint.Position + new Vector3(0, 0, -5));

        // a belt that turns round brings the first back under the point: not the point's last, but in the way all the same
        Park(first, level.SpawnPoint.Position - new Vector3(0, 0.5f, 0));
        level.Gameplay.SpawnSuitcaseWanted();
        // Longer than the longest wait: that limit does not release a bag whose landing spot is
        // taken, so two bags are present and one still waits.
        _f.Seconds(level.Gameplay.maxSpawnWait + 1f);
        Assert.Equal((2, 1), (level.WantedParent.ChildCount, level.Gameplay.SpawnsWaiting));

        Park(first, level.SpawnPoint.Position + new Vector3(0, 0, 5));
        _f.Steps(2);
        Assert.Equal((3, 0), (level.WantedParent.ChildCount, level.Gameplay.SpawnsWaiting));
        var third = level.WantedParent.GetChild(2);
        Assert.True(Vector3.Distance(level.SpawnPoint.Position, third.Position) < 0.05f, $"dropped at {third.Position}");
    }

    /// <summary>
    /// Fixes a bag in place. It is made kinematic so that it neither falls nor is pushed, and both
    /// body and transform are set so that physics and scene agree at once.
    /// </summary>
    private static void Park(SceneObject bag, Vector3 at)
    {
        var body = bag.GetComponent<RigidBody>()!;
        body.IsKinematic = true;
        body.Position = at;
        bag.Transform.Position = at;
    }

    /// <summary>
    /// How the bag comes to lie still: Loose on the ground and never held, Thrown on the ground
    /// after carrying the "Throwed" tag, OnAStoppedBelt on a belt of zero speed.
    /// </summary>
    public enum Stray { Loose, Thrown, OnAStoppedBelt }

    /// <summary>A bag never held that lies still off the belts goes back to its point; one thrown, or waiting on a belt, stays.</summary>
    [Theory]
    [InlineData(Stray.Loose, true)]
    [InlineData(Stray.Thrown, false)]
    [InlineData(Stray.OnAStoppedBelt, false)]
    public void ABagLyingStillOffTheBeltsGoesBackToItsPoint(Stray stray, bool back)
    {
        var level = Level(wantedStart: 0.5f);
        level.Gameplay.WantedRepeatRate = 100f; // no new bag in the way
        var lies = stray == Stray.OnAStoppedBelt ? new Vector3(3, 0.5f, 0) : new Vector3(3, 0.3f, 0);
        if (stray == Stray.OnAStoppedBelt) _f.Belt(new Vector3(3, 0.1f, 0), 0, 0, length: 4);
        level.StartInGameplay(_f);
        _f.Seconds(0.52f);
        var bag = level.WantedParent.GetChild(0).SceneObject;
        if (stray == Stray.Thrown)
        {
            bag.Transform.SetParent(null);
            bag.Tag = "Throwed";
            // The step lets the running level see the "Throwed" tag. Afterwards the tag is
            // "Luggage" again, so only what was noticed here tells this bag from a loose one.
            _f.Steps();
            bag.Tag = "Luggage";
        }

        bag.GetComponent<RigidBody>()!.Position = lies;
        bag.Transform.Position = lies;
        // Stops half a second short of the return time, when no bag may have moved yet; the
        // further second below passes it.
        _f.Seconds(level.Gameplay.strayReturnTime - 0.5f);
        Assert.True(Vector3.Distance(lies, bag.Transform.Position) < 0.3f, $"moved early to {bag.Transform.Position}");

        _f.Seconds(1f);
        // Height is left out because a returned bag drops from the point.
        var flat = bag.Transform.Position - level.SpawnPoint.Position;
        Assert.Equal(back, new Vector2(flat.X, flat.Z).Length() < 0.3f);
        Assert.Equal(!back, Vector3.Distance(lies, bag.Transform.Position) < 0.3f);
    }

    [Fact]
    public void AFailureActsOncePerEntry()
    {
        var level = Level().StartInGameplay(_f);
        level.Gameplay.Failed();
        level.Gameplay.Failed();
        Assert.Single(_completed.Events);

        // Entering again clears the failure, so the next Failed counts once more and brings the
        // total to two.
        level.Controller.RestartCurrentState();
        Assert.False(level.Gameplay.StateFailed);
        level.Gameplay.Failed();
        Assert.Equal(2, _completed.All.Count);
    }

    [Fact]
    public void AWinEmitsItsRecordBeforeTheFinishingStateIsEnteredAndNothingFailsAfterIt()
    {
        var level = Level(countDown: 2, wantedStart: 0.5f).StartInGameplay(_f);
        var finishingWhenEmitted = new List<bool>();
        // The collector keeps only records. This probe runs inside the emit and so sees whether
        // the finishing state was already enabled at that moment.
        using var seen = new EmittedProbe<AnalyticsLevelCompletedEvent>(_ => finishingWhenEmitted.Add(level.Finishing.Enabled));

        level.Gameplay.WinEnd();

        Assert.Equal([false], finishingWhenEmitted);
        Assert.True(Assert.Single(_completed.Events).IsSuccess);
        Assert.True(level.Finishing.Enabled);
        Assert.False(level.Gameplay.Enabled);
        var spawned = level.WantedParent.ChildCount;

        _f.Seconds(4f); // the countdown would have run out, the spawns gone on
        // A win is final: this call adds no record and leaves the ragdoll alive.
        level.Gameplay.Failed();
        Assert.Single(_completed.Events);
        Assert.Equal(RagdollState.Alive, _c.Ragdoll!.State);
        Assert.Equal(spawned, level.WantedParent.ChildCount);
    }

    [Fact]
    public void AfterAFailureNoWinFollows()
    {
        var level = Level().StartInGameplay(_f);
        level.Gameplay.Failed();
        // The first outcome stands: a win after a failure emits nothing and does not move on to
        // the finishing state.
        level.Gameplay.WinEnd();

        Assert.False(Assert.Single(_completed.Events).IsSuccess);
        Assert.True(level.Gameplay.Enabled);
        Assert.False(level.Finishing.Enabled);
    }

    [Fact]
    public void EnteringAgainContinuesTheCountdownFromWhatIsLeft()
    {
        var level = Level(countDown: 10).StartInGameplay(_f);
        _f.Seconds(3.5f);
        // Shown at 0, 1, 2 and 3 s: 10, 9, 8, 7. The field already holds 6, which is why entering
        // again shows "00:06" at once.
        Assert.Equal("00:07", level.Timer.Content);

        level.Controller.RestartCurrentState();
        Assert.Equal("00:06", level.Timer.Content);
        _f.Seconds(1.5f);
        // In 1.5 s one countdown ticks once, from 6 to 5; a first countdown still running would
        // have taken off more.
        Assert.Equal("00:05", level.Timer.Content); // one countdown, not two
        _f.Seconds(1f);
        Assert.Equal("00:04", level.Timer.Content);
    }
}

/// <summary>Adds the kind of each spawned suitcase, by its tag, to its engine's list when it wakes.</summary>
public sealed class SpawnOrder : Component
{
    public static List<string> Kinds => Engine.Current.Local<Book>().Kinds;

    /// <summary>
    /// Runs inside the spawn itself, so the list keeps the true order even when two bags appear
    /// close together.
    /// </summary>
    protected override void OnCreate() => Kinds.Add(SceneObject.Tag);

    private sealed class Book
    {
        public readonly List<string> Kinds = [];
    }
}

/// <summary>Calls back inside the emitting call, while it lives.</summary>
public sealed class EmittedProbe<TEvent> : IDisposable
{
    /// <summary>
    /// Kept in a field because RemoveListener needs the same delegate that was added; a new lambda
    /// in Dispose would not match it, and the probe would stay on the bus.
    /// </summary>
    private readonly Orvane.Common.EventBus.EventListener<TEvent> _listener;

    public EmittedProbe(Action<TEvent> onEmit)
    {
        _listener = (_, e) => onEmit(e);
        Orvane.Common.EventBus.EventBus<TEvent>.AddListener(_listener);
    }

    public void Dispose() => Orvane.Common.EventBus.EventBus<TEvent>.RemoveListener(_listener);
}
