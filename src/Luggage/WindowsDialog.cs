using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using System.Text;

namespace Luggage;

/// <summary>
/// The Windows build is a GUI program: started from Explorer it has no standard output or error, so what the game
/// would print there is lost. A stream that is missing is caught instead: a run that fails shows its last line in a
/// message box, naming the game log, and --help or --version show their text in one.
/// </summary>
[SupportedOSPlatform("windows")]
internal static partial class WindowsDialog
{
    private const int StdOutput = -11, StdError = -12;
    private const uint IconError = 0x10, IconInformation = 0x40;

    public static int Run(string[] args)
    {
        var stdout = HasStream(StdOutput) ? null : new StringWriter();
        var stderr = HasStream(StdError) ? null : new LastLineWriter();
        var code = Host.Run(args, stdout ?? Console.Out, stderr ?? Console.Error);
        if (code != 0 && stderr is not null)
        {
            var text = stderr.LastLine;
            if (code == 1) text += $"\n\nThe game log: {LogPath(args)}";
            MessageBoxW(IntPtr.Zero, text, GameWindow.Title, IconError);
        }
        else if (code == 0 && stdout?.ToString() is { Length: > 0 } said)
        {
            MessageBoxW(IntPtr.Zero, said, GameWindow.Title, IconInformation);
        }
        return code;
    }

    private static string LogPath(string[] args)
    {
        string? dir = null;
        try { dir = HostOptions.Parse(args).DataDir; }
        catch (UsageException) { }
        return new Tarmac.DataFolder(Path.GetFullPath(dir ?? HostOptions.DefaultDataDir())).GameLog;
    }

    /// <summary>The parent gave this stream (a console, a file or a pipe).</summary>
    private static bool HasStream(int which) => GetStdHandle(which) is var h && h != IntPtr.Zero && h != new IntPtr(-1);

    /// <summary>Keeps the last line written and nothing more.</summary>
    private sealed class LastLineWriter : TextWriter
    {
        private readonly StringBuilder _line = new();
        private string _last = "";

        public override Encoding Encoding => Encoding.Unicode;

        public string LastLine => _line.Length > 0 ? _line.ToString() : _last;

        public override void Write(char value)
        {
            if (value == '\r') return;
            if (value != '\n')
            {
                _line.Append(value);
                return;
            }
            if (_line.Length == 0) return;
            _last = _line.ToString();
            _line.Clear();
        }
    }

    [LibraryImport("kernel32.dll")]
    private static partial IntPtr GetStdHandle(int which);

    [LibraryImport("user32.dll", StringMarshalling = StringMarshalling.Utf16)]
    private static partial int MessageBoxW(IntPtr owner, string text, string caption, uint type);
}
