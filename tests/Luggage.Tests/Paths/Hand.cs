using System.Numerics;
using Tarmac;

namespace Luggage.Tests.Paths;

/// <summary>
/// Input that a test or a driver queues frame by frame: what each coming frame carries (a press, a release, both,
/// keys going down or up), with the pointer position and the gamepad stick kept between frames.
/// </summary>
public sealed class Hand : IInputSource
{
    private readonly Queue<Action<InputFrame>> _frames = new();
    private readonly HashSet<Key> _down = new();
    private Vector2 _at;
    private Vector2 _stick;
    private bool _held;

    public bool Held => _held;
    public int Pending => _frames.Count;

    /// <summary>Press in the next frame, release in the one after (a tap).</summary>
    public Hand Tap(Vector2 at) => Press(at).Release();

    /// <summary>Press and release in the same frame (a fast click or touchpad tap).</summary>
    public Hand Click(Vector2 at) => Then(f =>
    {
        if (_held) f.PointerReleased = true;
        _at = at;
        _held = false;
        f.PointerPressed = true;
        f.PointerReleased = true;
    });

    public Hand Press(Vector2 at) => Then(f =>
    {
        if (_held) f.PointerReleased = true;
        _at = at;
        _held = true;
        f.PointerPressed = true;
    });

    public Hand Move(Vector2 at) => Then(_ => _at = at);

    public Hand Release() => Then(f =>
    {
        if (!_held) return;
        _held = false;
        f.PointerReleased = true;
    });

    /// <summary>A key down in the next frame and up in the one after.</summary>
    public Hand Key(Key key) => KeyDown(key).KeyUp(key);

    public Hand KeyDown(Key key) => Then(f =>
    {
        if (_down.Add(key)) f.SetKey(key, true, true, false);
    });

    public Hand KeyUp(Key key) => Then(f =>
    {
        if (_down.Remove(key)) f.SetKey(key, false, false, true);
    });

    /// <summary>Down and up between two frames: both edges in one frame.</summary>
    public Hand KeyTap(Key key) => Then(f =>
    {
        _down.Remove(key);
        f.SetKey(key, false, true, true);
    });

    public Hand Stick(Vector2 v) => Then(_ => _stick = v);

    /// <summary>The mouse wheel turned by <paramref name="notches"/> in the next frame (positive up).</summary>
    public Hand Wheel(float notches) => Then(f => f.PointerWheel += notches);

    /// <summary>A frame with nothing new.</summary>
    public Hand Idle() => Then(_ => { });

    /// <summary>Lets everything go at once (keys up, pointer released, stick centred) in the next frame.</summary>
    public Hand LetGo() => Then(f =>
    {
        foreach (var k in _down) f.SetKey(k, false, false, true);
        _down.Clear();
        if (_held) f.PointerReleased = true;
        _held = false;
        _stick = Vector2.Zero;
    });

    /// <summary>A click at <paramref name="at"/> and a key tapped, both in the next frame.</summary>
    public Hand ClickWithKey(Vector2 at, Key key) => Then(f =>
    {
        if (_held) f.PointerReleased = true;
        _at = at;
        _held = false;
        f.PointerPressed = true;
        f.PointerReleased = true;
        _down.Remove(key);
        f.SetKey(key, false, true, true);
    });

    private Hand Then(Action<InputFrame> step)
    {
        _frames.Enqueue(step);
        return this;
    }

    public void Poll(InputFrame frame, TimeState time)
    {
        if (_frames.TryDequeue(out var step)) step(frame);
        frame.PointerHeld = _held;
        frame.PointerPosition = _at;
        frame.GamepadStick = _stick;
        foreach (var k in _down) frame.SetKey(k, true, false, false);
    }
}
