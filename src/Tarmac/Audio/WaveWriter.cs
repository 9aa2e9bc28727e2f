/*
 * Streams float samples to disk behind a fixed-size header that is written twice. The constructor
 * writes it with zero sizes to reserve its space, Write appends samples and counts frames, and
 * Dispose writes it again from the final count. Until Dispose has run, the header therefore says
 * the file holds no samples.
 */
using System.Buffers.Binary;
using System.Text;

namespace Tarmac.Audio;

/// <summary>
/// Writes stereo 32-bit float samples to a WAV file as they come; the header's sizes are filled in on
/// <see cref="Dispose"/>. Floats keep anything past full scale visible, so a file shows whether the mix clipped.
/// </summary>
public sealed class WaveWriter : IDisposable
{
    /// <summary>
    /// 12 bytes of RIFF start, 26 of format chunk, 12 of fact chunk and 8 of data chunk header; the
    /// offsets in WriteHeader must add up to this.
    /// </summary>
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
            // At most 1024 floats fit the 4096-byte buffer, so longer input goes out in several
            // rounds.
            var n = Math.Min(samples.Length, _bytes.Length / 4);
            for (var i = 0; i < n; i++) BinaryPrimitives.WriteSingleLittleEndian(_bytes.AsSpan(i * 4), samples[i]);
            _file.Write(_bytes, 0, n * 4);
            samples = samples[n..];
            // The header's sizes come from this count, so callers pass whole frames; 1024 stereo
            // samples add 512.
            _frames += n / Channels;
        }
    }

    private void WriteHeader()
    {
        var h = new byte[HeaderBytes];
        var s = h.AsSpan();
        // The cap leaves room for the RIFF size below to be added without overflowing 32 bits.
        var dataBytes = (uint)Math.Min(uint.MaxValue - HeaderBytes, _frames * Channels * 4);
        Encoding.ASCII.GetBytes("RIFF", s);
        // Counts everything after the first 8 bytes: 100 stereo frames are 800 data bytes, giving
        // 850.
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], HeaderBytes - 8 + dataBytes);
        Encoding.ASCII.GetBytes("WAVE", s[8..]);
        Encoding.ASCII.GetBytes("fmt ", s[12..]);
        // 16 bytes of basic format plus the 2-byte extension length, which is zero at offset 36.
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
        // Samples must follow the header, so the position returns to the end.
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
