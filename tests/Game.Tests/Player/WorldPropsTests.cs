/*
 * Checks the smaller moving parts of a level: a conveyor belt, a volume that removes suitcases, a
 * walking figure, a pointing arrow and a following camera. Each test places its objects in one
 * PlayField, steps the engine and compares positions, directions or whether an object still lives.
 * The figure is checked in two ways: Patrol records its path for checks of timing, and
 * SequenceWalker runs beside it as a reference that it must match in each frame.
 */
using System.Numerics;
using Quillfen.Game.PlayerScripts;
using Tarmac;
using Tarmac.Physics;
using Tarmac.Rendering;

namespace Quillfen.Game.Tests.Player;

public class WorldPropsTests : IDisposable
{
    private readonly PlayField _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(5f, 0f)]
    [InlineData(5f, 90f)]
    [InlineData(0f, 0f)]
    [InlineData(-3f, 0f)]
    public void ABeltCarriesWhatRestsOnItAlongItsForwardAndScrollsItsTextureToMatch(float speed, float yaw)
    {
        _f.Ground();
        var belt = _f.Belt(new Vector3(0, 0.5f, 0), yaw, speed);
        var forward = belt.Transform.Forward;
        var suitcase = _f.Suitcase("Case", "Luggage", new Vector3(0, 0.91f, 0)).GetComponent<RigidBody>()!;
        var renderer = belt.GetComponent<MeshRenderer>()!;
        var home = belt.Transform.Position;

        // The first second lets the suitcase land and reach the belt's speed; only the second one
        // is measured, so the distance equals the speed.
        _f.Seconds(1f);
        var start = suitcase.Position;
        var offsetAtStart = renderer.Material.MainTextureOffset.Y;
        _f.Seconds(1f);

        // Projecting on the belt's forward makes one check serve for both yaws and for negative
        // speeds.
        var travelled = Vector3.Dot(suitcase.Position - start, forward);
        Assert.InRange(travelled, speed - 0.1f, speed + 0.1f);
        // The texture moves 0.33 for each unit of belt travel: a speed of 5 gives 1.65 in the
        // second measured, and a negative speed scrolls it back.
        Assert.Equal(0.33f * speed, renderer.Material.MainTextureOffset.Y - offsetAtStart, 3);
        Assert.Equal(0f, renderer.Material.MainTextureOffset.X);
        Assert.True(Vector3.Distance(home, belt.Transform.Position) < 1e-4f, $"belt drifted to {belt.Transform.Position}");
        // The belt scrolls a material apart from the shared one, so other users of the shared
        // material do not scroll along.
        Assert.NotSame(renderer.SharedMaterial, renderer.material);
    }

    [Theory]
    [InlineData("Luggage", true)]
    [InlineData("UnWanted", true)]
    [InlineData("Throwed", false)]
    [InlineData("Untagged", false)]
    public void TheWiperRemovesWantedAndUnwantedSuitcasesAndLetsOthersPass(string tag, bool removed)
    {
        _f.Volume("Wiper", "Untagged", new Vector3(0, 0.5f, 0), new Vector3(2, 1, 2)).AddComponent<SuitcaseWiper>();
        // No ground is laid, so the suitcase falls from above the volume right through it unless
        // it is removed on the way.
        var suitcase = _f.Suitcase("Case", tag, new Vector3(0, 3f, 0));

        _f.Seconds(1.5f);

        Assert.Equal(!removed, suitcase.IsAlive());
        if (!removed) Assert.True(suitcase.Transform.Position.Y < 0, "it fell through the volume");
    }

    [Fact]
    public void AThrownSuitcasePassesTheWiperAndIsRemovedWhenItEntersAgainAsUnwanted()
    {
        _f.Volume("Wiper", "Untagged", new Vector3(0, 0.5f, 0), new Vector3(2, 1, 2)).AddComponent<SuitcaseWiper>();
        var suitcase = _f.Suitcase("Case", "Throwed", new Vector3(0, 0.5f, 0));
        // A kinematic body stays where it is put, so the entries and exits below happen only
        // through the moves made here.
        suitcase.GetComponent<RigidBody>()!.IsKinematic = true;

        _f.Steps(3);
        suitcase.Tag = "UnWanted"; // still inside: no new entry
        _f.Steps(3);
        Assert.True(suitcase.IsAlive());

        // Moved well clear for two steps so that the volume sees it leave; only then does the move
        // back count as a new entry, judged by the new tag.
        suitcase.Transform.Position = new Vector3(0, 5f, 0);
        _f.Steps(2);
        suitcase.Transform.Position = new Vector3(0, 0.5f, 0);
        _f.Steps(2);
        Assert.False(suitcase.IsAlive());
    }

    /// <summary>
    /// Builds a figure at (1, 0, 2) and records its position after each step. The times come from
    /// the number of steps, so the first sample is at one step's length, not at zero.
    /// </summary>
    private (SceneObject figure, List<(float t, Vector3 p)> track) Patrol(float speed, float xOffset, float zOffset, float waitingTime, float seconds)
    {
        var figure = _f.Object("Figure", new Vector3(1, 0, 2));
        var walker = figure.AddComponent<WalkingStickman>();
        // The settings go in before the first step, so the walker has not yet moved with other
        // values.
        PlayField.Set(walker, "speed", speed);
        PlayField.Set(walker, "xOffset", xOffset);
        PlayField.Set(walker, "zOffset", zOffset);
        PlayField.Set(walker, "waitingTime", waitingTime);
        var track = new List<(float, Vector3)>();
        for (var i = 0; i < (int)(seconds / PlayField.Step); i++)
        {
            _f.Steps();
            track.Add(((i + 1) * PlayField.Step, figure.Transform.Position));
        }

        return (figure, track);
    }

    [Fact]
    public void AFigureWaitsAtItsStartWalksToTheFarEndWaitsTurnsAndComesBack()
    {
        var (_, track) = Patrol(speed: 2f, xOffset: 4f, zOffset: 0f, waitingTime: 0.5f, seconds: 6f);
        var start = new Vector3(1, 0, 2);
        // Gives the first sample at or after t, with a small allowance for rounding in the sample
        // times.
        Vector3 At(float t) => track.First(s => s.t >= t - 1e-4f).p;

        // one frame's step, then it waits at the start before it walks
        Assert.Equal(At(0.02f), At(0.5f));
        // One frame at 2 units a second moves it 0.04, so it still counts as being at its start,
        // which is taken to be anywhere within 0.1.
        Assert.True(Vector3.Distance(start, At(0.5f)) < 0.1f);
        Assert.InRange(At(1.5f).X, 2.7f, 3.1f); // 2 units a second once walking
        // stops about 0.1 short of the far end for the wait, then heads back
        var farthest = track.Max(s => s.p.X);
        Assert.InRange(farthest, 4.9f, 5.0f);
        // From 4.85 on covers the whole stop and a frame or so on either side, so the time between
        // first and last sample is the wait of 0.5 s and a little more.
        var atFar = track.Where(s => s.p.X > 4.85f).ToList();
        Assert.InRange(atFar[^1].t - atFar[0].t, 0.45f, 0.6f);
        Assert.True(track[^1].p.X < 2.5f, $"not on its way back: {track[^1].p}");
        Assert.All(track, s => Assert.Equal(start.Z, s.p.Z, 4));
    }

    /// <summary>The figure as it was written first: one timed sequence per frame spent near an end.</summary>
    private sealed class SequenceWalker : Component
    {
        public float speed, xOffset, zOffset, waitingTime;
        private Vector3 startingPos, targetPos, nextPosition, directionToFace;
        private float currentSpeed;

        /// <summary>
        /// Both ends are fixed here from the place at the start, so the offsets must be set before
        /// the component starts.
        /// </summary>
        protected override void OnStart()
        {
            startingPos = Transform.Position;
            targetPos = startingPos + new Vector3(xOffset, 0, zOffset);
            nextPosition = targetPos;
            currentSpeed = speed;
            directionToFace = targetPos - Transform.Position;
        }

        protected override void OnFrame()
        {
            var dt = Time.DeltaTime;
            // The move comes before the checks for an end. This is why the figure takes one step
            // before its first pause.
            Transform.Position = MathUtil.MoveTowards(Transform.Position, nextPosition, currentSpeed * dt);
            // An end counts as reached within 0.1, so the walker turns short of it. The two checks
            // are separate: with zero offsets both hold, and the second one decides.
            if (Vector3.Distance(Transform.Position, startingPos) < 0.1f)
            {
                nextPosition = targetPos;
                directionToFace = targetPos - Transform.Position;
                StartSequence(WaitForTurn());
            }
            if (Vector3.Distance(Transform.Position, targetPos) < 0.1f)
            {
                nextPosition = startingPos;
                directionToFace = startingPos - Transform.Position;
                StartSequence(WaitForTurn());
            }
            // A direction of no length has no rotation, so it is left out. Otherwise the figure
            // turns by a share of what remains: at a step of 0.02 s that is 0.02 × 5 = 0.1 in each
            // frame.
            if (directionToFace.LengthSquared() > 1e-10f)
                Transform.Rotation = Quaternion.Slerp(Transform.Rotation, MathUtil.LookRotation(directionToFace, Vector3.UnitY), MathUtil.Clamp01(dt * 5f));
        }

        /// <summary>
        /// OnFrame starts one of these in each frame near an end, so several can wait at once. Each
        /// one zeroes the speed and later restores it, so the pause ends with the earliest to
        /// finish, and the later ones restore it again while the figure is still leaving the end.
        /// </summary>
        private System.Collections.IEnumerator WaitForTurn()
        {
            currentSpeed = 0;
            yield return Wait.Seconds(waitingTime);
            currentSpeed = speed;
        }
    }

    /// <summary>
    /// The cases cover a straight path, a diagonal with a negative offset, no waiting time at all,
    /// and time at half speed, where waits and steps both stretch.
    /// </summary>
    [Theory]
    [InlineData(2f, 4f, 0f, 0.5f, 1f)]
    [InlineData(1.5f, -3f, 2f, 0.2f, 1f)]
    [InlineData(3f, 0f, 5f, 0f, 1f)]
    [InlineData(2f, 4f, 0f, 0.5f, 0.5f)] // slowed time
    public void AFigurePausesFrameForFrameAsItsFirstSequenceWrittenVersionDid(float speed, float xOffset, float zOffset, float waitingTime, float timeScale)
    {
        var figure = _f.Object("Figure", new Vector3(1, 0, 2));
        var walker = figure.AddComponent<WalkingStickman>();
        PlayField.Set(walker, "speed", speed);
        PlayField.Set(walker, "xOffset", xOffset);
        PlayField.Set(walker, "zOffset", zOffset);
        PlayField.Set(walker, "waitingTime", waitingTime);
        // The reference starts at the same place with the same values, so any difference comes
        // from how the two components work.
        var reference = _f.Object("Reference", new Vector3(1, 0, 2));
        var old = reference.AddComponent<SequenceWalker>();
        (old.speed, old.xOffset, old.zOffset, old.waitingTime) = (speed, xOffset, zOffset, waitingTime);
        _f.Engine.Time.TimeScale = timeScale;

        // 600 steps of 0.02 s make 12 s, enough for several ends and pauses at full speed.
        for (var i = 0; i < 600; i++)
        {
            if (i is 10 or 300)
            {
                // switched off during its first pause, later in the middle of its walk, and back on
                figure.SetActive(false);
                // Both are switched in the same step, as one step's difference would shift their
                // pauses against each other.
                reference.SetActive(false);
            }
            if (i is 20 or 350)
            {
                figure.SetActive(true);
                reference.SetActive(true);
            }
            _f.Steps();
            // The comparison has no tolerance: WalkingStickman must reach the same values, so even
            // a change in the order of its sums may show here.
            Assert.Equal(reference.Transform.Position, figure.Transform.Position);
            Assert.Equal(reference.Transform.Rotation, figure.Transform.Rotation);
        }
        // Guards against two walkers that agree only because neither moved; zero offsets would be
        // exempt.
        Assert.True(Vector3.Distance(new Vector3(1, 0, 2), figure.Transform.Position) > 0.05f || xOffset == 0f && zOffset == 0f);
    }

    [Fact]
    public void AFigureTurnsSmoothlyToFaceWhereItWalks()
    {
        // The figure starts facing +Z and has to go towards -Z, half a turn. A tenth of a second
        // is only about five frames, so it must be caught between the two directions.
        var (figure, _) = Patrol(speed: 1f, xOffset: 0f, zOffset: -6f, waitingTime: 0.2f, seconds: 0.1f);
        var firstTurn = Vector3.Dot(figure.Transform.Forward, -Vector3.UnitZ);
        Assert.InRange(firstTurn, -0.99f, 0.99f); // still turning: not snapped

        _f.Seconds(2f);
        Assert.True(Vector3.Dot(figure.Transform.Forward, -Vector3.UnitZ) > 0.999f, $"faces {figure.Transform.Forward}");
    }

    [Theory]
    [InlineData(4f, 0f, 3f)]
    [InlineData(4f, 6f, 3f)]
    [InlineData(-2f, -5f, -7f)]
    public void AnArrowTurnsOnlyAboutTheVerticalTowardsItsTarget(float x, float y, float z)
    {
        var arrow = _f.Object("Arrow", new Vector3(1, 2, 1)).AddComponent<ArrowRotateScript>();
        arrow.target = _f.Object("Target", new Vector3(x, y, z)).Transform;

        _f.Steps();

        // The height difference is dropped from the expected direction, so a target above or below
        // gives the same heading; the check on Up shows that the arrow does not tilt.
        var expected = Vector3.Normalize(new Vector3(x - 1, 0, z - 1));
        Assert.True(Vector3.Distance(expected, arrow.Transform.Forward) < 1e-4f, $"forward {arrow.Transform.Forward}");
        Assert.True(Vector3.Distance(Vector3.UnitY, arrow.Transform.Up) < 1e-4f);
    }

    /// <summary>
    /// The second target is 6 away. The main one at (3, 4) is 5 away and wins; at (0, 12) it loses,
    /// and the arrow points to -Z.
    /// </summary>
    [Theory]
    [InlineData(3f, 4f, 3f, 4f)]      // the main target is nearer
    [InlineData(0f, 12f, 0f, -6f)]    // the other one is
    public void AnArrowWithMoreTargetsPointsAtTheNearestActiveOne(float mainX, float mainZ, float expectX, float expectZ)
    {
        var arrow = _f.Object("Arrow", new Vector3(0, 0, 0)).AddComponent<ArrowRotateScript>();
        var main = _f.Object("Tank", new Vector3(mainX, 0, mainZ));
        arrow.target = main.Transform;
        var switchedOff = _f.Object("Gone", new Vector3(0, 0, 1)); // nearest of all, but not in play
        switchedOff.SetActive(false);
        arrow.alsoTargets = [_f.Object("Tank2", new Vector3(0, 0, -6)).Transform, switchedOff.Transform];

        _f.Steps();

        var expected = Vector3.Normalize(new Vector3(expectX, 0, expectZ));
        Assert.True(Vector3.Distance(expected, arrow.Transform.Forward) < 1e-4f, $"forward {arrow.Transform.Forward}");
    }

    /// <summary>
    /// The smoothing is held between 0 and 1: 3 acts as 1 and lands on the goal without passing it,
    /// while -1 acts as 0 and leaves the camera where it is.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(3f, 1f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(0f, 0f)]
    [InlineData(-1f, 0f)]
    public void TheCameraMovesItsSmoothingFractionTowardsTargetPlusOffsetEachFrameAndLooksAtTheTarget(float smooth, float fraction)
    {
        var target = _f.Object("Player", new Vector3(2, 0, 4)).Transform;
        var camera = _f.Object("Camera", new Vector3(0, 10, 0)).AddComponent<CameraFollowScripts>();
        camera.target = target;
        camera.smoothSpeed = smooth;
        camera.offset = new Vector3(0, 6, -5);

        _f.Steps();

        // The goal is the target plus the offset, (2, 6, -1). A fraction of 0.25 takes the camera
        // from (0, 10, 0) to (0.5, 9, -0.25) in one frame.
        var expected = Vector3.Lerp(new Vector3(0, 10, 0), new Vector3(2, 6, -1), fraction);
        Assert.True(Vector3.Distance(expected, camera.Transform.Position) < 1e-4f, $"at {camera.Transform.Position}");
        // The direction is taken from where the camera is after its move, so it has to turn after
        // moving, not before.
        var look = Vector3.Normalize(target.Position - camera.Transform.Position);
        Assert.True(Vector3.Dot(look, camera.Transform.Forward) > 0.9999f);
    }
}
