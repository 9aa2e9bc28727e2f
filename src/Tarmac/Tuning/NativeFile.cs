using System.Runtime.InteropServices;
using System.Text;

namespace Tarmac;

/// <summary>
/// The writes of the preferences and the analytics lines through Linux's own file calls on kept path bytes, so a
/// win's records cost the frame no allocation (a FileStream, its handle and a temporary name were 1.9-2.9 KB a
/// save, the analytics line's stream 0.3 KB). The calls are those .NET makes for the same writes (open with the
/// same flags, write, fsync, rename), in the same order, so a crash keeps what it kept before. Other systems go the
/// managed way, and so does a write that fails here, once more: what it throws says why in the managed words, the
/// same from either way (a writer warns once per cause). To take it out: the file, the native branches of
/// <see cref="AtomicFile.Write(ReadOnlySpan{byte}, bool)"/> and <see cref="LineFile"/>'s <c>TryAppendAlone</c>.
/// </summary>
internal static unsafe partial class NativeFile
{
    private const int OWrOnly = 1, ORdWr = 2, OCreat = 0x40, OExcl = 0x80, OAppend = 0x400, ONonBlock = 0x800, OSync = 0x101000, OCloExec = 0x80000;
    private const int AtFdCwd = -100, AtSymlinkNoFollow = 0x100, AtEmptyPath = 0x1000;
    private const uint StatxType = 0x1, StatxSize = 0x200;
    private const int Eintr = 4;

    /// <summary>O_NOFOLLOW differs between Linux's processor families; 0 where it is not known here.</summary>
    private static readonly int ONoFollow = RuntimeInformation.ProcessArchitecture switch
    {
        Architecture.X64 or Architecture.X86 => 0x20000,
        Architecture.Arm64 or Architecture.Arm => 0x8000,
        _ => 0,
    };

    // after ONoFollow: static fields are set in the order they are written
    public static readonly bool Available = OperatingSystem.IsLinux() && Environment.Is64BitProcess && ONoFollow != 0;

    /// <summary>The path's UTF-8 bytes and a closing NUL, as the system calls take it.</summary>
    public static byte[] PathBytes(string path)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(path) + 1];
        Encoding.UTF8.GetBytes(path, bytes);
        return bytes;
    }

    /// <summary>
    /// Makes a file of that name new (never through something already there, a link included), for writing; -1
    /// when it cannot be (the managed way then tries and says why).
    /// </summary>
    public static int CreateNew(byte[] path, bool writeThrough) =>
        Open(path, OWrOnly | OCreat | OExcl | OCloExec | ONoFollow | (writeThrough ? OSync : 0));

    /// <summary>
    /// Opens a regular file for appending and reading, made when missing; never a link, and the open cannot block
    /// (a FIFO put in the file's place). -1 when anything else is at the path or it cannot be opened (the managed
    /// way then refuses it or says why).
    /// </summary>
    public static int OpenAppend(byte[] path, out long size)
    {
        size = 0;
        var mode = Stat(AtFdCwd, path, AtSymlinkNoFollow, out _);
        if (mode >= 0 && RegularFile.Describe(mode) is not null) return -1;
        var fd = Open(path, ORdWr | OCreat | OAppend | ONonBlock | OCloExec | ONoFollow);
        if (fd < 0) return -1;
        mode = Stat(fd, ""u8, AtEmptyPath, out size);
        if (mode >= 0 && RegularFile.Describe(mode) is null) return fd;
        close(fd);
        return -1;
    }

    private static int Open(byte[] path, int flags)
    {
        int fd;
        fixed (byte* p = path)
        {
            do fd = open(p, flags, 0x1B6); // 0666, less the umask
            while (fd < 0 && Marshal.GetLastPInvokeError() == Eintr);
        }
        return fd;
    }

    /// <summary>Writes all of <paramref name="bytes"/>; false when a write fails.</summary>
    public static bool WriteAll(int fd, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes)
        {
            var done = 0;
            while (done < bytes.Length)
            {
                var n = write(fd, p + done, (nint)(bytes.Length - done));
                if (n < 0)
                {
                    if (Marshal.GetLastPInvokeError() == Eintr) continue;
                    return false;
                }
                done += (int)n;
            }
        }
        return true;
    }

    /// <summary>The file's last byte, or -1 when it is empty or cannot be read.</summary>
    public static int LastByte(int fd, long size)
    {
        if (size <= 0) return -1;
        byte b;
        return pread(fd, &b, 1, size - 1) == 1 ? b : -1;
    }

    public static bool Sync(int fd) => fsync(fd) == 0;

    public static void Close(int fd) => close(fd);

    /// <summary>Renames over the target: a link at the target is replaced, not followed.</summary>
    public static bool Rename(byte[] from, byte[] to)
    {
        fixed (byte* f = from)
        fixed (byte* t = to)
            return rename(f, t) == 0;
    }

    public static void Unlink(byte[] path)
    {
        fixed (byte* p = path) unlink(p);
    }

    /// <summary>The st_mode of a path or an open file (and its size), or -1 when there is nothing (or it cannot be looked at).</summary>
    private static int Stat(int dirFd, ReadOnlySpan<byte> path, int flags, out long size)
    {
        // struct statx has one layout on every Linux processor family: stx_mode is the 16 bits at offset 28, stx_size the 64 at 40
        var buffer = stackalloc byte[256];
        size = 0;
        fixed (byte* p = path)
        {
            byte empty = 0;
            if (statx(dirFd, path.IsEmpty ? &empty : p, flags, StatxType | StatxSize, buffer) != 0) return -1;
        }
        size = *(long*)(buffer + 40);
        return *(ushort*)(buffer + 28);
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true)]
    private static partial int open(byte* path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "write", SetLastError = true)]
    private static partial nint write(int fd, byte* buffer, nint count);

    [LibraryImport("libc", EntryPoint = "pread", SetLastError = true)]
    private static partial nint pread(int fd, byte* buffer, nint count, long offset);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int close(int fd);

    [LibraryImport("libc", EntryPoint = "rename", SetLastError = true)]
    private static partial int rename(byte* from, byte* to);

    [LibraryImport("libc", EntryPoint = "unlink", SetLastError = true)]
    private static partial int unlink(byte* path);

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static partial int statx(int dirFd, byte* path, int flags, uint mask, byte* buffer);
}
