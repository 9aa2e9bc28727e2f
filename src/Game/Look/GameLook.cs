using Tarmac.Animation;
using Tarmac.Rendering;

namespace Quillfen.Game.Look;

/// <summary>The game's own motions and texture patterns, registered with the engine before any content loads.</summary>
public static class GameLook
{
    public static void Register()
    {
        MotionSets.Register(HumanoidMotions.Set);
        TexturePattern.Register(SuitcasePattern.Name, SuitcasePattern.Sample);
        TexturePattern.Register(HazardPattern.Name, HazardPattern.Sample);
        TexturePattern.Register(EdgeGlowPattern.Name, EdgeGlowPattern.Sample);
        TexturePattern.Register(StarPattern.Name, StarPattern.Sample);
        TexturePattern.Register(PadlockPattern.Name, PadlockPattern.Sample);
    }
}
