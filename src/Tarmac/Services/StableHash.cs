namespace Tarmac;

/// <summary>
/// FNV-1a hashes that are the same in every process and on every machine, unlike <see cref="HashCode"/> and
/// string.GetHashCode, which are randomised per process. For seeds and for comparing runs.
/// </summary>
public static class StableHash
{
    private const ulong Offset = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    public static ulong Start => Offset;

    public static ulong Add(ulong h, ulong value)
    {
        for (var i = 0; i < 8; i++)
        {
            h ^= (byte)(value >> (8 * i));
            h *= Prime;
        }
        return h;
    }

    public static ulong Add(ulong h, string? text)
    {
        if (text is null) return Add(h, 0xFFFF_FFFF_FFFF_FFFFUL);
        foreach (var c in text)
        {
            h ^= (byte)c;
            h *= Prime;
            h ^= (byte)(c >> 8);
            h *= Prime;
        }
        return Add(h, (ulong)text.Length);
    }

    public static ulong Add(ulong h, float value) => Add(h, (ulong)BitConverter.SingleToUInt32Bits(value == 0f ? 0f : value));
    public static ulong Add(ulong h, double value) => Add(h, BitConverter.DoubleToUInt64Bits(value == 0d ? 0d : value));
    public static ulong Add(ulong h, int value) => Add(h, (ulong)(uint)value);

    /// <summary>A 32-bit seed from a seed and a name.</summary>
    public static int Seed(int seed, string name)
    {
        var h = Add(Add(Offset, seed), name);
        return (int)(h ^ (h >> 32));
    }
}
