/*
 * Forwards static calls to the current engine's mixer, creating its audio system on first use.
 */
namespace Tarmac.Audio;

/// <summary>Sound of the current engine.</summary>
public static class Audio
{
    private static AudioSystem S => AudioSystem.Of(Engine.Current);

    /// <summary>
    /// False when paused, repeated too soon, or left without positive gain.
    /// </summary>
    public static bool Play(SoundEffect effect, float volume = 1f, float pitch = 1f, float delay = 0f) => S.Mixer.Play(effect, volume, pitch, delay);

    /// <summary>
    /// Null fades the music out; the current loop plays on untouched.
    /// </summary>
    public static void PlayMusic(SoundBuffer? loop, float fadeSeconds = 1f) => S.Mixer.PlayMusic(loop, fadeSeconds);
}
