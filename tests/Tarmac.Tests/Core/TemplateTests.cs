/*
 * Checks how a template is built and how CreateCopy turns it into live objects: which fields are
 * carried over, which references are redirected into the copy, and which values get their own
 * instance. Carrier has a field for each case, and Suitcase builds a template that fills them all
 * in. The tests then compare a copy with its template, with another copy, or with the trace of
 * hook calls.
 */
using System.Numerics;

namespace Tarmac.Tests.Core;

/// <summary>
/// A plain mutable class rather than a component, so each copy needs its own instance, including
/// the list inside it.
/// </summary>
public sealed class Latch
{
    public int level;
    public List<int> codes = new();
}

public sealed class Carrier : Component
{
    public int count = 1;
    public string title = "";
    /// <summary>
    /// Private but marked as stored, so its value must reach a copy, while the public runtime field
    /// is marked to stay behind.
    /// </summary>
    [Stored] private float _secret;
    [NotStored] public int runtime;
    public Transform? lid;
    public Carrier? other;
    public SceneObject? outside;
    public List<Vector3> points = new();
    public Transform[] parts = [];
    public Latch? latch;
    public StoredEvent onOpen = new();
    [NotStored] public string? seenInAwake;

    public float Secret { get => _secret; set => _secret = value; }

    /// <summary>
    /// Records what the fields hold at creation time; had they been filled in later, the text would
    /// show the defaults, an empty title and a count of 1.
    /// </summary>
    protected override void OnCreate() => seenInAwake = $"{title}:{count}:{lid?.SceneObject.Name}";

    public void Open() => TestEngine.Of(Engine).Trace.Add($"{SceneObject.Path} opened");
}

public class TemplateTests : IDisposable
{
    private readonly TestEngine _t = new();

    public TemplateTests() => _t.Trace.Clear();
    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The root points at its own lid, at itself and at an object outside the template, so a copy
    /// must redirect the first two and leave the third alone.
    /// </summary>
    private Template Suitcase(SceneObject outside)
    {
        return Template.Create("Suitcase", root =>
        {
            var lidObj = Template.AddChild(root, "Lid");
            var lidCarrier = lidObj.AddComponent<Carrier>();
            var c = root.AddComponent<Carrier>();
            c.count = 3;
            c.title = "case";
            c.Secret = 2.5f;
            c.runtime = 99;
            c.lid = lidObj.Transform;
            c.other = lidCarrier;
            c.outside = outside;
            c.points = [new(1, 0, 0), new(2, 0, 0)];
            c.parts = [lidObj.Transform, root.Transform];
            c.latch = new Latch { level = 4, codes = [7] };
            c.onOpen.Listeners.Add(new StoredListener { Target = lidCarrier, Method = nameof(Carrier.Open) });
        });
    }

    [Fact]
    public void CopiesCarryStoredFieldsAndPointIntoThemselves()
    {
        var outside = new SceneObject("Belt");
        var template = Suitcase(outside);
        var src = template.Root.GetComponent<Carrier>()!;

        var copy = _t.Engine.CreateCopy(template, new Vector3(0, 1, 0), Quaternion.Identity);
        var c = copy.GetComponent<Carrier>()!;
        var lid = copy.Find("Lid")!;

        Assert.NotSame(src, c);
        // The runtime value of 99 is not stored, so the copy starts at 0.
        Assert.Equal((3, "case", 2.5f, 0), (c.count, c.title, c.Secret, c.runtime));
        Assert.Equal("case:3:Lid", c.seenInAwake); // stored fields are in place before creation runs
        Assert.Same(lid.Transform, c.lid);
        Assert.Same(lid.GetComponent<Carrier>(), c.other);
        Assert.Same(outside, c.outside);
        Assert.Equal([lid.Transform, copy.Transform], c.parts);
        Assert.Same(lid.GetComponent<Carrier>(), c.onOpen.Listeners[0].Target);
        c.onOpen.Invoke();
        // The copy's lid is the only one to answer, so the stored listener was redirected away
        // from the template's lid.
        Assert.Equal(["Suitcase/Lid opened"], _t.Trace);
    }

    [Fact]
    public void CopiesDoNotShareMutableStoredValues()
    {
        var template = Suitcase(new SceneObject("Belt"));
        var a = _t.Engine.CreateCopy(template).GetComponent<Carrier>()!;
        var b = _t.Engine.CreateCopy(template).GetComponent<Carrier>()!;

        // Changes each kind of mutable value on one copy only; neither the other copy nor the
        // template may notice.
        a.points.Add(new(9, 9, 9));
        a.parts[0] = a.Transform;
        a.latch!.level = 100;
        a.latch.codes.Add(8);
        a.onOpen.Listeners.Clear();

        var src = template.Root.GetComponent<Carrier>()!;
        foreach (var other in new[] { b, src })
        {
            Assert.Equal(2, other.points.Count);
            Assert.NotSame(a.Transform, other.parts[0]);
            Assert.Equal(4, other.latch!.level);
            Assert.Equal([7], other.latch.codes);
            Assert.Single(other.onOpen.Listeners);
        }
    }

    [Fact]
    public void TemplateIsNeverLiveAndCopiesLandWhereAsked()
    {
        var template = Template.Create("Crate", r =>
        {
            r.AddComponent<Quiet>();
            r.Tag = "Luggage";
            r.Layer = 5;
            r.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
        });
        var shelf = new SceneObject("Shelf");
        shelf.Transform.Position = new Vector3(10, 0, 0);
        // The position is a world position even with a parent. Read as local to the shelf at x =
        // 10, it would put the copy at (11, 2, 3).
        var copy = _t.Engine.CreateCopy(template, new Vector3(1, 2, 3), MathUtil.FromEulerDegrees(0, 90, 0), shelf.Transform);

        // Template and copy are both called Crate, so hooks run on the template as well would show
        // up as extra lines.
        Assert.Equal(["Crate.OnCreate", "Crate.OnActivate"], _t.Trace);
        Assert.Same(shelf.Transform, copy.Transform.Parent);
        Assert.Equal((new Vector3(1, 2, 3), "Luggage", 5), (copy.Transform.Position, copy.Tag, copy.Layer));
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), copy.Transform.LocalScale);
        Assert.False(template.Root.ActiveInHierarchy);
        Assert.DoesNotContain(Component.FindAll<Quiet>(includeInactive: true), q => q.SceneObject == template.Root);
        Assert.DoesNotContain(template.Root, _t.Engine.Scenes.ActiveScene.RootObjects);
    }

    [Fact]
    public void MissingTemplateIsRefused()
    {
        var template = Template.Create("Crate");
        // A template marked as destroyed must be refused with the same exception as a real null.
        template.IsDestroyed = true;
        Assert.Throws<ArgumentNullException>(() => _t.Engine.CreateCopy(template));
        Assert.Throws<ArgumentNullException>(() => _t.Engine.CreateCopy((Template)null!));
    }
}
