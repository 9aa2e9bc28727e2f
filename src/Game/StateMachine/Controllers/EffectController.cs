using Quillfen.Game.Feedback;
using Quillfen.Game.ScriptsD.StateMachineScrpits.Singletons;
using Tarmac;
using Tarmac.Effects;

namespace Quillfen.Game.ScriptsD.StateMachineScrpits.Controllers;

/// <summary>
/// Named effect hooks of a level; only the camera shake has an effect, on the camera set in the scene. It never
/// registers as the level's instance: callers hold a reference to it.
/// </summary>
public sealed class EffectController : LevelSingleton<EffectController>
{
    /// <summary>The camera that <see cref="PlayCameraShakeEffect"/> shakes; none: no shake.</summary>
    public CameraShake? cameraShake;

    protected override void OnCreate()
    {
    }

    private void InitializeEffects()
    {
    }

    public void StopAllActiveEffects()
    {
    }

    private int SelectRandomEffect(ParticleSystem[] effects) => Engine.Random.Range(0, effects.Length);

    private void PlayEffect(ParticleSystem effect)
    {
    }

    public void PlayBadEffect()
    {
    }

    public void PlayRandomGoodEffect()
    {
    }

    public void PlayRandomBadEffect()
    {
    }

    public void PlayGoodEffect()
    {
    }

    public void KillGoodEffect()
    {
    }

    public void PlayFailedEffect()
    {
    }

    public void PlayTextEffect()
    {
    }

    public void StopTextEffect()
    {
    }

    public void PlayTaptapEffect()
    {
    }

    public void StopTaptapEffect()
    {
    }

    public void PlaySwipeEffect()
    {
    }

    public void StopSwipeEffect()
    {
    }

    public void PlayCameraShakeEffect()
    {
        if (cameraShake.IsAlive())
        {
            cameraShake.Shake();
        }
    }
}
