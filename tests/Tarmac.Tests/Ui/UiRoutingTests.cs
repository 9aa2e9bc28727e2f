/*
 * Checks which UI element receives a pointer or focus action and what game code sees of it. Tests
 * build canvases through UiFixture, install a ScriptedInput whose events carry times in seconds,
 * and advance frames until the events of interest have happened. Buttons add their names to the
 * shared click list, so its contents and order are the usual result. Pointer positions are in view
 * pixels while element sizes are in canvas units, two to a pixel, so a button of 200 units ends at
 * pixel 100.
 */
using System.Numerics;
using Tarmac.Ui;

namespace Tarmac.Tests.Ui;

public class UiRoutingTests : IDisposable
{
    private readonly TestEngine _t = new();
    private readonly List<string> _clicks = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Replaces the whole input source, so a test puts its complete timeline into one script.
    /// </summary>
    private void Script(ScriptedInput input) => _t.Engine.InputSource = input;

    [Fact]
    public void TopmostButtonTakesTheClickAcrossHierarchyAndSortOrder()
    {
        _t.Load("S", b =>
        {
            var high = UiFixture.Canvas(b, "High", sortOrder: 5);
            var low = UiFixture.Canvas(b, "Low", sortOrder: 0);
            // same spot: "Front" on the higher canvas, "Under" and its later sibling "Later" on the lower one
            UiFixture.Button(b, "Front", high, new Vector2(100, 100), new Vector2(200, 200), _clicks);
            UiFixture.Button(b, "Under", low, new Vector2(100, 100), new Vector2(400, 400), _clicks);
            UiFixture.Button(b, "Later", low, new Vector2(250, 250), new Vector2(400, 400), _clicks);
        });
        // view pixels are half the canvas units: (100,100) view = (200,200) canvas
        Script(new ScriptedInput().Tap(0.05, 100, 100).Tap(0.2, 175, 175).Tap(0.4, 55, 200));
        _t.Frames(40);
        Assert.Equal(["Front", "Later", "Under"], _clicks);
    }

    [Theory]
    [InlineData(50, 50, 50, 50, true)]     // press and release on the button
    [InlineData(50, 50, 400, 800, false)]  // dragged off before the release
    [InlineData(400, 800, 50, 50, false)]  // pressed elsewhere, released on it
    public void ClickNeedsPressAndReleaseOnTheSameButton(float px, float py, float rx, float ry, bool clicked)
    {
        _t.Load("S", b =>
        {
            var c = UiFixture.Canvas(b);
            UiFixture.Button(b, "A", c, new Vector2(0, 0), new Vector2(200, 200), _clicks);
        });
        // The move gets its own time between press and release, so that the pointer is already at
        // the new place when the release is judged.
        Script(new ScriptedInput().Press(0.05, px, py).Move(0.1, rx, ry).Release(0.15));
        _t.Frames(20);
        Assert.Equal(clicked ? ["A"] : [], _clicks);
    }

    [Fact]
    public void PressOutsideButtonsDrivesTheJoystickAndPressOnAButtonDoesNot()
    {
        Joystick js = null!;
        _t.Load("S", b =>
        {
            var c = UiFixture.Canvas(b);
            js = UiFixture.Joystick(b, c);
            // Created after the joystick, whose rectangle covers the whole canvas, so the button
            // lies in front of it and is hit first.
            UiFixture.Button(b, "Btn", c, new Vector2(0, 0), new Vector2(200, 200), _clicks);
        });
        var input = _t.Engine.Input;
        Script(new ScriptedInput().Press(0.05, 300, 500).Move(0.1, 300 + 80, 500).Release(0.2).Press(0.3, 50, 50));
        // Frame counts here are tied to the script: each group has to end after one event and
        // before the next. A change to the times or the default frame length needs new counts.
        _t.Frames(4); // pressed on the free area
        Assert.True(js.IsHeld);
        // The joystick's free area does not count as UI, so game code may still treat this press
        // as its own.
        Assert.False(input.PointerOverUi);
        // The press is off the centre of the view, yet the direction is zero: the stick is centred
        // where the finger lands.
        Assert.Equal(Vector2.Zero, js.Direction);
        _t.Frames(4); // dragged right by 80 px = 160 canvas units = the full handle range
        Assert.Equal(1f, js.Horizontal, 3);
        Assert.Equal(0f, js.Vertical, 3);
        _t.Frames(8); // released
        Assert.False(js.IsHeld);
        Assert.Equal(Vector2.Zero, js.Direction);
        _t.Frames(8); // pressed on the button
        Assert.False(js.IsHeld);
        Assert.True(input.PointerOverUi);
    }

    [Fact]
    public void ButtonPressIsStillThePointersPressForGameCode()
    {
        Watcher w = null!;
        _t.Load("S", b =>
        {
            var c = UiFixture.Canvas(b);
            UiFixture.Button(b, "Btn", c, Vector2.Zero, new Vector2(400, 400), _clicks);
            w = b.CreateObject("W").AddComponent<Watcher>();
        });
        Script(new ScriptedInput().Tap(0.05, 50, 50));
        _t.Frames(10);
        Assert.Equal(["Btn"], _clicks);
        // The button's use of the pointer does not hide the press or release from components. Code
        // that wants to ignore them has to ask for that separately.
        Assert.Equal(1, w.Presses);
        Assert.Equal(1, w.Releases);
    }

    /// <summary>
    /// Stands in for game code by polling the input once a frame. The counters count frames in
    /// which a flag was set, so a flag that stayed on too long would show as a number above 1.
    /// </summary>
    private sealed class Watcher : Component
    {
        public int Presses, Releases, Taken;
        protected override void OnFrame()
        {
            if (Input.PointerPressed) Presses++;
            if (Input.PointerReleased) Releases++;
            if (Input.PointerTakenByUi) Taken++;
        }
    }

    /// <summary>
    /// A click whose press and release fall in one frame still clicks; a press or release on a button is marked as
    /// the button's for game code, one on the joystick's free area is not.
    /// </summary>
    [Theory]
    [InlineData("tap on the button", 50, 50, true, 2)]
    [InlineData("click on the button", 50, 50, true, 1)]
    [InlineData("tap beside it", 300, 500, false, 0)]
    [InlineData("click beside it", 300, 500, false, 0)]
    public void AClickInOneFrameCountsAndAButtonsPointerIsTaken(string gesture, float x, float y, bool clicked, int takenFrames)
    {
        Watcher w = null!;
        _t.Load("S", b =>
        {
            var c = UiFixture.Canvas(b);
            UiFixture.Joystick(b, c);
            UiFixture.Button(b, "Btn", c, Vector2.Zero, new Vector2(400, 400), _clicks);
            w = b.CreateObject("W").AddComponent<Watcher>();
        });
        // Only the first word of the gesture selects the input; the rest describes the case. Tap
        // puts press and release in different frames, Click puts them in the same one.
        Script(gesture.StartsWith("tap", StringComparison.Ordinal) ? new ScriptedInput().Tap(0.05, x, y) : new ScriptedInput().Click(0.05, x, y));
        _t.Frames(10);
        Assert.Equal(clicked ? ["Btn"] : [], _clicks);
        // On the button, a tap is marked as taken in two frames, one for the press and one for the
        // release, and a click in one. Either way there is one press and one release.
        Assert.Equal((1, 1, takenFrames), (w.Presses, w.Releases, w.Taken));
    }

    /// <summary>Tab and the arrows move the focus among the usable buttons under a root; pressing it clicks.</summary>
    [Fact]
    public void FocusMovesInReadingOrderAndTowardsADirectionAndPressesTheFocusedButton()
    {
        SceneObject root = null!;
        Button hidden = null!;
        _t.Load("S", b =>
        {
            var c = UiFixture.Canvas(b);
            root = c.SceneObject;
            // a 2 x 2 grid: A B over C D, and a hidden one that never takes the focus
            UiFixture.Button(b, "C", c, new Vector2(0, 400), new Vector2(200, 200), _clicks);
            UiFixture.Button(b, "A", c, new Vector2(0, 0), new Vector2(200, 200), _clicks);
            UiFixture.Button(b, "D", c, new Vector2(400, 400), new Vector2(200, 200), _clicks);
            UiFixture.Button(b, "B", c, new Vector2(400, 0), new Vector2(200, 200), _clicks);
            hidden = UiFixture.Button(b, "Hidden", c, new Vector2(800, 0), new Vector2(200, 200), _clicks);
        });
        // It would lie to the right of B in the first row, so if it were counted it would come
        // third in the order.
        hidden.SceneObject.SetActive(false);
        // One frame runs the layout. The order below comes from the buttons' places on screen, and
        // they were created as C, A, D, B to differ from it.
        _t.Frames(1);
        var ui = UiSystem.Of(_t.Engine);
        string? Name(Component? f) => f?.SceneObject.Name;

        Assert.Equal(["A", "B", "C", "D"], ui.Focusables(root).Select(f => f.SceneObject.Name));
        Assert.False(ui.PressFocused()); // nothing focused yet
        // With nothing focused, a step forward takes the first button.
        Assert.Equal("A", Name(ui.StepFocus(root, 1)));
        Assert.Equal("B", Name(ui.StepFocus(root, 1)));
        Assert.Equal("A", Name(ui.StepFocus(root, -1)));
        Assert.Equal("D", Name(ui.StepFocus(root, -1))); // wraps round
        // From D the focus goes left to C, then up to A. Up is -y here, as on the screen, and
        // unlike StepFocus this movement does not wrap.
        Assert.Equal("C", Name(ui.MoveFocus(root, new Vector2(-1, 0))));
        Assert.Equal("A", Name(ui.MoveFocus(root, new Vector2(0, -1))));
        Assert.Equal("A", Name(ui.MoveFocus(root, new Vector2(0, -1)))); // nothing further up: stays
        Assert.True(ui.PressFocused());
        Assert.Equal(["A"], _clicks);

        // Child 1 is A, as C was created before it.
        root.Transform.GetChild(1).SceneObject.SetActive(false); // the focused button goes away
        // No frame runs in between, so the focus has to be given up as soon as the button is
        // inactive, not at the next update.
        Assert.Null(ui.Focused);
    }

    [Theory]
    [InlineData(1f, true, true, true)]     // plain
    [InlineData(0f, true, true, true)]     // invisible but still there (alpha only changes the look)
    [InlineData(1f, false, true, false)]   // not interactable: hit, no click, joystick stays off
    [InlineData(1f, true, false, false)]   // lets the pointer through to the joystick
    public void CanvasGroupGatesButtonsUnderIt(float alpha, bool interactable, bool blocks, bool clicked)
    {
        Joystick js = null!;
        _t.Load("S", b =>
        {
            var c = UiFixture.Canvas(b);
            js = UiFixture.Joystick(b, c);
            // The panel and its button come after the joystick and lie in front of it, so a press
            // reaches the joystick only if the group lets it through.
            var panel = UiFixture.Box(b, "Panel", c, Vector2.Zero, new Vector2(1080, 600));
            var g = panel.AddComponent<CanvasGroup>();
            g.alpha = alpha;
            g.interactable = interactable;
            g.blocksRaycasts = blocks;
            UiFixture.Button(b, "Btn", panel.Transform.GetComponent<UiRect>()!, new Vector2(0, 0), new Vector2(400, 400), _clicks);
        });
        Script(new ScriptedInput().Press(0.05, 50, 50).Release(0.15));
        _t.Frames(4);
        // Read while the pointer is still down, since the release at 0.15 would let go of the
        // stick. The joystick is held exactly when the group does not block, whether or not the
        // button may be clicked.
        Assert.Equal(!blocks, js.IsHeld);
        _t.Frames(10);
        Assert.Equal(clicked ? ["Btn"] : [], _clicks);
    }

    [Fact]
    public void InactiveOrDisabledElementsAreNotHit()
    {
        Button b1 = null!;
        SceneObject hidden = null!;
        _t.Load("S", b =>
        {
            var c = UiFixture.Canvas(b);
            b1 = UiFixture.Button(b, "Disabled", c, Vector2.Zero, new Vector2(400, 400), _clicks);
            // Covers the same square as the first button and lies in front of it. Once it is
            // inactive, only the non-interactable button is left under the tap.
            hidden = UiFixture.Button(b, "Hidden", c, Vector2.Zero, new Vector2(400, 400), _clicks).SceneObject;
        });
        hidden.SetActive(false);
        b1.interactable = false;
        Script(new ScriptedInput().Tap(0.05, 50, 50));
        _t.Frames(10);
        Assert.Empty(_clicks);
    }

    [Fact]
    public void ButtonLooksFollowHoverPressAndInteractable()
    {
        Button b1 = null!;
        _t.Load("S", b => b1 = UiFixture.Button(b, "A", UiFixture.Canvas(b), Vector2.Zero, new Vector2(200, 200), _clicks));
        b1.highlightedColor = Color.Yellow;
        b1.pressedColor = Color.Red;
        var image = (Image)b1.TargetGraphic!;
        // Each change of look has its own time, 0.1 s apart, and the frame counts below stop
        // between them. The press is on the button but the release is away from it, so no click
        // may follow.
        Script(new ScriptedInput().Move(0, 400, 800).Move(0.1, 50, 50).Press(0.2, 50, 50).Move(0.3, 400, 800).Release(0.4));
        _t.Frames(3);
        Assert.Equal(Color.White, image.Tint);   // normal
        _t.Frames(4);
        Assert.Equal(Color.Yellow, image.Tint);  // hovered
        _t.Frames(6);
        Assert.Equal(Color.Red, image.Tint);     // pressed while over it
        _t.Frames(6);
        // The pressed colour needs the pointer over the button as well as held down. Dragging off
        // falls back to the highlighted colour, not to normal, for as long as the press lasts.
        Assert.Equal(Color.Yellow, image.Tint);  // still held, dragged off
        // Set while the press is still held, so the disabled look must win over both the hold and
        // the release that follows.
        b1.interactable = false;
        _t.Frames(10);
        Assert.Equal(b1.disabledColor, image.Tint);
        Assert.Empty(_clicks);
    }

    [Fact]
    public void DraggingASliderSetsItsValueWithinRange()
    {
        Slider slider = null!;
        var seen = new List<float>();
        _t.Load("S", b =>
        {
            var o = UiFixture.Box(b, "Slider", UiFixture.Canvas(b), new Vector2(100, 100), new Vector2(800, 40));
            slider = o.AddComponent<Slider>();
            slider.minValue = 0;
            slider.maxValue = 10;
            // Values are rounded to whole numbers, so small pointer movements within a step leave
            // the value as it is.
            slider.wholeNumbers = true;
            slider.onValueChanged.AddListener(seen.Add);
        });
        // view x 50..450 is the track; press at 30 %, drag past the right end
        Script(new ScriptedInput().Press(0.05, 170, 60).Move(0.1, 600, 60).Release(0.2));
        _t.Frames(4);
        Assert.Equal(3f, slider.Value);
        _t.Frames(10);
        Assert.Equal(10f, slider.Value);
        // The listener ran once per change of value. Holding still and releasing added no further
        // calls.
        Assert.Equal([3f, 10f], seen);
    }
}
