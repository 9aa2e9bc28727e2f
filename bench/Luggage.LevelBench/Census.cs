using System.Globalization;
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Tarmac;
using Tarmac.Physics;
using JBody = Jitter2.Dynamics.RigidBody;

/// <summary>
/// What the physics holds and how the suitcases behave, counted after every physics step (--census): bodies, awake
/// bodies, broad-phase pairs, contacts and contact points; suitcases that sleep on a moving belt, that jitter at rest
/// (a body that stays within 1 cm over half a second but travels more than 2 cm on the way), that sink into static
/// or kinematic geometry (a contact point deeper than 3 cm) or that go through a wall (inside the hall one step, outside it the next, below the walls' top).
/// </summary>
sealed class Census(Engine engine) : EngineSystem
{
    private const int Window = 25; // steps: half a second
    private const float RestSpan = 0.01f, JitterPath = 0.02f, SinkDepth = 0.03f;

    private sealed class Track
    {
        public readonly Vector3[] Ring = new Vector3[Window];
        public int Count;
        public bool Jittered, Tunnelled;
    }

    private readonly Dictionary<JBody, Track> _tracks = new();
    private long _steps, _bodies, _awake, _pairs, _contacts, _points, _suitcaseSteps, _asleepSteps, _restSteps, _jitterSteps;
    private int _maxPairs, _maxPoints, _asleepOnBelt, _sinkSteps, _tunnelled, _jittered;
    private double _restPath, _maxDepth;
    private (Vector2 Min, Vector2 Max, float Top)? _hall;

    public override int Order => 1001;

    private static bool IsSuitcase(SceneObject o) => o.Tag is "Luggage" or "UnWanted" or "Throwed";

    protected override void FixedStep(float dt)
    {
        var physics = PhysicsWorld.Of(engine);
        var world = physics.JitterWorld;
        _hall ??= Hall(world);
        _steps++;
        _bodies += world.RigidBodies.Count;
        _awake += world.RigidBodies.ActiveCount;
        var pairs = world.DynamicTree.HashSetInfo.Item2;
        _pairs += pairs;
        _maxPairs = Math.Max(_maxPairs, pairs);
        var points = 0;
        foreach (ref var c in world.RawData.ActiveContacts)
        {
            _contacts++;
            points += BitOperations.PopCount(c.UsageMask & ContactData.MaskContactAll);
        }
        _points += points;
        _maxPoints = Math.Max(_maxPoints, points);

        foreach (var body in world.RigidBodies)
        {
            if (body.MotionType != MotionType.Dynamic || PhysicsWorld.ObjectOf(body) is not { } owner || !IsSuitcase(owner)) continue;
            _suitcaseSteps++;
            if (!_tracks.TryGetValue(body, out var track)) _tracks[body] = track = new Track();
            var carried = false;
            foreach (var arbiter in body.Contacts)
            {
                var other = arbiter.Body1 == body ? arbiter.Body2 : arbiter.Body1;
                if (other.MotionType == MotionType.Kinematic && other.Velocity.LengthSquared() > 1e-6f) carried = true;
                if (other.MotionType == MotionType.Dynamic) continue;
                var depth = Depth(arbiter);
                _maxDepth = Math.Max(_maxDepth, depth);
                if (depth > SinkDepth) _sinkSteps++;
            }
            if (!body.IsActive)
            {
                _asleepSteps++;
                if (carried) _asleepOnBelt++;
            }
            var p = ToV(body.Position);
            var before = track.Count > 0 ? track.Ring[(track.Count - 1) % Window] : p;
            track.Ring[track.Count++ % Window] = p;
            // from inside the hall to outside it in one step, below the walls' top: through a wall, not over it
            if (_hall is { } hall && !track.Tunnelled && Inside(hall, before) && !Inside(hall, p) && before.Y < hall.Top && p.Y < hall.Top && p.Y > -0.5f)
            {
                track.Tunnelled = true;
                _tunnelled++;
            }
            if (carried || track.Count < Window) continue;
            var oldest = track.Ring[track.Count % Window];
            if (Vector3.Distance(oldest, p) > RestSpan) continue;
            var path = 0f;
            for (var i = 1; i < Window; i++)
                path += Vector3.Distance(track.Ring[(track.Count + i - 1) % Window], track.Ring[(track.Count + i) % Window]);
            _restSteps++;
            _restPath += path;
            if (path <= JitterPath) continue;
            _jitterSteps++;
            if (!track.Jittered)
            {
                track.Jittered = true;
                _jittered++;
            }
        }
    }

    // deepest contact point of an arbiter, metres
    private static float Depth(Arbiter arbiter)
    {
        ref var d = ref arbiter.Handle.Data;
        var p1 = arbiter.Body1.Position;
        var p2 = arbiter.Body2.Position;
        var deepest = 0f;
        if ((d.UsageMask & ContactData.MaskContact0) != 0) deepest = Math.Max(deepest, Depth(d.Contact0, p1, p2));
        if ((d.UsageMask & ContactData.MaskContact1) != 0) deepest = Math.Max(deepest, Depth(d.Contact1, p1, p2));
        if ((d.UsageMask & ContactData.MaskContact2) != 0) deepest = Math.Max(deepest, Depth(d.Contact2, p1, p2));
        if ((d.UsageMask & ContactData.MaskContact3) != 0) deepest = Math.Max(deepest, Depth(d.Contact3, p1, p2));
        return deepest;
    }

    private static float Depth(in ContactData.Contact c, JVector p1, JVector p2) =>
        JVector.Dot(p1 + c.RelativePosition1 - (p2 + c.RelativePosition2), c.Normal);

    private static Vector3 ToV(JVector v) => new(v.X, v.Y, v.Z);

    private static bool Inside((Vector2 Min, Vector2 Max, float Top) hall, Vector3 p) =>
        p.X >= hall.Min.X && p.X <= hall.Max.X && p.Z >= hall.Min.Y && p.Z <= hall.Max.Y;

    // the floor inside the four walls of the hall, and the walls' height: a suitcase below it outside has gone through
    private static (Vector2, Vector2, float)? Hall(Jitter2.World world)
    {
        float? left = null, right = null, near = null, far = null;
        var top = float.MaxValue;
        foreach (var body in world.RigidBodies)
        {
            if (PhysicsWorld.ObjectOf(body) is not { } o || body.Shapes.Count == 0) continue;
            var box = body.Shapes[0].WorldBoundingBox;
            if (o.Name.StartsWith("Wall", StringComparison.Ordinal)) top = Math.Min(top, box.Max.Y);
            switch (o.Name)
            {
                case "WallLeft": left = box.Max.X; break;
                case "WallRight": right = box.Min.X; break;
                case "WallNear": near = box.Max.Z; break;
                case "WallFar": far = box.Min.Z; break;
            }
        }
        if (left is null || right is null || near is null || far is null) return null;
        return (new Vector2(left.Value, near.Value), new Vector2(right.Value, far.Value), top);
    }

    public string Report()
    {
        double S(long v) => v / (double)Math.Max(1, _steps);
        return string.Create(CultureInfo.InvariantCulture,
            $"census: per step bodies {S(_bodies):F1} (awake {S(_awake):F1}), pairs {S(_pairs):F1} (max {_maxPairs}), contacts {S(_contacts):F1}, " +
            $"contact points {S(_points):F1} (max {_maxPoints}); suitcases {S(_suitcaseSteps):F1} a step, asleep {100.0 * _asleepSteps / Math.Max(1, _suitcaseSteps):F0}%, " +
            $"asleep on a moving belt {_asleepOnBelt} steps; at rest {_restSteps} suitcase-steps (path per 0.5 s {1000 * _restPath / Math.Max(1, _restSteps):F1} mm), " +
            $"jittering {_jitterSteps} steps ({_jittered} suitcases); deepest into static or kinematic {_maxDepth * 100:F1} cm, {_sinkSteps} steps over {SinkDepth * 100:F0} cm; " +
            $"through a wall {_tunnelled} suitcases{(_hall is null ? " (no hall walls found)" : "")}");
    }
}
