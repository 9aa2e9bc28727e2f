using Quillfen.Game.Look;
using Tarmac;
using Tarmac.Animation;

namespace Quillfen.Game.PlayerScripts;

/// <summary>Scene dressing: a walking figure's animator runs while the figure moves and idles while it waits.</summary>
public sealed class FigureGait : Component
{
    private Animator? _animator;
    private System.Numerics.Vector3 _last;

    protected override void OnStart()
    {
        _animator = GetComponent<Animator>();
        _last = Transform.Position;
    }

    protected override void OnFrame()
    {
        var moved = System.Numerics.Vector3.DistanceSquared(_last, Transform.Position) > 1e-8f;
        _last = Transform.Position;
        _animator?.SetBool(HumanoidMotions.Run, moved);
    }
}
