using System.Runtime.InteropServices;
using Raylib_cs;
using Tarmac.Audio;
using static Raylib_cs.Raylib;

namespace Tarmac.Raylib;

/// <summary>
/// Plays the engine's mix on the machine's audio device through one raylib audio stream (32-bit float stereo).
/// Each frame it refills whichever half of the stream's double buffer the device has finished with.
/// </summary>
public sealed partial class RaylibAudio : IAudioOutput
{
    public const string NoDeviceMessage = "Audio: no audio device; the game runs silent";

    /// <summary>Frames per half of the stream's double buffer: about 43 ms at 48 kHz.</summary>
    private const int BufferFrames = 2048;

    private readonly float[] _buffer = new float[BufferFrames * 2];
    private AudioStream _stream;
    private bool _open;

    private RaylibAudio(AudioStream stream)
    {
        _stream = stream;
        _open = true;
    }

    /// <summary>
    /// Opens the default device and starts the stream, or returns none and writes one information line when there
    /// is no device. What the sound libraries print while they look for a device is kept off the console.
    /// </summary>
    public static RaylibAudio? TryOpen(AudioSystem audio, Logger log)
    {
        if (!MayHaveDevice())
        {
            log.Info(NoDeviceMessage);
            return null;
        }
        // raylib's own warning about a missing device would be a second line saying the same
        SetTraceLogLevel(TraceLogLevel.Error);
        using (QuietNativeErrors())
            InitAudioDevice();
        SetTraceLogLevel(TraceLogLevel.Warning);
        if (!IsAudioDeviceReady())
        {
            log.Info(NoDeviceMessage);
            return null;
        }
        SetAudioStreamBufferSizeDefault(BufferFrames);
        var stream = LoadAudioStream((uint)audio.Mixer.SampleRate, 32, 2);
        if (!IsAudioStreamValid(stream))
        {
            CloseAudioDevice();
            log.Info(NoDeviceMessage);
            return null;
        }
        var output = new RaylibAudio(stream);
        // both halves start full, so the first frame has a buffer's worth of lead
        output.Pump(audio);
        PlayAudioStream(stream);
        return output;
    }

    /// <summary>
    /// On Linux, whether there is a sound card or a sound server to talk to. Without either (containers, CI) the
    /// sound libraries' search for a device is skipped: it could only fail.
    /// </summary>
    private static bool MayHaveDevice()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd").Any()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime)
            && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    public unsafe void Pump(AudioSystem audio)
    {
        if (!_open) return;
        while (IsAudioStreamProcessed(_stream))
        {
            audio.Produce(_buffer);
            fixed (float* p = _buffer) UpdateAudioStream(_stream, p, BufferFrames);
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        StopAudioStream(_stream);
        UnloadAudioStream(_stream);
        CloseAudioDevice();
    }

    /// <summary>Points the process's standard error at /dev/null until disposed (Linux and macOS; elsewhere nothing).</summary>
    private static IDisposable QuietNativeErrors()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return new Restore(-1);
        try
        {
            Console.Error.Flush();
            var saved = dup(2);
            if (saved < 0) return new Restore(-1);
            var nul = open("/dev/null", 1);
            if (nul < 0)
            {
                close(saved);
                return new Restore(-1);
            }
            dup2(nul, 2);
            close(nul);
            return new Restore(saved);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return new Restore(-1);
        }
    }

    private sealed class Restore(int saved) : IDisposable
    {
        public void Dispose()
        {
            if (saved < 0) return;
            dup2(saved, 2);
            close(saved);
        }
    }

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int dup2(int fd, int fd2);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int close(int fd);
}
