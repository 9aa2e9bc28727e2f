/*
 * Casts rays through Jitter2's dynamic tree and turns what they strike into RaycastHit values.
 * PrepareRay checks the arguments, leaves the layer mask and trigger mode in fields and returns a
 * unit direction. The tree then asks RayPre which shapes to skip, and either reports the nearest
 * hit or hands each one to RayCollect, which fills the caller's list. Since the filters read those
 * fields, a world runs one cast at a time.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Tarmac.Physics;

public sealed partial class PhysicsWorld
{
    // ---------------------------------------------------------------- ray casts

    /// <summary>The nearest collider along the ray within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        var dir = PrepareRay(origin, direction, maxDistance, layerMask, triggers);
        hit = default;
        var max = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        if (!_world.DynamicTree.RayCast(origin.ToJ(), dir, max, _rayPre, null, out var proxy, out var normal, out var lambda)) return false;
        // The direction has unit length, so lambda is a distance: from (0, 5, 0) along (0, -2, 0),
        // a lambda of 5 puts the point at (0, 0, 0).
        hit = MakeHit(proxy!, origin, dir.ToV(), normal, lambda);
        return true;
    }

    /// <summary>Every collider along the ray within <paramref name="maxDistance"/>, nearest first.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        var hits = new List<RaycastHit>();
        RaycastAll(origin, direction, hits, maxDistance, layerMask, triggers);
        return hits.ToArray();
    }

    /// <summary>
    /// Every collider along the ray within <paramref name="maxDistance"/>, nearest first, into <paramref name="hits"/>
    /// (cleared first), so a ray cast every step allocates nothing. Returns how many.
    /// </summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> hits, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        ArgumentNullException.ThrowIfNull(hits);
        var dir = PrepareRay(origin, direction, maxDistance, layerMask, triggers);
        var max = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        // Cleared only after the checks above, so a rejected ray leaves the caller's list as it
        // was.
        hits.Clear();
        _rayHits = hits;
        _rayOrigin = origin.ToJ();
        _rayDir = dir;
        try
        {
            _world.DynamicTree.RayCast(origin.ToJ(), dir, max, _rayPre, _rayCollect, out _, out _, out _);
        }
        finally
        {
            _rayHits = null;
        }
        // List.Sort is unstable, so hits at equal distance come in no promised order.
        hits.Sort(ByDistance);
        return hits.Count;
    }

    // made with the type, not at the first ray cast
    private static readonly Comparison<RaycastHit> ByDistance = static (x, y) => x.Distance.CompareTo(y.Distance);

    private JVector PrepareRay(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggers triggers)
    {
        if (!Conversions.IsFinite(origin) || !Conversions.IsFinite(direction))
            throw new ArgumentException($"Ray origin {origin} and direction {direction} must be finite.");
        // This is the squared length, so the limit is a length of 1e-6.
        if (direction.LengthSquared() < 1e-12f) throw new ArgumentException("Ray direction must not be zero.", nameof(direction));
        if (float.IsNaN(maxDistance) || maxDistance < 0) throw new ArgumentOutOfRangeException(nameof(maxDistance), $"Ray length must not be negative, got {maxDistance}.");
        _rayMask = layerMask;
        _rayTriggers = triggers;
        return Vector3.Normalize(direction).ToJ();
    }

    private bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not IOwnedShape s) return false;
        var c = s.Owner;
        if (c.IsTriggerValue && _rayTriggers == QueryTriggers.Ignore) return false;
        // Layer 3 tests the mask's bit of value 8. Layer 31 gives a negative int, hence != 0 and
        // not > 0.
        return (_rayMask & (1 << c.SceneObject.Layer)) != 0;
    }

    /// <summary>
    /// Returning false rejects each hit after storing it, so the search is not cut short at the
    /// nearest one.
    /// </summary>
    private bool RayCollect(DynamicTree.RayCastResult result)
    {
        _rayHits!.Add(MakeHit(result.Entity!, _rayOrigin.ToV(), _rayDir.ToV(), result.Normal, result.Lambda));
        return false; // keep looking
    }

    private static RaycastHit MakeHit(IDynamicTreeProxy proxy, Vector3 origin, Vector3 dir, JVector normal, float lambda)
    {
        // The cast holds because RayPre lets only IOwnedShape proxies through. A static collider's
        // record has no Rb, so its hit carries null there.
        var c = ((IOwnedShape)proxy).Owner;
        return new RaycastHit(c, c.Record?.Rb, origin + dir * lambda, normal.ToV(), lambda);
    }
}
