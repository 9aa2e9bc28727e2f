using System.Numerics;

namespace Tarmac;

public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Rotation from Euler degrees, applied Z (roll), then X (pitch), then Y (yaw).</summary>
    public static Quaternion FromEulerDegrees(Vector3 e) =>
        Quaternion.CreateFromYawPitchRoll(e.Y * Deg2Rad, e.X * Deg2Rad, e.Z * Deg2Rad);

    public static Quaternion FromEulerDegrees(float x, float y, float z) => FromEulerDegrees(new Vector3(x, y, z));

    /// <summary>Euler degrees in 0..360 matching <see cref="FromEulerDegrees(Vector3)"/>; pitch within -90..90 (as 270..360, 0..90).</summary>
    public static Vector3 ToEulerDegrees(Quaternion q)
    {
        // Read the angles off the rotated axes, in double precision: forward gives yaw and pitch, right gives roll.
        // This stays exact near straight up or down, where yaw and roll merge (yaw is then taken as 0).
        q = Quaternion.Normalize(q);
        var f = Axis(q, 0, 0, 1);
        var r = Axis(q, 1, 0, 0);
        var flat = Math.Sqrt(f.x * f.x + f.z * f.z);
        var pitch = Math.Atan2(-f.y, flat);
        var yaw = flat < 1e-9 ? 0.0 : Math.Atan2(f.x, f.z);
        var (sp, cp, sy, cy) = (Math.Sin(pitch), Math.Cos(pitch), Math.Sin(yaw), Math.Cos(yaw));
        // right and up of yaw and pitch alone; roll turns right towards up
        var roll = Math.Atan2(r.x * sp * sy + r.y * cp + r.z * sp * cy, r.x * cy - r.z * sy);
        return new Vector3(Wrap(pitch), Wrap(yaw), Wrap(roll));

        static (double x, double y, double z) Axis(Quaternion q, double x, double y, double z)
        {
            double qx = q.X, qy = q.Y, qz = q.Z, qw = q.W;
            // v + 2w(u x v) + 2 u x (u x v), u = (qx, qy, qz)
            var tx = 2 * (qy * z - qz * y);
            var ty = 2 * (qz * x - qx * z);
            var tz = 2 * (qx * y - qy * x);
            return (x + qw * tx + (qy * tz - qz * ty), y + qw * ty + (qz * tx - qx * tz), z + qw * tz + (qx * ty - qy * tx));
        }

        static float Wrap(double radians)
        {
            var deg = radians * (180.0 / Math.PI) % 360.0;
            if (deg < 0) deg += 360.0;
            return deg >= 359.9995 ? 0f : (float)deg;
        }
    }

    /// <summary>Rotation whose forward (+Z) points along <paramref name="forward"/> with <paramref name="up"/> up.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-10f)
        {
            // forward parallel to up: pick any perpendicular right axis
            r = Vector3.Cross(MathF.Abs(f.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ, f);
        }
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>Rotates <paramref name="from"/> towards <paramref name="to"/> by at most <paramref name="maxDegrees"/>.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        var angle = Angle(from, to);
        if (angle <= 1e-4f) return to;
        return Quaternion.Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    /// <summary>Angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        var dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return dot > 0.9999999f ? 0f : 2f * MathF.Acos(dot) * Rad2Deg;
    }

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        var d = target - current;
        var len = d.Length();
        return len <= maxDistance || len < 1e-9f ? target : current + d / len * maxDistance;
    }

    public static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;
    public static float Lerp(float a, float b, float t) => a + (b - a) * t;

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    public static bool IsFinite(Quaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
}
