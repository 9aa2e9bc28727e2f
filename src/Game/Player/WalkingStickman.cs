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
/// <para>
/// It keeps its distance: it steps aside round the character (to <see cref="avoidRadius"/> from it, on the side it
/// is already on) and stays at least <see cref="cameraClearance"/> ahead of the camera along the camera's view, so
/// it never walks through the player nor past the lens. Both are an offset from its walk, eased at
/// <see cref="stepAsideSpeed"/>; its walk itself (its ends and pauses) is unchanged.
/// </para>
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

    /// <summary>How near (metres, centre to centre) the figure lets the character come before it steps aside; 0: never.</summary>
    public float avoidRadius = 1.25f;

    /// <summary>How far ahead of the camera the figure stays, metres along the camera's flat view; 0: anywhere.</summary>
    public float cameraClearance = 8f;

    /// <summary>How fast the figure steps aside, metres per second.</summary>
    public float stepAsideSpeed = 3.5f;

    /// <summary>The longest step aside, metres.</summary>
    public float maxStepAside = 1.6f;

    private Vector3 _walk;
    private Vector3 _aside;
    private float _side = 1f;

    /// <summary>Where its walk has it now, before it steps aside.</summary>
    public Vector3 WalkPosition => _walk;

    /// <summary>How far it stands aside from its walk now.</summary>
    public Vector3 Aside => _aside;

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
        _walk = startingPos;
        targetPos = startingPos + new Vector3(xOffset, 0, zOffset);
        nextPosition = targetPos;
        currentSpeed = speed;
        directionToFace = targetPos - Transform.Position;
    }

    protected override void OnFrame()
    {
        var dt = Time.DeltaTime;
        _walk = MathUtil.MoveTowards(_walk, nextPosition, currentSpeed * dt);

        if (Vector3.Distance(_walk, startingPos) < 0.1f)
        {
            nextPosition = targetPos;
            directionToFace = targetPos - _walk;
            Pause();
        }

        if (Vector3.Distance(_walk, targetPos) < 0.1f)
        {
            nextPosition = startingPos;
            directionToFace = startingPos - _walk;
            Pause();
        }

        _aside = MoveTowards(_aside, WantedAside(_walk), stepAsideSpeed * dt);
        Transform.Position = _walk + _aside;

        if (directionToFace.LengthSquared() > 1e-10f)
        {
            var look = MathUtil.LookRotation(directionToFace, Vector3.UnitY);
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, look, MathUtil.Clamp01(dt * 5f));
        }
    }

    /// <summary>The step aside the figure wants at <paramref name="walk"/>: round the character, and back from the camera.</summary>
    private Vector3 WantedAside(Vector3 walk)
    {
        var want = Vector3.Zero;
        var player = Quillfen.Game.PlayerScripts.PlayerController.Instance;
        if (avoidRadius > 0 && player.IsAlive() && player.IsActiveAndEnabled)
        {
            // where the character will be in a moment: a figure sees it coming
            var rel = walk - player.Transform.Position - (player.rb is { } body ? body.Velocity * 0.25f : Vector3.Zero);
            rel.Y = 0;
            var heading = nextPosition - walk;
            heading.Y = 0;
            if (heading.LengthSquared() < 1e-6f)
            {
                heading = directionToFace with { Y = 0 };
            }

            if (heading.LengthSquared() > 1e-6f && rel.LengthSquared() < (avoidRadius + maxStepAside) * (avoidRadius + maxStepAside))
            {
                heading = Vector3.Normalize(heading);
                var across = new Vector3(-heading.Z, 0, heading.X);
                var along = Vector3.Dot(rel, heading);
                var side = Vector3.Dot(rel, across);
                if (MathF.Abs(along) < avoidRadius)
                {
                    // keep to the side it is on (as it stood aside last), far enough to pass
                    if (MathF.Abs(side + Vector3.Dot(_aside, across)) > 0.05f)
                    {
                        _side = MathF.Sign(side + Vector3.Dot(_aside, across));
                    }

                    var needed = MathF.Sqrt(avoidRadius * avoidRadius - along * along);
                    if (MathF.Abs(side) < needed || MathF.Sign(side) != _side)
                    {
                        want = across * Math.Clamp(_side * needed - side, -maxStepAside, maxStepAside);
                    }
                }
            }
        }

        if (cameraClearance > 0 && Tarmac.Rendering.Camera.Main is { } camera && camera.IsAlive())
        {
            var forward = camera.Transform.Forward;
            forward.Y = 0;
            if (forward.LengthSquared() > 1e-6f)
            {
                forward = Vector3.Normalize(forward);
                var ahead = Vector3.Dot(walk + want - camera.Transform.Position, forward);
                if (ahead < cameraClearance)
                {
                    want += forward * (cameraClearance - ahead);
                }
            }
        }

        return want;
    }

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float step)
    {
        var d = to - from;
        var len = d.Length();
        return len <= step || len < 1e-6f ? to : from + d / len * step;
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
