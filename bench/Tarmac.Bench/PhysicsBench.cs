/*
 * Times one 0.02 s step over boxes lying on moving belts, through the engine and in a bare Jitter2
 * world. BuildTarmac and SetupBare lay out the same positions from Belts, BeltAt and BoxAt, then
 * run 150 steps before anything is measured. The three engine benchmarks have the same body and
 * differ only in the threading chosen by their own set-up, which is why each GlobalSetup names its
 * target. Belt motion has to stay alike on both sides: ReversingBelt drives it in the engine,
 * BareStep by hand.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Tarmac.Physics;
using JBody = Jitter2.Dynamics.RigidBody;
using MotionType = Jitter2.Dynamics.MotionType;

namespace Tarmac.Bench;

/// <summary>
/// N boxes resting on kinematic belts (50 per belt), one physics step of 0.02 s, single-threaded: a whole engine
/// frame with our physics layer beside the same boxes in a bare Jitter2 world (and, for comparison, our layer on
/// Jitter2's worker threads). The belts reverse every 100 steps so the boxes stay on them in the steady state.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    private const float Dt = 0.02f;
    private const int PerBelt = 50;

    [Params(100, 500, 2_000)]
    public int Boxes;

    private Engine _engine = null!;
    private ManualClock _clock = null!;
    private World _bare = null!;
    private readonly List<(JBody body, JVector forward)> _bareBelts = new();
    /// <summary>
    /// Starts at the same 5 as ReversingBelt.speed and flips on the same count of 100 steps; change
    /// both together or the two worlds do different work.
    /// </summary>
    private float _bareSpeed = 5f;
    private int _bareStep;

    /// <summary>The belt algorithm: placed back by one step's travel, then moved forward to where it was.</summary>
    public sealed class ReversingBelt : Component
    {
        public float speed = 5f;
        private RigidBody _rb = null!;
        private int _steps;

        protected override void OnStart() => _rb = GetComponent<RigidBody>()!;

        protected override void OnFixedStep()
        {
            if (++_steps % 100 == 0) speed = -speed;
            // Read before the belt is set back, so MovePosition returns it to this place and it
            // gains no ground over the steps. At speed 5 the offset is 0.02 * 5 = 0.1.
            var p = _rb.Position;
            _rb.Position = p - Transform.Forward * (Time.DeltaTime * speed);
            _rb.MovePosition(p);
        }
    }

    /// <summary>
    /// Division rounded up, so a partly filled belt still exists: 100 boxes need 2 belts, 120 would
    /// need 3.
    /// </summary>
    private int Belts => (Boxes + PerBelt - 1) / PerBelt;
    /// <summary>
    /// Belts are 2 wide and 3 apart, which leaves a gap of 1. Two belts stand at x = -3 and 0.
    /// </summary>
    private Vector3 BeltAt(int i) => new(-Belts * 1.5f + i * 3f, 0.5f, 0);
    /// <summary>
    /// The height is half a belt (0.1) plus half a box (0.2) plus a gap of 0.01, so boxes start
    /// just clear of the belt. Along z they run from -30 to 28.8 for j = 0 to 49.
    /// </summary>
    private static Vector3 BoxAt(Vector3 belt, int j) => belt + new Vector3(0, 0.31f, -30f + j * 1.2f);

    /// <summary>
    /// No count of awake bodies can exceed int.MaxValue, so the threshold keeps this variant off
    /// the worker threads.
    /// </summary>
    [GlobalSetup(Target = nameof(TarmacStep))]
    public void SetupTarmac() => BuildTarmac(multithreaded: false, threadsFrom: int.MaxValue);

    [GlobalSetup(Target = nameof(TarmacStepByAwakeBodies))]
    public void SetupTarmacByAwakeBodies() => BuildTarmac(multithreaded: false, threadsFrom: null);

    [GlobalSetup(Target = nameof(TarmacStepMultithreaded))]
    public void SetupTarmacMultithreaded() => BuildTarmac(multithreaded: true, threadsFrom: null);

    /// <summary><paramref name="threadsFrom"/>: awake bodies from which the step goes to worker threads (null: the engine's default).</summary>
    private void BuildTarmac(bool multithreaded, int? threadsFrom)
    {
        _clock = new ManualClock();
        _engine = new Engine(new EngineOptions { Clock = _clock, Seed = 1 });
        _engine.Scenes.Define("Bench", b =>
        {
            var ground = b.CreateObject("Ground");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
            var made = 0;
            for (var i = 0; i < Belts; i++)
            {
                var belt = b.CreateObject("Belt" + i);
                belt.Transform.Position = BeltAt(i);
                var c = belt.AddComponent<BoxCollider>();
                c.Size = new Vector3(2f, 0.2f, 70f);
                c.Friction = 1f;
                belt.AddComponent<RigidBody>().IsKinematic = true;
                belt.AddComponent<ReversingBelt>();
                // made runs on across belts and ends the filling at Boxes, so the last belt may
                // hold fewer than PerBelt.
                for (var j = 0; j < PerBelt && made < Boxes; j++, made++)
                {
                    var box = b.CreateObject("Box" + made);
                    box.Transform.Position = BoxAt(BeltAt(i), j);
                    box.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.4f, 0.8f);
                    box.AddComponent<RigidBody>();
                }
            }
        });
        _engine.Scenes.LoadNow("Bench");
        // Set before the 150 steps below, so that they already run in the mode to be measured.
        PhysicsWorld.Of(_engine).Multithreaded = multithreaded;
        if (threadsFrom is { } from) PhysicsWorld.Of(_engine).ThreadsFromAwakeBodies = from;
        for (var i = 0; i < 150; i++) TarmacStep();
    }

    [GlobalSetup(Target = nameof(BareStep))]
    public void SetupBare()
    {
        _bare = new World { SolveMode = SolveMode.Deterministic };
        var ground = _bare.CreateRigidBody();
        ground.AddShape(new BoxShape(400, 1, 400));
        ground.Position = new JVector(0, -0.5f, 0);
        ground.MotionType = MotionType.Static;
        var made = 0;
        for (var i = 0; i < Belts; i++)
        {
            var p = BeltAt(i);
            var belt = _bare.CreateRigidBody();
            belt.AddShape(new BoxShape(2f, 0.2f, 70f));
            belt.Position = new JVector(p.X, p.Y, p.Z);
            belt.MotionType = MotionType.Kinematic;
            belt.Friction = 0.8f; // Jitter2 takes the larger value; our layer uses the mean of 1 and 0.6
            _bareBelts.Add((belt, JVector.UnitZ));
            for (var j = 0; j < PerBelt && made < Boxes; j++, made++)
            {
                var q = BoxAt(p, j);
                var box = _bare.CreateRigidBody();
                box.AddShape(new BoxShape(0.6f, 0.4f, 0.8f));
                // Has to follow AddShape, which derives a mass from the volume (0.6 * 0.4 * 0.8 =
                // 0.192 at unit density); this replaces it with 1.
                box.SetMassInertia(1f);
                box.Position = new JVector(q.X, q.Y, q.Z);
                box.Friction = 0.8f;
                box.Damping = (0f, 0.001f);
            }
        }
        for (var i = 0; i < 150; i++) BareStep();
    }

    [GlobalCleanup(Targets = [nameof(TarmacStep), nameof(TarmacStepByAwakeBodies), nameof(TarmacStepMultithreaded)])]
    public void CleanupTarmac() => _engine.Dispose();

    [GlobalCleanup(Target = nameof(BareStep))]
    public void CleanupBare()
    {
        _bare.Dispose();
        // SetupBare appends to this list, so entries left here would point at bodies of the
        // disposed world.
        _bareBelts.Clear();
    }

    [Benchmark(Description = "engine frame, one physics step, single-threaded")]
    public void TarmacStep()
    {
        // Moves the clock by exactly one physics step, so that each frame has one step to run.
        _clock.Advance(Dt);
        _engine.RunFrame();
    }

    [Benchmark(Description = "engine frame, one physics step, threads by awake bodies (default)")]
    public void TarmacStepByAwakeBodies()
    {
        _clock.Advance(Dt);
        _engine.RunFrame();
    }

    [Benchmark(Description = "engine frame, multithreaded physics step")]
    public void TarmacStepMultithreaded()
    {
        _clock.Advance(Dt);
        _engine.RunFrame();
    }

    [Benchmark(Baseline = true, Description = "bare Jitter2 step")]
    public void BareStep()
    {
        if (++_bareStep % 100 == 0) _bareSpeed = -_bareSpeed;
        foreach (var (body, forward) in _bareBelts)
        {
            var p = body.Position;
            // Set back by one step's travel; the velocity then carries the belt forward to p
            // during the step.
            body.Position = p - forward * (Dt * _bareSpeed);
            body.Velocity = forward * _bareSpeed;
        }
        // False keeps the whole step on the calling thread, to match the single-threaded engine
        // variant.
        _bare.Step(Dt, false);
    }
}
