/*
 * Checks the Transform helpers that set, step, interpolate and reset a pose, in local or in world
 * terms. The constructor builds a fresh scene for each test in which the parent is both moved and
 * turned, so that local and world values differ and a helper that mixes them up is caught. Tests
 * of local setters compare exactly, while results that pass through the parent's rotation go
 * through Near or an angle limit.
 */
using System.Numerics;
using Quillfen.Orvane.Common.Utility;
using Tarmac;

namespace Quillfen.Orvane.Common.Tests.Utility;

public sealed class TransformExtensionsTests : IDisposable
{
    private readonly TestEngine _t = new();
    private readonly Transform _child;

    /// <summary>A child at local (1, 2, 3) under a parent moved by (10, 0, 0) and turned 90 degrees about Y.</summary>
    public TransformExtensionsTests()
    {
        // A readonly field cannot be assigned inside a lambda, so the callback fills this local,
        // and the field is set once Load has run it.
        Transform? child = null;
        _t.Load("S", b =>
        {
            var parent = b.CreateObject("Parent");
            parent.Transform.LocalPosition = new Vector3(10f, 0f, 0f);
            parent.Transform.LocalRotation = MathUtil.FromEulerDegrees(0f, 90f, 0f);
            child = b.CreateObject("Child", parent.Transform).Transform;
            // The quarter turn takes +Z to +X and +X to -Z, so (1, 2, 3) becomes (3, 2, -1), and
            // the parent's offset puts the child at world (13, 2, -1).
            child.LocalPosition = new Vector3(1f, 2f, 3f);
        });
        _child = child!;
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Allows for the small float errors that the parent's rotation brings in.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    public static TheoryData<string, Vector3> LocalSetters => new()
    {
        { "x", new Vector3(7f, 2f, 3f) },
        { "y", new Vector3(1f, 7f, 3f) },
        { "z", new Vector3(1f, 2f, 7f) },
    };

    [Theory]
    [MemberData(nameof(LocalSetters))]
    public void SetLocalPosReplacesOneLocalComponent(string axis, Vector3 expectedLocal)
    {
        switch (axis)
        {
            case "x": _child.SetLocalPosX(7f); break;
            case "y": _child.SetLocalPosY(7f); break;
            default: _child.SetLocalPosZ(7f); break;
        }
        Assert.Equal(expectedLocal, _child.LocalPosition);
    }

    [Theory]
    [InlineData("x")]
    [InlineData("y")]
    [InlineData("z")]
    public void SetWorldPosReplacesOneWorldComponent(string axis)
    {
        Vector3 before = _child.Position;
        Vector3 expected = axis switch
        {
            "x" => before with { X = -4f },
            "y" => before with { Y = -4f },
            _ => before with { Z = -4f },
        };
        switch (axis)
        {
            case "x": _child.SetWorldPosX(-4f); break;
            case "y": _child.SetWorldPosY(-4f); break;
            default: _child.SetWorldPosZ(-4f); break;
        }
        Near(expected, _child.Position);
        // Guards against a setter that writes the world value straight into the local position.
        // For x, world (-4, 2, -1) corresponds to local (1, 2, -14).
        Assert.NotEqual(expected, _child.LocalPosition);
    }

    [Fact]
    public void MoveLocalTowardsZeroMovesOneLocalComponentAndStopsAtZero()
    {
        _child.LocalPosition = new Vector3(5f, -5f, 1f);
        _child.MoveLocalXTowardsZero(2f);
        _child.MoveLocalYTowardsZero(2f);
        _child.MoveLocalZTowardsZero(2f);
        // 5 steps down to 3 and -5 steps up to -3. The distance from 1 is shorter than the step of
        // 2, so it ends at 0 and not at -1.
        Assert.Equal(new Vector3(3f, -3f, 0f), _child.LocalPosition);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(2f, 1f)]
    [InlineData(-1f, 0f)]
    public void LerpLocalPositionAndLerpLocalScaleLimitT(float t, float fraction)
    {
        var target = new Vector3(5f, 6f, 7f);
        // Both starting values are read before the calls, because each helper writes its result
        // back to the transform as well as returning it.
        Vector3 startPos = _child.LocalPosition;
        Vector3 startScale = _child.LocalScale;

        Vector3 pos = _child.LerpLocalPosition(target, t);
        Vector3 scale = _child.LerpLocalScale(target, t);

        Near(startPos + (target - startPos) * fraction, pos);
        Assert.Equal(pos, _child.LocalPosition);
        Near(startScale + (target - startScale) * fraction, scale);
        Assert.Equal(scale, _child.LocalScale);
    }

    [Fact]
    public void LerpPositionWorksInWorldTerms()
    {
        Vector3 start = _child.Position;
        var target = new Vector3(-20f, 4f, 8f);
        Vector3 result = _child.LerpPosition(target, 0.25f);
        // A quarter of the way from (13, 2, -1) to (-20, 4, 8) is (4.75, 2.5, 1.25).
        Near(start + (target - start) * 0.25f, result);
        Near(result, _child.Position);
        // Starts from the position just reached; a t of 5 counts as 1 and so lands on the target.
        Near(target, _child.LerpPosition(target, 5f));
    }

    [Fact]
    public void SlerpPassesTOnUnlimited()
    {
        var quarterTurn = MathUtil.FromEulerDegrees(0f, 90f, 0f);
        _child.LocalRotation = Quaternion.Identity;

        Quaternion half = _child.SlerpLocalRotation(quarterTurn, 0.5f);
        Assert.Equal(45f, MathUtil.Angle(Quaternion.Identity, half), 2);
        Assert.True(MathUtil.Angle(half, _child.LocalRotation) < 0.01f);

        // The first call has turned the child by 45 degrees, so it must be set back for the angle
        // below to be measured from identity.
        _child.LocalRotation = Quaternion.Identity;
        Quaternion beyond = _child.SlerpLocalRotation(quarterTurn, 1.5f);
        // 1.5 times 90 degrees is 135: the rotation overshoots its target, where the Lerp helpers
        // would stop at it.
        Assert.Equal(135f, MathUtil.Angle(Quaternion.Identity, beyond), 2);
    }

    [Fact]
    public void SlerpRotationWorksInWorldTerms()
    {
        // The parent's quarter turn makes the child's world rotation 90 degrees about Y.
        Quaternion result = _child.SlerpRotation(Quaternion.Identity, 0.5f);
        Assert.Equal(45f, MathUtil.Angle(Quaternion.Identity, result), 2);
        // The returned value is the world rotation. Measured against the parent's 90 degrees, the
        // child's local rotation is then -45 degrees.
        Assert.True(MathUtil.Angle(result, _child.Rotation) < 0.01f);
    }

    [Fact]
    public void ResetWorldPosRotZeroesTheWorldPose()
    {
        _child.LocalRotation = MathUtil.FromEulerDegrees(10f, 20f, 30f);
        _child.ResetWorldPosRot();
        Near(Vector3.Zero, _child.Position);
        Assert.True(MathUtil.Angle(Quaternion.Identity, _child.Rotation) < 0.01f);
        // World zero lies (-10, 0, 0) from the parent, and undoing the parent's quarter turn makes
        // that (0, 0, -10).
        Near(new Vector3(0f, 0f, -10f), _child.LocalPosition);
    }

    [Fact]
    public void ResetLocalPosRotZeroesTheLocalPose()
    {
        _child.LocalRotation = MathUtil.FromEulerDegrees(10f, 20f, 30f);
        _child.ResetLocalPosRot();
        Assert.Equal(Vector3.Zero, _child.LocalPosition);
        Assert.Equal(Quaternion.Identity, _child.LocalRotation);
        // With a local position of zero the child sits exactly on its parent's origin.
        Near(new Vector3(10f, 0f, 0f), _child.Position);
    }
}
