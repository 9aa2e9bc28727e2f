using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Tarmac;

/// <summary>A path that is there but is not a regular file (a FIFO, a device, a socket, a link, a folder): never read or written.</summary>
public sealed class NotRegularFileException(string path, string what)
    : IOException($"{what}, not a regular file")
{
    public string FilePath { get; } = path;
    public string What { get; } = what;
}

/// <summary>A file longer than its reader's limit; only the limit and one byte more were read.</summary>
public sealed class FileTooLargeException(string path, long limit)
    : IOException($"'{path}' is larger than {limit} bytes")
{
}

/// <summary>
/// Reads and appends that touch regular files only, so that a FIFO, a device or a link put in a file's place can
/// neither hang the game nor feed it without end. The type is looked at without following a link before the file
/// is opened, the open cannot block (a FIFO without a writer or reader), and the opened file is looked at again; a
/// read takes at most its limit and one byte more, whatever the file's size says. The type checks need Linux; other
/// systems open the path as .NET does and keep the read limit.
/// </summary>
public static partial class RegularFile
{
    private const int AtFdCwd = -100, AtSymlinkNoFollow = 0x100, AtEmptyPath = 0x1000;
    private const uint StatxType = 0x1;
    private const int ORdOnly = 0, OWrOnly = 1, ORdWr = 2, OCreat = 0x40, OAppend = 0x400, ONonBlock = 0x800, OCloExec = 0x80000;
    private const int Eintr = 4;

    private static readonly bool Checked = OperatingSystem.IsLinux();

    /// <summary>O_NOFOLLOW differs between Linux's processor families; 0 where it is not known here.</summary>
    private static readonly int ONoFollow = RuntimeInformation.ProcessArchitecture switch
    {
        Architecture.X64 or Architecture.X86 => 0x20000,
        Architecture.Arm64 or Architecture.Arm => 0x8000,
        _ => 0,
    };

    /// <summary>
    /// What <paramref name="path"/> is when it is there and not a regular file ("a FIFO", "a character device", "a
    /// symbolic link", ...); null for a regular file or a path with nothing at it. Links are not followed unless
    /// <paramref name="followLinks"/>.
    /// </summary>
    public static string? NotRegular(string path, bool followLinks = false)
    {
        if (!Checked)
        {
            if (!Path.Exists(path)) return null;
            var attributes = File.GetAttributes(path);
            if ((attributes & FileAttributes.Directory) != 0) return "a folder";
            if (!followLinks && (attributes & FileAttributes.ReparsePoint) != 0) return "a link";
            return (attributes & FileAttributes.Device) != 0 ? "a device" : null;
        }
        var mode = StatMode(AtFdCwd, path, followLinks ? 0 : AtSymlinkNoFollow);
        return mode < 0 ? null : Describe(mode);
    }

    /// <summary>
    /// The whole of a regular file, at most <paramref name="limit"/> bytes; null when nothing is at the path.
    /// Links are followed only with <paramref name="followLinks"/> (a file the player names), never in the data folder.
    /// </summary>
    /// <exception cref="NotRegularFileException">Something else is at the path.</exception>
    /// <exception cref="FileTooLargeException">The file holds more than <paramref name="limit"/> bytes.</exception>
    public static byte[]? Read(string path, long limit, bool followLinks = false)
    {
        if (NotRegular(path, followLinks) is { } what) throw new NotRegularFileException(path, what);
        FileStream stream;
        try
        {
            stream = Open(path, ORdOnly, FileAccess.Read, followLinks);
        }
        catch (FileNotFoundException) { return null; }
        catch (DirectoryNotFoundException) { return null; }
        using (stream)
        {
            var buffer = new byte[(int)Math.Min(limit + 1, 64 * 1024)];
            var length = 0;
            while (true)
            {
                if (length == buffer.Length)
                {
                    if (length > limit) throw new FileTooLargeException(path, limit);
                    Array.Resize(ref buffer, (int)Math.Min(limit + 1, (long)buffer.Length * 2));
                }
                var n = stream.Read(buffer, length, buffer.Length - length);
                if (n == 0) break;
                length += n;
            }
            if (length > limit) throw new FileTooLargeException(path, limit);
            return buffer.AsSpan(0, length).ToArray();
        }
    }

    /// <summary>The null device, which a link may name to throw a log away.</summary>
    public const string NullDevice = "/dev/null";

    /// <summary>
    /// The file opened for appending, made when missing (its folder too); refused when it is not a regular file.
    /// With <paramref name="followLinks"/> a link to a regular file is written through, and one to
    /// <see cref="NullDevice"/> too (the game log's "no log").
    /// </summary>
    /// <exception cref="NotRegularFileException">Something else is at the path.</exception>
    public static FileStream OpenAppend(string path, bool readable = false, bool followLinks = false)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        if (followLinks && Checked && NotRegular(path) == "a symbolic link" && LinksToNull(path))
            return new FileStream(NullDevice, FileMode.Open, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
        if (NotRegular(path, followLinks) is { } what) throw new NotRegularFileException(path, what);
        return Open(path, (readable ? ORdWr : OWrOnly) | OCreat | OAppend, readable ? FileAccess.ReadWrite : FileAccess.Write, followLinks);
    }

    private static bool LinksToNull(string path)
    {
        try
        {
            return File.ResolveLinkTarget(path, returnFinalTarget: true)?.FullName == NullDevice;
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>
    /// Appends <paramref name="bytes"/> to a regular file, made when missing. With <paramref name="onNewLine"/> a file
    /// whose last line has no line break (a write cut short) gets one first, so that the new line stands alone.
    /// </summary>
    public static void Append(string path, ReadOnlySpan<byte> bytes, bool onNewLine = false)
    {
        using var stream = OpenAppend(path, readable: onNewLine);
        if (onNewLine && EndsInsideALine(stream)) stream.Write("\n"u8);
        stream.Write(bytes);
    }

    /// <summary>The file is not empty and its last byte is not a line break.</summary>
    public static bool EndsInsideALine(FileStream stream)
    {
        var length = stream.Length;
        if (length == 0) return false;
        Span<byte> last = stackalloc byte[1];
        return RandomAccess.Read(stream.SafeFileHandle, last, length - 1) == 1 && last[0] != (byte)'\n';
    }

    private static FileStream Open(string path, int flags, FileAccess access, bool followLinks)
    {
        if (!Checked)
        {
            var mode = (flags & OAppend) != 0 ? FileMode.Append : FileMode.Open;
            // .NET takes Append only for writing; reading the last byte needs OpenOrCreate and a seek to the end
            if (mode == FileMode.Append && access == FileAccess.ReadWrite)
            {
                var fs = new FileStream(path, FileMode.OpenOrCreate, access, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
                fs.Seek(0, SeekOrigin.End);
                return fs;
            }
            return new FileStream(path, mode, access, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
        }
        // non-blocking: a FIFO put in the file's place since the look above must not hang the open
        var all = flags | ONonBlock | OCloExec | (followLinks ? 0 : ONoFollow);
        int fd;
        do fd = open(path, all, 0x1B6); // 0666, less the umask
        while (fd < 0 && Marshal.GetLastPInvokeError() == Eintr);
        if (fd < 0) throw ErrorOf(Marshal.GetLastPInvokeError(), path);
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            var mode = StatMode(fd, "", AtEmptyPath);
            if (mode >= 0 && Describe(mode) is { } what) throw new NotRegularFileException(path, what);
            return new FileStream(handle, access, bufferSize: 0);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private static Exception ErrorOf(int errno, string path) => errno switch
    {
        2 => new FileNotFoundException($"Could not find file '{path}'.", path),
        13 or 1 => new UnauthorizedAccessException($"Access to the path '{path}' is denied."),
        20 => new DirectoryNotFoundException($"Could not find a part of the path '{path}'."),
        21 => new NotRegularFileException(path, "a folder"),
        // a link where none may be followed; a FIFO opened for writing without a reader; a device without its driver
        40 => new NotRegularFileException(path, "a symbolic link"),
        6 => new NotRegularFileException(path, "a FIFO or a device"),
        28 => new IOException($"No space left on device : '{path}'"),
        _ => new IOException($"{Marshal.GetPInvokeErrorMessage(errno)} : '{path}'"),
    };

    internal static string? Describe(int mode) => (mode & 0xF000) switch
    {
        0x8000 => null,
        0x4000 => "a folder",
        0xA000 => "a symbolic link",
        0x1000 => "a FIFO",
        0x2000 => "a character device",
        0x6000 => "a block device",
        0xC000 => "a socket",
        _ => "a special file",
    };

    /// <summary>The st_mode of a path or an open file, or -1 when there is nothing (or it cannot be looked at).</summary>
    private static unsafe int StatMode(int dirFd, string path, int flags)
    {
        // struct statx has one layout on every Linux processor family: stx_mode is the 16 bits at offset 28
        var buffer = stackalloc byte[256];
        if (statx(dirFd, path, flags, StatxType, buffer) != 0) return -1;
        return *(ushort*)(buffer + 28);
    }

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int statx(int dirFd, string path, int flags, uint mask, byte* buffer);

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags, int mode);
}
