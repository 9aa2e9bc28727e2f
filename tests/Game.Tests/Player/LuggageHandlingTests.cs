/*
 * Drives a character through a stepped physics scene and checks how it takes, carries, throws and
 * loses suitcases. The constructor lays the ground, creates the character, steps once and gives it
 * control; the tests then place suitcases and push the joystick until a hand becomes the
 * suitcase's parent. Results are read from that parent, the tag, the collider and body flags and
 * the handler's two grab flags. Grab and throw moments come from the engine's game time, so timing
 * checks allow for the length of one step.
 */
using System.Numerics;
using Quillfen.Game.Look;
using Tarmac;
using Tarmac.Animation;
using Tarmac.Physics;

namespace Quillfen.Game.Tests.Player;

public class LuggageHandlingTests : IDisposable
{
    private static readonly Quaternion LeftPose = MathUtil.FromEulerDegrees(150.4f, 184.9f, 339.2f);
    private static readonly Quaternion RightPose = MathUtil.FromEulerDegrees(20f, 0f, 131.152f);

    private readonly PlayField _f = new();
    private readonly Character _c;

    public LuggageHandlingTests()
    {
        _f.Ground(friction: 0f);
        _c = new Character(_f, Vector3.Zero);
        _f.Steps();
        Character.GiveControl();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The spot is fixed in world space, 1.3 ahead of the origin, so it lies in front of the
    /// character only while that is still near its start.
    /// </summary>
    private SceneObject InFront(string tag, float mass = 1f, float x = 0f) =>
        _f.Suitcase($"{tag} case", tag, new Vector3(x, 0.3f, 1.3f), mass);

    /// <summary>Walks forward until <paramref name="suitcase"/> is taken by a hand or a second has passed.</summary>
    private Transform? WalkInto(SceneObject suitcase)
    {
        // The outcome is not asserted here: when no hand takes the suitcase, the wait runs out
        // after a second and the null parent returned is the refusal the caller checks for.
        _c.Hold(0, 1);
        _f.StepUntil(() => suitcase.Transform.Parent is not null, 1f);
        _c.Release();
        return suitcase.Transform.Parent;
    }

    /// <summary>
    /// The rows show the choice of hand. Wanted suitcases go left first, and right when the left is
    /// taken. Unwanted ones do the same, except that a taken right hand refuses them even while the
    /// left is free, as in the row UnWanted, false, true, null.
    /// </summary>
    [Theory]
    [InlineData("Luggage", false, false, "L")]
    [InlineData("Luggage", true, false, "R")]
    [InlineData("Luggage", false, true, "L")]
    [InlineData("Luggage", true, true, null)]
    [InlineData("UnWanted", false, false, "L")]
    [InlineData("UnWanted", true, false, "R")]
    [InlineData("UnWanted", false, true, null)]
    [InlineData("UnWanted", true, true, null)]
    public void ATouchedSuitcaseGoesToTheHandItsKindAndTheTakenHandsAllow(string tag, bool leftTaken, bool rightTaken, string? hand)
    {
        if (leftTaken) _c.Occupy(left: true);
        if (rightTaken) _c.Occupy(left: false);
        var suitcase = InFront(tag);

        var parent = WalkInto(suitcase);

        var expected = hand switch { "L" => _c.LeftHand, "R" => _c.RightHand, _ => null };
        Assert.Same(expected, parent);
        Assert.Equal(leftTaken || hand == "L", _c.Handler.leftHandGrab);
        Assert.Equal(rightTaken || hand == "R", _c.Handler.rightHandGrab);
        if (hand is null)
        {
            // A refused suitcase must stay solid and simulated, since turning it into a trigger
            // and a kinematic body is part of being carried.
            Assert.False(suitcase.GetComponent<Collider>()!.IsTrigger);
            Assert.False(suitcase.GetComponent<RigidBody>()!.IsKinematic);
        }
    }

    [Fact]
    public void AWantedSuitcaseIsCarriedInTheHandsPoseAndTheArrowsPointToTheTank()
    {
        _f.Steps();
        Assert.True(_c.ConveyorArrow.ActiveSelf);
        Assert.False(_c.TankArrow.ActiveSelf);
        var first = InFront("Luggage", mass: 3f);
        // World scale is read before the pickup, because becoming a child of the hand could change
        // it unless the local scale compensates.
        var scale = first.Transform.LossyScale;

        WalkInto(first);

        Assert.True(Vector3.Distance(_c.LeftHand.Position, first.Transform.Position) < 1e-4f);
        Assert.True(MathUtil.Angle(LeftPose, first.Transform.LocalRotation) < 0.01f);
        Assert.True(Vector3.Distance(scale, first.Transform.LossyScale) < 1e-4f);
        Assert.True(first.GetComponent<Collider>()!.IsTrigger);
        Assert.True(first.GetComponent<RigidBody>()!.IsKinematic);
        Assert.True(_c.TankArrow.ActiveSelf);
        Assert.False(_c.ConveyorArrow.ActiveSelf);
        Assert.False(_c.ConveyorArrow2.ActiveSelf);

        var second = InFront("Luggage", x: 0.3f);
        WalkInto(second);
        Assert.Same(_c.RightHand, second.Transform.Parent);
        Assert.True(MathUtil.Angle(RightPose, second.Transform.LocalRotation) < 0.01f);

        // carried, they move with the character and never fall
        _c.Hold(1, 0);
        _f.Seconds(1f);
        Assert.True(Vector3.Distance(_c.LeftHand.Position, first.Transform.Position) < 1e-4f);
        Assert.Same(_c.LeftHand, first.Transform.Parent);
    }

    /// <summary>
    /// Mass divides the throw: the push of 7 up and 3 forward gives speeds of 7 and 3 at mass 1,
    /// but 3.5 and 1.5 at mass 2. The last row fills the left hand first, so the unwanted suitcase
    /// is thrown from the right.
    /// </summary>
    [Theory]
    [InlineData(1f, false)]
    [InlineData(2f, false)]
    [InlineData(2f, true)]
    public void AnUnwantedSuitcaseIsHeldAFifthOfASecondThenThrownUpAndForward(float mass, bool carryingWanted)
    {
        var wanted = carryingWanted ? InFront("Luggage", x: -0.3f) : null;
        if (wanted is not null) WalkInto(wanted);
        var suitcase = InFront("UnWanted", mass);
        var hand = carryingWanted ? _c.RightHand : _c.LeftHand;

        // The joystick stays pushed through hold and throw, so the character's own velocity is
        // part of the speed checked below.
        _c.Hold(0, 1);
        Assert.True(_f.StepUntil(() => suitcase.Transform.Parent == hand, 1f));
        var grabbedAt = _f.Engine.Time.Time;
        Assert.True(Vector3.Distance(hand.Position, suitcase.Transform.Position) < 1e-4f);
        Assert.True(_f.StepUntil(() => suitcase.Tag == "Throwed", 1f));
        var thrownAt = _f.Engine.Time.Time;

        // The throw comes on the first frame at least 0.2 s after the grab, so it may be late by
        // up to one step; the 1e-6 absorbs rounding.
        Assert.InRange(thrownAt - grabbedAt, 0.2 - 1e-6, 0.2 + PlayField.Step + 1e-6);
        Assert.Null(suitcase.Transform.Parent);
        var body = suitcase.GetComponent<RigidBody>()!;
        Assert.False(body.IsKinematic);
        Assert.False(suitcase.GetComponent<Collider>()!.IsTrigger);
        var expected = _c.Body.Velocity + (Vector3.UnitY * 7f + _c.Root.Transform.Forward * 3f) / mass;
        Assert.True(Vector3.Distance(expected, body.Velocity) < 1e-3f, $"velocity {body.Velocity}, expected {expected}");
        Assert.True(MathUtil.Angle(MathUtil.FromEulerDegrees(0, 0, 30), suitcase.Find("Suitcase/Front")!.Transform.LocalRotation) < 0.01f);
        Assert.False(carryingWanted ? _c.Handler.rightHandGrab : _c.Handler.leftHandGrab);
        if (wanted is not null)
        {
            Assert.Same(_c.LeftHand, wanted.Transform.Parent);
            Assert.True(_c.Handler.leftHandGrab);
        }

        _c.Release();
        // 1.9 s and then 2.02 s after the throw bracket the two seconds for which the suitcase
        // keeps the Throwed tag.
        _f.Seconds(1.9f);
        Assert.Equal("Throwed", suitcase.Tag);
        _f.Seconds(0.12f);
        Assert.Equal("UnWanted", suitcase.Tag);
    }

    [Fact]
    public void AThrownSuitcaseTouchingTheCharacterWithinTwoSecondsIsIgnoredAndGrabbedAgainAfterwards()
    {
        var suitcase = InFront("UnWanted");
        WalkInto(suitcase);
        Assert.True(_f.StepUntil(() => suitcase.Tag == "Throwed", 1f));
        var body = suitcase.GetComponent<RigidBody>()!;

        // Brings the suitcase back in front of the character, lets it settle, then walks at it for
        // up to 0.4 s; with the 0.3 s of settling, a call lasts about 0.7 s at most.
        void Return()
        {
            body.Velocity = Vector3.Zero;
            body.Position = _c.Root.Transform.Position + new Vector3(0, 0.3f, 2f);
            _f.Seconds(0.3f);
            _c.Hold(0, 1);
            _f.StepUntil(() => suitcase.Transform.Parent is not null, 0.4f);
            _c.Release();
        }

        Return();
        Assert.Null(suitcase.Transform.Parent);
        Assert.False(_c.Handler.leftHandGrab);

        // The ignored walk used up its whole 0.7 s, so this wait ends about 2.2 s after the throw,
        // past the two seconds.
        _f.Seconds(1.5f);
        Assert.Equal("UnWanted", suitcase.Tag);
        Return();
        Assert.Same(_c.LeftHand, suitcase.Transform.Parent);
    }

    /// <summary>Walks into <paramref name="suitcase"/> until <paramref name="hand"/> takes it, then steps until it is thrown: the game time of each; then puts it aside.</summary>
    private (double Grab, double Throw) ThrowTimes(SceneObject suitcase, Transform hand)
    {
        _c.Hold(0, 1);
        Assert.True(_f.StepUntil(() => suitcase.Transform.Parent == hand, 1f));
        _c.Release();
        var grab = _f.Engine.Time.Time;
        Assert.True(_f.StepUntil(() => suitcase.Tag == "Throwed", 1f));
        var thrown = _f.Engine.Time.Time;
        // out of the way of the next one
        var body = suitcase.GetComponent<RigidBody>()!;
        body.Position = new Vector3(30f + (float)grab, 0.3f, 0f);
        body.Velocity = Vector3.Zero;
        return (grab, thrown);
    }

    [Fact]
    public void GrabsInARowAndAGrabWhileAnotherThrowStillWaitsEachKeepTheirOwnTimes()
    {
        // each throw under way is a record the handler reuses: the second is grabbed while the first waits out its
        // two seconds, the third after both have ended; each is thrown at the first frame 0.2 s after its grab and
        // unwanted again at the first frame 2 s after its throw
        var times = new List<(SceneObject Suitcase, double Grab, double Throw)>();
        void Next()
        {
            var suitcase = _f.Suitcase($"case {times.Count}", "UnWanted", _c.Root.Transform.Position + new Vector3(0f, 0.3f, 1.3f));
            var (grab, thrown) = ThrowTimes(suitcase, _c.LeftHand);
            times.Add((suitcase, grab, thrown));
        }

        Next();
        Next();
        Assert.Equal("Throwed", times[0].Suitcase.Tag); // the first still waits
        var back = new double[3];
        // The condition doubles as a recorder, noting the time at which each suitcase is first
        // seen unwanted again. It stops on the second alone; if the first were still missing, its
        // entry would stay zero and fail the check at the end.
        Assert.True(_f.StepUntil(() =>
        {
            for (var i = 0; i < 2; i++)
                if (back[i] == 0 && times[i].Suitcase.Tag == "UnWanted") back[i] = _f.Engine.Time.Time;
            return back[1] != 0;
        }, 3f));
        Next();
        Assert.True(_f.StepUntil(() => times[2].Suitcase.Tag == "UnWanted", 3f));
        back[2] = _f.Engine.Time.Time;

        for (var i = 0; i < 3; i++)
        {
            var (_, grab, thrown) = times[i];
            FirstFrameAfter(grab, 0.2, thrown);
            FirstFrameAfter(thrown, 2.0, back[i]);
        }
        Assert.Equal(0, _c.Handler.ThrowsUnderWay);
        Assert.False(_c.Handler.leftHandGrab);

        // Accepts a time only if the wait is over then and was not yet over one step earlier. For
        // a grab at 1.0 and a wait of 0.2, the throw must be at 1.2 or later and the frame before
        // it earlier than 1.2.
        static void FirstFrameAfter(double from, double wait, double at)
        {
            var step = (double)PlayField.Step;
            Assert.True(at >= from + wait - 1e-9 && at - step < from + wait - 1e-9, $"{at} is not the first frame {wait} s after {from}");
        }
    }

    [Fact]
    public void AHoldCutShortByTheCharacterGoingInactiveIsNeverThrownAndLaterGrabsAreAsBefore()
    {
        // as a timed sequence of the character would stop with it: the held one stays in the hand
        var held = InFront("UnWanted");
        WalkInto(held);
        _f.Steps(3);
        _c.Root.SetActive(false);
        _f.Steps();
        _c.Root.SetActive(true);
        // Far longer than the hold, so a throw that merely resumed on reactivation would show up
        // here.
        _f.Seconds(1f);
        Assert.Same(_c.LeftHand, held.Transform.Parent);
        Assert.Equal("UnWanted", held.Tag);
        Assert.Equal(0, _c.Handler.ThrowsUnderWay);

        var next = _f.Suitcase("next", "UnWanted", _c.Root.Transform.Position + new Vector3(0f, 0.3f, 1.3f));
        var (grab, thrown) = ThrowTimes(next, _c.RightHand);
        Assert.InRange(thrown - grab, 0.2 - 1e-9, 0.2 + PlayField.Step);
        Assert.Same(_c.LeftHand, held.Transform.Parent);
    }

    [Theory]
    [InlineData("Luggage")]
    [InlineData("UnWanted")]
    public void ASuitcaseDestroyedWhileInAHandFreesThatHand(string tag)
    {
        var suitcase = InFront(tag);
        WalkInto(suitcase);
        Assert.True(_c.Handler.leftHandGrab);

        Component.Destroy(suitcase);
        // For the unwanted row this also runs past the 0.2 s hold, so the throw would come due for
        // an object that is gone and must not log an error.
        _f.Seconds(0.5f);

        Assert.False(_c.Handler.leftHandGrab);
        Assert.True(_c.ConveyorArrow.ActiveSelf);
        Assert.True(_c.ConveyorArrow2.ActiveSelf);
        Assert.False(_c.TankArrow.ActiveSelf);
        Assert.DoesNotContain(_f.Log.Lines, l => l.Level == LogLevel.Error);
        var next = InFront("Luggage");
        Assert.Same(_c.LeftHand, WalkInto(next));
    }

    [Fact]
    public void ACarriedSuitcaseTouchesNothingOfItsOwn()
    {
        var carried = InFront("Luggage");
        WalkInto(carried);
        // Tagged as wanted and set right beside the carried one: were the carried suitcase's
        // contacts passed on to the handler, the free right hand would take it.
        var loose = _f.Suitcase("Loose", "Luggage", carried.Transform.Position + new Vector3(-0.3f, 0, 0));
        loose.GetComponent<RigidBody>()!.UseGravity = false;

        _f.Seconds(0.5f);

        Assert.Null(loose.Transform.Parent);
        Assert.False(_c.Handler.rightHandGrab);
    }

    [Fact]
    public void AWalkingFigureFlinchesWhileTheCharacterTouchesIt()
    {
        var figure = _f.Object("Figure", new Vector3(0, 0, 1.2f));
        figure.Tag = "StickManObstacle";
        figure.AddComponent<CapsuleCollider>().Center = new Vector3(0, 1, 0);
        // Kinematic, so the character's push does not move the figure and walking away is what
        // ends the contact.
        figure.AddComponent<RigidBody>().IsKinematic = true;
        var animator = figure.AddComponent<Animator>();
        animator.motions = HumanoidMotions.SetName;

        _c.Hold(0, 1);
        Assert.True(_f.StepUntil(() => animator.GetBool(HumanoidMotions.Hit), 1f));
        _c.Hold(0, -1);
        Assert.True(_f.StepUntil(() => !animator.GetBool(HumanoidMotions.Hit), 1f));
    }
}
