using System.Numerics;
using Tarmac;
using Tarmac.Physics;

namespace Luggage.Autoplay;

/// <summary>
/// A walkability grid of one level's floor, made once from its still colliders (walls, belts, the tank's drum,
/// plants, partitions), grown by the character's radius; paths are found with A* over 8 neighbours and pulled
/// straight where the grid allows. Moving things (luggage, walking figures, carts, door panels) are left out.
/// </summary>
public sealed class NavGrid
{
    private const float Cell = 0.25f;
    private static readonly HashSet<string> MovingTags = ["Luggage", "UnWanted", "Throwed", "StickManObstacle", "Hazard", "Player"];

    private readonly bool[] _blocked;
    private readonly int _w;
    private readonly int _h;
    private readonly Vector2 _origin;

    private NavGrid(bool[] blocked, int w, int h, Vector2 origin)
    {
        _blocked = blocked;
        _w = w;
        _h = h;
        _origin = origin;
    }

    public static NavGrid Build(Engine engine, SceneObject player, float radius)
    {
        var boxes = new List<(Vector2 Min, Vector2 Max)>();
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in engine.FindAll<Collider>())
        {
            if (c.IsTrigger || !c.IsActiveAndEnabled || Moving(c.SceneObject, player)) continue;
            var (bMin, bMax) = c.Bounds;
            if (bMax.Y < 0.15f || bMin.Y > 1.6f) continue; // the floor, signs overhead
            var lo = new Vector2(bMin.X, bMin.Z);
            var hi = new Vector2(bMax.X, bMax.Z);
            if ((hi - lo).X > 30f && (hi - lo).Y > 30f) continue;
            boxes.Add((lo - new Vector2(radius), hi + new Vector2(radius)));
            min = Vector2.Min(min, lo);
            max = Vector2.Max(max, hi);
        }
        if (boxes.Count == 0) { min = new Vector2(-10); max = new Vector2(10); }
        var w = (int)MathF.Ceiling((max.X - min.X) / Cell) + 1;
        var h = (int)MathF.Ceiling((max.Y - min.Y) / Cell) + 1;
        var blocked = new bool[w * h];
        foreach (var (lo, hi) in boxes)
        {
            var x0 = Math.Max(0, (int)MathF.Floor((lo.X - min.X) / Cell));
            var x1 = Math.Min(w - 1, (int)MathF.Ceiling((hi.X - min.X) / Cell));
            var y0 = Math.Max(0, (int)MathF.Floor((lo.Y - min.Y) / Cell));
            var y1 = Math.Min(h - 1, (int)MathF.Ceiling((hi.Y - min.Y) / Cell));
            for (var y = y0; y <= y1; y++)
                for (var x = x0; x <= x1; x++)
                {
                    var centre = min + new Vector2(x * Cell, y * Cell);
                    if (centre.X > lo.X && centre.X < hi.X && centre.Y > lo.Y && centre.Y < hi.Y) blocked[y * w + x] = true;
                }
        }
        return new NavGrid(blocked, w, h, min);
    }

    private static bool Moving(SceneObject o, SceneObject player)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject == player || MovingTags.Contains(t.SceneObject.Tag)) return true;
            if (t.SceneObject.GetComponent<RigidBody>() is { IsKinematic: false }) return true;
        }
        return false;
    }

    public bool Blocked(Vector2 p) => Blocked(CellOf(p));

    private bool Blocked((int X, int Y) c) => c.X < 0 || c.Y < 0 || c.X >= _w || c.Y >= _h || _blocked[c.Y * _w + c.X];

    private (int X, int Y) CellOf(Vector2 p) => ((int)MathF.Round((p.X - _origin.X) / Cell), (int)MathF.Round((p.Y - _origin.Y) / Cell));

    private Vector2 CentreOf((int X, int Y) c) => _origin + new Vector2(c.X * Cell, c.Y * Cell);

    /// <summary>The free cell nearest to <paramref name="p"/> (itself when free).</summary>
    public Vector2 NearestFree(Vector2 p)
    {
        var c = CellOf(p);
        if (!Blocked(c)) return CentreOf(c);
        for (var r = 1; r < 40; r++)
        {
            var best = (X: -1, Y: -1);
            var bestD = float.MaxValue;
            for (var dy = -r; dy <= r; dy++)
                for (var dx = -r; dx <= r; dx++)
                {
                    if (Math.Max(Math.Abs(dx), Math.Abs(dy)) != r) continue;
                    var n = (c.X + dx, c.Y + dy);
                    if (Blocked(n)) continue;
                    var d = Vector2.DistanceSquared(CentreOf(n), p);
                    if (d < bestD) { bestD = d; best = n; }
                }
            if (best.X >= 0) return CentreOf(best);
        }
        return p;
    }

    /// <summary>Way points from <paramref name="from"/> to <paramref name="to"/> (free cells), straightened; empty when there is no way.</summary>
    public List<Vector2> Path(Vector2 from, Vector2 to)
    {
        var start = CellOf(NearestFree(from));
        var goal = CellOf(NearestFree(to));
        var n = _w * _h;
        var g = new float[n];
        Array.Fill(g, float.MaxValue);
        var came = new int[n];
        var closed = new bool[n];
        var open = new PriorityQueue<int, float>();
        var s = start.Y * _w + start.X;
        var goalIndex = goal.Y * _w + goal.X;
        g[s] = 0;
        came[s] = -1;
        open.Enqueue(s, H(start));
        while (open.TryDequeue(out var cur, out _))
        {
            if (closed[cur]) continue;
            closed[cur] = true;
            if (cur == goalIndex) break;
            var cx = cur % _w;
            var cy = cur / _w;
            for (var dy = -1; dy <= 1; dy++)
                for (var dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dy == 0) continue;
                    var nx = cx + dx;
                    var ny = cy + dy;
                    if (Blocked((nx, ny))) continue;
                    if (dx != 0 && dy != 0 && (Blocked((cx + dx, cy)) || Blocked((cx, cy + dy)))) continue;
                    var ni = ny * _w + nx;
                    var cost = g[cur] + (dx != 0 && dy != 0 ? 1.4142f : 1f);
                    if (cost >= g[ni]) continue;
                    g[ni] = cost;
                    came[ni] = cur;
                    open.Enqueue(ni, cost + H((nx, ny)));
                }
        }
        var path = new List<Vector2>();
        if (!closed[goalIndex]) return path;
        for (var i = goalIndex; i != -1; i = came[i]) path.Add(CentreOf((i % _w, i / _w)));
        path.Reverse();
        return Straighten(path);

        float H((int X, int Y) c) => Vector2.Distance(new Vector2(c.X, c.Y), new Vector2(goal.X, goal.Y));
    }

    private List<Vector2> Straighten(List<Vector2> path)
    {
        if (path.Count <= 2) return path;
        var result = new List<Vector2> { path[0] };
        var anchor = 0;
        for (var i = 2; i < path.Count; i++)
        {
            if (Clear(path[anchor], path[i])) continue;
            result.Add(path[i - 1]);
            anchor = i - 1;
        }
        result.Add(path[^1]);
        return result;
    }

    /// <summary>True when the straight line between two points crosses no blocked cell.</summary>
    public bool Clear(Vector2 a, Vector2 b)
    {
        var steps = (int)MathF.Ceiling(Vector2.Distance(a, b) / (Cell * 0.5f));
        for (var k = 0; k <= steps; k++)
            if (Blocked(Vector2.Lerp(a, b, steps == 0 ? 0 : k / (float)steps))) return false;
        return true;
    }
}
