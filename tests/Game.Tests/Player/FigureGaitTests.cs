/*
 * Checks that the gait component turns the animator's Run flag on in the very frame in which the
 * figure has moved, and off in the first frame without movement.
 */
using System.Numerics;
using Quillfen.Game.Look;
using Quillfen.Game.PlayerScripts;
using Tarmac.Animation;

namespace Quillfen.Game.Tests.Player;

/// <summary>A walking figure's animator runs while the figure moves and stops running while it stands.</summary>
public class FigureGaitTests : IDisposable
{
    private readonly TestEngine _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void TheFigureRunsWhileItMovesAndIdlesWhileItStands()
    {
        _t.AddRegistry();
        Animator animator = null!;
        _t.Load("S", b =>
        {
            var figure = b.CreateObject("Figure");
            animator = figure.AddComponent<Animator>();
            animator.motions = HumanoidMotions.SetName;
            figure.AddComponent<FigureGait>();
        });
        var figure = animator.Transform;
        _t.Frames(2);
        Assert.False(animator.GetBool(HumanoidMotions.Run));
        for (var i = 0; i < 5; i++)
        {
            // The transform is moved by hand and the figure has no rigid body, so the flag has to
            // come from the change in position alone.
            figure.Position += new Vector3(0, 0, 0.05f);
            _t.Frames(1);
            Assert.True(animator.GetBool(HumanoidMotions.Run));
        }
        _t.Frames(1);
        Assert.False(animator.GetBool(HumanoidMotions.Run));
    }
}
