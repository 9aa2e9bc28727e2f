using System.Numerics;
using Tarmac;
using Tarmac.Rendering;

#pragma warning disable CS0649 // stored fields are set by the content loader

namespace Quillfen.Game.PlayerScripts;

/// <summary>
/// Keeps its object at the followed object's position plus <see cref="lead"/>, in world axes and without its turns:
/// a camera that follows and looks at this point shows more of the floor ahead of the character than behind it.
/// The point goes no further than <see cref="maxZ"/>, so near the far wall the camera stops short of looking past
/// it and the tank behind the character stays in view.
/// <para>
/// Sideways it follows <see cref="sideFollow"/> of the character's x, eased over <see cref="sideTime"/> seconds and
/// at most <see cref="maxSideSpeed"/> m/s, so the hall does not swing across the screen. With <see cref="view"/>
/// set it goes further than <see cref="maxZ"/> when it must: the character's head stays below
/// <see cref="topLimit"/> of the screen's height (under the top band and the banner) and the top of each of
/// <see cref="keep"/> (the tank) below <see cref="keepLimit"/>, as long as the character's feet stay above
/// <see cref="bottomLimit"/>.
/// </para>
/// </summary>
public sealed class CameraAnchor : Component
{
    /// <summary>The object followed (the character).</summary>
    public Transform? follow;
    /// <summary>Offset from the followed object, in world axes: the point the camera looks at.</summary>
    public Vector3 lead = new(0f, 0f, 4f);
    /// <summary>The point goes no further than this along world z (unset: no limit).</summary>
    public float maxZ = float.PositiveInfinity;

    /// <summary>Share of the character's sideways position the point follows (1: all of it).</summary>
    public float sideFollow = 1f;

    /// <summary>Seconds over which the point eases towards its place sideways (0: at once).</summary>
    public float sideTime;

    /// <summary>Seconds over which it eases towards its place along the hall (0: at once).</summary>
    public float depthTime;

    /// <summary>Fastest sideways move of the point, metres per second.</summary>
    public float maxSideSpeed = float.PositiveInfinity;

    /// <summary>The camera that follows this point; it sets where the top and bottom limits are.</summary>
    public CameraFollowScripts? view;

    /// <summary>Objects whose tops stay below the top limit (the tank).</summary>
    public Transform[] keep = [];

    /// <summary>The top of a kept object, from its position.</summary>
    public Vector3 keepTop = new(0f, 1.4f, 1.3f);

    /// <summary>The top of the character (its head), from its position.</summary>
    public float headHeight = 1.8f;

    /// <summary>Share of the screen's height from the top that the character's head stays below.</summary>
    public float topLimit = 0.25f;

    /// <summary>Share of the screen's height from the top that the kept tops stay below.</summary>
    public float keepLimit = 0.2f;

    /// <summary>Share of the screen's height from the top that the character's feet stay above.</summary>
    public float bottomLimit = 0.86f;

    private bool _placed;

    protected override void OnStart() => Place(snap: true);

    protected override void OnFrame() => Place(snap: false);

    private void Place(bool snap)
    {
        if (follow is null || !follow.SceneObject.IsAlive())
        {
            return;
        }

        var p = follow.Position + lead;
        var x0 = p.X * sideFollow + lead.X * (1 - sideFollow);
        var want = p with { X = x0, Z = Depth(p.Z, follow.Position, x0) };
        if (snap || !_placed)
        {
            _placed = true;
            Transform.Position = want;
            return;
        }

        var dt = Time.DeltaTime;
        var at = Transform.Position;
        var x = Ease(at.X, want.X, sideTime, dt);
        var maxStep = maxSideSpeed * dt;
        x = at.X + Math.Clamp(x - at.X, -maxStep, maxStep);
        Transform.Position = new Vector3(x, want.Y, Ease(at.Z, want.Z, depthTime, dt));
    }

    private static float Ease(float from, float to, float seconds, float dt) =>
        seconds <= 0 ? to : from + (to - from) * (1f - MathF.Exp(-dt / seconds));

    /// <summary>The point's place along the hall: the lead, short of <see cref="maxZ"/>, further when the view needs it.</summary>
    private float Depth(float z, Vector3 character, float x)
    {
        z = MathF.Min(z, maxZ);
        if (view is null || !view.IsAlive() || view.GetComponent<Camera>() is not { } camera)
        {
            return z;
        }

        var offset = view.offset;
        if (offset.LengthSquared() < 1e-6f)
        {
            return z;
        }

        // the camera sits at the point + offset and looks at the point: a world point's height on the screen is
        // linear in the point's z, so each limit gives a bound on z
        var forward = Vector3.Normalize(-offset);
        var right = Vector3.Cross(forward, Vector3.UnitY);
        if (right.LengthSquared() < 1e-6f)
        {
            return z;
        }

        var up = Vector3.Normalize(Vector3.Cross(Vector3.Normalize(right), forward));
        var tan = MathF.Tan(camera.fieldOfView * MathUtil.Deg2Rad / 2);
        var top = 1f - 2f * topLimit;
        var bottom = 1f - 2f * bottomLimit;
        var high = up - forward * (top * tan);
        var keepHigh = up - forward * ((1f - 2f * keepLimit) * tan);
        var low = up - forward * (bottom * tan);
        var y = character.Y + lead.Y;
        if (high.Z <= 1e-4f || low.Z <= 1e-4f || keepHigh.Z <= 1e-4f)
        {
            return z;
        }

        var least = z;
        least = MathF.Max(least, AtLeast(character + Vector3.UnitY * headHeight, high));
        foreach (var k in keep)
        {
            if (k is not null && k.SceneObject.IsAlive())
            {
                least = MathF.Max(least, AtLeast(k.Position + keepTop, keepHigh));
            }
        }

        // the character's feet must stay on the screen: that bound wins
        var most = (Vector3.Dot(character - offset, low) - x * low.X - y * low.Y) / low.Z;
        return MathF.Min(least, MathF.Max(most, z));

        // the least z of the point for which a world point shows below the top limit
        float AtLeast(Vector3 world, Vector3 axis) => (Vector3.Dot(world - offset, axis) - x * axis.X - y * axis.Y) / axis.Z;
    }
}
