using System.Collections;
using System.Numerics;
using Tarmac;

#pragma warning disable CS0649 // stored fields are set by the content loader

namespace Quillfen.Game;

/// <summary>
/// Walks its figure back and forth between where it starts and a point (xOffset, 0, zOffset) away, pausing
/// <see cref="waitingTime"/> seconds at each end and turning smoothly towards where it goes.
/// </summary>
public sealed class WalkingStickman : Component
{
    [Stored] private float speed;
    [Stored] private float xOffset;
    [Stored] private float zOffset;
    [Stored] private float waitingTime = 0.5f;

    private Vector3 startingPos;
    private Vector3 targetPos;
    private Vector3 nextPosition;
    private Vector3 directionToFace;
    private float currentSpeed;

    protected override void OnStart()
    {
        startingPos = Transform.Position;
        targetPos = startingPos + new Vector3(xOffset, 0, zOffset);
        nextPosition = targetPos;
        currentSpeed = speed;
        directionToFace = targetPos - Transform.Position;
    }

    protected override void OnFrame()
    {
        var dt = Time.DeltaTime;
        Transform.Position = MathUtil.MoveTowards(Transform.Position, nextPosition, currentSpeed * dt);

        if (Vector3.Distance(Transform.Position, startingPos) < 0.1f)
        {
            nextPosition = targetPos;
            directionToFace = targetPos - Transform.Position;
            StartSequence(WaitForTurn());
        }

        if (Vector3.Distance(Transform.Position, targetPos) < 0.1f)
        {
            nextPosition = startingPos;
            directionToFace = startingPos - Transform.Position;
            StartSequence(WaitForTurn());
        }

        if (directionToFace.LengthSquared() > 1e-10f)
        {
            var look = MathUtil.LookRotation(directionToFace, Vector3.UnitY);
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, look, MathUtil.Clamp01(dt * 5f));
        }
    }

    /// <summary>Stands still at once, then walks on after <see cref="waitingTime"/> seconds.</summary>
    public IEnumerator WaitForTurn()
    {
        currentSpeed = 0;
        yield return Wait.Seconds(waitingTime);
        currentSpeed = speed;
    }
}
