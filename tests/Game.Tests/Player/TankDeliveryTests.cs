/*
 * Checks what happens when a character carrying suitcases enters the tank, and how the collected
 * score wins the level. Build must run first in each test: it creates the ground, the character
 * and the level, hands the gameplay controller to the suitcase handler, starts gameplay and only
 * then gives control. Carry and WalkIntoTank move the character with the joystick, after which the
 * handler's score, the score bar, the arrows and the animator flag are read. Completed levels are
 * collected through _completed, which is disposed together with the scene.
 */
using System.Numerics;
using Quillfen.Game.Events.Analytics;
using Quillfen.Game.Look;
using Tarmac;
using Tarmac.Physics;

namespace Quillfen.Game.Tests.Player;

public class TankDeliveryTests : IDisposable
{
    private readonly PlayField _f = new();
    private readonly Emitted<AnalyticsLevelCompletedEvent> _completed = new();
    private Character _c = null!;
    private LevelFlow _level = null!;

    public void Dispose()
    {
        _completed.Dispose();
        _f.Dispose();
    }

    private void Build(float maxScore = 3f)
    {
        _f.Ground(friction: 0f);
        _c = new Character(_f, Vector3.Zero, speed: 6f, maxScore: maxScore);
        _level = new LevelFlow(_f, _c.Root);
        // The field is named by a string, so renaming it in the handler shows up only when the
        // tests run.
        PlayField.Set(_c.Handler, "gameplayController", _level.Gameplay);
        _level.StartInGameplay(_f);
        Character.GiveControl();
    }

    /// <summary>
    /// Wanted suitcases fill the left hand first, so left: false works only while the left hand is
    /// already full; a wrong order fails the assert below.
    /// </summary>
    private SceneObject Carry(bool left)
    {
        var suitcase = _f.Suitcase(left ? "Left case" : "Right case", "Luggage", _c.Root.Transform.Position + new Vector3(0, 0.3f, 1.2f));
        _c.Hold(0, 1);
        Assert.True(_f.StepUntil(() => suitcase.Transform.Parent == (left ? _c.LeftHand : _c.RightHand), 1f));
        _c.Release();
        _f.Steps(5);
        return suitcase;
    }

    /// <summary>
    /// Long in z, because picking up suitcases moves the character forward before it walks to the
    /// tank along x.
    /// </summary>
    private SceneObject Tank() => _f.Volume("Tank", "Tank", new Vector3(4, 1, 0), new Vector3(2, 2, 8));

    private void WalkIntoTank()
    {
        _c.Hold(1, 0);
        // The result is ignored so that a walk with empty hands, which does not set the flag,
        // simply ends after two seconds.
        _f.StepUntil(() => _c.Animator.GetBool(HumanoidMotions.TankThrow), 2f);
        _c.Release();
    }

    [Fact]
    public void WalkingIntoTheTankDeliversBothCarriedSuitcasesAlongTheWayPointsAndScores()
    {
        Build(maxScore: 5f);
        var left = Carry(left: true);
        var right = Carry(left: false);
        Tank();

        WalkIntoTank();

        Assert.Equal(2f, _c.Handler.ScoreAmount);
        Assert.Equal(0.4f, _c.ScoreBar.FillAmount, 5);
        Assert.False(_c.Handler.leftHandGrab);
        Assert.False(_c.Handler.rightHandGrab);
        Assert.True(_c.ConveyorArrow.ActiveSelf);
        Assert.True(_c.ConveyorArrow2.ActiveSelf);
        foreach (var suitcase in new[] { left, right })
        {
            Assert.Null(suitcase.Transform.Parent);
            Assert.False(suitcase.GetComponent<RigidBody>()!.IsKinematic);
            // Simulated again but still triggers, so the delivered suitcases do not bump into the
            // character or each other.
            Assert.True(suitcase.GetComponent<Collider>()!.IsTrigger);
        }

        _f.Seconds(0.3f);
        Assert.True(_c.Animator.GetBool(HumanoidMotions.TankThrow));
        Assert.True(_c.TankArrow.ActiveSelf);
        // 0.3 s and 0.55 s after arrival bracket the end of the throwing motion and of the tank
        // arrow.
        _f.Seconds(0.25f);
        Assert.False(_c.Animator.GetBool(HumanoidMotions.TankThrow));
        Assert.False(_c.TankArrow.ActiveSelf);

        _f.Seconds(0.5f); // the path takes a second, the shrink to 0.8 as long; then it drops, simulated, into the tank
        var last = _c.TankPoints[^1].Transform.Position;
        foreach (var suitcase in new[] { left, right })
        {
            var p = suitcase.Transform.Position;
            Assert.True(Vector2.Distance(new(last.X, last.Z), new(p.X, p.Z)) < 1e-3f && p.Y <= last.Y + 1e-4f, $"{suitcase.Name} at {p}");
            Assert.True(suitcase.Transform.LocalScale.X < 0.8f);
        }

        _f.Seconds(1.1f);
        Assert.All(new[] { left, right }, s => Assert.Equal(Vector3.Zero, s.Transform.LocalScale));
        Assert.True(left.IsAlive() && right.IsAlive());
        Assert.Empty(_completed.All);
    }

    [Fact]
    public void TheWayPointsAreTakenOnceAtSetUp()
    {
        Build();
        var first = _c.TankPoints[0].Transform.Position;
        _c.TankPoints[0].Transform.Position = new Vector3(-9, 9, -9);
        _f.Steps();
        Assert.Equal([first, _c.TankPoints[1].Transform.Position], _c.Handler.TankWays);
    }

    [Fact]
    public void EmptyHandsInTheTankOrACarriedSuitcaseInAnotherVolumeDeliverNothing()
    {
        Build();
        Tank();
        WalkIntoTank();
        Assert.False(_c.Animator.GetBool(HumanoidMotions.TankThrow));
        Assert.Equal(0f, _c.Handler.ScoreAmount);

        _c.Root.Transform.Position = Vector3.Zero;
        var carried = Carry(left: true);
        _f.Volume("Gate", "Untagged", _c.Root.Transform.Position + new Vector3(0, 1, 1.5f), new Vector3(2, 2, 1));
        _c.Hold(0, 1);
        _f.Seconds(0.6f);
        Assert.Same(_c.LeftHand, carried.Transform.Parent);
        Assert.Equal(0f, _c.Handler.ScoreAmount);
        Assert.False(_c.Animator.GetBool(HumanoidMotions.TankThrow));
        Assert.True(_c.TankArrow.ActiveSelf);
    }

    [Fact]
    public void AnUnwantedSuitcaseStillHeldScoresInTheTankAndIsThrownAfterwards()
    {
        Build();
        Tank();
        // Starts close to the tank with the suitcase in between: the hold lasts 0.2 s, in which
        // speed 6 covers 1.2 units, enough to enter while the suitcase is still in the hand.
        _c.Root.Transform.Position = new Vector3(1f, 0, 0);
        var unwanted = _f.Suitcase("Grey", "UnWanted", new Vector3(2.6f, 0.3f, 0));

        _c.Hold(1, 0);
        Assert.True(_f.StepUntil(() => _c.Handler.ScoreAmount > 0, 1f));
        _c.Release();
        Assert.Equal(1f, _c.Handler.ScoreAmount);
        Assert.True(_f.StepUntil(() => unwanted.Tag == "Throwed", 0.3f));
        Assert.False(unwanted.GetComponent<Collider>()!.IsTrigger);
        _f.Seconds(2.1f);
        Assert.Equal("UnWanted", unwanted.Tag);
    }

    /// <summary>
    /// The win comes once the score reaches or passes the maximum, but Win is logged only on an
    /// exact match: 3 of 3 and 1 of 1 log it, 3 of 2.5 does not.
    /// </summary>
    [Theory]
    [InlineData(3f, 3, true)]
    [InlineData(2.5f, 3, false)]
    [InlineData(1f, 1, true)]
    public void AFullScoreBarWinsAtTheNextCheck(float maxScore, int deliveries, bool logged)
    {
        Build(maxScore);
        for (var i = 0; i < deliveries - 1; i++) _c.Handler.AddScore(1f);
        _f.Steps();
        Assert.Empty(_completed.All);

        _c.Handler.AddScore(1f);
        // The bar is capped at full: 3 / 2.5 would be 1.2.
        Assert.Equal(1f, _c.ScoreBar.FillAmount);
        _f.Steps();

        Assert.Equal(logged, _f.Log.Contains("Win"));
        Assert.False(_c.ScoreCanvas.ActiveSelf);
        Assert.Equal(0f, _c.Handler.ScoreAmount);
        // Winning resets the score but leaves the bar as it was.
        Assert.Equal(1f, _c.ScoreBar.FillAmount);
        var record = Assert.Single(_completed.Events);
        Assert.True(record.IsSuccess);
        Assert.True(_level.Finishing.Enabled);
        Assert.Equal(1, ((EntryCounter)_level.Finishing).Entries);
    }

    [Fact]
    public void AZeroMaxScoreWinsAtTheFirstCheck()
    {
        // A score of 0 already equals the maximum, so the set-up itself ends in a win.
        Build(maxScore: 0f);
        Assert.True(_f.Log.Contains("Win"));
        Assert.Single(_completed.Events);
    }

    [Fact]
    public void SetUpShowsTheScoreCanvasWithAnEmptyBarAndTheConveyorArrows()
    {
        Build();
        Assert.True(_c.ScoreCanvas.ActiveSelf);
        Assert.Equal(0f, _c.ScoreBar.FillAmount);
        Assert.False(_c.TankArrow.ActiveSelf);
        Assert.True(_c.ConveyorArrow.ActiveSelf && _c.ConveyorArrow2.ActiveSelf);
    }
}
