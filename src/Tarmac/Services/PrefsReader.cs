using System.Globalization;
using System.Text;

namespace Tarmac;

/// <summary>One stored preference: an integer, a float or a text.</summary>
internal readonly record struct PrefValue(PrefKind Kind, int Int, float Float, string? Text);

internal enum PrefKind { Int, Float, Text }

/// <summary>
/// Reads the preferences file leniently, so that one bad value costs that value only: a byte-order mark is skipped,
/// a value that is not of its section's type (NaN, a number too large, an array nested however deep) is dropped
/// alone and named, an integral number such as 7.0 is read into an integer, the sections of a file of another
/// version are read as far as they are known, and a file cut short keeps every entry that came whole before the
/// cut. No recursion: nesting depth costs nothing.
/// </summary>
internal sealed class PrefsReader
{
    /// <summary>What a file gave.</summary>
    internal sealed class Result
    {
        /// <summary>Good entries in file order; a key given twice is in twice (the last one counts).</summary>
        public List<(string Key, PrefValue Value)> Values { get; } = [];

        public List<string> Problems { get; } = [];

        /// <summary>Why nothing of the file could be used (not a JSON object, empty); null when it could.</summary>
        public string? Unreadable { get; set; }

        /// <summary>Where the text stopped making sense (or ended) before the file's end; what followed is not known.</summary>
        public int? StoppedAt { get; set; }

        /// <summary>The file's "version" when it is not 1; null for 1 or none.</summary>
        public string? OtherVersion { get; set; }

        /// <summary>The file says it is of a later version than this reader knows.</summary>
        public bool Newer { get; set; }
    }

    private readonly string _t;
    private int _p;
    private readonly Result _r = new();
    private readonly HashSet<string> _keys = new(StringComparer.Ordinal);

    private PrefsReader(string text) => _t = text;

    public static Result Read(ReadOnlySpan<byte> bytes)
    {
        var reader = new PrefsReader(Decode(bytes, out var invalid));
        if (invalid) reader._r.Problems.Add("bytes that are not UTF-8 were read as U+FFFD");
        reader.ReadRoot();
        return reader._r;
    }

    /// <summary>UTF-8 with or without a byte-order mark; UTF-16 with its mark (Notepad's "Unicode").</summary>
    private static string Decode(ReadOnlySpan<byte> bytes, out bool invalid)
    {
        invalid = false;
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
        else if (bytes.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE])) return Encoding.Unicode.GetString(bytes[2..]);
        else if (bytes.StartsWith((ReadOnlySpan<byte>)[0xFE, 0xFF])) return Encoding.BigEndianUnicode.GetString(bytes[2..]);
        try
        {
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            invalid = true;
            return Encoding.UTF8.GetString(bytes);
        }
    }

    private bool End => _p >= _t.Length;

    private void SkipSpace()
    {
        while (_p < _t.Length && _t[_p] is ' ' or '\t' or '\r' or '\n') _p++;
    }

    private void ReadRoot()
    {
        SkipSpace();
        if (End)
        {
            _r.Unreadable = _t.Length == 0 ? "the file is empty" : "the file holds only white space";
            return;
        }
        if (_t[_p] != '{')
        {
            _r.Unreadable = $"expected a JSON object, got {Describe(_t[_p])}";
            return;
        }
        _p++;
        var any = false;
        ReadMembers(key =>
        {
            any = true;
            switch (key)
            {
                case "version": ReadVersion(); return true;
                case "int": return ReadSection(PrefKind.Int, key);
                case "float": return ReadSection(PrefKind.Float, key);
                case "string": return ReadSection(PrefKind.Text, key);
                default:
                    var raw = SkipValue();
                    if (raw is null) return false;
                    _r.Problems.Add($"unknown entry '{Logger.Cut(key, 40)}' dropped");
                    return true;
            }
        });
        if (_r.StoppedAt is null)
        {
            SkipSpace();
            if (!End) _r.Problems.Add($"text after the end of the object ignored (from character {_p})");
        }
        else if (!any && _r.Values.Count == 0)
        {
            _r.Unreadable = $"it ends or breaks off at character {_r.StoppedAt} before any value";
        }
    }

    /// <summary>
    /// The members of an object whose '{' is read, to its '}'. <paramref name="member"/> reads the value after the
    /// key and its ':' and says whether it could; a break in the structure stops the whole file there.
    /// </summary>
    private void ReadMembers(Func<string, bool> member)
    {
        while (true)
        {
            SkipSpace();
            if (End) { Stop(); return; }
            var c = _t[_p];
            if (c == '}') { _p++; return; }
            if (c == ',') { _p++; continue; } // a trailing or doubled comma is not worth a value
            if (c != '"') { Stop(); return; }
            var key = ReadString(out var keyProblem);
            if (key is null) { Stop(); return; }
            SkipSpace();
            if (End || _t[_p] != ':') { Stop(); return; }
            _p++;
            SkipSpace();
            if (End) { Stop(); return; }
            if (keyProblem is not null)
            {
                if (SkipValue() is null) return;
                _r.Problems.Add($"a key with {keyProblem} dropped");
                continue;
            }
            if (!member(key)) return;
            if (_r.StoppedAt is not null) return;
        }
    }

    private void Stop() => _r.StoppedAt ??= _p;

    private void ReadVersion()
    {
        var raw = SkipValue();
        if (raw is null || raw is "1" or "1.0") return;
        _r.OtherVersion = Logger.Cut(raw, 20);
        _r.Newer = IsNumber(raw) && double.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v > 1;
    }

    private bool ReadSection(PrefKind kind, string name)
    {
        if (_t[_p] != '{')
        {
            var what = Describe(_t[_p]);
            if (SkipValue() is null) return false;
            _r.Problems.Add($"'{name}' dropped (expected an object, got {what})");
            return true;
        }
        _p++;
        ReadMembers(key =>
        {
            var start = _p;
            var value = ReadScalar(kind, out var raw);
            if (raw is null) return false;
            // an entry counts once what follows shows it whole: a number at a cut may have lost digits
            SkipSpace();
            if (End || _t[_p] is not (',' or '}'))
            {
                _p = start;
                Stop();
                return false;
            }
            if (value is { } v)
            {
                if (!_keys.Add(key)) _r.Problems.Add($"'{Logger.Cut(key, 40)}' given more than once (the last one is kept)");
                _r.Values.Add((key, v));
            }
            else _r.Problems.Add($"'{Logger.Cut(key, 40)}' (expected {Expected(kind)}, got {Logger.Cut(raw, 30)})");
            return true;
        });
        return true;
    }

    private static string Expected(PrefKind kind) => kind switch
    {
        PrefKind.Int => "a whole number from -2147483648 to 2147483647",
        PrefKind.Float => "a finite 32-bit number",
        _ => "a text",
    };

    /// <summary>The value at the cursor as a <paramref name="kind"/>, or null when it is not one; <paramref name="raw"/> is null when the file stops in it.</summary>
    private PrefValue? ReadScalar(PrefKind kind, out string? raw)
    {
        var start = _p;
        if (_t[_p] == '"')
        {
            var text = ReadString(out var problem);
            raw = text is null ? null : _t[start.._p];
            if (text is null) Stop();
            return kind == PrefKind.Text && text is not null && problem is null ? new PrefValue(PrefKind.Text, 0, 0f, text) : null;
        }
        raw = SkipValue();
        if (raw is null) return null;
        if (!IsNumber(raw)) return null;
        switch (kind)
        {
            case PrefKind.Int:
                if (int.TryParse(raw, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i)) return new PrefValue(PrefKind.Int, i, 0f, null);
                // 7.0, 7e0: a whole number written as a float
                if (decimal.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d == decimal.Truncate(d) && d >= int.MinValue && d <= int.MaxValue)
                    return new PrefValue(PrefKind.Int, (int)d, 0f, null);
                return null;
            case PrefKind.Float:
                // straight to float: the shortest text a float was written as reads back as that float
                return float.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f)
                    ? new PrefValue(PrefKind.Float, 0, f, null)
                    : null;
            default:
                return null;
        }
    }

    /// <summary>JSON's number grammar.</summary>
    private static bool IsNumber(string s)
    {
        var i = 0;
        if (i < s.Length && s[i] == '-') i++;
        if (i >= s.Length || !char.IsAsciiDigit(s[i])) return false;
        if (s[i] == '0') i++;
        else while (i < s.Length && char.IsAsciiDigit(s[i])) i++;
        if (i < s.Length && s[i] == '.')
        {
            i++;
            if (i >= s.Length || !char.IsAsciiDigit(s[i])) return false;
            while (i < s.Length && char.IsAsciiDigit(s[i])) i++;
        }
        if (i < s.Length && s[i] is 'e' or 'E')
        {
            i++;
            if (i < s.Length && s[i] is '+' or '-') i++;
            if (i >= s.Length || !char.IsAsciiDigit(s[i])) return false;
            while (i < s.Length && char.IsAsciiDigit(s[i])) i++;
        }
        return i == s.Length;
    }

    /// <summary>
    /// A string at the cursor ('"'), unescaped; null when the file ends inside it. A bad escape gives the text with
    /// <paramref name="problem"/> set, the cursor past the closing quote all the same.
    /// </summary>
    private string? ReadString(out string? problem)
    {
        problem = null;
        _p++;
        var sb = new StringBuilder();
        while (_p < _t.Length)
        {
            var c = _t[_p++];
            if (c == '"') return sb.ToString();
            if (c != '\\')
            {
                sb.Append(c);
                continue;
            }
            if (_p >= _t.Length) break;
            var e = _t[_p++];
            switch (e)
            {
                case '"' or '\\' or '/': sb.Append(e); break;
                case 'b': sb.Append('\b'); break;
                case 'f': sb.Append('\f'); break;
                case 'n': sb.Append('\n'); break;
                case 'r': sb.Append('\r'); break;
                case 't': sb.Append('\t'); break;
                case 'u':
                    if (_p + 4 <= _t.Length && ushort.TryParse(_t.AsSpan(_p, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var u))
                    {
                        sb.Append((char)u);
                        _p += 4;
                    }
                    else problem ??= "a bad \\u escape";
                    break;
                default: problem ??= $"a bad escape '\\{e}'"; break;
            }
        }
        return null;
    }

    /// <summary>
    /// Skips one value of any kind and depth (a string, a number or word, an array or object), returning its text;
    /// null when the file ends inside it or the structure breaks there (the read stops).
    /// </summary>
    private string? SkipValue()
    {
        var start = _p;
        var c = _t[_p];
        if (c == '"')
        {
            if (ReadString(out _) is null) { Stop(); return null; }
            return _t[start.._p];
        }
        if (c is '{' or '[')
        {
            var depth = 0;
            while (_p < _t.Length)
            {
                var d = _t[_p];
                if (d == '"')
                {
                    if (ReadString(out _) is null) break;
                    continue;
                }
                _p++;
                if (d is '{' or '[') depth++;
                else if (d is '}' or ']' && --depth == 0) return _t[start.._p];
            }
            _p = start;
            Stop();
            return null;
        }
        if (c is ',' or '}' or ']' or ':')
        {
            Stop();
            return null;
        }
        // a number, true, false, null or a word JSON does not have (NaN, Infinity)
        while (_p < _t.Length && _t[_p] is not (',' or '}' or ']' or ':' or '"' or '{' or '[' or ' ' or '\t' or '\r' or '\n')) _p++;
        return _t[start.._p];
    }

    private static string Describe(char c) => c switch
    {
        '[' => "array",
        '"' => "string",
        '{' => "object",
        't' or 'f' => "boolean",
        'n' => "null",
        _ when c == '-' || char.IsAsciiDigit(c) => "number",
        _ when char.IsControl(c) || char.IsSurrogate(c) => $"U+{(int)c:X4}",
        _ => $"'{c}'",
    };
}
