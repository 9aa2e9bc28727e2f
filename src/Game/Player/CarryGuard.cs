using System.Numerics;
using Tarmac;
using Tarmac.Physics;

namespace Quillfen.Game.PlayerScripts;

/// <summary>
/// Keeps the suitcases in the character's hands out of the walls. The hands' suitcases are triggers and reach well
/// past the character's own collider; each physics step, rays from the character to the corners of each carried
/// suitcase find the walls (objects tagged "Wall") between them: the character is set back by what a corner went
/// into a wall and stops moving into it. The character's controller runs it after it has set the step's velocity. Other obstacles (belts, the tank, figures) are left to the character's
/// own collider.
/// </summary>
public sealed class CarryGuard : Component
{
    private const string WallTag = "Wall";

    /// <summary>The height of the rays: above the belts, below the top of the walls.</summary>
    public float rayHeight = 0.8f;

    /// <summary>Room kept between a suitcase and a wall: the running arms swing the suitcases about this much.</summary>
    public float margin = 0.2f;

    private PlayerCollisionHandler? _hands;
    private RigidBody? _body;
    private PhysicsWorld? _physics;

    /// <summary>How many physics steps found a carried suitcase at a wall.</summary>
    public int Stops { get; private set; }

    protected override void OnStart()
    {
        _hands = GetComponent<PlayerCollisionHandler>();
        _body = GetComponent<RigidBody>();
        _physics = PhysicsWorld.Of(Engine);
    }

    /// <summary>Holds the character back from the walls its suitcases would go into during this physics step.</summary>
    public void Apply()
    {
        if (_hands is null || _body is null || _physics is null)
        {
            return;
        }

        GatherWalls();
        var correction = Vector3.Zero;
        var velocity = _body.Velocity;
        var blocked = Guard(_hands.leftHand, ref correction, ref velocity) | Guard(_hands.rightHand, ref correction, ref velocity);
        if (!blocked)
        {
            return;
        }

        Stops++;
        _body.Velocity = velocity;
        if (correction != Vector3.Zero)
        {
            _body.Position += correction;
        }
    }

    private bool Guard(Transform? hand, ref Vector3 correction, ref Vector3 velocity)
    {
        if (hand is null || hand.ChildCount == 0 || hand.GetChild(0).SceneObject.GetComponent<BoxCollider>() is not { } box)
        {
            return false;
        }

        var from = _body!.Position;
        from.Y = rayHeight;
        var half = box.Size * 0.5f;
        var step = Time.FixedDeltaTime;
        var blocked = false;
        for (var i = 0; i < 8; i++)
        {
            var local = box.Center + new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 4) == 0 ? -half.Y : half.Y, (i & 2) == 0 ? -half.Z : half.Z);
            var corner = box.Transform.TransformPoint(local);
            var d = new Vector3(corner.X - from.X, 0f, corner.Z - from.Z);
            var reach = d.Length() + margin;
            if (reach < 1e-3f)
            {
                continue;
            }

            var dir = d / (reach - margin);
            var ahead = MathF.Max(0f, Vector3.Dot(velocity, dir)) * step;
            if (!NearestWall(from, dir, reach + ahead, out var hit))
            {
                continue;
            }

            blocked = true;
            var n = new Vector3(hit.Normal.X, 0f, hit.Normal.Z);
            if (n.LengthSquared() < 1e-6f)
            {
                continue;
            }

            n = Vector3.Normalize(n);
            // how far the corner is in the wall now, measured along the wall's normal
            var depth = (reach - hit.Distance) * MathF.Max(0f, -Vector3.Dot(dir, n));
            if (depth > 0f && depth > Vector3.Dot(correction, n))
            {
                correction += n * (depth - Vector3.Dot(correction, n));
            }

            var into = -Vector3.Dot(velocity, n);
            if (into > 0f)
            {
                velocity += n * into;
            }
        }

        return blocked;
    }

    // room for a level's walls and a ray's hits from the start: lists that grow at the first steps with a suitcase allocate
    private readonly List<RaycastHit> _hits = new(32);
    private readonly List<(Vector3 Min, Vector3 Max)> _walls = new(32);

    // well beyond any rounding of a ray's hit on a shape
    private const float WallPad = 0.05f;

    /// <summary>The bounds of every collider on a wall this step, widened: a ray that meets none of them meets no wall.</summary>
    private void GatherWalls()
    {
        _walls.Clear();
        var pad = new Vector3(WallPad);
        foreach (var wall in Engine.Tagged(WallTag))
        {
            var comps = wall.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Collider c)
                {
                    continue;
                }

                var (min, max) = c.Bounds;
                _walls.Add((min - pad, max + pad));
            }
        }
    }

    private bool MayMeetWall(Vector3 from, Vector3 dir, float distance)
    {
        foreach (var (min, max) in _walls)
        {
            if (SegmentMeetsBox(from, dir, distance, min, max))
            {
                return true;
            }
        }

        return false;
    }

    private static bool SegmentMeetsBox(Vector3 from, Vector3 dir, float distance, Vector3 min, Vector3 max)
    {
        float near = 0f, far = distance;
        return Slab(from.X, dir.X, min.X, max.X, ref near, ref far) &&
               Slab(from.Y, dir.Y, min.Y, max.Y, ref near, ref far) &&
               Slab(from.Z, dir.Z, min.Z, max.Z, ref near, ref far);
    }

    // one axis of the segment against the box: false once the part of the segment inside the box is empty
    private static bool Slab(float o, float d, float min, float max, ref float near, ref float far)
    {
        if (MathF.Abs(d) < 1e-9f)
        {
            return !(o < min || o > max);
        }

        var a = (min - o) / d;
        var b = (max - o) / d;
        near = MathF.Max(near, MathF.Min(a, b));
        far = MathF.Min(far, MathF.Max(a, b));
        return !(near > far);
    }

    private bool NearestWall(Vector3 from, Vector3 dir, float distance, out RaycastHit wall)
    {
        if (!MayMeetWall(from, Vector3.Normalize(dir), distance))
        {
            // far from every wall: the ray cast would find none
            wall = default;
            return false;
        }

        _physics!.RaycastAll(from, dir, _hits, distance);
        foreach (var hit in _hits)
        {
            if (hit.Collider.SceneObject.CompareTag(WallTag))
            {
                wall = hit;
                return true;
            }
        }

        wall = default;
        return false;
    }
}
