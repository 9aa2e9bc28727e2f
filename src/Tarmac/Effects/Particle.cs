using System.Numerics;

namespace Tarmac.Effects;

public enum ParticleShape { Cube, Quad }

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public Quaternion Rotation;
    public Vector3 SpinAxis;
    /// <summary>
    /// Radians per second, converted from the system's degrees.
    /// </summary>
    public float SpinSpeed;
    public float Age;
    public float Lifetime;
    public int ColorIndex;

    // the turn of one step of SpinStepDt seconds, kept while the steps are that long (0: none made yet)
    internal Quaternion SpinStep;
    internal float SpinStepDt;

    /// <summary>
    /// Age 1 of lifetime 4 gives 0.25.
    /// </summary>
    public readonly float LifeFraction => Lifetime > 0 ? MathUtil.Clamp01(Age / Lifetime) : 1f;
}
