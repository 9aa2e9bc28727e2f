using System.Globalization;
using System.Numerics;

namespace Tarmac;

/// <summary>
/// Input from a timed script, for tests and replays. Lines: "TIME press X Y", "TIME move X Y", "TIME release",
/// "TIME tap X Y" (press, release next frame), "TIME click X Y" (press and release in the same frame),
/// "TIME keydown KEY", "TIME keyup KEY", "TIME key KEY" (down and up in the same frame), "TIME stick X Y",
/// "TIME wheel N" (mouse wheel notches, positive up);
/// TIME in unscaled seconds; '#' starts a comment. "TIME frame SECONDS" lines (written by
/// <see cref="InputRecorder"/> for window runs) give the length of each frame in turn, for an exact replay; before
/// a frame line, "TIME view W H" (the game view's size in pixels) and "TIME focus 1|0" (the window got or lost the
/// focus) say what the window changed before that frame.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly List<(double time, string action, string[] args)> _events = new();
    private readonly List<double> _frameDeltas = new();
    private readonly Dictionary<int, List<WindowChange>> _changes = new();

    /// <summary>The recorded length of each frame, in order; empty when the script has none.</summary>
    public IReadOnlyList<double> FrameDeltas => _frameDeltas;

    /// <summary>What the window changed before recorded frame <paramref name="frame"/> (0 = the first), in order.</summary>
    public IReadOnlyList<WindowChange> ChangesBefore(int frame) => _changes.TryGetValue(frame, out var list) ? list : [];
    private int _next;
    private bool _releaseNext;
    private readonly HashSet<Key> _down = new();
    private bool _held;
    private Vector2 _pos;
    private Vector2 _stick;

    public ScriptedInput Press(double time, float x, float y) => Add(time, "press", x, y);
    public ScriptedInput Move(double time, float x, float y) => Add(time, "move", x, y);
    public ScriptedInput Release(double time) => Add(time, "release");
    public ScriptedInput Tap(double time, float x, float y) => Add(time, "tap", x, y);
    public ScriptedInput Click(double time, float x, float y) => Add(time, "click", x, y);
    public ScriptedInput KeyTap(double time, Key key) => AddRaw(time, "key", key.ToString());
    public ScriptedInput KeyDown(double time, Key key) => AddRaw(time, "keydown", key.ToString());
    public ScriptedInput KeyUp(double time, Key key) => AddRaw(time, "keyup", key.ToString());
    public ScriptedInput Stick(double time, float x, float y) => Add(time, "stick", x, y);
    public ScriptedInput Wheel(double time, float notches) => Add(time, "wheel", notches);

    private ScriptedInput Add(double time, string action, params float[] args) =>
        AddRaw(time, action, args.Select(a => a.ToString(CultureInfo.InvariantCulture)).ToArray());

    /// <summary>Adds an event after every event of its time or earlier (events of one time keep the order they came in).</summary>
    private ScriptedInput AddRaw(double time, string action, params string[] args)
    {
        var e = (time, action, args);
        if (_events.Count == 0 || _events[^1].time <= time)
        {
            _events.Add(e);
            return this;
        }
        // the first event later than this one
        int lo = _next, hi = _events.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (_events[mid].time <= time) lo = mid + 1;
            else hi = mid;
        }
        _events.Insert(lo, e);
        return this;
    }

    public static ScriptedInput Parse(string text, string source = "input") => Parse(new StringReader(text), source);

    /// <summary>The longest script read: far more than hours of recorded play.</summary>
    public const long MaxFileBytes = 128L * 1024 * 1024;

    /// <summary>
    /// Reads the script file <paramref name="path"/>: a regular file (a link to one is followed) of at most
    /// <see cref="MaxFileBytes"/>. A FIFO, a device or anything else is refused without being opened for a read that
    /// could block or never end.
    /// </summary>
    /// <exception cref="IOException">The file is missing, not a regular file or too large; the message says which.</exception>
    /// <exception cref="FormatException">A line is not understood.</exception>
    public static ScriptedInput Load(string path, string? shownAs = null)
    {
        shownAs ??= path;
        byte[]? bytes;
        try
        {
            bytes = RegularFile.Read(path, MaxFileBytes, followLinks: true);
        }
        catch (NotRegularFileException ex) { throw new IOException($"input script '{shownAs}' is {ex.What}, not a regular file", ex); }
        catch (FileTooLargeException ex) { throw new IOException($"input script '{shownAs}' is larger than {MaxFileBytes} bytes", ex); }
        if (bytes is null) throw new IOException($"input script '{shownAs}' not found");
        using var reader = new StreamReader(new MemoryStream(bytes), System.Text.Encoding.UTF8);
        return Parse(reader, Path.GetFileName(path));
    }

    /// <summary>
    /// Reads a script. Its lines may come in any order of time: they are sorted by time once, stably (lines of one
    /// time keep the order of the file), so a script of n lines takes n log n however it is laid out.
    /// </summary>
    public static ScriptedInput Parse(TextReader text, string source = "input")
    {
        var s = new ScriptedInput();
        var events = new List<(double time, string action, string[] args)>();
        var sorted = true;
        var lineNo = 0;
        List<WindowChange>? pending = null;
        while (text.ReadLine() is { } raw)
        {
            lineNo++;
            var line = raw.Split('#')[0].Trim();
            if (line.Length == 0) continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (!double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var t) || !double.IsFinite(t) || t < 0)
                throw new FormatException($"{source}:{lineNo}: a line starts with a time in seconds.");
            var action = parts.Length > 1 ? parts[1].ToLowerInvariant() : "";
            var args = parts.Skip(2).ToArray();
            var need = action switch { "press" or "move" or "tap" or "click" or "stick" or "view" => 2, "release" => 0, "keydown" or "keyup" or "key" or "frame" or "focus" or "wheel" => 1, _ => -1 };
            if (need < 0) throw new FormatException($"{source}:{lineNo}: unknown action '{Logger.Cut(action, 40)}'.");
            if (args.Length != need) throw new FormatException($"{source}:{lineNo}: '{action}' takes {need} values.");
            if (action == "frame")
            {
                if (!double.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var dt) || !double.IsFinite(dt) || dt < 0 || dt > 3600)
                    throw new FormatException($"{source}:{lineNo}: a frame lasts 0 to 3600 seconds.");
                if (pending is not null) s._changes[s._frameDeltas.Count] = pending;
                pending = null;
                s._frameDeltas.Add(dt);
                continue;
            }
            if (action == "view")
            {
                if (args.Any(a => !float.TryParse(a, NumberStyles.Float, CultureInfo.InvariantCulture, out var size) || !(size >= 1) || !float.IsFinite(size)))
                    throw new FormatException($"{source}:{lineNo}: a view is at least 1 x 1 pixels.");
                (pending ??= []).Add(new WindowChange(ViewSize: new Vector2(float.Parse(args[0], CultureInfo.InvariantCulture), float.Parse(args[1], CultureInfo.InvariantCulture))));
                continue;
            }
            if (action == "focus")
            {
                if (args[0] is not ("0" or "1")) throw new FormatException($"{source}:{lineNo}: focus is 1 or 0.");
                (pending ??= []).Add(new WindowChange(Focused: args[0] == "1"));
                continue;
            }
            if (need == 2 && args.Any(a => !float.TryParse(a, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f)))
                throw new FormatException($"{source}:{lineNo}: coordinates must be numbers.");
            if (action == "wheel" && (!float.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var n) || !float.IsFinite(n)))
                throw new FormatException($"{source}:{lineNo}: the wheel turns by a number of notches.");
            if (need == 1 && action != "wheel" && !IsKeyName(args[0]))
                throw new FormatException($"{source}:{lineNo}: unknown key '{Logger.Cut(args[0], 40)}'.");
            if (events.Count > 0 && events[^1].time > t) sorted = false;
            events.Add((t, action, args));
        }
        // a window change belongs to the frame after it: a recording cut short may end with one
        if (pending is not null && s._frameDeltas.Count == 0)
            throw new FormatException($"{source}: 'view' and 'focus' lines come before a frame line of a recorded window run.");
        // OrderBy is a stable sort
        s._events.AddRange(sorted ? events : events.OrderBy(e => e.time));
        return s;
    }

    /// <summary>A key by its name; numbers, which the enum parser would also take, are not key names.</summary>
    private static bool IsKeyName(string s) =>
        char.IsLetter(s[0]) && Enum.TryParse<Key>(s, true, out var k) && Enum.IsDefined(k) && k != Key.None;

    public void Poll(InputFrame frame, TimeState time)
    {
        if (_releaseNext)
        {
            _releaseNext = false;
            _held = false;
            frame.PointerReleased = true;
        }
        var now = time.UnscaledTime;
        while (_next < _events.Count && _events[_next].time <= now + 1e-9)
        {
            var (_, action, args) = _events[_next++];
            switch (action)
            {
                case "press": _pos = V(args); _held = true; frame.PointerPressed = true; break;
                case "move": _pos = V(args); break;
                case "release": _held = false; frame.PointerReleased = true; break;
                case "tap": _pos = V(args); _held = true; frame.PointerPressed = true; _releaseNext = true; break;
                case "click":
                    if (_held) frame.PointerReleased = true; // the gesture in progress ends first
                    _pos = V(args);
                    _held = false;
                    _releaseNext = false;
                    frame.PointerPressed = true;
                    frame.PointerReleased = true;
                    break;
                case "stick": _stick = V(args); break;
                case "wheel": frame.PointerWheel += float.Parse(args[0], CultureInfo.InvariantCulture); break;
                case "keydown":
                    {
                        var k = Enum.Parse<Key>(args[0], true);
                        if (_down.Add(k)) frame.SetKey(k, true, true, false);
                        break;
                    }
                case "keyup":
                    {
                        var k = Enum.Parse<Key>(args[0], true);
                        if (_down.Remove(k)) frame.SetKey(k, false, false, true);
                        break;
                    }
                case "key":
                    {
                        var k = Enum.Parse<Key>(args[0], true);
                        _down.Remove(k);
                        frame.SetKey(k, false, true, true);
                        break;
                    }
            }
        }
        frame.PointerHeld = _held;
        frame.PointerPosition = _pos;
        frame.GamepadStick = _stick;
        foreach (var k in _down) frame.SetKey(k, true, false, false);

        static Vector2 V(string[] a) => new(float.Parse(a[0], CultureInfo.InvariantCulture), float.Parse(a[1], CultureInfo.InvariantCulture));
    }
}

/// <summary>A change of the window that a recording saw between two frames: the game view's new size, or the focus.</summary>
public readonly record struct WindowChange(Vector2? ViewSize = null, bool? Focused = null);
