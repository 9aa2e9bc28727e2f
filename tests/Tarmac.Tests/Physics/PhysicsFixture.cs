/*
 * Runs an engine with an empty scene for the physics tests and supplies the objects they need. The
 * fixture's constructor starts the engine and loads the scene, its factory methods place objects,
 * Steps and Seconds advance time, and Dispose ends the engine. Journal and TestBelt are components
 * that tests attach to those objects: one records callbacks, the other drives a body. Journal
 * reaches its list through Engine.Current, so its lines belong to whichever engine is current at
 * the time of the call.
 */
using System.Numerics;
using Tarmac.Physics;

namespace Tarmac.Tests.Physics;

/// <summary>A headless engine with an empty scene, stepped one fixed physics step (0.02 s) per frame.</summary>
public sealed class PhysicsFixture : IDisposable
{
    public const float Step = 0.02f;

    public PhysicsFixture(int seed = 1)
    {
        T = new TestEngine(seed);
        T.Load("Physics", _ => { });
    }

    public TestEngine T { get; }
    public Engine Engine => T.Engine;
    public PhysicsWorld World => PhysicsWorld.Of(Engine);

    public void Steps(int n) => T.Frames(n, Step);
    /// <summary>
    /// Rounded, not cut off, because a quotient such as 0.3 / 0.02 may come out just under 15 and
    /// lose a step. Half a step or less gives no step at all.
    /// </summary>
    public void Seconds(float s) => Steps((int)MathF.Round(s / Step));

    /// <summary>
    /// The position is in world space even with a parent: it is set after the parenting, which
    /// leaves the local pose alone.
    /// </summary>
    public SceneObject Object(string name, Vector3 position, Transform? parent = null)
    {
        var o = new SceneObject(name);
        if (parent is not null) o.Transform.SetParent(parent, keepWorldPose: false);
        o.Transform.Position = position;
        return o;
    }

    public SceneObject Ground(float y = 0f, float size = 100f)
    {
        // The slab is 1 thick, so its centre goes half a metre below y to put the top surface at
        // y. Without a RigidBody it is static.
        var g = Object("Ground", new Vector3(0, y - 0.5f, 0));
        g.AddComponent<BoxCollider>().Size = new Vector3(size, 1, size);
        return g;
    }

    /// <summary>
    /// With the default mass of 1, an impulse equals the change in speed it causes. The size is
    /// nullable because Vector3.One is no compile-time constant and cannot be a default value.
    /// </summary>
    public SceneObject Box(string name, Vector3 position, Vector3? size = null, float mass = 1f, bool kinematic = false, bool trigger = false, Transform? parent = null)
    {
        var o = Object(name, position, parent);
        var c = o.AddComponent<BoxCollider>();
        c.Size = size ?? Vector3.One;
        c.IsTrigger = trigger;
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = mass;
        rb.IsKinematic = kinematic;
        return o;
    }

    public SceneObject Volume(string name, Vector3 position, Vector3 size)
    {
        var o = Object(name, position);
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = true;
        return o;
    }

    public void Dispose() => T.Dispose();
}

/// <summary>Writes every physics callback its object receives into its engine's journal as "Object:event:Other".</summary>
public sealed class Journal : Component
{
    /// <summary>The current engine's journal.</summary>
    public static List<string> Lines => Engine.Current.Local<Book>().Lines;

    public static int Count(string line) => Lines.Count(l => l == line);

    protected override void OnContactBegin(ContactEvent collision) => Lines.Add($"{Name}:contact-start:{collision.SceneObject.Name}");
    protected override void OnContactEnd(ContactEvent collision) => Lines.Add($"{Name}:contact-end:{collision.SceneObject.Name}");
    protected override void OnOverlapBegin(Collider other) => Lines.Add($"{Name}:enter:{other.SceneObject.Name}");
    protected override void OnOverlapStay(Collider other) => Lines.Add($"{Name}:stay:{other.SceneObject.Name}");
    protected override void OnOverlapEnd(Collider other) => Lines.Add($"{Name}:exit:{other.SceneObject.Name}");

    /// <summary>
    /// A private type, so that no code outside Journal can ask the engine for this list by its
    /// type.
    /// </summary>
    private sealed class Book
    {
        public readonly List<string> Lines = [];
    }
}

/// <summary>The conveyor algorithm: each step placed back by one step's travel, then moved forward to where it was.</summary>
public sealed class TestBelt : Component
{
    public float speed = 5f;
    private RigidBody _rb = null!;

    protected override void OnStart() => _rb = GetComponent<RigidBody>()!;

    protected override void OnFixedStep()
    {
        // Read before the body is set back; read afterwards, the belt would creep backwards by
        // speed × time (5 × 0.02 = 0.1 m) every step.
        var p = _rb.Position;
        _rb.Position = p - Transform.Forward * (Time.DeltaTime * speed);
        _rb.MovePosition(p);
    }
}
