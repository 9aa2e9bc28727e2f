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

    private bool[] _blocked = [];
    private byte[] _moves = [];
    private int _w;
    private int _h;
    private Vector2 _origin;

    // what a build gathers, kept for the next level's: a level's grid is made without allocating once these fit
    private readonly List<Collider> _colliders = new(1024);
    private readonly List<(Vector2 Min, Vector2 Max)> _boxes = new(1024);

    /// <summary>An empty grid with room for <paramref name="cells"/> cells, made ready for levels by <see cref="Load"/>.</summary>
    public NavGrid(int cells = 0)
    {
        if (cells > 0) Reserve(cells);
    }

    /// <summary>Makes this the grid of the level <paramref name="player"/> is in, reusing the buffers it has.</summary>
    public void Load(Engine engine, SceneObject player, float radius)
    {
        var boxes = _boxes;
        boxes.Clear();
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        engine.FindAll(_colliders);
        foreach (var c in _colliders)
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
        _colliders.Clear();
        if (boxes.Count == 0) { min = new Vector2(-10); max = new Vector2(10); }
        var w = (int)MathF.Ceiling((max.X - min.X) / Cell) + 1;
        var h = (int)MathF.Ceiling((max.Y - min.Y) / Cell) + 1;
        Reserve(w * h);
        var blocked = _blocked;
        Array.Clear(blocked, 0, w * h);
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
        boxes.Clear();
        _w = w;
        _h = h;
        _origin = min;
        _lastStart = -1;
        var moves = _moves;
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                moves[y * w + x] = Moves(x, y);
    }

    // the eight steps in the order the search tries them
    private static readonly (int Dx, int Dy)[] Steps = [(-1, -1), (0, -1), (1, -1), (-1, 0), (1, 0), (-1, 1), (0, 1), (1, 1)];

    /// <summary>The steps a walk may take from a cell, a bit each: to a free cell, and diagonally only past two free ones.</summary>
    private byte Moves(int cx, int cy)
    {
        var mask = 0;
        for (var k = 0; k < Steps.Length; k++)
        {
            var (dx, dy) = Steps[k];
            if (Blocked((cx + dx, cy + dy))) continue;
            if (dx != 0 && dy != 0 && (Blocked((cx + dx, cy)) || Blocked((cx, cy + dy)))) continue;
            mask |= 1 << k;
        }
        return (byte)mask;
    }

    /// <summary>Buffers for a grid of <paramref name="cells"/> cells and its search.</summary>
    private void Reserve(int cells)
    {
        if (_blocked.Length >= cells) return;
        _blocked = new bool[cells];
        _moves = new byte[cells];
        _g = new float[cells];
        _came = new int[cells];
        _reached = new int[cells];
        _closedAt = new int[cells];
        _search = 0;
        _open.EnsureCapacity(2 * cells);
        _cells.EnsureCapacity(Math.Min(cells, 4096));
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

    // the search's state, kept between plans and levels: planning several times a second allocates nothing. A cell's
    // cost and way back count only when its mark is this search's number, so a search starts without clearing them
    private float[] _g = [];
    private int[] _came = [];
    private int[] _reached = [];
    private int[] _closedAt = [];
    private int _search;
    private readonly CellQueue _open = new();
    private readonly List<Vector2> _cells = new();

    // the last search's end cells and its way points: the same two cells give the same way
    private int _lastStart = -1;
    private int _lastGoal = -1;
    private readonly List<Vector2> _lastPath = new();

    /// <summary>Way points from <paramref name="from"/> to <paramref name="to"/> (free cells), straightened; empty when there is no way.</summary>
    public List<Vector2> Path(Vector2 from, Vector2 to)
    {
        var path = new List<Vector2>();
        Path(from, to, path);
        return path;
    }

    /// <summary>The way points of <see cref="Path(Vector2, Vector2)"/> into <paramref name="path"/> (cleared first).</summary>
    public void Path(Vector2 from, Vector2 to, List<Vector2> path)
    {
        path.Clear();
        var start = CellOf(NearestFree(from));
        var goal = CellOf(NearestFree(to));
        var s = start.Y * _w + start.X;
        var goalIndex = goal.Y * _w + goal.X;
        if (s == _lastStart && goalIndex == _lastGoal)
        {
            path.AddRange(_lastPath);
            return;
        }
        Search(start, goal, path);
        _lastStart = s;
        _lastGoal = goalIndex;
        _lastPath.Clear();
        _lastPath.AddRange(path);
    }

    private void Search((int X, int Y) start, (int X, int Y) goal, List<Vector2> path)
    {
        var g = _g;
        var came = _came;
        var reached = _reached;
        var closedAt = _closedAt;
        if (++_search == int.MaxValue)
        {
            Array.Clear(reached);
            Array.Clear(closedAt);
            _search = 1;
        }
        var mark = _search;
        var moves = _moves;
        var steps = Steps;
        var open = _open;
        open.Clear();
        var w = _w;
        var s = start.Y * w + start.X;
        var goalIndex = goal.Y * w + goal.X;
        g[s] = 0;
        came[s] = -1;
        reached[s] = mark;
        open.Enqueue(s, H(start, goal));
        while (open.TryDequeue(out var cur))
        {
            if (closedAt[cur] == mark) continue;
            closedAt[cur] = mark;
            if (cur == goalIndex) break;
            var cy = cur / w;
            var cx = cur - cy * w;
            var gc = g[cur];
            var allowed = moves[cur];
            for (var k = 0; k < steps.Length; k++)
            {
                if ((allowed & (1 << k)) == 0) continue;
                var (dx, dy) = steps[k];
                var nx = cx + dx;
                var ny = cy + dy;
                var ni = ny * w + nx;
                var cost = gc + (dx != 0 && dy != 0 ? 1.4142f : 1f);
                if (reached[ni] == mark && cost >= g[ni]) continue;
                g[ni] = cost;
                came[ni] = cur;
                reached[ni] = mark;
                open.Enqueue(ni, cost + H((nx, ny), goal));
            }
        }
        if (closedAt[goalIndex] != mark) return;
        var cells = _cells;
        cells.Clear();
        for (var i = goalIndex; i != -1; i = came[i]) cells.Add(CentreOf((i % w, i / w)));
        cells.Reverse();
        Straighten(cells, path);

        static float H((int X, int Y) c, (int X, int Y) goal) => Vector2.Distance(new Vector2(c.X, c.Y), new Vector2(goal.X, goal.Y));
    }

    private void Straighten(List<Vector2> cells, List<Vector2> result)
    {
        if (cells.Count <= 2)
        {
            result.AddRange(cells);
            return;
        }
        result.Add(cells[0]);
        var anchor = 0;
        for (var i = 2; i < cells.Count; i++)
        {
            if (Clear(cells[anchor], cells[i])) continue;
            result.Add(cells[i - 1]);
            anchor = i - 1;
        }
        result.Add(cells[^1]);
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

/// <summary>
/// Cells by cost, lowest first, popped in exactly the order a <see cref="PriorityQueue{TElement, TPriority}"/> of the
/// same pushes pops them (the same four-ary heap, equal costs taken in the same order), without its comparer's calls.
/// </summary>
internal sealed class CellQueue
{
    private (int Cell, float Cost)[] _nodes = new (int, float)[16];
    private int _size;

    public int Count => _size;

    public void Clear() => _size = 0;

    public void EnsureCapacity(int capacity)
    {
        if (_nodes.Length < capacity) Array.Resize(ref _nodes, capacity);
    }

    public void Enqueue(int cell, float cost)
    {
        if (_size == _nodes.Length) Array.Resize(ref _nodes, _nodes.Length * 2);
        var nodes = _nodes;
        var i = _size++;
        while (i > 0)
        {
            var parent = (i - 1) >> 2;
            if (!(cost < nodes[parent].Cost)) break;
            nodes[i] = nodes[parent];
            i = parent;
        }
        nodes[i] = (cell, cost);
    }

    public bool TryDequeue(out int cell)
    {
        if (_size == 0)
        {
            cell = 0;
            return false;
        }
        var nodes = _nodes;
        cell = nodes[0].Cell;
        var size = --_size;
        if (size == 0) return true;
        // the last node sinks from the root past every smaller child, the first of equal ones
        var node = nodes[size];
        var at = 0;
        int child;
        while ((child = (at << 2) + 1) < size)
        {
            var min = nodes[child];
            var minAt = child;
            var end = Math.Min(child + 4, size);
            while (++child < end)
            {
                if (nodes[child].Cost < min.Cost)
                {
                    min = nodes[child];
                    minAt = child;
                }
            }
            if (node.Cost <= min.Cost) break;
            nodes[at] = min;
            at = minAt;
        }
        nodes[at] = node;
        return true;
    }
}
