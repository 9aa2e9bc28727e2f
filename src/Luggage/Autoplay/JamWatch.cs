using System.Numerics;
using Quillfen.Game.PlayerScripts;
using Tarmac;
using Tarmac.Physics;

namespace Luggage.Autoplay;

/// <summary>
/// Counts the bags of a level that never reach the player: a spawned bag that sits still for longer than
/// <see cref="StillSeconds"/>, whether off the belts on the floor or piled at a belt's end, is a bag lost to a jam
/// (counted once). Bags the player has handled (carried, thrown, or bumped: it came within
/// <see cref="PlayerReach"/> of them, or a bag it threw came within <see cref="ThrownReach"/>) and delivered
/// ones are not the belts' doing and are left out.
/// </summary>
public sealed class JamWatch
{
    /// <summary>How long a bag may sit still before it counts as jammed.</summary>
    public const double StillSeconds = 10;

    /// <summary>A bag that moves less than this (metres) since it last moved counts as still.</summary>
    public const float StillDistance = 0.3f;

    /// <summary>A bag that the character's centre came this near (metres, on the floor plane) may have been bumped by it.</summary>
    public const float PlayerReach = 1.1f;

    /// <summary>A bag that a thrown bag came this near (metres, centre to centre) may have been knocked by it.</summary>
    public const float ThrownReach = 1.2f;

    private readonly List<Vector3> _thrown = new();

    private sealed class Seen
    {
        public Vector3 At;
        public double Since;
        public bool Handled;
        public bool Counted;
    }

    private readonly Dictionary<SceneObject, Seen> _bags = new(ReferenceEqualityComparer.Instance);
    private readonly List<SceneObject> _gone = new();

    /// <summary>Bags lost to jams so far.</summary>
    public int Jammed { get; private set; }

    /// <summary>Where each jammed bag was when it was counted, for reports.</summary>
    public List<Vector3> Where { get; } = new();

    /// <summary>Looks at the bags of the running level; called once a frame.</summary>
    public void Look(Engine engine)
    {
        var now = engine.Time.Time;
        var player = engine.FindFirst<PlayerCollisionHandler>();
        _thrown.Clear();
        foreach (var bag in engine.Tagged("Throwed"))
            if (bag.ActiveInHierarchy) _thrown.Add(bag.Transform.Position);
        foreach (var tag in (string[])["Luggage", "UnWanted", "Throwed"])
            foreach (var bag in engine.Tagged(tag))
                Watch(bag, tag, player, now);
        _gone.Clear();
        foreach (var (bag, _) in _bags)
            if (!bag.IsAlive())
                _gone.Add(bag);
        foreach (var bag in _gone) _bags.Remove(bag);
    }

    private void Watch(SceneObject bag, string tag, PlayerCollisionHandler? player, double now)
    {
        if (!bag.ActiveInHierarchy || bag.GetComponent<RigidBody>() is null) return;
        var at = bag.Transform.Position;
        if (!_bags.TryGetValue(bag, out var seen))
        {
            seen = new Seen { At = at, Since = now };
            _bags[bag] = seen;
        }
        // held, thrown or delivered: the player's doing from then on
        if (tag == "Throwed" || (player is not null && (IsUnder(bag, player.SceneObject) || Near(bag, player))) || NearThrown(at) ||
            bag.Transform.LossyScale.X < 0.9f || bag.GetComponent<Collider>() is { IsTrigger: true })
            seen.Handled = true;
        if (seen.Handled || seen.Counted) return;
        if (Vector3.Distance(at, seen.At) > StillDistance)
        {
            seen.At = at;
            seen.Since = now;
            return;
        }
        if (now - seen.Since > StillSeconds)
        {
            seen.Counted = true;
            Jammed++;
            Where.Add(at);
        }
    }

    private bool NearThrown(Vector3 at)
    {
        foreach (var t in _thrown)
            if (Vector3.Distance(t, at) < ThrownReach) return true;
        return false;
    }

    private static bool Near(SceneObject bag, PlayerCollisionHandler player)
    {
        var d = bag.Transform.Position - player.Transform.Position;
        return new Vector2(d.X, d.Z).Length() < PlayerReach;
    }

    private static bool IsUnder(SceneObject o, SceneObject ancestor)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
            if (t.SceneObject == ancestor) return true;
        return false;
    }
}
