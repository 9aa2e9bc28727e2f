namespace Tarmac.Physics;

/// <summary>How <see cref="RigidBody.AddForce"/> treats its vector.</summary>
public enum PushMode
{
    /// <summary>Newtons, applied over the next physics step (depends on mass).</summary>
    Force,
    /// <summary>Metres per second squared over the next step (ignores mass).</summary>
    Acceleration,
    /// <summary>A change of momentum, at once (depends on mass).</summary>
    Impulse,
    /// <summary>A change of velocity, at once (ignores mass).</summary>
    SpeedChange,
}
