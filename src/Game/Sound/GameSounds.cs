using Tarmac;
using Tarmac.Audio;

namespace Quillfen.Game.Sound;

/// <summary>The game's moments that make a sound; each plays on the current engine's mixer.</summary>
public static class GameSounds
{
    private static readonly int[] ChimeSteps = [0, 2, 4, 5, 7, 9, 11, 12];

    private static GameSoundBank Bank => GameSoundBank.Shared;

    public static void Grab() => Audio.Play(Bank.Grab);

    public static void Throw() => Audio.Play(Bank.Throw);

    /// <summary>
    /// A bag goes into the tank: a plop, and a chime that climbs a major scale with each bag of the level. A second
    /// bag of the same throw sounds <paramref name="delay"/> seconds later rather than on top of the first.
    /// </summary>
    public static void Deliver(int bagsSoFar, float delay = 0f)
    {
        Audio.Play(Bank.Plop, 1f, 1f, delay);
        var step = ChimeSteps[Math.Max(0, bagsSoFar - 1) % ChimeSteps.Length];
        Audio.Play(Bank.Chime, 1f, MathF.Pow(2f, step / 12f), delay);
    }

    /// <summary>One of the last ten seconds of the countdown; the last three sound higher and a little louder.</summary>
    public static void Tick(int secondsLeft)
    {
        if (secondsLeft > 3) Audio.Play(Bank.Tick);
        else Audio.Play(Bank.Tick, 1.15f, MathF.Pow(2f, 5 / 12f));
    }

    public static void Win()
    {
        Audio.Play(Bank.Win);
        AudioSystem.Of(Engine.Current).DuckMusicFor(Bank.Win.Buffer.Duration);
    }

    public static void Lose()
    {
        Audio.Play(Bank.Lose);
        AudioSystem.Of(Engine.Current).DuckMusicFor(Bank.Lose.Buffer.Duration);
    }

    public static void Hit() => Audio.Play(Bank.Hit);

    public static void Click() => Audio.Play(Bank.Click);
}
