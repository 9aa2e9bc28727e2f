/*
 * Checks the arithmetic of a settings switch. A click adds speed times the frame's delta to a
 * factor t, then places the knob at x' = -x(1 - 2t), with t capped at 1 for this step. The switch
 * state follows the side opposite the old position, while the background follows the side where
 * the knob ends up, so the two can disagree. Clicks come from ClickInUpdate inside a stepped
 * frame, because the delta is part of the result.
 */
using System.Numerics;
using Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.UI;
using Tarmac;
using Tarmac.Rendering;
using Tarmac.Ui;

namespace Quillfen.Game.Tests.Menus;

public class SwitchHandlerTests : IDisposable
{
    private readonly TestEngine _t = new();
    private readonly Texture _red = new() { Name = "red" };
    private readonly Texture _green = new() { Name = "green" };
    /// <summary>
    /// Still showing this texture after a click means that neither side was chosen.
    /// </summary>
    private readonly Texture _start = new() { Name = "start" };
    private SwitchHandler _switch = null!;
    private Transform _knob = null!;
    private RawImage _background = null!;

    public SwitchHandlerTests()
    {
        _t.AddRegistry();
        _t.Load("Settings", b =>
        {
            var root = b.CreateObject("Switch");
            _background = b.CreateObject("Background", root.Transform).AddComponent<RawImage>();
            _background.Texture = _start;
            _knob = b.CreateObject("Knob", root.Transform).Transform;
            _switch = root.AddComponent<SwitchHandler>();
            // The switch receives scene objects rather than components, so it has to find the
            // RawImage on the background itself.
            MenuFixture.SetField(_switch, "switchBtn", _knob.SceneObject);
            MenuFixture.SetField(_switch, "background", _background.SceneObject);
            MenuFixture.SetField(_switch, "red", _red);
            MenuFixture.SetField(_switch, "green", _green);
        });
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// First row: t becomes 0.01 x 0.02 = 0.0002, so -20 turns into 20 x 0.9996 = 19.992, which is
    /// green. Fourth row: t becomes 0.6002, and 20 x -0.2004 = -4.008 is red although the state is
    /// 1.
    /// </summary>
    public static TheoryData<float, float, float, int, float, string> Clicks => new()
    {
        // knob x, t before, speed, switch state, knob x after, background texture
        { -20f, 0f, 0.01f, 1, 19.992f, "green" },
        { 20f, 0f, 0.01f, -1, -19.992f, "red" },
        { 0f, 0f, 0.01f, 0, 0f, "start" },
        // the factor only grows: past a half the knob stays on its side, shrunk toward the centre
        { -20f, 0.6f, 0.01f, 1, -4.008f, "red" },
        { -20f, 0.5f, 0f, 1, 0f, "start" },
        { -20f, 5f, 0.01f, 1, -20f, "red" }, // clamped to 1: the knob stays where it was
    };

    [Theory]
    [MemberData(nameof(Clicks))]
    public void AClickMirrorsTheKnobByTheGrowingFactorAndShowsTheSide(float x, float t0, float speed, int state, float after, string texture)
    {
        _knob.LocalPosition = new Vector3(x, 7f, 3f);
        MenuFixture.SetField(_switch, "speed", speed);
        typeof(SwitchHandler).GetField("t", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.SetValue(_switch, t0);
        // a click happens inside a frame of 0.02 s
        var clicked = new SceneObject("Clicker").AddComponent<ClickInUpdate>();
        clicked.target = _switch;
        _t.Engine.Step(1, 0.02);

        Assert.Equal(state, _switch.SwitchState);
        // The stored factor itself is not capped: the last row expects 5.0002 here.
        Assert.Equal(t0 + speed * 0.02f, _switch.T, 6);
        Assert.Equal(after, _knob.LocalPosition.X, 3);
        // The knob started at y = 7 and z = 3; a click resets both to zero.
        Assert.Equal((0f, 0f), (_knob.LocalPosition.Y, _knob.LocalPosition.Z));
        Assert.Equal(texture, _background.Texture!.Name);
    }

    [Fact]
    public void ManyClicksCreepTowardTheCentreAndAPausedFrameAddsNothing()
    {
        _knob.LocalPosition = new Vector3(-20f, 0, 0);
        var clicker = new SceneObject("Clicker").AddComponent<ClickInUpdate>();
        clicker.target = _switch;
        clicker.every = true;
        _t.Engine.Step(50, 0.02);

        // 50 mirrorings, each by 1 - 2t with t = 0.0002 k: 20 x 0.598 on the starting side
        Assert.InRange(_knob.LocalPosition.X, -12.2f, -11.8f);
        Assert.Equal(0.01f, _switch.T, 5);

        // A time scale of 0 makes the delta zero, so the factor stays at 50 x 0.0002 = 0.01.
        _t.Engine.Time.TimeScale = 0f;
        _t.Engine.Step(3, 0.02);
        Assert.Equal(0.01f, _switch.T, 5);
    }

    [Fact]
    public void AStartingStateOfOneAndADefaultSpeed()
    {
        Assert.Equal(1, _switch.SwitchState);
        Assert.Equal(0.01f, MenuFixture.GetField<float>(new SwitchHandler(), "speed"));
    }
}

/// <summary>Clicks the switch from a frame update, once (or every frame).</summary>
public sealed class ClickInUpdate : Component
{
    /// <summary>
    /// Must be set before the first frame, since OnFrame dereferences it unchecked.
    /// </summary>
    public SwitchHandler? target;
    public bool every;
    private bool _done;

    protected override void OnFrame()
    {
        if (_done && !every) return;
        _done = true;
        target!.OnSwitchButtonClicked();
    }
}
