/*
 * Tests a humanoid whose limbs follow animation while it is alive and become physics bodies when
 * it dies. The constructor builds ground, a character with a capsule and a body, the limbs, and
 * last the ActiveRagdoll that controls them. Each test then changes the ragdoll's State and steps
 * the world, watching body counts, limb positions and which components are enabled.
 */
using System.Numerics;
using Tarmac.Physics;

namespace Tarmac.Tests.Physics;

public class RagdollTests : IDisposable
{
    private readonly PhysicsFixture _f = new();
    private readonly SceneObject _character;
    private readonly ActiveRagdoll _ragdoll;
    private readonly IReadOnlyList<SceneObject> _limbs;

    public RagdollTests()
    {
        _f.Ground();
        _character = _f.Object("Character", new Vector3(2, 0, 1));
        _character.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f);
        var capsule = _character.AddComponent<CapsuleCollider>();
        // Half of the 1.8 height, so the capsule's lower end is at the character's root and the
        // figure stands on the ground at y 0.
        capsule.Center = new Vector3(0, 0.9f, 0);
        capsule.Radius = 0.3f;
        capsule.Height = 1.8f;
        var body = _character.AddComponent<RigidBody>();
        body.Mass = 70f;
        body.LockTurn = true;
        _limbs = HumanoidRagdoll.Build(_character);
        _ragdoll = _character.AddComponent<ActiveRagdoll>();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Evaluated afresh on each enumeration, so the checks see the bodies' current state.
    /// </summary>
    private IEnumerable<RigidBody> LimbBodies => _limbs.Select(l => l.GetComponent<RigidBody>()!);

    [Fact]
    public void AliveLimbsFollowTheAnimatedPoseAndStayOutOfThePhysicsWorld()
    {
        var before = _f.World.BodyCount;
        Assert.Equal(2, before); // ground and the character's own body
        var pelvis = _character.Transform.Find("Pelvis")!;
        for (var s = 0; s < 20; s++)
        {
            pelvis.LocalPosition = new Vector3(0, 1f + 0.01f * s, 0); // an animator's work
            _f.Steps(1);
        }
        // The last pass has s = 19, giving 1 + 0.19. Finding that value untouched shows that the
        // living ragdoll does not write over the animated pose.
        Assert.Equal(new Vector3(0, 1.19f, 0), pelvis.LocalPosition);
        Assert.Equal(2, _f.World.BodyCount);
        Assert.All(LimbBodies, rb => Assert.False(rb.Enabled));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(6f)]
    public void DeadTheCharacterCollapsesStaysInBoundsAndComesToRest(float shove)
    {
        _f.Seconds(0.5f);
        var body = _character.GetComponent<RigidBody>()!;
        body.Velocity = new Vector3(shove, 0, 0);
        _ragdoll.State = RagdollState.Dead;
        // Checked with no step in between, so the 11 limb bodies must join as soon as State is
        // set.
        Assert.Equal(2 + 11, _f.World.BodyCount); // the limbs join; the character's body stays, without its capsule
        var lowest = float.MaxValue;
        var fastest = 0f;
        for (var s = 0; s < 250; s++) // 5 s
        {
            _f.Steps(1);
            foreach (var rb in LimbBodies)
            {
                var bounds = rb.GetComponent<Collider>()!.Bounds;
                // Extremes are gathered over the whole fall, because a limb that briefly sank or
                // shot away could look fine again by the end.
                lowest = MathF.Min(lowest, bounds.Min.Y);
                fastest = MathF.Max(fastest, rb.Velocity.Length());
                Assert.True(MathUtil.IsFinite(rb.Position));
            }
        }
        var head = _character.Transform.Find("Head")!;
        Assert.True(head.Position.Y < 0.5f, $"head still at {head.Position}");
        Assert.True(lowest > -0.15f, $"sank to {lowest}");
        Assert.True(fastest < 15f, $"exploded at {fastest} m/s");
        foreach (var limb in _limbs)
        {
            // Horizontal distance from the starting point (2, 1). The limit grows with the shove:
            // 2 units for none, 8 for a shove of 6.
            var flat = new Vector2(limb.Transform.Position.X - 2, limb.Transform.Position.Z - 1);
            Assert.True(flat.Length() < 2f + shove, $"{limb.Name} flew to {limb.Transform.Position}");
        }
        Assert.All(LimbBodies, rb => Assert.True(rb.Velocity.Length() < 0.05f, $"{rb.Name} still moves at {rb.Velocity.Length()}"));
        // limbs stay where they lie, even if the character's root is turned
        var lying = head.Position;
        // The head is found beneath the character, so turning the root would swing it along if its
        // physics pose did not win.
        _character.Transform.Rotation = Quaternion.Identity;
        _f.Steps(1);
        Assert.True(Vector3.Distance(lying, head.Position) < 0.01f);
    }

    [Fact]
    public void FrozenHoldsThePoseAndAliveAgainHandsTheLimbsBack()
    {
        _f.Seconds(0.2f);
        _ragdoll.State = RagdollState.Dead;
        _f.Seconds(0.4f);
        _ragdoll.State = RagdollState.Frozen;
        // ToArray takes a snapshot; the bare query would read the later positions and compare them
        // with themselves. The comparison is exact, so frozen limbs may not creep at all in 50
        // steps.
        var pose = _limbs.Select(l => l.Transform.Position).ToArray();
        _f.Seconds(1f);
        Assert.Equal(pose, _limbs.Select(l => l.Transform.Position).ToArray());

        _ragdoll.State = RagdollState.Alive;
        _f.Steps(2);
        // Back to ground and character body: the limbs have left the world, and the capsule and
        // the moving body are in charge again.
        Assert.Equal(2, _f.World.BodyCount);
        Assert.True(_character.GetComponent<CapsuleCollider>()!.Enabled);
        Assert.False(_character.GetComponent<RigidBody>()!.IsKinematic);
    }

    [Fact]
    public void TheAnimatorLetsGoOfTheLimbsUnlessAlive()
    {
        var animator = _character.AddComponent<Tarmac.Animation.Animator>();
        _f.Steps(1);
        var seen = new List<bool>();
        foreach (var state in new[] { RagdollState.Dead, RagdollState.Frozen, RagdollState.Alive })
        {
            _ragdoll.State = state;
            _f.Steps(1);
            seen.Add(animator.Enabled);
        }
        // One entry per state, each taken a step after the change. Ending on Alive shows that the
        // animator is also switched back on, not merely off.
        Assert.Equal([false, false, true], seen);
    }
}
