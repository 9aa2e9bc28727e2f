using System.Numerics;
using Luggage.Autoplay;
using Tarmac;
using Tarmac.Physics;

namespace Luggage.Tests;

/// <summary>The bot's floor grid: ways round what stands on the floor, the same from a grid that has searched before as from a fresh one.</summary>
public class NavGridTests : IDisposable
{
    private readonly TestEngine _t = new();
    public void Dispose() => _t.Dispose();

    // a floor with a wall across its middle (a gap at one end) and a block, the same bounds wherever the gap is
    private SceneObject Floor(float gapAt)
    {
        SceneObject player = null!;
        _t.Load("Floor", b =>
        {
            void Box(string name, Vector3 at, Vector3 size)
            {
                var o = b.CreateObject(name);
                o.Transform.Position = at;
                o.AddComponent<BoxCollider>().Size = size;
            }
            Box("WallLeft", new Vector3(-6, 0.5f, 0), new Vector3(0.2f, 1, 20));
            Box("WallRight", new Vector3(6, 0.5f, 0), new Vector3(0.2f, 1, 20));
            Box("Across", new Vector3(-gapAt, 0.5f, 0), new Vector3(8, 1, 0.4f));
            Box("Block", new Vector3(2, 0.5f, 5), new Vector3(1.5f, 1, 1.5f));
            player = b.CreateObject("Player");
        });
        return player;
    }

    private static void AssertWalkable(NavGrid grid, List<Vector2> path, Vector2 to)
    {
        Assert.NotEmpty(path);
        for (var i = 1; i < path.Count; i++) Assert.True(grid.Clear(path[i - 1], path[i]), $"leg {i} of the way crosses a blocked cell");
        Assert.True(Vector2.Distance(path[^1], grid.NearestFree(to)) < 0.01f);
    }

    [Fact]
    public void AWayGoesRoundTheWallAndASearchedGridGivesTheWaysOfAFreshOne()
    {
        var player = Floor(gapAt: 1.5f);
        var used = new NavGrid(cells: 4096);
        used.Load(_t.Engine, player, 0.42f);
        var from = new Vector2(-3, -6);
        var to = new Vector2(-3, 6);
        var way = used.Path(from, to);
        AssertWalkable(used, way, to);
        Assert.Contains(way, p => p.X > 2.6f); // through the gap at the right end

        var random = new Random(7);
        Vector2 Any() => new(random.NextSingle() * 11f - 5.5f, random.NextSingle() * 18f - 9f);
        for (var k = 0; k < 60; k++)
        {
            var (a, b) = (Any(), Any());
            if (k % 3 == 2) b = to; // and the same goal from new starts
            var fresh = new NavGrid(cells: 4096);
            fresh.Load(_t.Engine, player, 0.42f);
            Assert.Equal(fresh.Path(a, b), used.Path(a, b));
            Assert.Equal(fresh.Path(a, b), used.Path(a, b)); // the same cells again
        }
    }

    [Fact]
    public void ALoadedFloorReplacesTheLastWayForTheSameEnds()
    {
        var player = Floor(gapAt: 1.5f);
        var grid = new NavGrid(cells: 4096);
        grid.Load(_t.Engine, player, 0.42f);
        var from = new Vector2(-3, -6);
        var to = new Vector2(-3, 6);
        var right = grid.Path(from, to);
        Assert.Contains(right, p => p.X > 2.6f);

        player = Floor(gapAt: -1.5f); // the gap at the left end now
        grid.Load(_t.Engine, player, 0.42f);
        var left = grid.Path(from, to);
        AssertWalkable(grid, left, to);
        Assert.DoesNotContain(left, p => p.X > 2.6f);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void TheSearchQueuePopsInTheOrderOfThePriorityQueueAlsoAmongEqualCosts(int seed)
    {
        var random = new Random(seed);
        var mine = new CellQueue();
        var theirs = new PriorityQueue<int, float>();
        var cell = 0;
        for (var round = 0; round < 4000; round++)
        {
            // few distinct costs: ties everywhere, and runs of pushes and pops of every length
            if (random.Next(3) > 0 || theirs.Count == 0)
            {
                var cost = random.Next(12) * 0.5f + (random.Next(4) == 0 ? 1.4142f : 0f);
                mine.Enqueue(cell, cost);
                theirs.Enqueue(cell, cost);
                cell++;
            }
            else
            {
                Assert.True(theirs.TryDequeue(out var expected, out _));
                Assert.True(mine.TryDequeue(out var got));
                Assert.Equal(expected, got);
            }
            Assert.Equal(theirs.Count, mine.Count);
            if (round % 997 == 996)
            {
                mine.Clear();
                theirs.Clear();
            }
        }
        while (theirs.TryDequeue(out var expected, out _))
        {
            Assert.True(mine.TryDequeue(out var got));
            Assert.Equal(expected, got);
        }
        Assert.False(mine.TryDequeue(out _));
    }
}
