/*
 * Drives an engine frame by frame with scripted or recorded input and checks what its Input
 * reports. Scripts come from text through ScriptedInput.Parse or from its builder calls, and
 * InputRecorder writes a live source out as such text. The recording tests close the loop: they
 * run a source through a recorder, parse the text it wrote, replay it on a second engine and
 * expect the same frames. Every frame lasts Dt, so a script time decides which frame sees the
 * action. Frame, Seen and Turns each run or read a frame and turn it into values that compare
 * easily.
 */
using System.Numerics;

namespace Tarmac.Tests.Services;

public class InputTests : IDisposable
{
    /// <summary>
    /// An eighth of a second is exact in binary, so the summed frame times meet script times such
    /// as 0.375 exactly, and no action slips into a neighbouring frame through rounding.
    /// </summary>
    private const double Dt = 0.125;
    private readonly TestEngine _t = new();

    /// <summary>
    /// Puts the cap on a frame's time well above Dt. Engines made inside a test need the same line,
    /// since this one only sets up _t.
    /// </summary>
    public InputTests() => _t.Engine.Time.MaximumDeltaTime = 1f;
    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Runs one frame and then describes it, so each call moves the game time on by Dt. Flags that
    /// are off leave no word, and a centred stick or a still wheel is left out.
    /// </summary>
    private string Frame()
    {
        _t.Frames(1, Dt);
        var i = _t.Engine.Input;
        var parts = new List<string>();
        if (i.PointerPressed) parts.Add("pressed");
        if (i.PointerHeld) parts.Add("held");
        if (i.PointerReleased) parts.Add("released");
        if (i.GetKeyDown(Key.Space)) parts.Add("space down");
        if (i.GetKey(Key.Space)) parts.Add("space");
        if (i.GetKeyUp(Key.Space)) parts.Add("space up");
        parts.Add($"@{i.PointerPosition.X},{i.PointerPosition.Y}");
        if (i.GamepadStick != Vector2.Zero) parts.Add($"stick {i.GamepadStick.X},{i.GamepadStick.Y}");
        if (i.PointerWheel != 0f) parts.Add($"wheel {i.PointerWheel}");
        return string.Join(' ', parts);
    }

    [Fact]
    public void AScriptReplaysPointerAndKeysFrameByFrame()
    {
        // Lines take effect in the frame that reaches their time: 0.125 is the first frame, 1.0
        // the eighth. A tap holds for one frame and lets go in the next, whereas click and key
        // press and release within a single frame. Key names are read without regard to case, and
        // the stick keeps its position until it is changed.
        const string script = """
            # a comment line
            0.125 move 10 20
            0.25 press 100 200   # trailing comment
            0.375 move 110 210
            0.5 release
            0.625 tap 5 6
            1.0 keydown space
            1.25 keyup SPACE
            1.25 stick 0.5 -1
            1.375 click 7 8
            1.5 key space
            1.625 press 1 1
            1.75 click 2 2
            1.875 wheel -1.5
            1.875 wheel 0.5
            """;
        // The line breaks become CRLF here, so a stray carriage return at the end of a line must
        // not upset the parser.
        _t.Engine.InputSource = ScriptedInput.Parse(script.Replace("\n", "\r\n"), "test.input");
        // Entry i is the frame at (i + 1) * 0.125 seconds, so the sixteen frames run to 2.0, one
        // past the last line of the script.
        var frames = Enumerable.Range(0, 16).Select(_ => Frame()).ToArray();
        Assert.Equal([
            "@10,20",
            "pressed held @100,200",
            "held @110,210",
            "released @110,210",
            "pressed held @5,6",
            "released @5,6",
            "@5,6",
            "space down space @5,6",
            "space @5,6",
            "space up @5,6 stick 0.5,-1",
            // a click and a key tapped between two frames: both edges in one frame, nothing held after
            "pressed released @7,8 stick 0.5,-1",
            "space down space up @7,8 stick 0.5,-1",
            "pressed held @1,1 stick 0.5,-1",
            // a click while held: the gesture in progress ends first
            "pressed released @2,2 stick 0.5,-1",
            // two turns of the wheel in one frame add up; the next frame has none
            "@2,2 stick 0.5,-1 wheel -1",
            "@2,2 stick 0.5,-1",
        ], frames);
    }

    /// <summary>
    /// NaN and Infinity parse as doubles in .NET, and digits parse as enum values, so they need
    /// refusing on their own; plain parsing would let them through.
    /// </summary>
    [Theory]
    [InlineData("abc press 1 2", "script:3: a line starts with a time in seconds.")]
    [InlineData("-1 release", "script:3: a line starts with a time in seconds.")]
    [InlineData("NaN release", "script:3: a line starts with a time in seconds.")]
    [InlineData("Infinity release", "script:3: a line starts with a time in seconds.")]
    [InlineData("1 jump", "script:3: unknown action 'jump'.")]
    [InlineData("1", "script:3: unknown action ''.")]
    [InlineData("1 press 1", "script:3: 'press' takes 2 values.")]
    [InlineData("1 release now", "script:3: 'release' takes 0 values.")]
    [InlineData("1 press a 2", "script:3: coordinates must be numbers.")]
    [InlineData("1 stick 1 NaN", "script:3: coordinates must be numbers.")]
    [InlineData("1 keydown Foo", "script:3: unknown key 'Foo'.")]
    [InlineData("1 keydown 5", "script:3: unknown key '5'.")]
    [InlineData("1 keyup none", "script:3: unknown key 'none'.")]
    [InlineData("1 click 1", "script:3: 'click' takes 2 values.")]
    [InlineData("1 key Foo", "script:3: unknown key 'Foo'.")]
    [InlineData("1 wheel up", "script:3: the wheel turns by a number of notches.")]
    [InlineData("1 wheel", "script:3: 'wheel' takes 1 values.")]
    [InlineData("1 view 0 960", "script:3: a view is at least 1 x 1 pixels.")]
    [InlineData("1 view 540 NaN", "script:3: a view is at least 1 x 1 pixels.")]
    [InlineData("1 focus yes", "script:3: focus is 1 or 0.")]
    [InlineData("1 focus", "script:3: 'focus' takes 1 values.")]
    [InlineData("1 view 540 960", "script: 'view' and 'focus' lines come before a frame line of a recorded window run.")]
    public void ABadLineIsRefusedNamingTheSourceAndLine(string bad, string message)
    {
        // The bad line is the third because the blank one before it is counted as well. Only the
        // last case has a message without a line number: its view line is well formed, and what is
        // wrong is that no frame line follows it.
        var ex = Assert.Throws<FormatException>(() => ScriptedInput.Parse($"0 move 1 1\n\n{bad}\n2 release", "script"));
        Assert.Equal(message, ex.Message);
    }

    [Fact]
    public void AWindowRecordingKeepsItsViewSizesAndFocusWithTheFramesThatFollowedThem()
    {
        var text = new StringWriter();
        var view = new Vector2(540, 960);
        // The lambda reads the variable view itself, so assigning a new size further down is what
        // the recorder sees as a resized window. There is no inner source, only frames and window
        // changes to record.
        var recorder = new InputRecorder(null, text, () => Dt, viewSize: () => view);
        _t.Engine.InputSource = recorder;
        Frame();
        Frame();
        // between two frames the window is made smaller, loses the focus and gets it back
        view = new Vector2(405, 720);
        // Losing and regaining the focus between two frames must leave two entries, not cancel out
        // to none.
        recorder.RecordFocus(false);
        recorder.RecordFocus(true);
        Frame();
        recorder.RecordFocus(false);
        Frame();

        var script = ScriptedInput.Parse(text.ToString());
        Assert.Equal([Dt, Dt, Dt, Dt], script.FrameDeltas);
        // The size is recorded before the first frame even though nothing has changed yet, so a
        // replay knows what view it starts with. After that only a new size is written, which is
        // why index 1 is empty.
        Assert.Equal([new WindowChange(ViewSize: new Vector2(540, 960))], script.ChangesBefore(0));
        Assert.Empty(script.ChangesBefore(1));
        Assert.Equal([new WindowChange(ViewSize: new Vector2(405, 720)), new WindowChange(Focused: false), new WindowChange(Focused: true)], script.ChangesBefore(2));
        Assert.Equal([new WindowChange(Focused: false)], script.ChangesBefore(3));
        // Index 4 lies after the last of the four frames, and asking for it gives an empty result,
        // not an exception.
        Assert.Empty(script.ChangesBefore(4));
    }

    [Fact]
    public void ScriptsMadeInCodeKeepTheirTimeOrder()
    {
        // The release is added first but lies later in time; the press at 0.125 must still come
        // first.
        _t.Engine.InputSource = new ScriptedInput().Release(0.375).Press(0.125, 1, 2);
        // Array elements are evaluated from left to right, so these are three frames in a row.
        Assert.Equal(["pressed held @1,2", "held @1,2", "released @1,2"], new[] { Frame(), Frame(), Frame() });
    }

    [Fact]
    public void ARecordingOfTheWheelReplaysTheSameTurns()
    {
        var written = new StringWriter();
        // The recorder sits between the script and the engine: it passes the turns on and writes
        // them down.
        var recorder = new InputRecorder(new ScriptedInput().Wheel(0.25, 2f).Wheel(0.5, -0.75f), written);
        _t.Engine.InputSource = recorder;
        var live = Turns(_t);
        recorder.Dispose();

        // A fresh engine starts its clock at zero, which the recorded times count from; _t is
        // already five frames on.
        using var replay = new TestEngine();
        replay.Engine.Time.MaximumDeltaTime = 1f;
        replay.Engine.InputSource = ScriptedInput.Parse(written.ToString(), "recorded");

        // A turn lasts for one frame: 0.25 falls in the second frame and 0.5 in the fourth, with
        // zero in between.
        Assert.Equal([0f, 2f, 0f, -0.75f, 0f], live);
        Assert.Equal(live, Turns(replay));

        // Runs five frames on the given engine, so calling it advances that engine's time.
        static float[] Turns(TestEngine t) => Enumerable.Range(0, 5).Select(_ =>
        {
            t.Frames(1, Dt);
            return t.Engine.Input.PointerWheel;
        }).ToArray();
    }

    /// <summary>A source that hands out one prepared frame after another, as a slow window's input would be.</summary>
    private sealed class Frames((bool Pressed, bool Released, bool Held, float X, Key[] Pressed2, Key[] Down, Key[] Released2)[] frames) : IInputSource
    {
        private int _i;

        public void Poll(InputFrame frame, TimeState time)
        {
            // Once the prepared frames are used up the input frame is left untouched.
            if (_i >= frames.Length) return;
            var f = frames[_i++];
            frame.PointerPressed = f.Pressed;
            frame.PointerReleased = f.Released;
            frame.PointerHeld = f.Held;
            frame.PointerPosition = new Vector2(f.X, 2 * f.X);
            // SetKey takes held, pressed and released in that order, unlike the tuple, which lists
            // the pressed keys first. Both keys are set in each frame, also when all three are
            // false.
            foreach (var k in new[] { Key.Space, Key.W }) frame.SetKey(k, f.Down.Contains(k), f.Pressed2.Contains(k), f.Released2.Contains(k));
        }
    }

    /// <summary>
    /// Reads the current frame without running one. Unlike Frame it marks each missing pointer flag
    /// with a dash, so that every flag has its place and a difference between two runs is easy to
    /// find.
    /// </summary>
    private static string Seen(TestEngine t)
    {
        var i = t.Engine.Input;
        var parts = new List<string> { i.PointerPressed ? "pressed" : "-", i.PointerReleased ? "released" : "-", i.PointerHeld ? "held" : "-", $"@{i.PointerPosition.X},{i.PointerPosition.Y}" };
        foreach (var k in new[] { Key.Space, Key.W })
            parts.Add($"{k}:{(i.GetKeyDown(k) ? "d" : "")}{(i.GetKey(k) ? "h" : "")}{(i.GetKeyUp(k) ? "u" : "")}");
        return string.Join(' ', parts);
    }

    [Fact]
    public void ARecordingReplaysFramesThatHoldSeveralEdges()
    {
        Key[] none = [], space = [Key.Space], both = [Key.Space, Key.W];
        // The columns are pointer pressed, released and held, X, then the keys pressed, held and
        // released. Pressed and released together do not say which came last; held does, and the
        // recorder must write the edges in an order that ends in that state.
        var frames = new[]
        {
            (false, false, false, 1f, none, none, none),
            (true, false, true, 2f, space, space, none),     // pressed, held
            (true, true, true, 3f, space, space, space),     // let go and pressed again within the frame: still held
            (false, false, true, 4f, none, space, none),
            (true, true, false, 5f, none, none, space),      // let go and pressed and let go again
            (true, true, false, 6f, both, none, both),       // a click and two keys tapped within the frame
            (false, false, false, 6f, none, none, none),
            (true, true, true, 7f, both, both, both),        // pressed, let go, pressed again: ends held
            (true, true, false, 8f, space, both, space),     // down, up, down and up again; W held on
            (false, false, false, 8f, none, none, both),
            (false, false, false, 9f, none, none, none),
        };
        var text = new StringWriter();
        _t.Engine.InputSource = new InputRecorder(new Frames(frames), text);
        // Select is lazy and ToArray is what runs the frames, one for each row.
        var live = frames.Select(_ => { _t.Frames(1, Dt); return Seen(_t); }).ToArray();

        using var replay = new TestEngine();
        replay.Engine.Time.MaximumDeltaTime = 1f;
        replay.Engine.InputSource = ScriptedInput.Parse(text.ToString(), "recorded");
        var again = frames.Select(_ => { replay.Frames(1, Dt); return Seen(replay); }).ToArray();
        Assert.Equal(live, again);
        // Spells out one frame in full, because two runs that both lost the edges would also be
        // equal. Space has all three marks and W none.
        Assert.Equal("pressed released held @3,6 Space:dhu W:", live[2]);
    }

    [Fact]
    public void LinesInAnyTimeOrderReplayAsTheyWouldSortedAndEqualTimesKeepTheFileOrder()
    {
        // a release then a press at one time end held; the other way round they end released
        string[] lines = ["0.125 move 3 4", "0.25 press 1 1", "0.375 release", "0.375 press 2 2", "0.5 keydown W", "0.5 press 5 5", "0.5 release", "0.625 keyup W"];
        // Replays the script on an engine of its own, so no held key or button carries over from
        // one order to the next.
        string Run(IEnumerable<string> script)
        {
            using var t = new TestEngine();
            t.Engine.Time.MaximumDeltaTime = 1f;
            t.Engine.InputSource = ScriptedInput.Parse(string.Join('\n', script), "script");
            return string.Join(" | ", Enumerable.Range(0, 6).Select(_ =>
            {
                t.Frames(1, Dt);
                var i = t.Engine.Input;
                return $"{(i.PointerPressed ? "p" : "")}{(i.PointerReleased ? "r" : "")}{(i.PointerHeld ? "h" : "")}@{i.PointerPosition.X},{i.PointerPosition.Y}{(i.GetKey(Key.W) ? " W" : "")}";
            }));
        }
        var sorted = Run(lines);
        // At 0.375 the release comes before the press, so the frame ends held at 2,2. At 0.5 it is
        // the other way round, and the frame ends released at 5,5 with W held. W is let go at
        // 0.625, so the fifth frame no longer shows it.
        Assert.Equal("@3,4 | ph@1,1 | prh@2,2 | pr@5,5 W | @5,5 | @5,5", sorted);
        // falling order, and the lines of each time reversed as groups but kept in order within each time
        var byTime = lines.GroupBy(l => l.Split(' ')[0]).Reverse().SelectMany(g => g);
        // GroupBy keeps the order within a group, so only the times are reversed.
        Assert.Equal(sorted, Run(byTime));
        // The fixed seed gives the same twenty shuffles in each run, so a failure can be repeated.
        var rng = new Random(3);
        for (var i = 0; i < 20; i++)
        {
            // shuffled across times, file order kept among lines of one time
            var groups = lines.Select((l, n) => (l, n, r: rng.Next())).OrderBy(x => x.r).GroupBy(x => x.l.Split(' ')[0]);
            // Sorting by n brings back the file order within one time; swapping the two lines at
            // 0.375 would rightly change the result.
            Assert.Equal(sorted, Run(groups.SelectMany(g => g.OrderBy(x => x.n)).Select(x => x.l)));
        }
    }
}
