/*
 * Checks how the on-screen joystick turns pointer drags, keys and a gamepad stick into one
 * direction of length 0 to 1. The dead-zone function is tested on its own; the other tests load a
 * scene with a joystick stretched over the canvas, feed scripted input at set times and read the
 * axes after some frames. Script times are in seconds, so the frame counts have to reach past the
 * events under test.
 */
using System.Numerics;
using Tarmac.Ui;

namespace Tarmac.Tests.Ui;

public class JoystickTests : IDisposable
{
    private readonly TestEngine _t = new();
    public void Dispose() => _t.Dispose();

    [Theory]
    [InlineData(0.05f, 0f, 0f, 0f)]        // inside the dead zone
    [InlineData(0.1f, 0f, 0f, 0f)]         // on its edge
    [InlineData(0.55f, 0f, 0.5f, 0f)]      // rescaled to start from 0 after the dead zone
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(3f, 4f, 0.6f, 0.8f)]       // longer than 1: cut to length 1
    [InlineData(0f, -2f, 0f, -1f)]
    public void DeadZoneAndLength(float x, float y, float ex, float ey)
    {
        // The length left after the dead zone is stretched back to the full range: 0.55 becomes
        // (0.55 - 0.1) / 0.9 = 0.5. The direction is kept, so (3, 4) of length 5 becomes (0.6,
        // 0.8).
        var v = Joystick.ApplyDeadZone(new Vector2(x, y), 0.1f);
        Assert.Equal(ex, v.X, 4);
        Assert.Equal(ey, v.Y, 4);
        Assert.True(v.Length() <= 1.0001f);
    }

    [Theory]
    [InlineData(0, -40, 0, 0.444f)]    // up the screen is +vertical (40 px = 80 units of 160, past the 0.1 dead zone)
    [InlineData(300, 300, 0.707f, -0.707f)] // far down-right: length 1
    public void DragMapsScreenToStickAxes(float dx, float dy, float h, float v)
    {
        Joystick js = null!;
        _t.Load("S", b => js = UiFixture.Joystick(b, UiFixture.Canvas(b)));
        // The press sets the point from which the drag is measured, so the move has to be a later
        // event.
        _t.Engine.InputSource = new ScriptedInput().Press(0.05, 270, 480).Move(0.1, 270 + dx, 480 + dy);
        _t.Frames(10);
        Assert.Equal(h, js.Horizontal, 2);
        Assert.Equal(v, js.Vertical, 2);
        Assert.True(js.Direction.Length() <= 1.0001f);
        // the knob stays within the handle range of the base
        Assert.True(Vector2.Distance(js.KnobCenter, js.BaseCenter) <= js.handleRange + 0.01f);
    }

    [Theory]
    [InlineData(new[] { Key.D }, 1f, 0f)]
    [InlineData(new[] { Key.Left }, -1f, 0f)]
    [InlineData(new[] { Key.W, Key.D }, 0.7071f, 0.7071f)]
    [InlineData(new[] { Key.W, Key.S }, 0f, 0f)]
    public void KeyboardFeedsTheSameValues(Key[] keys, float h, float v)
    {
        Joystick js = null!;
        _t.Load("S", b => js = UiFixture.Joystick(b, UiFixture.Canvas(b)));
        var script = new ScriptedInput();
        // Keys are never released. W and D together make (1, 1), cut to length 1, and W with S
        // cancel out.
        foreach (var k in keys) script.KeyDown(0.01, k);
        _t.Engine.InputSource = script;
        _t.Frames(3);
        Assert.Equal(h, js.Horizontal, 3);
        Assert.Equal(v, js.Vertical, 3);
    }

    [Fact]
    public void GamepadStickFeedsTheValuesAndAHeldStickWins()
    {
        Joystick js = null!;
        _t.Load("S", b => js = UiFixture.Joystick(b, UiFixture.Canvas(b)));
        // The gamepad stays pushed up throughout, so a vertical of 0 at the end proves that the
        // drag replaces its value and is not added to it. The drag of 100 px is 200 units, past
        // the range of 160, hence a full 1.
        _t.Engine.InputSource = new ScriptedInput().Stick(0.01, 0f, 1f).Press(0.1, 270, 480).Move(0.15, 370, 480);
        _t.Frames(3);
        Assert.Equal(1f, js.Vertical, 3);
        _t.Frames(10);
        Assert.True(js.IsHeld);
        Assert.Equal(1f, js.Horizontal, 3);
        Assert.Equal(0f, js.Vertical, 3);
    }
}
