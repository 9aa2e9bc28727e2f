using System.Numerics;
using Luggage.Autoplay;
using Quillfen.Game.PlayerScripts;
using Tarmac;
using Tarmac.Physics;

namespace Luggage.Tests;

/// <summary>No bag of the shipped levels is lost to a jam: every belt ends somewhere, and whole runs leave no bag still.</summary>
public class JamRunTests
{
    public static TheoryData<string> Levels => [.. BuildLevels.Names()];

    /// <summary>
    /// Where each belt carries its bags to: just past its downstream end, at its top, there must be a wiper, or
    /// another belt under it (no higher than the end) to take them on.
    /// </summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void EveryBeltEndsOverAnotherBeltOrAWiper(string level)
    {
        using var run = new Level1Run(scene: level);
        var belts = run.Engine.FindAll<ConveyorBelt>();
        var wipers = run.Engine.FindAll<SuitcaseWiper>();
        // a carousel level carries its bags on a turntable, whose exits take them off
        Assert.True(belts.Length > 0 || run.Engine.FindAll<Turntable>().Length > 0, $"{level} carries no bags");

        foreach (var belt in belts)
        {
            var box = belt.GetComponent<BoxCollider>()!;
            var t = belt.Transform;
            var end = t.TransformPoint(box.Center + new Vector3(0, box.Size.Y / 2, Math.Sign(belt.Speed) * box.Size.Z / 2));
            var ahead = Flat(t.Forward) * Math.Sign(belt.Speed);
            var intoWiper = wipers.Any(w => Inside(w.GetComponent<BoxCollider>()!, end + ahead * 0.35f, margin: 0.6f));
            // a bag that leaves a raised end flies on while it falls to the belt below
            var ontoBelt = belts.Any(other => other != belt && Under(other, end + ahead * (0.3f + MathF.Abs(belt.Speed) * Fall(end.Y - Top(other)))));
            Assert.True(ontoBelt || intoWiper, $"{level}: {belt.SceneObject.Path} ends at {end} with nowhere to go");
        }
    }

    private static Vector3 Flat(Vector3 v) => Vector3.Normalize(v with { Y = 0 });

    private static float Fall(float drop) => MathF.Sqrt(2 * MathF.Max(0, drop) / 9.81f);

    private static float Top(ConveyorBelt belt)
    {
        var box = belt.GetComponent<BoxCollider>()!;
        return belt.Transform.TransformPoint(box.Center + new Vector3(0, box.Size.Y / 2, 0)).Y;
    }

    /// <summary>The point is over the belt's top (within its width and length) and no lower than it.</summary>
    private static bool Under(ConveyorBelt belt, Vector3 point)
    {
        var box = belt.GetComponent<BoxCollider>()!;
        var local = belt.Transform.InverseTransformPoint(point with { Y = Top(belt) }) - box.Center;
        var half = box.Size / 2;
        return MathF.Abs(local.X) <= half.X && MathF.Abs(local.Z) <= half.Z && point.Y >= Top(belt) - 0.05f;
    }

    private static bool Inside(BoxCollider box, Vector3 point, float margin)
    {
        var local = box.Transform.InverseTransformPoint(point) - box.Center;
        var scale = box.Transform.LossyScale;
        var half = box.Size / 2 + new Vector3(margin / scale.X, margin / scale.Y, margin / scale.Z);
        return MathF.Abs(local.X) <= half.X && MathF.Abs(local.Y) <= half.Y && MathF.Abs(local.Z) <= half.Z;
    }

    /// <summary>Nobody steers: the belts alone carry 90 s of bags to the wipers, and none sits still on the way.</summary>
    [Theory]
    [InlineData(2, 5)]
    [InlineData(6, 5)]
    [InlineData(2, 1)]
    [InlineData(6, 2)]
    [InlineData(1, 3)]
    [InlineData(3, 3)]
    [InlineData(4, 3)]
    [InlineData(5, 3)]
    [InlineData(7, 3)]
    [InlineData(8, 3)]
    [InlineData(9, 3)]
    [InlineData(10, 3)]
    [InlineData(11, 3)]
    [InlineData(12, 3)]
    [InlineData(13, 3)]
    [InlineData(14, 3)]
    [InlineData(15, 3)]
    [InlineData(16, 3)]
    [InlineData(17, 3)]
    [InlineData(18, 3)]
    [InlineData(19, 3)]
    [InlineData(20, 3)]
    public void WithNobodySteeringNoBagSitsStillForTenSeconds(int level, int seed)
    {
        using var run = new Level1Run(seed, $"Level{level}");
        run.TapToPlay();
        var jams = new JamWatch();
        var end = run.Engine.Time.Time + 90;
        var spawned = new HashSet<SceneObject>();
        while (run.Engine.Time.Time < end && !run.Gameplay.StateFailed)
        {
            run.Engine.Step(1);
            jams.Look(run.Engine);
            foreach (var b in run.Engine.Tagged("Luggage")) spawned.Add(b);
        }

        Assert.True(spawned.Count > 20, $"only {spawned.Count} wanted bags");
        Assert.True(jams.Jammed == 0, $"Level{level} seed {seed}: {jams.Jammed} bags still, at {string.Join(", ", jams.Where)}");
    }

    public enum Lying { OnTheFloor, InHand, Thrown, Sinking }

    /// <summary>The count takes a bag the player left alone that lies still off the belts; one held, thrown or sinking into the tank is the player's.</summary>
    [Theory]
    [InlineData(Lying.OnTheFloor, 1)]
    [InlineData(Lying.InHand, 0)]
    [InlineData(Lying.Thrown, 0)]
    [InlineData(Lying.Sinking, 0)]
    public void TheJamCountTakesOnlyABagThePlayerLeftAlone(Lying lying, int jammed)
    {
        using var run = new Level1Run();
        run.Gameplay.strayReturnTime = 1e6f; // the game would put a floor bag back: here it stays for the count
        run.TapToPlay();
        run.Seconds(1.5);
        var bag = run.Bags("Wanted").First();
        var body = bag.GetComponent<RigidBody>()!;
        var spot = new Vector3(-1.2f, 0.2f, 17.5f);
        body.Position = spot;
        bag.Transform.Position = spot;
        body.Velocity = Vector3.Zero;
        switch (lying)
        {
            case Lying.InHand:
                body.IsKinematic = true;
                bag.GetComponent<Collider>()!.IsTrigger = true;
                bag.Transform.SetParent(run.Hands.leftHand);
                break;
            case Lying.Thrown:
                bag.Tag = "Throwed";
                break;
            case Lying.Sinking:
                body.IsKinematic = true;
                bag.Transform.LocalScale = new Vector3(0.5f);
                break;
        }

        var jams = new JamWatch();
        for (var frame = 0; frame < 12 * 60; frame++)
        {
            run.Engine.Step(1);
            jams.Look(run.Engine);
            if (frame == 30 && lying == Lying.Thrown) bag.Tag = "UnWanted"; // thrown bags count as unwanted again later
        }

        Assert.Equal(jammed, jams.Jammed);
    }

    /// <summary>The bot plays the two levels with the far belt: every bag it did not touch reached it or a wiper.</summary>
    [Theory]
    [InlineData(2, 1)]
    [InlineData(6, 1)]
    [InlineData(2, 2)]
    [InlineData(6, 2)]
    public void ThePlayedFarBeltLevelsLoseNoBagToAJam(int level, int seed)
    {
        var r = LevelTrial.Run($"Level{level}", seed);

        Assert.True(r.Won, $"{r.End} at {r.Score}");
        Assert.Equal(0, r.Jammed);
    }

    /// <summary>
    /// The person plays runs in which bags used to be lost: struck off a belt by a drop onto them (Level 12's belts
    /// that turn round, Level 7's second drop point), set down just beyond a bag still at the point and tipped off
    /// it (Level 3), swept behind a belt by the character's arm (the others). None is lost: drops wait for a free
    /// spot, and a bag lying off the belts goes back to its point.
    /// </summary>
    [Theory]
    [InlineData(3, 45)]
    [InlineData(6, 39)]
    [InlineData(7, 26)]
    [InlineData(7, 71)]
    [InlineData(12, 1)]
    [InlineData(12, 12)]
    [InlineData(12, 29)]
    [InlineData(12, 80)]
    [InlineData(14, 11)]
    [InlineData(14, 41)]
    [InlineData(16, 11)]
    [InlineData(16, 15)]
    [InlineData(16, 50)]
    [InlineData(18, 52)]
    [InlineData(18, 75)]
    public void ThePersonLosesNoBagToAJam(int level, int seed)
    {
        var r = LevelTrial.Run($"Level{level}", seed, BotProfiles.Person);

        Assert.NotEqual("none", r.End);
        Assert.Equal(0, r.Jammed);
    }
}
