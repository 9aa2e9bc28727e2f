using Quillfen.Game.PlayerScripts;
using Quillfen.Game.ScriptsD.StateMachineScrpits.Singletons;
using Quillfen.Game.Sound;
using Tarmac;
using Tarmac.Effects;

namespace Quillfen.Game.ScriptsD.StateMachineScrpits.Controllers;

/// <summary>
/// Named effect hooks of a level; only the camera shake has an effect so far (off while vibration is switched off).
/// It never registers as the level's instance: <see cref="Bump"/> finds the level's controller.
/// </summary>
public sealed class EffectController : LevelSingleton<EffectController>
{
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

    /// <summary>Shakes the level's camera briefly, the desktop's stand-in for a vibration; nothing while vibration is off.</summary>
    public void PlayCameraShakeEffect()
    {
        if (!SoundSettings.VibrationOn(Engine))
        {
            return;
        }

        var camera = FindFirst<CameraFollowScripts>();
        camera?.Shake(ShakeSeconds, ShakeAmplitude);
    }

    private const float ShakeSeconds = 0.3f;
    private const float ShakeAmplitude = 0.18f;

    private const float RumbleStrength = 0.6f;
    private const float RumbleSeconds = 0.18f;

    /// <summary>
    /// The feel of a hit on a desktop: a gamepad rumble and the camera shake of the level's effect controller (if
    /// the level has one); neither while vibration is switched off.
    /// </summary>
    public static void Bump()
    {
        var engine = Engine.Current;
        if (!SoundSettings.VibrationOn(engine))
        {
            return;
        }

        engine.Input.Rumble(RumbleStrength, RumbleSeconds);
        engine.FindFirst<EffectController>()?.PlayCameraShakeEffect();
    }
}
