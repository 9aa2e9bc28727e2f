namespace Tarmac.Audio;

/// <summary>Where the mix goes when a device plays it: asked once a frame to take what it needs.</summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>Pulls as many frames as the device wants now through <see cref="AudioSystem.Produce"/>.</summary>
    void Pump(AudioSystem audio);
}
