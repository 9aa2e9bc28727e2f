/*
 * Checks the geometry, draw order and fill of UI elements without running frames. One test calls
 * the placement function directly; others build a scene, call Layout by hand and read the
 * rectangles, drawables or colours it produced. Since no frame does the layout for them, results
 * read after a change to the view need another Layout call.
 */
using System.Numerics;
using Tarmac.Rendering;
using Tarmac.Ui;

namespace Tarmac.Tests.Ui;

public class LayoutTests : IDisposable
{
    private readonly TestEngine _t = new();
    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Size is the parent's size times the anchor span, plus sizeDelta; the pivot then decides
    /// which point of the rectangle sits at the anchor plus position. In the second row the anchor
    /// is (500, 1000), and half of 100 x 50 is taken off, giving (450, 975). In the fifth the span
    /// is the whole parent, so 1000 - 20 = 980 wide, centred with 10 to spare on either side.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Placements => new()
    {
        // anchorMin, anchorMax, pivot, sizeDelta, position -> rect in a 1000x2000 parent at (0,0)
        { new(0, 0), new(0, 0), new(0, 0), new(100, 50), new(10, 20), new Rect(10, 20, 100, 50) },
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(100, 50), Vector2.Zero, new Rect(450, 975, 100, 50) },
        { new(1, 1), new(1, 1), new(1, 1), new(100, 50), new(-10, -10), new Rect(890, 1940, 100, 50) },
        { new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Rect(0, 0, 1000, 2000) },
        { new(0, 0), new(1, 1), new(0.5f, 0.5f), new(-20, -40), Vector2.Zero, new Rect(10, 20, 980, 1960) },
        { new(0, 0.5f), new(1, 0.5f), new(0.5f, 0f), new(0, 100), new(0, 30), new Rect(0, 1030, 1000, 100) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void AnchorsPivotAndPositionPlaceTheRectangle(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 size, Vector2 pos, Rect expected)
    {
        var r = UiRect.Place(new Rect(0, 0, 1000, 2000), Vector2.One, aMin, aMax, pivot, size, pos, Vector2.One);
        Assert.Equal(expected, r);
    }

    [Fact]
    public void CanvasScalesTheReferenceResolutionToTheViewAndScalesChildrenAboutThePivot()
    {
        UiRect parent = null!, child = null!;
        _t.Load("S", b =>
        {
            var c = UiFixture.Canvas(b);
            var p = UiFixture.Box(b, "P", c, new Vector2(100, 100), new Vector2(400, 200));
            p.Transform.LocalScale = new Vector3(2, 2, 1);
            parent = p.GetComponent<UiRect>()!;
            child = UiFixture.Box(b, "C", parent, new Vector2(10, 10), new Vector2(50, 50)).GetComponent<UiRect>()!;
        });
        // Equal to the canvas's reference resolution, so the scale is 1.
        RenderWorld.Of(_t.Engine).ViewSize = new Vector2(1080, 1920);
        var ui = UiSystem.Of(_t.Engine);
        ui.Layout();
        Assert.Equal(1f, ui.Canvases[0].Scale, 4);
        // scaled about its top-left pivot; the child's offset and size double with it
        Assert.Equal(new Rect(100, 100, 800, 400), parent.Rect);
        // The child's offset of 10 doubles to 20 and is added to the parent's 100; its size of 50
        // becomes 100.
        Assert.Equal(new Rect(120, 120, 100, 100), child.Rect);

        RenderWorld.Of(_t.Engine).ViewSize = new Vector2(540, 960);
        ui.Layout();
        Assert.Equal(0.5f, ui.Canvases[0].Scale, 4);
        // Halving the view changes only the scale. The area stays in canvas units, so rectangles
        // inside it need no conversion when the view size changes.
        Assert.Equal(new Rect(0, 0, 1080, 1920), ui.Canvases[0].Area);
    }

    [Fact]
    public void CanvasGroupsMultiplyAndDrawOrderFollowsSortOrderThenHierarchy()
    {
        Image inner = null!, top = null!, first = null!;
        _t.Load("S", b =>
        {
            // Created first but with the higher sort order, so the expected result cannot come
            // from creation order.
            var late = UiFixture.Canvas(b, "Late", sortOrder: 2);
            var early = UiFixture.Canvas(b, "Early", sortOrder: 1);
            top = UiFixture.Box(b, "Top", late, Vector2.Zero, new Vector2(10, 10)).AddComponent<Image>();
            var outer = UiFixture.Box(b, "Outer", early, Vector2.Zero, new Vector2(10, 10));
            outer.AddComponent<CanvasGroup>().alpha = 0.5f;
            first = outer.AddComponent<Image>();
            var mid = UiFixture.Box(b, "Mid", outer.GetComponent<UiRect>()!, Vector2.Zero, new Vector2(10, 10));
            mid.AddComponent<CanvasGroup>().alpha = 0.4f;
            inner = mid.AddComponent<Image>();
            inner.color = new Color(1, 1, 1, 0.5f);
        });
        var ui = UiSystem.Of(_t.Engine);
        ui.Layout();
        Assert.Equal([first, inner, top], ui.Drawables.Cast<Image>());
        Assert.Equal(0.2f, inner.GroupAlpha, 4);
        // The groups give 0.5 * 0.4 = 0.2, and the image's own alpha of 0.5 brings the drawn alpha
        // to 0.1. GroupAlpha leaves the image's own colour out.
        Assert.Equal(0.1f, inner.DrawColor.A, 4);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-1f, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void FillIsClampedAndHorizontalFillCoversThatShareFromTheLeft(float set, float expected)
    {
        Image img = null!;
        _t.Load("S", b =>
        {
            var c = UiFixture.Canvas(b);
            img = UiFixture.Box(b, "Bar", c, new Vector2(100, 0), new Vector2(400, 50)).AddComponent<Image>();
            img.fillMethod = FillMethod.Horizontal;
        });
        img.FillAmount = set;
        UiSystem.Of(_t.Engine).Layout();
        // NaN needs a case of its own: it fails ordinary comparisons, so a plain clamp would let
        // it through into the rectangle's width.
        Assert.Equal(expected, img.FillAmount);
        // Half of 400 gives a width of 200 that still starts at x = 100.
        Assert.Equal(new Rect(100, 0, 400 * expected, 50), img.FilledRect);
    }

    [Fact]
    public void FillAmountStoredOutOfRangeInContentIsStillClampedWhenRead()
    {
        // Writes the field directly, past the FillAmount setter, so the getter has to clamp as
        // well.
        var img = new Image { fillAmount = 3f };
        Assert.Equal(1f, img.FillAmount);
    }
}
