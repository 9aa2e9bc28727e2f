using System.Globalization;
using System.Numerics;

namespace Tarmac;

/// <summary>
/// Passes another source's input on and writes it down in the <see cref="ScriptedInput"/> format, so that a replay
/// with the same seed gets the same input in the same frames. With <c>frameTimes</c> each frame's clock time is
/// written too ("TIME frame SECONDS"): a window run's frames are as long as the wall clock made them, and the
/// replay runs them with exactly those lengths. With them go the window's changes that the game sees between frames:
/// the game view's size ("TIME view W H", at the first frame and when it changes) and the focus ("TIME focus 1|0",
/// <see cref="RecordFocus"/>), each before the frame line of the frame that followed it.
/// </summary>
public sealed class InputRecorder : IInputSource, IDisposable
{
    private readonly IInputSource? _inner;
    private readonly TextWriter _writer;
    private readonly Func<double>? _frameDelta;
    private readonly Func<Vector2>? _viewSize;
    private Vector2? _view;
    private readonly List<bool> _focus = new();
    private readonly WriteGuard? _writes;
    private readonly string _path;
    private readonly HashSet<Key> _down = new();
    private readonly List<Key> _changed = new();
    private readonly HashSet<Key> _keys = new();
    private string _time = "0";
    private bool _held;
    private Vector2 _pos;
    private Vector2 _stick;
    private bool _disposed;

    /// <summary>
    /// <c>frameDelta</c> gives the engine's frame length, for runs on the wall clock (null when frames are fixed),
    /// <c>viewSize</c> the game view's size for such runs; with a <c>log</c>, a failed write warns once and stops the
    /// recording instead of throwing.
    /// </summary>
    public InputRecorder(IInputSource? inner, TextWriter writer, Func<double>? frameDelta = null, Logger? log = null, string path = "input record",
        Func<Vector2>? viewSize = null)
    {
        _inner = inner;
        _writer = writer;
        _frameDelta = frameDelta;
        _viewSize = viewSize;
        _path = path;
        if (log is not null) _writes = new WriteGuard(log, "Record", "the rest of this run is not recorded");
        Write("# recorded input: replay with --input and the same --seed");
    }

    public void Poll(InputFrame frame, TimeState time)
    {
        _inner?.Poll(frame, time);
        var t = _time = F(time.UnscaledTime);
        if (_frameDelta is not null)
        {
            if (_viewSize?.Invoke() is { } view && view != _view)
            {
                _view = view;
                Write($"{t} view {F(view.X)} {F(view.Y)}");
            }
            foreach (var focused in _focus) Write($"{t} focus {(focused ? 1 : 0)}");
            _focus.Clear();
            Write($"{t} frame {F(_frameDelta())}");
        }

        var pressed = frame.PointerPressed;
        var released = frame.PointerReleased;
        var held = frame.PointerHeld;
        if (pressed && released && held)
        {
            // let go and pressed again within the frame (a slow frame holds several edges): it ends held
            Write($"{t} release");
            Write($"{t} press {F(frame.PointerPosition.X)} {F(frame.PointerPosition.Y)}");
            _held = true;
        }
        else
        {
            if (pressed)
            {
                // a release in the same frame as its press stays in that frame
                Write($"{t} press {F(frame.PointerPosition.X)} {F(frame.PointerPosition.Y)}");
                _held = true;
            }
            else if (frame.PointerPosition != _pos)
                Write($"{t} move {F(frame.PointerPosition.X)} {F(frame.PointerPosition.Y)}");
            if (released || (_held && !held && !pressed))
            {
                Write($"{t} release");
                _held = false;
            }
        }
        _pos = frame.PointerPosition;
        if (frame.PointerWheel != 0f) Write($"{t} wheel {F(frame.PointerWheel)}");
        if (frame.GamepadStick != _stick)
        {
            _stick = frame.GamepadStick;
            Write($"{t} stick {F(_stick.X)} {F(_stick.Y)}");
        }

        // each key's edges in an order that ends as the frame does: up and down again, down and up, ...
        _keys.Clear();
        _keys.UnionWith(_down);
        _keys.UnionWith(frame.KeysDown);
        _keys.UnionWith(frame.KeysPressed);
        _keys.UnionWith(frame.KeysReleased);
        _changed.Clear();
        _changed.AddRange(_keys);
        _changed.Sort();
        foreach (var k in _changed)
        {
            var was = _down.Contains(k);
            var now = was;
            var p = frame.KeysPressed.Contains(k);
            var r = frame.KeysReleased.Contains(k);
            if (p && r)
            {
                To(k, !was, ref now);
                To(k, was, ref now);
            }
            else
            {
                if (p) To(k, true, ref now);
                if (r) To(k, false, ref now);
            }
            To(k, frame.KeysDown.Contains(k), ref now);
        }
    }

    private void To(Key k, bool down, ref bool now)
    {
        if (now == down) return;
        now = down;
        if (down) _down.Add(k);
        else _down.Remove(k);
        Write($"{_time} {(down ? "keydown" : "keyup")} {k}");
    }

    /// <summary>The window got (true) or lost the focus before the next frame; written with that frame's lines.</summary>
    public void RecordFocus(bool focused)
    {
        if (_frameDelta is not null) _focus.Add(focused);
    }

    private static string F(double v) => v.ToString("R", CultureInfo.InvariantCulture);
    private static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    private void Write(string line)
    {
        if (_disposed || _writes?.Failing == true) return;
        if (_writes is null) _writer.WriteLine(line);
        else _writes.Try(_path, () => _writer.WriteLine(line));
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_writes is null) _writer.Dispose();
        else
        {
            _writes.Try(_path, _writer.Flush);
            try { _writer.Dispose(); }
            catch (Exception ex) when (WriteGuard.IsWriteFailure(ex)) { }
        }
    }
}
