using System.Numerics;
using Quillfen.Game.PlayerScripts;

namespace Luggage.Autoplay;

/// <summary>
/// Keeps the bot clear of a level's carts and sliding doors: of a few headings (the one it wants, others around it,
/// and standing still), it takes the one that makes the most progress without being where a cart will be, or in a
/// doorway that will not be fully open, within the next second or so.
/// </summary>
public sealed class HazardWatch
{
    private readonly List<LuggageCart> carts = new(16);
    private readonly List<SlidingDoor> doors = new(16);

    /// <summary>Takes the carts and doors of the level now loaded (the lists are kept from level to level).</summary>
    public void Load(Tarmac.Engine engine)
    {
        engine.FindAll(carts);
        engine.FindAll(doors);
    }

    /// <summary>How far ahead (seconds) the watch reads the carts and doors.</summary>
    public float Horizon { get; set; } = 1.2f;

    /// <summary>How far ahead it reads the carts alone (a cart comes from the side; a door's rhythm is easy to read).</summary>
    public float? CartHorizon { get; set; }

    /// <summary>When set, only the carts and doors it lets through are seen (a person sees what is on the screen and has noticed).</summary>
    public Func<Tarmac.Component, bool>? Sees { get; set; }
    private const float PlayerRadius = 0.35f;
    private const float Margin = 0.3f;

    // where each cart and door is this frame, read once for every heading and moment weighed; as much room as the
    // carts and doors themselves, so a first hazard in sight grows nothing
    private readonly List<(Vector2 At, Vector2 Velocity, Vector2 Reach)> _cartsNow = new(16);
    private readonly List<(bool Open, float OpenFor, Vector2 At, float Reach)> _doorsNow = new(16);

    public Vector2 Steer(Vector2 at, Vector2 want, float speed)
    {
        if (carts.Count == 0 && doors.Count == 0) return want;
        Look();
        var wantDanger = Danger(at, want, speed);
        if (wantDanger == 0f) return want;

        var best = want;
        var bestCost = Cost(want, wantDanger);
        for (var i = 0; i <= 16; i++)
        {
            var c = i == 16 ? Vector2.Zero : new Vector2(MathF.Cos(i * MathF.PI / 8), MathF.Sin(i * MathF.PI / 8));
            var cost = Cost(c, Danger(at, c, speed));
            if (cost < bestCost)
            {
                bestCost = cost;
                best = c;
            }
        }
        return best;

        float Cost(Vector2 c, float danger) => -Vector2.Dot(c, want) + danger * 6f;
    }

    private void Look()
    {
        _cartsNow.Clear();
        foreach (var cart in carts)
            if (cart.IsActiveAndEnabled && (Sees is null || Sees(cart)))
                _cartsNow.Add((Flat(cart.Transform.Position), Flat(PredictedVelocity(cart)), cart.HalfSize + new Vector2(PlayerRadius)));
        _doorsNow.Clear();
        foreach (var door in doors)
            if (door.IsActiveAndEnabled && (Sees is null || Sees(door)))
                _doorsNow.Add((door.IsOpen, door.SecondsUntilClosing, Flat(door.Transform.Position), door.slide + PlayerRadius));
    }

    private float Danger(Vector2 at, Vector2 heading, float speed)
    {
        var danger = 0f;
        for (var t = 0.1f; t <= Horizon + 1e-4f; t += 0.1f)
        {
            var q = at + heading * (speed * t);
            foreach (var cart in _cartsNow)
            {
                if (CartHorizon is { } seen && t > seen + 1e-4f) break;
                var p = cart.At + cart.Velocity * t;
                var dx = MathF.Abs(q.X - p.X) - cart.Reach.X;
                var dz = MathF.Abs(q.Y - p.Y) - cart.Reach.Y;
                if (dx < Margin && dz < Margin) danger += Horizon + 0.1f - t;
            }
            foreach (var door in _doorsNow)
            {
                var open = door.Open && door.OpenFor > t + 0.35f;
                if (open) continue;
                var d = door.At;
                if (MathF.Abs(q.X - d.X) < door.Reach && MathF.Abs(q.Y - d.Y) < 0.2f + PlayerRadius + 0.2f)
                    danger += Horizon + 0.1f - t;
            }
        }
        return danger;
    }

    // a cart waiting at one end will leave for the other
    private static Vector3 PredictedVelocity(LuggageCart cart)
    {
        if (cart.Velocity.LengthSquared() > 1e-4f) return cart.Velocity;
        var p = cart.Transform.Position;
        var far = Vector3.Distance(p, cart.StartPoint) > Vector3.Distance(p, cart.EndPoint) ? cart.StartPoint : cart.EndPoint;
        var d = far - p;
        return d.LengthSquared() < 1e-6f ? Vector3.Zero : Vector3.Normalize(d) * cart.Speed;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
