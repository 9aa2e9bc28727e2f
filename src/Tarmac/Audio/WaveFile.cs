/*
 * Loads a whole WAV file into memory and measures it. Read is the way in: it walks the file's
 * chunks, takes the layout from the format chunk and turns the first data chunk into interleaved
 * floats held by a new instance. Peak, Rms and FirstAbove then scan those samples, with Range
 * turning their times in seconds into indices. Db stands apart and turns a linear level into
 * decibels.
 */
using System.Buffers.Binary;
using System.Text;

namespace Tarmac.Audio;

/// <summary>A WAV file read back: 16-bit PCM or 32-bit float, as floats.</summary>
public sealed class WaveFile
{
    private WaveFile(float[] samples, int channels, int sampleRate)
    {
        Samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
    }

    public float[] Samples { get; }
    public int Channels { get; }
    public int SampleRate { get; }
    /// <summary>
    /// Read refuses data with zero channels, which keeps this division valid; an incomplete last
    /// frame is not counted.
    /// </summary>
    public int Frames => Samples.Length / Channels;
    public double Duration => (double)Frames / SampleRate;

    public static WaveFile Read(string path)
    {
        var b = File.ReadAllBytes(path);
        if (b.Length < 12 || Encoding.ASCII.GetString(b, 0, 4) != "RIFF" || Encoding.ASCII.GetString(b, 8, 4) != "WAVE")
            throw new InvalidDataException($"{path}: not a WAV file");
        int format = 0, channels = 0, rate = 0, bits = 0;
        var at = 12;
        while (at + 8 <= b.Length)
        {
            var id = Encoding.ASCII.GetString(b, at, 4);
            // The declared size is cut to the bytes that remain, so a truncated file yields the
            // samples it has instead of a slice past the end.
            var size = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(at + 4)), (uint)(b.Length - at - 8));
            var body = b.AsSpan(at + 8, size);
            if (id == "fmt ")
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
            }
            else if (id == "data")
            {
                if (channels == 0) throw new InvalidDataException($"{path}: data before its format");
                float[] samples;
                if (format == 3 && bits == 32)
                {
                    samples = new float[size / 4];
                    for (var i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadSingleLittleEndian(body[(i * 4)..]);
                }
                else if (format == 1 && bits == 16)
                {
                    samples = new float[size / 2];
                    // Dividing by 32768 maps -32768 to exactly -1 and 32767 to just under 1.
                    for (var i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(i * 2)..]) / 32768f;
                }
                else throw new InvalidDataException($"{path}: format {format} with {bits} bits is not read here");
                return new WaveFile(samples, channels, rate);
            }
            // Chunk bodies are padded to an even length: 5 bytes move on by 8 + 5 + 1 = 14.
            at += 8 + size + (size & 1);
        }
        throw new InvalidDataException($"{path}: no data chunk");
    }

    /// <summary>The largest absolute sample between two times (seconds).</summary>
    public float Peak(double from = 0, double to = double.MaxValue)
    {
        var (a, z) = Range(from, to);
        var p = 0f;
        for (var i = a; i < z; i++) p = MathF.Max(p, MathF.Abs(Samples[i]));
        return p;
    }

    /// <summary>Root mean square of the samples between two times (seconds).</summary>
    public double Rms(double from = 0, double to = double.MaxValue)
    {
        var (a, z) = Range(from, to);
        // An empty range would divide by zero below.
        if (z <= a) return 0;
        double sum = 0;
        for (var i = a; i < z; i++) sum += (double)Samples[i] * Samples[i];
        return Math.Sqrt(sum / (z - a));
    }

    /// <summary>The first time (seconds) at or after <paramref name="from"/> where a sample reaches <paramref name="threshold"/>; -1 if none.</summary>
    public double FirstAbove(float threshold, double from = 0)
    {
        var (a, z) = Range(from, double.MaxValue);
        // The index is divided by Channels as an integer, so stereo index 7 reports the time of
        // frame 3.
        for (var i = a; i < z; i++)
            if (MathF.Abs(Samples[i]) >= threshold) return (double)(i / Channels) / SampleRate;
        return -1;
    }

    /// <summary>
    /// Gives a half-open index range on whole frames: the start rounds down, the end rounds up, and
    /// both are clamped to the file. At 10 Hz stereo, 0.25 to 0.55 s covers frames 2 to 6, so
    /// indices 4 to 12.
    /// </summary>
    private (int, int) Range(double from, double to)
    {
        var a = (int)Math.Clamp(Math.Floor(from * SampleRate), 0, Frames) * Channels;
        var z = (int)Math.Clamp(Math.Ceiling(Math.Min(to, Duration) * SampleRate), 0, Frames) * Channels;
        return (a, z);
    }

    /// <summary>
    /// Amplitude scale: 1 gives 0 dB, 0.5 about -6 dB.
    /// </summary>
    public static double Db(double linear) => linear > 0 ? 20 * Math.Log10(linear) : double.NegativeInfinity;
}
