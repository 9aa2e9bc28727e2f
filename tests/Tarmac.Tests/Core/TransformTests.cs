/*
 * Checks Transform and the MathUtil rotation helpers against poses worked out by hand. The tests
 * build small parent chains with Make, change or read one node, and compare the results mostly
 * through the Near overloads, which allow for float rounding. Make names no engine, yet its
 * objects join the active scene of the engine held in _t, so that engine has to be running before
 * the first Make call and is disposed after the test. xUnit creates a new instance of the class
 * for each test case, which keeps the hierarchies of different cases apart. Euler angles are
 * degrees, with pitch, yaw and roll in X, Y and Z.
 */
using System.Numerics;

namespace Tarmac.Tests.Core;

public class TransformTests : IDisposable
{
    private const float Eps = 1e-4f;
    private readonly TestEngine _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Parenting with keepWorldPose: false and then writing the three values makes pos, euler and
    /// scale local to the parent, whatever pose the parent has. Without a parent the same numbers
    /// are world values.
    /// </summary>
    private static Transform Make(string name, Vector3 pos, Vector3 euler, Vector3 scale, Transform? parent = null)
    {
        var t = new SceneObject(name).Transform;
        if (parent is not null) t.SetParent(parent, keepWorldPose: false);
        t.LocalPosition = pos;
        t.LocalEulerAngles = euler;
        t.LocalScale = scale;
        return t;
    }

    /// <summary>
    /// Measures the length of the whole difference, so errors on the three axes add up against one
    /// eps. Callers pass a wider eps where rounding builds up over several conversions.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = Eps) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// Goes by the angle between the two instead of their components, because q and -q are the same
    /// rotation and a component comparison would tell them apart.
    /// </summary>
    private static void Near(Quaternion expected, Quaternion actual, float degrees = 0.01f) =>
        Assert.True(MathUtil.Angle(expected, actual) < degrees, $"expected {expected}, got {actual} ({MathUtil.Angle(expected, actual)} deg apart)");

    /// <summary>
    /// The limit is absolute and the same for all sixteen elements, so translation is held to 0.001
    /// just like rotation and scale. A failure prints both matrices whole, since one element says
    /// little about what went wrong.
    /// </summary>
    private static void Near(Matrix4x4 expected, Matrix4x4 actual)
    {
        for (var r = 0; r < 4; r++)
            for (var c = 0; c < 4; c++)
                Assert.True(MathF.Abs(expected[r, c] - actual[r, c]) < 1e-3f, $"[{r},{c}] expected {expected}, got {actual}");
    }

    /// <summary>
    /// Position, Euler angles and scale of the middle node in a three-level chain. Uniform scales
    /// give the same result whether scaling or rotating comes first; the row with scale (1, 3, 0.5)
    /// is the one where a wrong order shows.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> Parents => new()
    {
        { Vector3.Zero, Vector3.Zero, Vector3.One },
        { new(1, 2, 3), new(0, 90, 0), new(2, 2, 2) },
        { new(-4, 1, 0.5f), new(30, 45, 60), new(1, 3, 0.5f) },
        { new(0, -2, 7), new(350, 200, 10), new(0.25f, 0.25f, 0.25f) },
    };

    [Theory]
    [MemberData(nameof(Parents))]
    public void WorldAndLocalValuesRoundTripUnderRotatedAndScaledParents(Vector3 pos, Vector3 euler, Vector3 scale)
    {
        // The grandparent is turned too, so world values have to be composed over two levels and
        // not just from the immediate parent.
        var grand = Make("G", new(0, 1, 0), new(0, 30, 0), Vector3.One);
        var parent = Make("P", pos, euler, scale, grand);
        var child = Make("C", new(0.5f, -1, 2), new(10, 20, 30), Vector3.One, parent);

        Near(parent.TransformPoint(child.LocalPosition), child.Position);
        Near(parent.Rotation * child.LocalRotation, child.Rotation);
        Near(new Vector3(3, -2, 1), parent.InverseTransformPoint(parent.TransformPoint(new(3, -2, 1))));
        Near(new Vector3(0, 0, 1), child.InverseTransformDirection(child.TransformDirection(new(0, 0, 1))));

        // World setters must convert back into the parent's space. Position is read again after
        // Rotation is written, because turning the child must not move it. The wider 1e-3 leaves
        // room for dividing by the parent's scale and multiplying by it again.
        child.Position = new Vector3(5, 6, 7);
        Near(new Vector3(5, 6, 7), child.Position, 1e-3f);
        var rot = MathUtil.FromEulerDegrees(40, 50, 60);
        child.Rotation = rot;
        Near(rot, child.Rotation);
        Near(new Vector3(5, 6, 7), child.Position, 1e-3f);

        grand.LocalPosition += new Vector3(1, 0, 0); // moving an ancestor moves the world pose
        Near(new Vector3(6, 6, 7), child.Position, 1e-3f);
    }

    [Fact]
    public void ChildWorldPositionFollowsParentScaleRotationAndPosition()
    {
        // Scale applies first, then rotation, then position: (0, 0, 1) doubles to (0, 0, 2), a yaw
        // of 90 turns it to (2, 0, 0), and the parent's position brings it to (3, 0, 0).
        var parent = Make("P", new(1, 0, 0), new(0, 90, 0), new(2, 2, 2));
        var child = Make("C", new(0, 0, 1), Vector3.Zero, Vector3.One, parent);
        Near(new Vector3(3, 0, 0), child.Position);
        Near(new Vector3(2, 2, 2), child.LossyScale);
    }

    [Fact]
    public void LossyScaleFollowsTheChildsOwnAxes()
    {
        // The child's roll of 90 lays its X axis along the parent's Y, which has scale 1, and its
        // Y axis along the parent's X, which has scale 2. Its world scale is therefore (1, 2, 1),
        // not the parent's (2, 1, 1).
        var parent = Make("P", Vector3.Zero, Vector3.Zero, new(2, 1, 1));
        var child = Make("C", Vector3.Zero, new(0, 0, 90), Vector3.One, parent);
        Near(new Vector3(1, 2, 1), child.LossyScale);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParentKeepsTheWorldPoseOrTheLocalValues(bool keep)
    {
        // Both parents scale uniformly, so the child's world matrix has no shear and some local
        // position, rotation and scale can reproduce it under the new parent. With uneven parent
        // scales that is not generally possible.
        var oldParent = Make("Old", new(1, 1, 1), new(0, 45, 0), new(2, 2, 2));
        var newParent = Make("New", new(-3, 0, 2), new(20, -70, 5), new(0.5f, 0.5f, 0.5f));
        var child = Make("C", new(1, 2, 3), new(5, 10, 15), new(1, 2, 3), oldParent);
        var world = child.LocalToWorld;
        var (lp, lr, ls) = (child.LocalPosition, child.LocalRotation, child.LocalScale);

        child.SetParent(newParent, keep);

        Assert.Same(newParent, child.Parent);
        Assert.Contains(child, newParent.Children);
        Assert.DoesNotContain(child, oldParent.Children);
        if (keep)
        {
            Near(world, child.LocalToWorld);
        }
        else
        {
            // Without keep, SetParent must leave the local values alone, so position and scale are
            // compared exactly, with no tolerance.
            Assert.Equal(lp, child.LocalPosition);
            Near(lr, child.LocalRotation);
            Assert.Equal(ls, child.LocalScale);
        }
    }

    [Fact]
    public void SetParentKeepsTheWorldPoseOfARotatedChildUnderANonUniformParent()
    {
        // A quarter turn keeps the axes aligned, so the pose can still be kept without shear. The
        // child's Y lies along the parent's doubled X, so its local scale has to become (1, 0.5,
        // 1); dividing axis by axis without regard to the roll would give (0.5, 1, 1).
        var child = Make("C", new(1, 2, 3), new(0, 0, 90), Vector3.One);
        var parent = Make("P", new(0, 1, 0), Vector3.Zero, new(2, 1, 1));
        var world = child.LocalToWorld;
        child.SetParent(parent);
        Near(world, child.LocalToWorld);
        // A null parent turns the child back into a root: the pose stays, and the active scene has
        // to list the object among its roots again.
        child.SetParent(null);
        Near(world, child.LocalToWorld);
        Assert.Contains(child.SceneObject, _t.Engine.Scenes.ActiveScene.RootObjects);
    }

    /// <summary>
    /// Changes anywhere up the chain reach a descendant's world pose and version, whatever was read in between
    /// (the parent's pose alone, the child's before the change); a version stays while nothing along the chain
    /// changes, and a change below leaves the ancestors' versions alone. A destroyed object keeps its last pose.
    /// </summary>
    [Fact]
    public void WorldPosesAndVersionsFollowEveryChangeUpTheChainAndStayOtherwise()
    {
        var grand = Make("G", new(1, 0, 0), Vector3.Zero, Vector3.One);
        var parent = Make("P", new(0, 1, 0), new(0, 90, 0), Vector3.One, grand);
        var child = Make("C", new(0, 0, 1), Vector3.Zero, new(2, 2, 2), parent);
        var other = Make("O", new(0, 0, 5), Vector3.Zero, Vector3.One);
        Transform[] all = [grand, parent, child, other];
        // Taken before any pose is read, so the empty Changed() call below shows that reading a
        // pose does not count as a change.
        long[] versions = [.. all.Select(t => t.Version)];

        // Checks both ways: each transform passed in must have a new version and each one left out
        // must have kept its own. It then stores the current versions, so the next call covers
        // only what happened since this one.
        void Changed(params Transform[] moved)
        {
            for (var i = 0; i < all.Length; i++)
            {
                Assert.True(moved.Contains(all[i]) == (all[i].Version != versions[i]), $"{all[i].SceneObject.Name}: version {versions[i]} -> {all[i].Version}");
                versions[i] = all[i].Version;
            }
        }

        Near(new Vector3(2, 1, 0), child.Position);
        Changed();
        grand.LocalPosition = new Vector3(3, 0, 0);
        Changed(grand, parent, child);
        Near(new Vector3(3, 1, 0), parent.Position); // the parent worked out alone first
        // With the parent's yaw gone, the child's offset (0, 0, 1) points along world Z again, so
        // from the parent at (3, 1, 0) it lands at (3, 1, 1).
        parent.LocalRotation = Quaternion.Identity;
        Changed(parent, child);
        Near(new Vector3(3, 1, 1), child.Position);
        Near(new Vector3(2, 2, 2), child.LossyScale);
        child.LocalPosition = new Vector3(0, 0, 2);
        Changed(child);
        Near(new Vector3(3, 1, 2), child.Position);
        // The local (0, 0, 2) is kept under a parent at (0, 0, 5), which gives (0, 0, 7). From
        // here on a change to grand must no longer reach the child.
        child.SetParent(other, keepWorldPose: false);
        Changed(child);
        Near(new Vector3(0, 0, 7), child.Position);
        grand.LocalPosition = Vector3.Zero;
        Changed(grand, parent);
        Near(new Vector3(0, 0, 7), child.Position);
        other.LocalPosition = new Vector3(0, 0, 6);
        Changed(other, child);

        var kept = child.LocalToWorld;
        _t.Engine.DestroyNow(other.SceneObject);
        Near(kept, child.LocalToWorld);
        Near(new Vector3(0, 0, 6), other.Position);
    }

    [Fact]
    public void SetParentRefusesADescendant()
    {
        var a = Make("A", Vector3.Zero, Vector3.Zero, Vector3.One);
        var b = Make("B", Vector3.Zero, Vector3.Zero, Vector3.One, a);
        // Either call would close the parent chain into a loop, and a walk up the parents would
        // never end. The refusal must also leave the existing link from b to a in place.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
        Assert.Same(a, b.Parent);
    }

    [Theory]
    [InlineData("Suitcase", "Suitcase")]
    [InlineData("Suitcase/Front", "Front")]
    [InlineData("Suitcase//Front/", "Front")]
    [InlineData("Suitcase/Front/Handle", "Handle")]
    [InlineData("Suitcase/../Suitcase/Front", "Front")]
    [InlineData("Front", null)]
    [InlineData("Suitcase/Back", null)]
    [InlineData("Suitcase/Front/Handle/Deeper", null)]
    public void FindFollowsASlashPathOfChildNames(string path, string? found)
    {
        // Each path segment is matched against direct children only, which is why "Front" from the
        // root finds nothing although it exists one level down. Empty segments are skipped, ".."
        // steps up to the parent, and one missing segment makes the whole result null.
        var root = Make("Root", Vector3.Zero, Vector3.Zero, Vector3.One);
        var suitcase = Make("Suitcase", Vector3.Zero, Vector3.Zero, Vector3.One, root);
        Make("Wheel", Vector3.Zero, Vector3.Zero, Vector3.One, suitcase);
        var front = Make("Front", Vector3.Zero, Vector3.Zero, Vector3.One, suitcase);
        Make("Handle", Vector3.Zero, Vector3.Zero, Vector3.One, front);

        Assert.Equal(found, root.Find(path)?.SceneObject.Name);
        Assert.Equal(found, root.SceneObject.Find(path)?.Name);
        // Wheel was made first, so Front has index 1. Handle sits below Front and does not count
        // among the suitcase's two children.
        Assert.Same(front, suitcase.GetChild(1));
        Assert.Equal(1, front.SiblingIndex);
        Assert.Equal(2, suitcase.ChildCount);
    }

    /// <summary>
    /// Unrotated, forward is +Z, right is +X and up is +Y. Positive yaw turns forward to +X,
    /// positive pitch tips it down to -Y, and positive roll lifts right to +Y.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 0, 1, 1, 0, 0, 0, 1, 0)]
    [InlineData(0, 90, 0, 1, 0, 0, 0, 0, -1, 0, 1, 0)]
    [InlineData(90, 0, 0, 0, -1, 0, 1, 0, 0, 0, 0, 1)]
    [InlineData(0, 0, 90, 0, 0, 1, 0, 1, 0, -1, 0, 0)]
    [InlineData(0, 180, 0, 0, 0, -1, -1, 0, 0, 0, 1, 0)]
    public void ForwardRightAndUpFollowTheRotation(float ex, float ey, float ez, float fx, float fy, float fz, float rx, float ry, float rz, float ux, float uy, float uz)
    {
        var t = Make("T", Vector3.Zero, new(ex, ey, ez), Vector3.One);
        Near(new(fx, fy, fz), t.Forward);
        Near(new(rx, ry, rz), t.Right);
        Near(new(ux, uy, uz), t.Up);
    }

    [Fact]
    public void DirectionsOfAChildCombineWithTheParent()
    {
        var parent = Make("P", Vector3.Zero, new(0, 90, 0), Vector3.One);
        var child = Make("C", Vector3.Zero, new(0, 90, 0), Vector3.One, parent);
        Near(new(0, 0, -1), child.Forward);
    }

    [Theory]
    [InlineData(1, 0, 1)]
    [InlineData(-2, 3, -1)]
    [InlineData(0, 5, 0)]
    [InlineData(0, -5, 0)]
    [InlineData(0, 0, -4)]
    public void LookAtTurnsForwardTowardsTheTarget(float x, float y, float z)
    {
        // The rotated, scaled parent forces LookAt to convert its world result into local terms,
        // and the starting roll of 45 has to vanish. For a target straight above or below there is
        // no heading to level against, so those rows check only forward and that the rotation is
        // finite.
        var parent = Make("P", new(1, 1, 1), new(10, 80, 0), new(2, 2, 2));
        var t = Make("T", new(0.5f, 0, 0), new(0, 0, 45), Vector3.One, parent);
        var target = t.Position + new Vector3(x, y, z);
        t.LookAt(target);
        Near(Vector3.Normalize(new Vector3(x, y, z)), t.Forward);
        Assert.True(MathUtil.IsFinite(t.Rotation));
        if (x != 0 || z != 0) Assert.True(t.Up.Y > 0, $"up {t.Up} tips over");
        Assert.True(MathF.Abs(Vector3.Dot(t.Right, Vector3.UnitY)) < Eps || (x == 0 && z == 0));
    }

    [Fact]
    public void LookAtItsOwnPositionChangesNothing()
    {
        // The offset to the target is zero and has no direction; normalizing it would give NaN, so
        // the rotation has to stay exactly as it was.
        var t = Make("T", new(1, 2, 3), new(0, 30, 0), Vector3.One);
        var before = t.Rotation;
        t.LookAt(new Vector3(1, 2, 3));
        Assert.Equal(before, t.Rotation);
    }

    [Theory]
    [InlineData(30, 30)]
    [InlineData(90, 90)]
    [InlineData(500, 90)]
    [InlineData(0, 0)]
    public void RotateTowardsTurnsByAtMostTheGivenAngle(float maxDegrees, float turned)
    {
        // The two rotations lie 90 degrees apart, so a limit of 500 stops at the target instead of
        // overshooting, and a limit of 0 stays at the start.
        var from = Quaternion.Identity;
        var to = MathUtil.FromEulerDegrees(0, 90, 0);
        var r = MathUtil.RotateTowards(from, to, maxDegrees);
        Assert.Equal(turned, MathUtil.Angle(from, r), 2);
        Assert.Equal(90 - turned, MathUtil.Angle(r, to), 2);
        // the same rotation written with the opposite sign takes the short way too
        Assert.Equal(turned, MathUtil.Angle(from, MathUtil.RotateTowards(from, Quaternion.Negate(to), maxDegrees)), 2);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(45, 270, 350)]
    [InlineData(300, 10, 5)]
    [InlineData(85, 179, 181)]
    [InlineData(0, 359, 0)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        // The pitches used stay within 90 degrees of level (300 means -60), where the angles can
        // be recovered uniquely. They are compared as numbers, so 350 has to come back as 350 and
        // not as -10.
        var t = Make("T", Vector3.Zero, new(x, y, z), Vector3.One);
        Near(new Vector3(x, y, z), t.LocalEulerAngles, 1e-2f);
        Near(new Vector3(x, y, z), t.EulerAngles, 1e-2f);
    }

    [Fact]
    public void EulerAnglesGiveBackTheSameRotationForAnyRotation()
    {
        // The fixed seed repeats the same 200 rotations on each run. Rotations are compared here,
        // not angles, because different angle triples can describe the same rotation.
        var rng = new Random(7);
        for (var i = 0; i < 200; i++)
        {
            var q = Quaternion.Normalize(new Quaternion((float)rng.NextDouble() - .5f, (float)rng.NextDouble() - .5f, (float)rng.NextDouble() - .5f, (float)rng.NextDouble() - .5f));
            Near(q, MathUtil.FromEulerDegrees(MathUtil.ToEulerDegrees(q)), 0.01f);
        }
        // close to straight up or down, where yaw and roll merge
        foreach (var pitch in new[] { 90f, -90f, 89.9f, -89.95f, 89.5f })
        {
            var q = MathUtil.FromEulerDegrees(pitch, 30, 40);
            Near(q, MathUtil.FromEulerDegrees(MathUtil.ToEulerDegrees(q)), 0.01f);
        }
    }

    [Fact]
    public void RotateAndTranslateWorkInLocalAxesUnlessAskedForWorld()
    {
        var t = Make("T", Vector3.Zero, new(0, 90, 0), Vector3.One);
        t.Translate(new Vector3(0, 0, 1));
        Near(new(1, 0, 0), t.Position);
        t.Translate(new Vector3(0, 0, 1), worldSpace: true);
        Near(new(1, 0, 1), t.Position);
        // Forward is +X at this point, so a pitch about the world X axis would leave it unchanged;
        // reaching -Y shows that the local axis was used.
        t.Rotate(new Vector3(90, 0, 0)); // pitch about its own right axis (world -Z)
        Near(new(0, -1, 0), t.Forward);
    }

    [Fact]
    public void NonFiniteValuesAreRefused()
    {
        var t = Make("T", Vector3.Zero, Vector3.Zero, Vector3.One);
        Assert.Throws<ArgumentException>(() => t.LocalPosition = new Vector3(float.NaN, 0, 0));
        Assert.Throws<ArgumentException>(() => t.Position = new Vector3(0, float.PositiveInfinity, 0));
        // A default quaternion is finite but has zero length, so it describes no rotation and is
        // refused as well.
        Assert.Throws<ArgumentException>(() => t.LocalRotation = default);
        Assert.Equal(Vector3.Zero, t.Position);
    }
}
