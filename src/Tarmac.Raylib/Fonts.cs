using System.Diagnostics;
using Raylib_cs;

namespace Tarmac.Raylib;

/// <summary>Finds a TTF on the system and loads it with the glyphs the game uses; raylib's built-in font otherwise.</summary>
public static partial class Fonts
{
    /// <summary>
    /// Pixel height at which the glyphs are rasterised; text of another size is scaled from this
    /// atlas.
    /// </summary>
    public const int AtlasSize = 96;

    /// <summary>ASCII, Latin-1 and a few symbols.</summary>
    public static int[] Codepoints { get; } = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).Concat([0x2026, 0x20AC, 0x2022, 0x2190, 0x2192, 0x2605, 0x2665, 0x2013, 0x2014]).ToArray();

    /// <summary>A sans-serif TTF/OTF file: fontconfig's choice, then the usual folders. Null when none.</summary>
    public static string? Find()
    {
        // Bold comes first; plain sans is asked for only when the bold query gives no usable file.
        foreach (var pattern in new[] { "sans:style=Bold", "sans" })
        {
            var f = FcMatch(pattern);
            if (f is not null) return f;
        }
        string[] candidates =
        [
            "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
            "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
            "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
            "/Library/Fonts/Arial.ttf",
            "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
            Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Fonts), "arialbd.ttf"),
            Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Fonts), "arial.ttf"),
        ];
        return candidates.FirstOrDefault(c => c.Length > 0 && File.Exists(c));
    }

    /// <summary>
    /// Asks the fc-match tool for one file path. Null covers a missing tool, a late exit and an
    /// answer that is no existing .ttf or .otf file, so Find can go on to its next choice.
    /// </summary>
    private static string? FcMatch(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            using var p = Process.Start(psi);
            if (p is null) return null;
            // Output is read to its end before the wait, so a full output pipe cannot keep the
            // tool from exiting.
            var file = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000)) return null;
            var ext = Path.GetExtension(file).ToLowerInvariant();
            return File.Exists(file) && ext is ".ttf" or ".otf" ? file : null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>An sfnt file whose table directory lies within the file.</summary>
    public static bool LooksLikeFont(string path) => ReadFont(path) is not null;

    /// <summary>The file's bytes when it is an sfnt file whose table directory lies within it; null otherwise.</summary>
    private static byte[]? ReadFont(string path)
    {
        try
        {
            var data = File.ReadAllBytes(path);
            if (data.Length < 12) return null;
            var tag = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(data);
            if (tag is not (0x00010000u or 0x74727565u /* true */ or 0x4F54544Fu /* OTTO */)) return null;
            int tables = System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4));
            if (tables is < 1 or > 200 || data.Length < 12 + 16 * tables) return null;
            for (var i = 0; i < tables; i++)
            {
                var rec = data.AsSpan(12 + 16 * i);
                var offset = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
                var length = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
                if ((ulong)offset + length > (ulong)data.Length) return null;
            }
            return data;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Loads <paramref name="path"/> (or the one found); a file raylib cannot load is reported and the built-in font used.</summary>
    public static (Font font, bool fallback, string? path) Load(string? path, Logger log) => Load(Read(path), log);
}
