/*
 * Checks what the player sees when a hand grabs a suitcase or the tank takes one: the squash of
 * the suitcase, the text that pops up, the splash and the score count. xUnit builds a new instance
 * for each test case, so each starts with a fresh FeedbackField, which Dispose tears down. Most
 * tests place a tank, put suitcases in the hands, walk the character in and then step the
 * simulated clock to read the feedback at chosen moments. Two theories call the static formatting
 * and squash functions with plain numbers.
 */
using System.Numerics;
using Quillfen.Game.Feedback;
using Tarmac;

namespace Quillfen.Game.Tests.Feedback;

public class DeliveryFeedbackTests : IDisposable
{
    private readonly FeedbackField _x = new();

    public void Dispose() => _x.Dispose();

    /// <summary>
    /// Read afresh at each use, so a test keeps a copy to compare with later. Canvas y grows
    /// downwards: a smaller Y is higher up.
    /// </summary>
    private Vector2 PopAt => new(_x.Pop.Transform.LocalPosition.X, _x.Pop.Transform.LocalPosition.Y);

    [Theory]
    [InlineData(1, "+1")]
    [InlineData(2, "+2")]
    public void ADeliveryPopsWhatItScoredOverTheTankWhichRisesFadesAndGoes(int carried, string shown)
    {
        var tank = _x.Tank();
        Assert.False(_x.Pop.SceneObject.ActiveSelf);
        // The first pass fills the left hand and a second one the right, so both suitcases go in
        // on one walk.
        for (var i = 0; i < carried; i++) _x.Carry(left: i == 0);

        _x.WalkIntoTank();

        Assert.Equal(carried, _x.C.Handler.DeliveredCount);
        Assert.True(_x.Pop.SceneObject.ActiveSelf);
        Assert.Equal(shown, _x.Pop.Content);
        var start = PopAt;
        var over = _x.OnCanvas(tank.Transform.Position + Vector3.UnitY * _x.Delivery.popHeight);
        Assert.True(Vector2.Distance(start, over) < 25f, $"pop at {start}, the point over the tank at {over}");

        // the splash bursts from the tank's mouth
        Assert.True(_x.Splash.IsPlaying);
        Assert.Equal(tank.Transform.Position + Vector3.UnitY * _x.Delivery.splashHeight, _x.Splash.Transform.Position);

        _x.F.Seconds(0.7f);
        Assert.True(_x.Pop.SceneObject.ActiveSelf);
        Assert.True(PopAt.Y < start.Y - 100f, $"risen from {start} to {PopAt}");
        Assert.InRange(_x.Pop.Alpha, 0.05f, 0.95f);

        // Now 1.1 s after the delivery, when the pop must be switched off and not just faded.
        _x.F.Seconds(0.4f);
        Assert.False(_x.Pop.SceneObject.ActiveSelf);
    }

    [Fact]
    public void APopNearTheTopOfTheViewStaysClearOfTheTopBand()
    {
        _x.Tank();
        _x.Carry(left: true);
        var over = _x.OnCanvas(FeedbackField.TankAt + Vector3.UnitY * _x.Delivery.popHeight);
        // Puts the limit 40 units above the starting point. The pop otherwise climbs more than 100
        // units, so it would cross the limit if nothing held it.
        _x.Delivery.topLimit = over.Y - 40f;

        _x.WalkIntoTank();
        var highest = PopAt.Y;
        for (var i = 0; i < 40; i++)
        {
            _x.F.Steps();
            // Positions of a hidden pop are skipped. The equality below then demands that the pop
            // reaches the limit as well as not passing it.
            if (_x.Pop.SceneObject.ActiveSelf) highest = MathF.Min(highest, PopAt.Y);
        }

        Assert.Equal(_x.Delivery.topLimit, highest, 3);
    }

    [Fact]
    public void WalkingIntoTheTankWithEmptyHandsShowsNothing()
    {
        _x.Tank();
        _x.C.Hold(1, 0);
        _x.F.Seconds(1.5f);
        Assert.False(_x.Pop.SceneObject.ActiveSelf);
        Assert.False(_x.Splash.IsPlaying);
    }

    [Fact]
    public void TheScoreCountShowsScoreAgainstTargetAndBumpsWhenItRises()
    {
        _x.F.Steps();
        Assert.Equal("0/5", _x.Count.Content);
        var size = _x.Count.fontSize;

        _x.Tank();
        _x.Carry(left: true);
        _x.Carry(left: false);
        _x.WalkIntoTank();
        _x.F.Steps();

        Assert.Equal("2/5", _x.Count.Content);
        // From the 40 set in FeedbackField, the size must exceed 48 just after the delivery.
        Assert.True(_x.Count.fontSize > size * 1.2f, $"bumped to {_x.Count.fontSize}");
        _x.F.Seconds(0.4f);
        Assert.Equal(size, _x.Count.fontSize);
    }

    [Theory]
    [InlineData(3f, 2.5f, "3/2.5")]
    [InlineData(0f, 10f, "0/10")]
    [InlineData(7f, 10f, "7/10")]
    public void ScoresAndTargetsShowWithoutNeedlessDecimals(float score, float max, string shown) =>
        Assert.Equal(shown, ScoreCount.Format(score, max));

    [Fact]
    public void AGrabbedSuitcaseSquashesStretchesAndSettlesOnItsOwnScale()
    {
        var suitcase = _x.Carry(left: true);
        // The effect scales this child model, so the root's scale is read separately and must stay
        // unchanged.
        var model = suitcase.Find("Suitcase")!.Transform;

        var own = suitcase.Transform.LocalScale;
        var squashed = model.LocalScale;
        Assert.True(squashed.Y < 0.85f && squashed.X > 1.05f && squashed.Z > 1.05f, $"squashed {squashed}");
        Assert.Equal(1, _x.Squash.Active);

        // a third of the way it is stretched, then it comes to rest on exactly its own scale
        _x.F.Seconds(0.1f);
        Assert.True(model.LocalScale.Y > 1.02f, $"stretched {model.LocalScale}");
        _x.F.Seconds(0.25f);
        Assert.Equal(Vector3.One, model.LocalScale);
        Assert.Equal(0, _x.Squash.Active);
        Assert.Equal(own, suitcase.Transform.LocalScale); // the suitcase itself is left to the hand and the tank
    }

    [Fact]
    public void ASuitcaseDestroyedWhileSquashingIsLetGo()
    {
        var suitcase = _x.Carry(left: true);
        Component.Destroy(suitcase);
        _x.F.Steps(2);
        Assert.Equal(0, _x.Squash.Active);
    }

    /// <summary>
    /// A t beyond 1 must still give 0, so a step that overshoots the end leaves no squash behind.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.3f)]
    [InlineData(1f, 0f)]
    [InlineData(2f, 0f)]
    public void TheSquashStartsFullAndEndsAtNothing(float t, float expected) =>
        Assert.Equal(expected, GrabSquash.Squash(t, 0.3f), 5);
}
