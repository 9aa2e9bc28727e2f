using Quillfen.Game.Feedback;
using Quillfen.Game.ScriptsD.StateMachineScrpits.Singletons;
using Quillfen.Game.Sound;
using Tarmac;
using Tarmac.Effects;

namespace Quillfen.Game.ScriptsD.StateMachineScrpits.Controllers;

/// <summary>
/// Named effect hooks of a level; only the camera shake has an effect, on the camera set in the scene, with a gamepad
/// rumble (both off while vibration is switched off). It never registers as the level's instance: callers hold a
/// reference to it or find it.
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

    private const float RumbleStrength = 0.6f;
    private const float RumbleSeconds = 0.18f;

    /// <summary>The feel of a hit on a desktop: the camera shakes and the gamepad rumbles; nothing while vibration is off.</summary>
    public void PlayCameraShakeEffect()
    {
        if (!SoundSettings.VibrationOn(Engine))
        {
            return;
        }

        Engine.Input.Rumble(RumbleStrength, RumbleSeconds);
        if (cameraShake.IsAlive())
        {
            cameraShake.Shake();
        }
    }
}
