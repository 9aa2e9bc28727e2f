/*
 * Checks what simulated, static and kinematic bodies do and report when they touch, overlap, part,
 * change kind or leave the world. A test builds its scene through PhysicsFixture, puts a Journal
 * on the objects whose callbacks matter, advances time with Steps or Seconds, then compares poses
 * and journal lines with what it expects. Objects of one engine write to one shared journal, so
 * tests clear it between phases and filter or sort its lines. xUnit makes a new instance of the
 * class for every test case, so the engine and its scene are never shared between cases.
 */
using System.Numerics;
using Tarmac.Physics;

namespace Tarmac.Tests.Physics;

public class ContactAndTriggerTests : IDisposable
{
    private readonly PhysicsFixture _f = new();

    /// <summary>
    /// Field initializers run before the constructor body, so the fixture's engine already exists
    /// when the journal is looked up through Engine.Current.
    /// </summary>
    public ContactAndTriggerTests() => Journal.Lines.Clear();
    public void Dispose() => _f.Dispose();

    [Fact]
    public void ABoxFallsLandsAndRests()
    {
        _f.Ground();
        var box = _f.Box("Box", new Vector3(0, 3, 0)).GetComponent<RigidBody>()!;
        // After 0.3 s the box is still in the air: the 2.5 m down to its resting height take about
        // 0.7 s, and its speed by now is near 2.9 m/s.
        _f.Seconds(0.3f);
        Assert.True(box.Velocity.Y < -2f, "falls");
        _f.Seconds(3f);
        // The ground's top is at y 0, so a unit box rests with its centre at 0.5; 2 cm either way
        // is allowed for the solver.
        Assert.InRange(box.Transform.Position.Y, 0.48f, 0.52f);
        Assert.True(box.Velocity.Length() < 0.01f, $"still moving at {box.Velocity}");
        // Compared without a tolerance: after a step the transform must carry the body's very
        // position.
        Assert.Equal(box.Position, box.Transform.Position);
    }

    [Fact]
    public void ContactStartAndEndFireOncePerTouchOnBothObjects()
    {
        var ground = _f.Ground();
        ground.AddComponent<Journal>();
        var box = _f.Box("Box", new Vector3(0, 2, 0));
        box.AddComponent<Journal>();
        _f.Seconds(2f);
        // Sorted, because which of the two objects hears first is not part of the rule being
        // tested.
        Assert.Equal(["Box:contact-start:Ground", "Ground:contact-start:Box"], Journal.Lines.Order());

        // turning the resting box directly every step keeps the one contact
        for (var i = 0; i < 20; i++)
        {
            box.GetComponent<RigidBody>()!.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.1f);
            _f.Steps(1);
        }
        Assert.Equal(2, Journal.Lines.Count);

        // The box has mass 1, so it leaves at 6 m/s and is back after about 1.2 s. The first 0.2 s
        // therefore show only the end of the contact, the 2 s after that the new landing.
        box.GetComponent<RigidBody>()!.AddForce(new Vector3(0, 6, 0), PushMode.Impulse);
        _f.Seconds(0.2f);
        Assert.Equal(1, Journal.Count("Box:contact-end:Ground"));
        Assert.Equal(1, Journal.Count("Ground:contact-end:Box"));
        _f.Seconds(2f);
        Assert.Equal(2, Journal.Count("Box:contact-start:Ground"));
        // Two starts, two ends and two more starts: any repeated or extra event would raise the
        // count.
        Assert.Equal(6, Journal.Lines.Count);
    }

    [Fact]
    public void AStaticVolumeReportsEntryEveryStayAndExitAndNeverSlowsWhatPasses()
    {
        // The volume spans y 4.5 to 5.5 and the box is 0.5 high, so they overlap while the box's
        // centre falls from 5.75 to 4.25. That lasts about 0.2 s, or some ten steps, enough for
        // several stays between the entry and the exit.
        var volume = _f.Volume("Volume", new Vector3(0, 5, 0), new Vector3(2, 1, 2));
        volume.AddComponent<Journal>();
        var box = _f.Box("Box", new Vector3(0, 8, 0), new Vector3(0.5f, 0.5f, 0.5f));
        box.AddComponent<Journal>();
        // Falls from the same height well outside the volume, which gives the undisturbed fall to
        // compare with.
        var reference = _f.Box("Reference", new Vector3(10, 8, 0), new Vector3(0.5f, 0.5f, 0.5f));
        _f.Seconds(1.2f);

        var volumeLines = Journal.Lines.Where(l => l.StartsWith("Volume:")).ToList();
        Assert.Equal("Volume:enter:Box", volumeLines[0]);
        Assert.Equal("Volume:exit:Box", volumeLines[^1]);
        Assert.True(volumeLines.Count > 4);
        Assert.All(volumeLines.Skip(1).SkipLast(1), l => Assert.Equal("Volume:stay:Box", l));
        // Both sides must tell the same story in the same order. The two replacements turn the
        // volume's line into the box's: "Volume:enter:Box" becomes "Box:enter:Box", then
        // "Box:enter:Volume"; the leading "Box:" has no colon before it and stays.
        Assert.Equal(volumeLines.Select(l => l.Replace("Volume:", "Box:").Replace(":Box", ":Volume")), Journal.Lines.Where(l => l.StartsWith("Box:")));
        // Exact equality: even a tiny slowing by the trigger would make the two heights differ.
        Assert.Equal(reference.Transform.Position.Y, box.Transform.Position.Y);
        Assert.DoesNotContain(Journal.Lines, l => l.Contains("contact"));
    }

    /// <summary>
    /// Public because a public test method takes it as a parameter.
    /// </summary>
    public enum VolumeChange { ScaledDown, Resized, MovedAside, NudgedOff }

    [Theory]
    [InlineData(VolumeChange.ScaledDown)]
    [InlineData(VolumeChange.Resized)]
    [InlineData(VolumeChange.MovedAside)]
    [InlineData(VolumeChange.NudgedOff)]
    public void AnOverlapAtRestStaysEveryStepAndEndsWhenTheVolumeChangesUnderASleepingBox(VolumeChange change)
    {
        _f.Ground();
        // a round volume and a box resting in its bounds' corner: the box's nearest edge 0.78 m from the centre, so
        // after each change but the move aside the bounds still meet and only the exact test tells them apart
        var volume = _f.Object("Volume", new Vector3(0, 0.25f, 0));
        var sphere = volume.AddComponent<SphereCollider>();
        sphere.Radius = 1f;
        sphere.IsTrigger = true;
        volume.AddComponent<Journal>();
        var box = _f.Box("Box", new Vector3(0.8f, 0.25f, 0.8f), new Vector3(0.5f, 0.5f, 0.5f));
        box.AddComponent<Journal>();
        _f.Seconds(2f);
        Assert.True(box.GetComponent<RigidBody>()!.IsSleeping, "the box should rest asleep");
        Journal.Lines.Clear();
        _f.Steps(5);
        // One stay a step although the box is asleep: sleep must not silence an overlap that still
        // holds.
        Assert.Equal(5, Journal.Count("Volume:stay:Box"));

        Journal.Lines.Clear();
        switch (change)
        {
            // Scaling and resizing both bring the radius to 0.7, less than the 0.78 to the box's
            // edge, while the bounds still reach 0.7 along each axis, past the box's near side at
            // 0.55.
            case VolumeChange.ScaledDown: volume.Transform.LocalScale = new Vector3(0.7f); break;
            case VolumeChange.Resized: sphere.Radius = 0.7f; break;
            case VolumeChange.MovedAside: volume.Transform.Position = new Vector3(-5, 0.25f, 0); break;
            // From the new centre the box's nearest edge is 0.8 away along both x and z, about
            // 1.13 in all, which is beyond the radius of 1. The sphere's bounds still reach 0.75
            // and so overlap the box's.
            default: volume.Transform.Position = new Vector3(-0.25f, 0.25f, -0.25f); break;
        }
        _f.Steps(2);
        // The whole list is compared, so a stay slipping in before or after the exit fails the
        // test as well.
        Assert.Equal(["Volume:exit:Box"], Journal.Lines.Where(l => l.StartsWith("Volume:")));
    }

    [Fact]
    public void AMovingKinematicTriggerReportsWhatItSweepsAndPushesNothing()
    {
        _f.Ground();
        // Its underside is at y 0.1, clear of the ground, which is why no line may name the ground
        // later on. The four objects in its path are a simulated box, a static wall, a kinematic
        // box and another kinematic trigger.
        var sweeper = _f.Box("Sweeper", new Vector3(-6, 0.6f, 0), kinematic: true, trigger: true);
        sweeper.AddComponent<Journal>();
        var resting = _f.Box("Resting", new Vector3(-3, 0.3f, 0), new Vector3(0.6f, 0.6f, 0.6f));
        _f.Object("Wall", new Vector3(0, 1, 0)).AddComponent<BoxCollider>().Size = new Vector3(0.4f, 2, 2);
        _f.Box("Parked", new Vector3(3, 0.6f, 0), new Vector3(0.5f, 0.5f, 0.5f), kinematic: true);
        _f.Box("OtherTrigger", new Vector3(5, 0.6f, 0), new Vector3(0.5f, 0.5f, 0.5f), kinematic: true, trigger: true).AddComponent<Journal>();
        _f.Seconds(1f);
        // Taken after a second of settling, so that a later difference can only come from the
        // sweep.
        var rest = resting.Transform.Position;
        var rb = sweeper.GetComponent<RigidBody>()!;
        for (var s = 0; s < 150; s++)
        {
            // The target builds on the position reached so far: 150 steps of 0.1 m lead from x -6
            // to 9, past the last object at 5.
            rb.MovePosition(rb.Position + new Vector3(0.1f, 0, 0));
            _f.Steps(1);
        }
        Assert.InRange(sweeper.Transform.Position.X, 8.99f, 9.01f);
        foreach (var other in new[] { "Resting", "Wall", "Parked", "OtherTrigger" })
        {
            // Exactly one entry and one exit for each kind of partner: an overlap that flickered
            // while the sweeper passed through would count twice.
            Assert.Equal(1, Journal.Count($"Sweeper:enter:{other}"));
            Assert.Equal(1, Journal.Count($"Sweeper:exit:{other}"));
        }
        Assert.DoesNotContain(Journal.Lines, l => l.Contains("Ground"));
        Assert.Equal(1, Journal.Count("OtherTrigger:enter:Sweeper"));
        Assert.Equal(1, Journal.Count("OtherTrigger:exit:Sweeper"));
        Assert.True(Vector3.Distance(rest, resting.Transform.Position) < 1e-4f, $"the trigger pushed the box to {resting.Transform.Position}");
    }

    [Fact]
    public void AHeldKinematicTriggerFollowsItsMovingParentAndMeetsTheCharacterAndTheWiper()
    {
        _f.Ground();
        var character = _f.Object("Character", new Vector3(0, 1, 0));
        character.AddComponent<CapsuleCollider>().Radius = 0.4f;
        var body = character.AddComponent<RigidBody>();
        body.Locks = AxisLocks.LockTurn;
        character.AddComponent<Journal>();
        // A child of the character, so it moves only because its parent does; the suitcase later
        // hangs below it, two levels from the body that is driven.
        var hand = _f.Object("Hand", new Vector3(0, 1.2f, 0.5f), character.Transform);
        // Starts on the ground, out of the character's reach, so that it has a ground contact for
        // the grab to end.
        var suitcase = _f.Box("Suitcase", new Vector3(3, 0.3f, 0), new Vector3(0.4f, 0.6f, 0.6f));
        suitcase.AddComponent<Journal>();
        _f.Object("Wiper", new Vector3(0, 1, 6)).AddComponent<BoxCollider>().Size = new Vector3(4, 2, 1);
        // The chained call above yields the collider, not the object, so the object is looked up
        // by name; Single throws unless exactly one root bears it.
        var wiper = _f.Engine.RootObjects.Single(o => o.Name == "Wiper");
        wiper.GetComponent<BoxCollider>()!.IsTrigger = true;
        wiper.AddComponent<Journal>();
        _f.Seconds(0.5f);

        // the grab: into the hand, made a kinematic trigger
        suitcase.Transform.SetParent(hand.Transform);
        suitcase.Transform.Position = hand.Transform.Position;
        suitcase.GetComponent<BoxCollider>()!.IsTrigger = true;
        suitcase.GetComponent<RigidBody>()!.IsKinematic = true;
        _f.Steps(2);
        Assert.Contains("Suitcase:contact-end:Ground", Journal.Lines); // made a trigger, it no longer touches
        Assert.Contains("Character:enter:Suitcase", Journal.Lines);
        Assert.Contains("Suitcase:enter:Character", Journal.Lines);
        Journal.Lines.Clear();

        // walk the character into the wiper; the suitcase goes along
        for (var s = 0; s < 100; s++)
        {
            // Set anew before every step so that friction and contacts cannot slow the walk: 100
            // steps at 3 m/s make 6 m. The suitcase's front is 0.8 ahead of the character and the
            // wiper begins at z 5.5, so they meet when the character is near z 4.7.
            body.Velocity = new Vector3(0, 0, 3);
            _f.Steps(1);
            // Reads the suitcase's body, not its transform: the physics pose itself has to keep up
            // with the hand after every step.
            Assert.True(Vector3.Distance(hand.Transform.Position, suitcase.GetComponent<RigidBody>()!.Position) < 1e-4f);
        }
        Assert.True(character.Transform.Position.Z > 5f);
        Assert.Contains("Wiper:enter:Suitcase", Journal.Lines);
        Assert.Contains("Suitcase:enter:Wiper", Journal.Lines);
        Assert.DoesNotContain(Journal.Lines, l => l.StartsWith("Suitcase:contact"));
    }

    [Fact]
    public void AThrownSuitcaseTurnedSimulatedWithImpulsesGoesUpAndForward()
    {
        _f.Ground();
        var suitcase = _f.Box("Suitcase", new Vector3(0, 1.5f, 0), new Vector3(0.4f, 0.6f, 0.6f), kinematic: true, trigger: true);
        _f.Seconds(0.5f);
        // Half a second without falling shows that the kinematic body is held where it was put.
        Assert.Equal(1.5f, suitcase.Transform.Position.Y, 4);
        var rb = suitcase.GetComponent<RigidBody>()!;
        rb.IsKinematic = false;
        rb.Velocity = Vector3.Zero;
        rb.AddForce(Vector3.UnitY * 7, PushMode.Impulse);
        rb.AddForce(Vector3.UnitZ * 3, PushMode.Impulse);
        suitcase.GetComponent<BoxCollider>()!.IsTrigger = false;
        // Impulses change the velocity at once, before any step runs, and they add up; with mass 1
        // their numbers are the speeds.
        Assert.Equal(new Vector3(0, 7, 3), rb.Velocity);
        _f.Seconds(0.3f);
        // In 0.3 s it rises 2.1 m less about 0.45 m of fall, so from 1.5 to some 3.1; along z it
        // covers 3 × 0.3 = 0.9 m.
        Assert.True(suitcase.Transform.Position.Y > 3f, $"{suitcase.Transform.Position}");
        Assert.InRange(suitcase.Transform.Position.Z, 0.85f, 0.95f);
        _f.Seconds(3f);
        // The centre lies 0.2 or 0.3 above the ground, depending on which side it comes to rest
        // on, and the range takes in both.
        Assert.InRange(suitcase.Transform.Position.Y, 0.15f, 0.35f); // landed on the ground, solid again
    }

    [Fact]
    public void PairsThatPartLeaveTheContactTableAndTouchAgainWithFreshEvents()
    {
        var ground = _f.Ground();
        ground.AddComponent<Journal>();
        // Unit boxes 2 m apart never touch one another, so the table holds one pair with the
        // ground for each box and nothing else.
        var boxes = Enumerable.Range(0, 20).Select(i => _f.Box($"Box{i}", new Vector3(i * 2, 0.5f, 0))).ToList();
        _f.Steps(3);
        Assert.Equal(20, _f.World.ContactPairsHeld);
        Assert.Equal(20, Journal.Lines.Count(l => l.StartsWith("Ground:contact-start:")));

        // lifted off and held in the air: every contact ends and its pair leaves the table
        foreach (var b in boxes)
        {
            var rb = b.GetComponent<RigidBody>()!;
            // Without this the boxes would start to fall back at once, and the empty table could
            // not be observed at leisure.
            rb.UseGravity = false;
            rb.Position = b.Transform.Position + new Vector3(0, 3, 0);
        }
        _f.Steps(3);
        Assert.Equal(20, Journal.Lines.Count(l => l.StartsWith("Ground:contact-end:")));
        Assert.Equal(0, _f.World.ContactPairsHeld);

        // and they land again: each begins once more, naming its own box
        Journal.Lines.Clear();
        foreach (var b in boxes) b.GetComponent<RigidBody>()!.UseGravity = true;
        _f.Seconds(1.5f);
        // Compared as whole sorted lists, so a missing box, a double start or a pair still
        // carrying another box's name would all show.
        Assert.Equal(boxes.Select(b => $"Ground:contact-start:{b.Name}").Order(), Journal.Lines.Where(l => l.StartsWith("Ground:")).Order());
        Assert.Equal(20, _f.World.ContactPairsHeld);
    }

    [Fact]
    public void ACollidersTriggerFlagSwitchesInPlaceEndingContactsAtOnceAndOverlapsWhenSolidAgain()
    {
        var ground = _f.Ground();
        ground.AddComponent<Journal>();
        var crate = _f.Box("Crate", new Vector3(0, 0.5f, 0));
        crate.AddComponent<Journal>();
        // Set 0.2 to the side of the crate but still well supported by it, so the two are apart
        // along x once both lie on the ground.
        var resting = _f.Box("Resting", new Vector3(0.2f, 1.5f, 0));
        resting.AddComponent<Journal>();
        _f.Seconds(1.5f);
        var collider = crate.GetComponent<BoxCollider>()!;
        var shape = collider.Shape;
        var body = crate.GetComponent<RigidBody>()!;
        Assert.Contains("Crate:contact-start:Resting", Journal.Lines);
        Assert.Contains("Crate:contact-start:Ground", Journal.Lines);
        Journal.Lines.Clear();

        // a kinematic trigger now: its contacts end inside the call, the box on top falls through it
        body.IsKinematic = true;
        collider.IsTrigger = true;
        // The same instance must stay in use: switching the flag may not rebuild the shape.
        Assert.Same(shape, collider.Shape);
        // Checked before any step: the contacts are gone from the body already, while the
        // callbacks that tell of it come with the next step.
        Assert.Empty(body.Record!.Body.Contacts);
        _f.Steps(1);
        Assert.Equal(1, Journal.Count("Crate:contact-end:Ground"));
        Assert.Equal(1, Journal.Count("Crate:contact-end:Resting"));
        Assert.Equal(1, Journal.Count("Resting:contact-end:Crate"));
        Assert.Contains("Crate:enter:Resting", Journal.Lines);
        Assert.Contains("Resting:enter:Crate", Journal.Lines);
        _f.Seconds(0.5f);
        // From 1.5 the box falls to the ground inside the crate and rests near 0.5; had the crate
        // held it, it would still be at 1.5.
        Assert.True(resting.Transform.Position.Y < 0.6f, $"the box stayed on the trigger at {resting.Transform.Position}");
        Assert.DoesNotContain(Journal.Lines, l => l.StartsWith("Crate:contact-start") || l.EndsWith(":contact-start:Crate"));
        Journal.Lines.Clear();

        // solid and simulated again: the overlap ends, and the two touch again from the next step on
        collider.IsTrigger = false;
        body.IsKinematic = false;
        Assert.Same(shape, collider.Shape);
        _f.Steps(1);
        // The end of the overlap is delivered by the first step after the flag is cleared, once to
        // each side.
        Assert.Equal(1, Journal.Count("Crate:exit:Resting"));
        Assert.Equal(1, Journal.Count("Resting:exit:Crate"));
        _f.Seconds(1f);
        Assert.Contains("Crate:contact-start:Ground", Journal.Lines);
        Assert.Contains("Crate:contact-start:Resting", Journal.Lines);
        // The journal was cleared before the switch, so this covers every step since: not one may
        // still treat the crate as a trigger.
        Assert.DoesNotContain(Journal.Lines, l => l.Contains(":stay:") || l.Contains(":enter:"));
    }

    /// <summary>
    /// The first case leaves turning about Y free and must stay upright; the second shows that the
    /// same push does topple a capsule without locks.
    /// </summary>
    [Theory]
    [InlineData(AxisLocks.LockTurnX | AxisLocks.LockTurnZ, true)]
    [InlineData(AxisLocks.None, false)]
    public void ACharacterWithRotationLocksStaysUprightWhenPushed(AxisLocks locks, bool upright)
    {
        _f.Ground();
        var character = _f.Object("Character", new Vector3(0, 1.01f, 0));
        var capsule = character.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.3f;
        capsule.Height = 2f;
        var rb = character.AddComponent<RigidBody>();
        rb.Mass = 70;
        rb.Locks = locks;
        _f.Seconds(0.5f);
        // Applied 0.8 above the centre, the push turns the body about X and Z only (0.8 × 30 = 24
        // and 0.8 × 60 = 48), the very axes that the first case locks.
        rb.AddForceAtPosition(new Vector3(60, 0, 30), rb.Position + new Vector3(0, 0.8f, 0), PushMode.Impulse);
        var lowest = 1f;
        for (var s = 0; s < 100; s++)
        {
            _f.Steps(1);
            // Up.Y is the cosine of the tilt. Keeping the smallest value catches a capsule that
            // tips and rights itself again: 0.9999 is under one degree, 0.5 is 60 degrees.
            lowest = MathF.Min(lowest, character.Transform.Up.Y);
        }
        if (upright) Assert.True(lowest > 0.9999f, $"tipped to up.y {lowest}");
        else Assert.True(lowest < 0.5f, "an unlocked capsule falls over");
    }

    [Fact]
    public void ADestroyedObjectEndsItsContactsAndOverlapsOnlyForTheLivingSide()
    {
        var ground = _f.Ground();
        ground.AddComponent<Journal>();
        var volume = _f.Volume("Volume", new Vector3(0, 0.5f, 0), new Vector3(3, 1, 3));
        volume.AddComponent<Journal>();
        var box = _f.Box("Box", new Vector3(0, 0.5f, 0));
        box.AddComponent<Journal>();
        _f.Seconds(0.5f);
        Assert.Contains("Ground:contact-start:Box", Journal.Lines);
        Assert.Contains("Volume:enter:Box", Journal.Lines);
        Journal.Lines.Clear();

        Component.Destroy(box);
        _f.Steps(1); // its last step still reports; the object goes at the end of the frame
        Journal.Lines.Clear();
        _f.Steps(2);
        // The destroyed box has a journal too, and the full comparison shows that it hears nothing
        // of these ends.
        Assert.Equal(["Ground:contact-end:Box", "Volume:exit:Box"], Journal.Lines.Order());
        // The ground and the volume remain; the box's body has gone from the world.
        Assert.Equal(2, _f.World.BodyCount);
    }

    [Fact]
    public void ADeactivatedObjectLeavesTheWorldAndComesBackWhenActivated()
    {
        var ground = _f.Ground();
        ground.AddComponent<Journal>();
        var box = _f.Box("Box", new Vector3(0, 0.5f, 0));
        box.AddComponent<Journal>();
        _f.Seconds(0.5f);
        Journal.Lines.Clear();
        box.SetActive(false);
        _f.Steps(2);
        // Two steps, yet a single line: the end is told once, and the inactive box's own journal
        // stays silent.
        Assert.Equal(["Ground:contact-end:Box"], Journal.Lines);
        box.SetActive(true);
        _f.Seconds(0.5f);
        // The journal was not cleared after the deactivation, so the ground's earlier end is still
        // in it; the two starts are new, though the box never moved.
        Assert.Equal(["Box:contact-start:Ground", "Ground:contact-end:Box", "Ground:contact-start:Box"], Journal.Lines.Order());
    }

    [Fact]
    public void AnEndingContactStillNamesItsBodyWhenANewPairBeginsInTheStepThatDeliversIt()
    {
        // contact records are reused: the record of a pair that just left must not go to a pair that begins
        // before the leaving pair's end is delivered
        var ground = _f.Ground();
        ground.AddComponent<Journal>();
        var box = _f.Box("Box", new Vector3(0, 0.5f, 0));
        box.AddComponent<Journal>();
        _f.Seconds(0.5f);
        Journal.Lines.Clear();

        box.SetActive(false); // its contact's end waits for the next step's delivery
        _f.Box("Late", new Vector3(3, 0.5f, 0)).AddComponent<Journal>(); // touches the ground in that step
        _f.Steps(1);
        // If the leaving pair's record had gone to the new pair, the ground's end line could name
        // Late instead of Box.
        Assert.Equal(["Ground:contact-end:Box", "Ground:contact-start:Late", "Late:contact-start:Ground"], Journal.Lines.Order());
    }

    [Fact]
    public void IgnoredLayersPassThroughEachOther()
    {
        var ground = _f.Ground();
        ground.Layer = 3;
        var box = _f.Box("Box", new Vector3(0, 2, 0));
        box.Layer = 5;
        _f.World.IgnoreLayerCollision(3, 5);
        // Asked with the layers the other way round: the setting holds for the pair, whatever the
        // order.
        Assert.True(_f.World.GetIgnoreLayerCollision(5, 3));
        _f.Seconds(1.5f);
        // The ground's underside is at y -1, so at -3 the box is right through it and not merely
        // sunk in.
        Assert.True(box.Transform.Position.Y < -3f);
    }
}
