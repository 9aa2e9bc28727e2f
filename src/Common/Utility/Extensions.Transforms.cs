using System.Numerics;
using Tarmac;

namespace Quillfen.Orvane.Common.Utility;

public static partial class Extensions
{
    public static void SetLocalPosX(this Transform transform, float x) => transform.LocalPosition = transform.LocalPosition.WithX(x);
    public static void SetLocalPosY(this Transform transform, float y) => transform.LocalPosition = transform.LocalPosition.WithY(y);
    public static void SetLocalPosZ(this Transform transform, float z) => transform.LocalPosition = transform.LocalPosition.WithZ(z);

    public static void SetWorldPosX(this Transform transform, float x) => transform.Position = transform.Position.WithX(x);
    public static void SetWorldPosY(this Transform transform, float y) => transform.Position = transform.Position.WithY(y);
    public static void SetWorldPosZ(this Transform transform, float z) => transform.Position = transform.Position.WithZ(z);

    public static void MoveLocalXTowardsZero(this Transform transform, float delta) =>
        transform.SetLocalPosX(transform.LocalPosition.X.MoveTowardsZero(delta));

    public static void MoveLocalYTowardsZero(this Transform transform, float delta) =>
        transform.SetLocalPosY(transform.LocalPosition.Y.MoveTowardsZero(delta));

    public static void MoveLocalZTowardsZero(this Transform transform, float delta) =>
        transform.SetLocalPosZ(transform.LocalPosition.Z.MoveTowardsZero(delta));

    /// <summary>Moves the world position a fraction <paramref name="t"/> (limited to 0..1) of the way to the target.</summary>
    public static Vector3 LerpPosition(this Transform transform, Vector3 target, float t)
    {
        Vector3 value = LerpClamped(transform.Position, target, t);
        transform.Position = value;
        return value;
    }

    /// <summary>Moves the local position a fraction <paramref name="t"/> (limited to 0..1) of the way to the target.</summary>
    public static Vector3 LerpLocalPosition(this Transform transform, Vector3 target, float t)
    {
        Vector3 value = LerpClamped(transform.LocalPosition, target, t);
        transform.LocalPosition = value;
        return value;
    }

    /// <summary>Moves the local scale a fraction <paramref name="t"/> (limited to 0..1) of the way to the target.</summary>
    public static Vector3 LerpLocalScale(this Transform transform, Vector3 target, float t)
    {
        Vector3 value = LerpClamped(transform.LocalScale, target, t);
        transform.LocalScale = value;
        return value;
    }

    /// <summary>Spherical interpolation of the world rotation towards the target; <paramref name="t"/> is not limited.</summary>
    public static Quaternion SlerpRotation(this Transform transform, Quaternion target, float t)
    {
        Quaternion value = Quaternion.Slerp(transform.Rotation, target, t);
        transform.Rotation = value;
        return value;
    }

    /// <summary>Spherical interpolation of the local rotation towards the target; <paramref name="t"/> is not limited.</summary>
    public static Quaternion SlerpLocalRotation(this Transform transform, Quaternion target, float t)
    {
        Quaternion value = Quaternion.Slerp(transform.LocalRotation, target, t);
        transform.LocalRotation = value;
        return value;
    }

    public static void ResetWorldPosRot(this Transform transform)
    {
        transform.Position = Vector3.Zero;
        transform.Rotation = Quaternion.Identity;
    }

    public static void ResetLocalPosRot(this Transform transform)
    {
        transform.LocalPosition = Vector3.Zero;
        transform.LocalRotation = Quaternion.Identity;
    }
}
