/*
 * Checks carts and sliding doors that take health from a character, and suitcases that sink and
 * vanish after being thrown. The constructor builds a character, a running level and a health of
 * 10 that all the tests share within one instance; Cart and Door add the hazards. Hazards count
 * only after Character.GiveControl, so tests that expect harm call it first. From there the engine
 * is stepped to chosen moments of a hazard's cycle, and the outcome is read from the health, the
 * hit count, the animator or the level's completion events.
 */
using System.Numerics;
using Quillfen.Game.Events.Analytics;
using Quillfen.Game.Look;
using Quillfen.Game.PlayerScripts;
using Quillfen.Game.ScriptsD;
using Tarmac;
using Tarmac.Physics;
using Tarmac.Ui;

namespace Quillfen.Game.Tests.Player;

/// <summary>Carts and sliding doors that hurt through the level's health, and thrown luggage that sinks away.</summary>
public class HazardTests : IDisposable
{
    private readonly PlayField _f = new();
    private readonly Emitted<AnalyticsLevelCompletedEvent> _completed = new();
    private readonly Character _c;
    private readonly LevelFlow _level;
    private readonly LifeScript _life;

    /// <summary>
    /// The order matters: the level needs the character's root, the health needs the level's
    /// gameplay controller, and play starts once they are all joined up. The health's object stays
    /// off until its bar and controller are set.
    /// </summary>
    public HazardTests()
    {
        _f.Ground(friction: 0f);
        _c = new Character(_f, Vector3.Zero, ragdoll: true);
        _level = new LevelFlow(_f, _c.Root);
        var bar = _f.Object("HealthBar", Vector3.Zero).AddComponent<Image>();
        var holder = _f.Object("Health", Vector3.Zero);
        holder.SetActive(false);
        _life = holder.AddComponent<LifeScript>();
        _life.healthBar = bar.SceneObject;
        // The field is set by its name as a string, so a rename in LifeScript shows up only when
        // the tests run.
        PlayField.Set(_life, "_gameplayController", _level.Gameplay);
        holder.SetActive(true);
        _level.StartInGameplay(_f);
    }

    public void Dispose()
    {
        _completed.Dispose();
        _f.Dispose();
    }

    /// <summary>
    /// Builds a cart 1.2 wide and 0.8 deep that travels xOffset along X from where it is placed.
    /// Its body is kinematic, so the mover decides its path and collisions do not push it off.
    /// </summary>
    private LuggageCart Cart(Vector3 at, float xOffset, float speed = 2f, float wait = 1f, float delay = 0f, float damage = 3f)
    {
        var cart = _f.Object("Cart", at);
        cart.AddComponent<BoxCollider>().Size = new Vector3(1.2f, 1f, 0.8f);
        cart.AddComponent<RigidBody>().IsKinematic = true;
        var mover = cart.AddComponent<LuggageCart>();
        PlayField.Set(mover, "speed", speed);
        PlayField.Set(mover, "xOffset", xOffset);
        PlayField.Set(mover, "waitingTime", wait);
        PlayField.Set(mover, "startDelay", delay);
        cart.AddComponent<HazardHit>().damage = damage;
        return mover;
    }

    [Fact]
    public void ACartDrivesToItsFarEndPausesThereAndComesBack()
    {
        // The timeline is a delay to 0.5 s, 4 units at 2 a second until 2.5 s, a pause until 3.5
        // s, then the way back. The samples fall at 0.4, 1.5, 3.5 and 5 s.
        var cart = Cart(new Vector3(0, 0.5f, 6), xOffset: 4f, speed: 2f, wait: 1f, delay: 0.5f);
        _f.Seconds(0.4f);
        Assert.True(Vector3.Distance(new Vector3(0, 0.5f, 6), cart.Transform.Position) < 1e-3f, "it waited its start delay");
        _f.Seconds(1.1f); // 1 s of driving at 2 units/s
        Assert.True(cart.Transform.Position.X is > 1.8f and < 2.2f, $"at {cart.Transform.Position} body {cart.GetComponent<RigidBody>()!.Position}");
        Assert.InRange(cart.Velocity.X, 1.9f, 2.1f);
        _f.Seconds(2f); // at the far end since 2.5 s, waiting until 3.5 s
        Assert.Equal(4f, cart.Transform.Position.X, 2);
        Assert.Equal(Vector3.Zero, cart.Velocity);
        _f.Seconds(1.5f); // on its way back for 1.5 s
        Assert.InRange(cart.Transform.Position.X, 0.8f, 1.2f);
        Assert.True(cart.Velocity.X < -1.9f);
        // The end point is the starting place plus xOffset and stays the same while the cart is on
        // its way back.
        Assert.Equal(new Vector3(4, 0.5f, 6), cart.EndPoint);
    }

    /// <summary>
    /// The half sizes of the collider are 0.6 and 0.4. A quarter turn either way swaps them, and at
    /// 45 degrees each axis gets 0.6 × 0.7071 + 0.4 × 0.7071 = 0.7071.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.6f, 0.4f)]
    [InlineData(90f, 0.4f, 0.6f)]
    [InlineData(-90f, 0.4f, 0.6f)]
    [InlineData(45f, 0.7071f, 0.7071f)]
    public void ACartsFootprintIsTakenAlongTheWorldsAxesAsTheCartIsTurned(float yaw, float halfX, float halfZ)
    {
        var cart = Cart(new Vector3(0, 0.5f, 6), xOffset: 0f);
        cart.Transform.Rotation = MathUtil.FromEulerDegrees(0, yaw, 0);

        // No step runs after the rotation is set, so HalfSize has to follow the transform as it is
        // now. Its Y holds the extent along the world's Z.
        Assert.Equal(halfX, cart.HalfSize.X, 3);
        Assert.Equal(halfZ, cart.HalfSize.Y, 3);
    }

    [Fact]
    public void ACartThatRunsIntoTheCharacterHurtsOncePerCooldownAndPushesItAside()
    {
        Character.GiveControl();
        // The path from X = -3 to 3 leads straight through the character at the origin.
        var cart = Cart(new Vector3(-3, 0.5f, 0), xOffset: 6f, speed: 3f, damage: 3f);
        var hit = cart.GetComponent<HazardHit>()!;

        Assert.True(_f.StepUntil(() => hit.Hits > 0, 3f), "the cart never reached the character");
        // One hit of 3 from a health of 10 leaves 7.
        Assert.Equal(7f, _life.CurrentHealth);
        Assert.True(_c.Animator.GetBool(HumanoidMotions.Hit));
        // After half a second the hit flag must be down again, while the count below must still be
        // 1 although the cart kept driving.
        _f.Seconds(0.5f);
        Assert.False(_c.Animator.GetBool(HumanoidMotions.Hit));
        Assert.True(_c.Root.Transform.Position.X > 0.3f || Math.Abs(_c.Root.Transform.Position.Z) > 0.5f,
            $"the character was not pushed: {_c.Root.Transform.Position}");
        Assert.Equal(1, hit.Hits);
        Assert.Empty(_completed.Events);
    }

    [Fact]
    public void RepeatedHitsEmptyTheHealthAndTheLevelIsLostThroughItsOwnFailure()
    {
        Character.GiveControl();
        // Hits of 4 take the health from 10 to 6, 2 and -2, so the third one is fatal; this is why
        // exactly 3 hits are expected and the health may end below zero.
        var cart = Cart(new Vector3(-2, 0.5f, 0), xOffset: 4f, speed: 4f, wait: 0.2f, damage: 4f);
        var hit = cart.GetComponent<HazardHit>()!;
        hit.cooldown = 0.5f;

        // the character keeps stepping into the cart's way
        for (var i = 0; i < 400 && _completed.All.Count == 0; i++)
        {
            // Steers towards the cart's present place, with each axis clamped to the stick's range
            // of -1 to 1. The direction is renewed every 5 steps, and 400 rounds bound the loop if
            // the level is never lost.
            var toLine = cart.Transform.Position - _c.Root.Transform.Position;
            _c.Hold(Math.Clamp(toLine.X, -1, 1), Math.Clamp(toLine.Z, -1, 1));
            _f.Steps(5);
        }

        // Exactly one completion may be reported, and it must be a failure.
        var record = Assert.Single(_completed.Events);
        Assert.False(record.IsSuccess);
        Assert.True(_life.CurrentHealth <= 0f);
        Assert.Equal(3, hit.Hits);
        Assert.Equal(RagdollState.Dead, _c.Ragdoll!.State);
    }

    [Fact]
    public void NothingHurtsBeforeTheCharacterCanBeSteered()
    {
        // GiveControl is left out on purpose here: the cart passes the character's place after
        // about 1 s, well within the 3 s, and still no hit may count.
        var cart = Cart(new Vector3(-3, 0.5f, 0), xOffset: 6f, speed: 3f);
        _f.Seconds(3f);
        Assert.Equal(0, cart.GetComponent<HazardHit>()!.Hits);
        Assert.Equal(10f, _life.CurrentHealth);
    }

    /// <summary>
    /// Builds a door of two panels, each 1 wide, that meet at the frame's middle and slide 1
    /// outward. The cycle is 4 s: open 0-2, closing 2-2.5, shut 2.5-3.5, opening 3.5-4; phase picks
    /// where in it the door begins.
    /// </summary>
    private SlidingDoor Door(Vector3 at, float phase = 0f)
    {
        var frame = _f.Object("Door", at);
        var door = frame.AddComponent<SlidingDoor>();
        SceneObject Panel(string name, float x)
        {
            var p = _f.Object(name, at + new Vector3(x, 1, 0), frame.Transform);
            p.AddComponent<BoxCollider>().Size = new Vector3(1f, 2f, 0.2f);
            p.AddComponent<RigidBody>().IsKinematic = true;
            // Each panel hits on the door's behalf, so its HazardHit needs the door to tell
            // closing from standing shut. The door must therefore exist before the panels.
            p.AddComponent<HazardHit>().door = door;
            return p;
        }

        door.leftPanel = Panel("Left", -0.5f).Transform;
        door.rightPanel = Panel("Right", 0.5f).Transform;
        door.slide = 1f;
        door.openTime = 2f;
        door.moveTime = 0.5f;
        door.closedTime = 1f;
        door.phase = phase;
        return door;
    }

    /// <summary>
    /// The last value counts to the next start of closing. At 3 s the door is shut, with 1 s left
    /// in the cycle and 2 s open after it, so 3; at 3.75 s it is 0.25 + 2 = 2.25; while closing it
    /// is 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, true, false, 1.5f)]
    [InlineData(2.25f, 0.5f, false, true, 0f)]
    [InlineData(3f, 0f, false, false, 3f)]
    [InlineData(3.75f, 0.5f, false, false, 2.25f)]
    public void ADoorOpensClosesAndStaysShutOnItsCycle(float at, float openness, bool open, bool closing, float untilClosing)
    {
        var door = Door(new Vector3(0, 0, 20));
        _f.Steps();
        // One step has already run, so the times are counted from here; the tolerance of 0.1 on
        // the openness absorbs that step.
        var start = _f.Engine.Time.Time;
        _f.StepUntil(() => _f.Engine.Time.Time - start >= at - 1e-4, 10f);

        Assert.True(Math.Abs(openness - door.Openness) < 0.1f, $"openness {door.Openness} at {_f.Engine.Time.Time - start}");
        Assert.Equal(open, door.IsOpen);
        Assert.Equal(closing, door.IsClosing);
        Assert.Equal(untilClosing, door.SecondsUntilClosing, 1);
        // With a slide of 1 the openness equals the distance moved: the left panel goes from -0.5
        // down to -1.5, the right one from 0.5 up to 1.5.
        Assert.True(Math.Abs(-0.5f - door.Openness - door.leftPanel!.Position.X) < 0.05f, $"left at {door.leftPanel!.Position} body {door.leftPanel.SceneObject.GetComponent<RigidBody>()!.Position}");
        Assert.True(Math.Abs(0.5f + door.Openness - door.rightPanel!.Position.X) < 0.05f);
    }

    [Fact]
    public void ADoorHurtsWhenItClosesOnTheCharacterButNotWhenItIsWalkedIntoShut()
    {
        Character.GiveControl();
        // the character stands in the doorway as it starts to close
        var door = Door(new Vector3(0, 0, 0), phase: 1.8f);
        // From phase 1.8 the door starts to close after 0.2 s and is shut after 0.7 s, so the
        // whole closing lies within this wait.
        _f.Seconds(1.5f);
        Assert.True(_life.CurrentHealth < 10f, "the closing door did not hurt");
        var afterClosing = _life.CurrentHealth;

        // shut: walking into it only bumps
        var shut = Door(new Vector3(0, 0, 3), phase: 2.6f);
        _f.Seconds(0.1f);
        _c.Hold(0, 1);
        // From phase 2.6 this walk ends at 3.3, before the door opens at 3.5. The first door is at
        // most opening by then, so neither door closes during the walk.
        _f.Seconds(0.6f);
        _c.Release();
        Assert.False(shut.IsOpen);
        Assert.Equal(afterClosing, _life.CurrentHealth);
    }

    [Fact]
    public void AThrownSuitcaseSinksAwayAfterItsTimeWhileACarriedOneStays()
    {
        Character.GiveControl();
        // Both suitcases lie within reach and both carry a LuggageSink; only their tags differ.
        // The unwanted one is thrown, which changes its tag to "Throwed".
        var thrown = _f.Suitcase("Unwanted", "UnWanted", new Vector3(0, 0.3f, 1.3f));
        var sink = thrown.AddComponent<LuggageSink>();
        var kept = _f.Suitcase("Wanted", "Luggage", new Vector3(-0.3f, 0.3f, 1.3f));
        kept.AddComponent<LuggageSink>();
        _c.Hold(0, 1);
        Assert.True(_f.StepUntil(() => thrown.Tag == "Throwed", 2f));
        _c.Release();
        var thrownAt = _f.Engine.Time.Time;

        // Looks just before sinkAfter and then 0.2 s past it, to pin the start of the sinking
        // between the two.
        _f.Seconds(sink.sinkAfter - 0.1f);
        Assert.True(thrown.IsAlive());
        Assert.False(sink.Sinking);
        _f.Seconds(0.3f);
        Assert.True(sink.Sinking);
        // As a trigger the collider no longer holds the suitcase up or blocks others while it goes
        // down.
        Assert.True(thrown.GetComponent<Collider>()!.IsTrigger);
        Assert.True(_f.StepUntil(() => !thrown.IsAlive(), sink.sinkTime + 0.2f), "still there");
        // The whole life after the throw is sinkAfter plus sinkTime; the clock starts at the step
        // in which the tag was seen to change.
        Assert.InRange(_f.Engine.Time.Time - thrownAt, sink.sinkAfter + sink.sinkTime - 0.05, sink.sinkAfter + sink.sinkTime + 0.2);
        Assert.True(kept.IsAlive());
    }
}
