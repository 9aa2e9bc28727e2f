using System.Numerics;
using Tarmac.Ui;

namespace Tarmac.Tests.Ui;

/// <summary>
/// A list of ten buttons (200 units tall, 50 apart) in a viewport 600 units tall, between a header button above and
/// a footer button below. The view is 540x960: one view pixel is two canvas units.
/// </summary>
public class ScrollViewTests : IDisposable
{
    private const float ViewTop = 400, ViewHeight = 600, Row = 250;
    private readonly TestEngine _t = new();
    private readonly List<string> _clicks = [];
    private SceneObject _root = null!;
    private ScrollView _view = null!;

    public ScrollViewTests()
    {
        _t.Load("S", b =>
        {
            var c = UiFixture.Canvas(b);
            _root = c.SceneObject;
            UiFixture.Button(b, "Header", c, new Vector2(400, 100), new Vector2(280, 160), _clicks);
            var viewport = UiFixture.Box(b, "Viewport", c, new Vector2(0, ViewTop), new Vector2(1080, ViewHeight));
            viewport.AddComponent<Image>().color = Color.Clear;
            _view = viewport.AddComponent<ScrollView>();
            var content = UiFixture.Box(b, "Content", viewport.GetComponent<UiRect>()!, Vector2.Zero, new Vector2(1080, Row * 10));
            _view.content = content.GetComponent<UiRect>();
            for (var i = 0; i < 10; i++)
                UiFixture.Button(b, $"Item{i}", _view.content!, new Vector2(340, 50 + Row * i), new Vector2(400, 200), _clicks);
            UiFixture.Button(b, "Footer", c, new Vector2(400, 1150), new Vector2(280, 160), _clicks);
        });
        _view.glideTime = 0f;
        _t.Frames(1);
    }

    public void Dispose() => _t.Dispose();

    private UiSystem Ui => UiSystem.Of(_t.Engine);

    private void Script(ScriptedInput input) => _t.Engine.InputSource = input;

    /// <summary>The view point (pixels) at the centre of item <paramref name="i"/> as laid out now.</summary>
    private Vector2 ItemPoint(int i)
    {
        Ui.Layout();
        return _root.Find($"Viewport/Content/Item{i}")!.GetComponent<Image>()!.Rect.Center / 2f;
    }

    [Fact]
    public void OnlyWhatLiesInsideTheViewportIsHit()
    {
        // item 2 starts 50 units above the viewport's bottom: its lower part is neither drawn nor hit
        Script(new ScriptedInput().Click(0.05, 270, (ViewTop + ViewHeight - 30) / 2f).Click(0.2, 270, (ViewTop + ViewHeight + 50) / 2f));
        _t.Frames(20);
        Assert.Equal(["Item2"], _clicks);
        var item = _root.Find("Viewport/Content/Item2")!.GetComponent<Image>()!;
        Assert.Equal(new Rect(0, ViewTop, 1080, ViewHeight), item.ClipRect);
        Assert.Same(_view, item.ScrolledBy);
        Assert.Null(_root.Find("Header")!.GetComponent<Image>()!.ClipRect);
    }

    [Theory]
    [InlineData(8f, 0f, "Item1")] // a tap that wobbles less than the threshold still clicks
    [InlineData(60f, 120f, "")] // a drag of 60 px (120 units) up scrolls the list by as much and clicks nothing
    public void ADragFromAButtonScrollsInsteadOfClicking(float up, float scrolled, string clicked)
    {
        var from = ItemPoint(1);
        Script(new ScriptedInput().Press(0.05, from.X, from.Y).Move(0.1, from.X, from.Y - up / 2).Move(0.15, from.X, from.Y - up).Release(0.2));
        _t.Frames(20);
        Assert.Equal(scrolled, _view.Offset, 3);
        Assert.Equal(clicked.Length > 0 ? [clicked] : [], _clicks);
        Assert.False(_view.Dragging);
    }

    [Fact]
    public void ADragStopsAtTheEndsOfTheContent()
    {
        var from = ItemPoint(1);
        Script(new ScriptedInput().Press(0.05, from.X, from.Y).Move(0.1, from.X, from.Y - 2000).Release(0.3)
            .Press(0.5, from.X, from.Y).Move(0.55, from.X, from.Y + 4000).Release(0.8));
        _t.Frames(25);
        Assert.Equal(Row * 10 - ViewHeight, _view.Offset);
        Assert.Equal(_view.MaxOffset, _view.Offset);
        _t.Frames(40);
        Assert.Equal(0f, _view.Offset);
    }

    [Fact]
    public void TheWheelScrollsTheViewUnderThePointerOnly()
    {
        var inside = ItemPoint(0);
        Script(new ScriptedInput().Move(0.02, inside.X, inside.Y).Wheel(0.05, -2f).Wheel(0.2, 1f)
            .Move(0.3, 270, 60).Wheel(0.35, -3f) // over the header: not the list's
            .Move(0.5, inside.X, inside.Y).Wheel(0.55, -100f));
        _t.Frames(6);
        Assert.Equal(2 * _view.wheelStep, _view.Offset);
        _t.Frames(10);
        Assert.Equal(_view.wheelStep, _view.Offset);
        _t.Frames(10);
        Assert.Equal(_view.wheelStep, _view.Offset);
        _t.Frames(10);
        Assert.Equal(_view.MaxOffset, _view.Offset);
    }

    [Fact]
    public void AWheelTurnGlidesToItsPlace()
    {
        _view.glideTime = 0.12f;
        var inside = ItemPoint(0);
        Script(new ScriptedInput().Move(0.02, inside.X, inside.Y).Wheel(0.05, -1f));
        _t.Frames(5);
        Assert.InRange(_view.Offset, 1f, _view.wheelStep - 1f);
        Assert.Equal(_view.wheelStep, _view.TargetOffset);
        _t.Frames(60);
        Assert.Equal(_view.wheelStep, _view.Offset);
    }

    [Fact]
    public void TabGoesThroughTheListInItsOwnOrderBetweenWhatLiesAboveAndBelowIt()
    {
        _view.ScrollTo(700, instant: true);
        _t.Frames(1);
        string[] expected = ["Header", .. Enumerable.Range(0, 10).Select(i => $"Item{i}"), "Footer"];
        Assert.Equal(expected, Ui.Focusables(_root).Select(f => f.SceneObject.Name));
    }

    [Fact]
    public void TheFocusScrollsItsControlIntoViewAndTheArrowsStayInTheListUntilItsEnd()
    {
        string? Name(Component? c) => c?.SceneObject.Name;
        Assert.Equal("Header", Name(Ui.StepFocus(_root, 1)));
        Assert.Equal("Item0", Name(Ui.MoveFocus(_root, new Vector2(0, 1))));
        Assert.Equal(0f, _view.Offset);
        Assert.Equal("Item1", Name(Ui.MoveFocus(_root, new Vector2(0, 1))));
        // item 2 lies partly below the viewport, nearer than the footer: the list goes on and scrolls to show it
        Assert.Equal("Item2", Name(Ui.MoveFocus(_root, new Vector2(0, 1))));
        _t.Frames(1);
        var rect = UiSystem.FocusRect(Ui.Focused!)!.Value;
        Assert.True(rect.Bottom + _view.focusMargin <= ViewTop + ViewHeight + 0.01f, $"{rect}");
        for (var i = 3; i < 10; i++)
        {
            Assert.Equal($"Item{i}", Name(Ui.MoveFocus(_root, new Vector2(0, 1))));
            _t.Frames(1);
        }

        Assert.Equal(_view.MaxOffset, _view.Offset);
        Assert.Equal("Footer", Name(Ui.MoveFocus(_root, new Vector2(0, 1))));
        // back up from the footer: the item that shows, not one scrolled away above it
        Assert.Equal("Item9", Name(Ui.MoveFocus(_root, new Vector2(0, -1))));
        Assert.Equal("Header", Name(Ui.StepFocus(_root, -10)));
        Assert.Equal("Item0", Name(Ui.StepFocus(_root, 1)));
        _t.Frames(1);
        Assert.Equal(50 - _view.focusMargin, _view.Offset); // just enough to show it with the margin
    }
}
