using System.Numerics;
using Tarmac;

#pragma warning disable CS0649 // stored fields are set by the content loader

namespace Quillfen.Game;

/// <summary>
/// Walks its figure back and forth between where it starts and a point (xOffset, 0, zOffset) away, pausing
/// <see cref="waitingTime"/> seconds at each end and turning smoothly towards where it goes.
/// Every frame near an end stops the figure and starts one more pause, which lets it walk on when it runs out;
/// the pauses are kept as due times (resumed after the frame's other work, as a timed sequence would be), so a
/// figure allocates nothing while it walks.
/// </summary>
public sealed class WalkingStickman : Component
{
    /// <summary>Walking speed in units per second.</summary>
    [Stored] private float speed;
    /// <summary>How far the far end of the walk lies from the start along world x, units.</summary>
    [Stored] private float xOffset;
    /// <summary>How far the far end of the walk lies from the start along world z, units.</summary>
    [Stored] private float zOffset;
    /// <summary>Seconds the figure stands still at each end of its walk.</summary>
    [Stored] private float waitingTime = 0.5f;

    private Vector3 startingPos;
    private Vector3 targetPos;
    private Vector3 nextPosition;
    private Vector3 directionToFace;
    private float currentSpeed;

    // pauses started and not yet run out: game time they end at, frame they began in (none ends in its first frame)
    private readonly Queue<(double Due, int Frame)> pauses = new();

    // every frame at an end starts a pause: room for a pause's worth of frames, up to 240 a second
    protected override void OnCreate() => pauses.EnsureCapacity((int)MathF.Ceiling(Math.Max(0f, waitingTime) * 240f) + 16);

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
            Pause();
        }

        if (Vector3.Distance(Transform.Position, targetPos) < 0.1f)
        {
            nextPosition = startingPos;
            directionToFace = startingPos - Transform.Position;
            Pause();
        }

        if (directionToFace.LengthSquared() > 1e-10f)
        {
            var look = MathUtil.LookRotation(directionToFace, Vector3.UnitY);
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, look, MathUtil.Clamp01(dt * 5f));
        }
    }

    /// <summary>Stands still at once, then walks on after <see cref="waitingTime"/> seconds of game time.</summary>
    private void Pause()
    {
        currentSpeed = 0;
        pauses.Enqueue((Engine.Time.Time + Math.Max(0f, waitingTime), Engine.Time.FrameCount));
    }

    protected override void OnLateFrame()
    {
        var time = Engine.Time;
        // pauses end in the order they began (they all last waitingTime)
        while (pauses.TryPeek(out var p) && time.FrameCount > p.Frame && time.Time >= p.Due - 1e-9)
        {
            pauses.Dequeue();
            currentSpeed = speed;
        }
    }

    // a pause ends with the figure's activity, as a timed sequence does
    protected override void OnDeactivate() => pauses.Clear();
}
