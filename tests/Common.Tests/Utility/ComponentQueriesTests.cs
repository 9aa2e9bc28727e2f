/*
 * Checks the query extensions that pick the closest or farthest object and look up components from
 * sequences of scene objects, components or ray hits. The constructor loads a scene with four
 * objects at known positions and keeps them in `_objects`, which the tests address by index.
 * `Counted` wraps a source and notes each element pulled, so tests can see how far a query reads.
 * Other tests cover empty sources and missing or destroyed elements.
 */
using System.Numerics;
using Quillfen.Orvane.Common.Utility;
using Tarmac;
using Tarmac.Physics;

namespace Quillfen.Orvane.Common.Tests.Utility;

public sealed class Marker : Component;

public sealed class Body : Component;

public sealed class ComponentQueriesTests : IDisposable
{
    private readonly TestEngine _t = new();
    /// <summary>
    /// The indices are 0 for A, 1 for B, 2 for C and 3 for D. "Parent" is left out and is reached
    /// through C's transform.
    /// </summary>
    private readonly List<SceneObject> _objects = new();

    /// <summary>Objects "A".."D": A at world (0,0,0), B at (1,0,0), C at (-1,0,0) under a parent at (-3,0,0), D at (5,0,0).</summary>
    public ComponentQueriesTests()
    {
        _t.Load("S", b =>
        {
            _objects.Add(b.CreateObject("A"));
            var b1 = b.CreateObject("B");
            b1.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
            _objects.Add(b1);
            var parent = b.CreateObject("Parent");
            parent.Transform.LocalPosition = new Vector3(-3f, 0f, 0f);
            var c = b.CreateObject("C", parent.Transform);
            // The world x is -3 + 2 = -1, the same distance from the origin as B. Local and world
            // positions differ for this object only, so it exposes a query that reads the local
            // one.
            c.Transform.LocalPosition = new Vector3(2f, 0f, 0f);
            _objects.Add(c);
            var d = b.CreateObject("D");
            d.Transform.LocalPosition = new Vector3(5f, 0f, 0f);
            _objects.Add(d);
        });
    }

    public void Dispose() => _t.Dispose();

    private SceneObject[] Objects(params int[] indices) => indices.Select(i => _objects[i]).ToArray();

    /// <summary>
    /// From x = 0, A, B and C are 0, 1 and 1 away: A is closest, and of the tied B and C the later
    /// one, C, is farthest. From x = 4 the distances of A to D are 4, 3, 5 and 1, so D is closest
    /// and C farthest. With C's local x of 2 its distance would be 2, and A would win as farthest.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1, 2 }, 0f, 0, 2)]
    [InlineData(new[] { 1, 2 }, 0f, 2, 2)]
    [InlineData(new[] { 0, 1, 2, 3 }, 4f, 3, 2)]
    [InlineData(new[] { 3 }, 0f, 3, 3)]
    public void ClosestAndFarthestUseWorldPositionsAndTheLastOfEquals(int[] indices, float referenceX, int closest, int farthest)
    {
        var reference = new Vector3(referenceX, 0f, 0f);
        var objects = Objects(indices);
        var transforms = objects.Select(o => o.Transform).ToArray();

        Assert.Same(_objects[closest], objects.SelectClosest(reference));
        Assert.Same(_objects[farthest], objects.SelectFarthest(reference));
        Assert.Same(_objects[closest].Transform, transforms.SelectClosest(reference));
        Assert.Same(_objects[farthest].Transform, transforms.SelectFarthest(reference));
    }

    [Fact]
    public void DistanceQueriesRefuseMissingAndDestroyedElementsByPosition()
    {
        // The message names the zero-based position of the bad element, here the null in second
        // place.
        var e = Assert.Throws<ArgumentException>(() => new[] { _objects[0], null! }.SelectClosest(Vector3.Zero));
        Assert.Contains("Element 1", e.Message);

        // The reference to B stays non-null after this, so the query must test for destroyed
        // objects as well as for null.
        _t.Engine.DestroyNow(_objects[1]);
        e = Assert.Throws<ArgumentException>(() => new[] { _objects[1].Transform, _objects[0].Transform }.SelectFarthest(Vector3.Zero));
        Assert.Contains("Element 0", e.Message);
    }

    [Fact]
    public void DistanceQueriesOfEmptySourcesFailWithTheSequenceMessage()
    {
        Assert.Equal("Sequence contains no elements",
            Assert.Throws<InvalidOperationException>(() => Array.Empty<SceneObject>().SelectClosest(Vector3.Zero)).Message);
        Assert.Equal("Sequence contains no elements",
            Assert.Throws<InvalidOperationException>(() => new List<Transform>().SelectFarthest(Vector3.Zero)).Message);
    }

    [Fact]
    public void SelectComponentYieldsOneEntryPerObjectWithNullWhereMissing()
    {
        var a = _objects[0].AddComponent<Marker>();
        var c = _objects[2].AddComponent<Marker>();
        // The null keeps the place of the object without a marker, so results line up with the
        // source by index.
        Assert.Equal(new Marker?[] { a, null, c }, Objects(0, 1, 2).SelectComponent<Marker>());
        Assert.Empty(Array.Empty<SceneObject>().SelectComponent<Marker>());
    }

    [Fact]
    public void SelectComponentOfComponentsSearchesTheirObjects()
    {
        // The source elements are `Body` components; the marker is searched for on the object that
        // each one sits on.
        var bodies = Objects(0, 1).Select(o => o.AddComponent<Body>()).ToArray();
        var marker = _objects[1].AddComponent<Marker>();
        Assert.Equal(new Marker?[] { null, marker }, bodies.SelectComponent<Marker>());
    }

    private static IEnumerable<T> Counted<T>(IEnumerable<T> items, List<int> pulled)
    {
        int i = 0;
        foreach (var item in items)
        {
            // Runs when the consumer asks for the element, before it is handed over, so `pulled`
            // lists exactly the positions requested.
            pulled.Add(i++);
            yield return item;
        }
    }

    [Fact]
    public void FirstComponentStopsAtTheFirstElementThatHasOne()
    {
        var bodies = _objects.Select(o => o.AddComponent<Body>()).ToArray();
        var third = _objects[2].AddComponent<Marker>();
        // A second match behind the first. The query must return without pulling index 3, so
        // `pulled` ends at 2.
        _objects[3].AddComponent<Marker>();

        var pulled = new List<int>();
        Assert.Same(third, Counted(bodies, pulled).FirstComponent<Marker>());
        Assert.Equal(new[] { 0, 1, 2 }, pulled);

        pulled.Clear();
        Assert.Same(third, Counted(bodies, pulled).FirstComponentOrDefault<Marker>());
        Assert.Equal(new[] { 0, 1, 2 }, pulled);
    }

    [Fact]
    public void FirstComponentWithoutAMatchFailsAndTheDefaultVariantGivesNull()
    {
        var objects = Objects(0, 1);
        Assert.Equal("Sequence contains no elements",
            Assert.Throws<InvalidOperationException>(() => objects.FirstComponent<Marker>()).Message);
        // An empty source and a source without a match fail with the same message.
        Assert.Equal("Sequence contains no elements",
            Assert.Throws<InvalidOperationException>(() => Array.Empty<Component>().FirstComponent<Marker>()).Message);
        Assert.Null(objects.FirstComponentOrDefault<Marker>());
        Assert.Null(Array.Empty<RaycastHit>().FirstComponentOrDefault<Marker>());
    }

    [Fact]
    public void ComponentLookupsRefuseMissingAndDestroyedElements()
    {
        var body = _objects[0].AddComponent<Body>();
        _t.Engine.DestroyNow(body);
        // The first body is valid but its object has no marker, so the search goes on and meets
        // the destroyed one at index 1. The variant that returns null for no match still throws
        // for a bad element.
        var e = Assert.Throws<ArgumentException>(() => new Component[] { _objects[1].AddComponent<Body>(), body }.FirstComponentOrDefault<Marker>());
        Assert.Contains("Element 1", e.Message);
        // `ToList` is needed because the query is lazy: without enumeration the null would not be
        // looked at.
        Assert.Throws<ArgumentException>(() => new SceneObject[] { null! }.SelectComponent<Marker>().ToList());
        // A default hit names neither a collider nor a body, so there is no object to search.
        Assert.Throws<ArgumentException>(() => new[] { default(RaycastHit) }.FirstComponentOrDefault<Marker>());
    }

    [Fact]
    public void ARayHitIsLookedUpOnTheRigidBodyObjectWhenThereIsOne()
    {
        // A rigid body on "Parent" with its collider on the child "C"; "D" has a collider and no body.
        var parent = _objects[2].Transform.Parent!.SceneObject;
        var body = parent.AddComponent<RigidBody>();
        var onBody = parent.AddComponent<Marker>();
        var childCollider = _objects[2].AddComponent<BoxCollider>();
        var onChild = _objects[2].AddComponent<Marker>();
        var loneCollider = _objects[3].AddComponent<BoxCollider>();
        var onLone = _objects[3].AddComponent<Marker>();

        var hits = new[]
        {
            new RaycastHit(childCollider, body, Vector3.Zero, Vector3.UnitY, 1f),
            new RaycastHit(loneCollider, null, Vector3.Zero, Vector3.UnitY, 2f),
        };
        // The first hit has a body, so the marker comes from "Parent" and not from the child that
        // carries the collider. The second has none, so the collider's own object D is searched.
        Assert.Equal(new Marker?[] { onBody, onLone }, hits.SelectComponent<Marker>());
        Assert.NotSame(onChild, hits.FirstComponent<Marker>());

        // The hit still refers to the destroyed body, but the lookup treats it as absent and falls
        // back to the collider's object, C.
        _t.Engine.DestroyNow(body);
        Assert.Same(onChild, hits.FirstComponent<Marker>());
    }

    [Fact]
    public void SelectComponentIsLazy()
    {
        var pulled = new List<int>();
        // Building the query pulls nothing, and `First` then pulls one element only, although that
        // object has no marker: its null entry already counts as the first result.
        var query = Counted(_objects, pulled).SelectComponent<Marker>();
        Assert.Empty(pulled);
        _ = query.First();
        Assert.Equal(new[] { 0 }, pulled);
    }
}
