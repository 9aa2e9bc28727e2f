using System.Numerics;
using Tarmac;
using Tarmac.Physics;

#pragma warning disable CS0649 // stored fields are set by the content loader

namespace Quillfen.Game.PlayerScripts;

/// <summary>
/// A turntable, such as a baggage carousel: each physics step its kinematic body is turned back by one step's turn
/// about its up axis and then turned to where it was, so what rests on it is carried round its centre while the body
/// itself stays put (as a belt carries along its length). Its <see cref="spinner"/>, the part one sees, turns to match.
/// </summary>
public sealed class Turntable : Component
{
    /// <summary>Degrees per second about the object's up axis; positive turns clockwise seen from above.</summary>
    [Stored] private float degreesPerSecond = 20f;

    /// <summary>The visible part that turns (a child without colliders: the slats of a carousel).</summary>
    [Stored] private Transform? spinner;

    private RigidBody _body = null!;

    /// <summary>The turning speed now, degrees per second.</summary>
    public float DegreesPerSecond
    {
        get => degreesPerSecond;
        set => degreesPerSecond = value;
    }

    protected override void OnStart() => _body = GetComponent<RigidBody>()!;

    protected override void OnFixedStep()
    {
        var turn = degreesPerSecond * MathF.PI / 180f * Time.DeltaTime;
        var up = Transform.Up;
        var q = _body.Rotation;
        _body.Rotation = Quaternion.Normalize(Quaternion.Concatenate(q, Quaternion.CreateFromAxisAngle(up, -turn)));
        _body.MoveRotation(q);
        if (spinner is not null && spinner.SceneObject.IsAlive())
        {
            spinner.Rotation = Quaternion.Normalize(Quaternion.Concatenate(spinner.Rotation, Quaternion.CreateFromAxisAngle(up, turn)));
        }
    }
}
