using System.Buffers.Binary;
using System.Text;

namespace Tarmac.Audio;

/// <summary>
/// Writes stereo 32-bit float samples to a WAV file as they come; the header's sizes are filled in on
/// <see cref="Dispose"/>. Floats keep anything past full scale visible, so a file shows whether the mix clipped.
/// </summary>
public sealed class WaveWriter : IDisposable
{
    private const int HeaderBytes = 58;
    private readonly FileStream _file;
    private readonly byte[] _bytes = new byte[4096];
    private long _frames;
    private bool _closed;

    public WaveWriter(string path, int sampleRate, int channels = 2)
    {
        SampleRate = sampleRate;
        Channels = channels;
        Path = System.IO.Path.GetFullPath(path);
        var dir = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _file = new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
        WriteHeader();
    }

    public string Path { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    public long Frames => _frames;

    public void Write(ReadOnlySpan<float> samples)
    {
        if (_closed) return;
        while (samples.Length > 0)
        {
            var n = Math.Min(samples.Length, _bytes.Length / 4);
            for (var i = 0; i < n; i++) BinaryPrimitives.WriteSingleLittleEndian(_bytes.AsSpan(i * 4), samples[i]);
            _file.Write(_bytes, 0, n * 4);
            samples = samples[n..];
            _frames += n / Channels;
        }
    }

    private void WriteHeader()
    {
        var h = new byte[HeaderBytes];
        var s = h.AsSpan();
        var dataBytes = (uint)Math.Min(uint.MaxValue - HeaderBytes, _frames * Channels * 4);
        Encoding.ASCII.GetBytes("RIFF", s);
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], HeaderBytes - 8 + dataBytes);
        Encoding.ASCII.GetBytes("WAVE", s[8..]);
        Encoding.ASCII.GetBytes("fmt ", s[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[16..], 18);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], 3); // IEEE float
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], (ushort)Channels);
        BinaryPrimitives.WriteUInt32LittleEndian(s[24..], (uint)SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(s[28..], (uint)(SampleRate * Channels * 4));
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], (ushort)(Channels * 4));
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], 32);
        BinaryPrimitives.WriteUInt16LittleEndian(s[36..], 0);
        Encoding.ASCII.GetBytes("fact", s[38..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[42..], 4);
        BinaryPrimitives.WriteUInt32LittleEndian(s[46..], (uint)Math.Min(uint.MaxValue, _frames));
        Encoding.ASCII.GetBytes("data", s[50..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[54..], dataBytes);
        _file.Seek(0, SeekOrigin.Begin);
        _file.Write(h);
        _file.Seek(0, SeekOrigin.End);
    }

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        WriteHeader();
        _file.Flush(true);
        _file.Dispose();
    }
}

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
                    for (var i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(i * 2)..]) / 32768f;
                }
                else throw new InvalidDataException($"{path}: format {format} with {bits} bits is not read here");
                return new WaveFile(samples, channels, rate);
            }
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
        if (z <= a) return 0;
        double sum = 0;
        for (var i = a; i < z; i++) sum += (double)Samples[i] * Samples[i];
        return Math.Sqrt(sum / (z - a));
    }

    /// <summary>The first time (seconds) at or after <paramref name="from"/> where a sample reaches <paramref name="threshold"/>; -1 if none.</summary>
    public double FirstAbove(float threshold, double from = 0)
    {
        var (a, z) = Range(from, double.MaxValue);
        for (var i = a; i < z; i++)
            if (MathF.Abs(Samples[i]) >= threshold) return (double)(i / Channels) / SampleRate;
        return -1;
    }

    private (int, int) Range(double from, double to)
    {
        var a = (int)Math.Clamp(Math.Floor(from * SampleRate), 0, Frames) * Channels;
        var z = (int)Math.Clamp(Math.Ceiling(Math.Min(to, Duration) * SampleRate), 0, Frames) * Channels;
        return (a, z);
    }

    public static double Db(double linear) => linear > 0 ? 20 * Math.Log10(linear) : double.NegativeInfinity;
}
