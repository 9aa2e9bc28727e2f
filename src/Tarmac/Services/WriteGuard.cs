namespace Tarmac;

/// <summary>
/// File writes of one writer (preferences, analytics, an outbox) that must never stop the game: a write that fails
/// returns false and logs one warning per cause, however often it is tried again.
/// </summary>
public sealed class WriteGuard(Logger log, string writer, string consequence)
{
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    /// <summary>The last write failed.</summary>
    public bool Failing { get; private set; }

    public bool Try(string path, Action write)
    {
        try
        {
            write();
            Succeeded(path);
            return true;
        }
        catch (Exception ex) when (IsWriteFailure(ex))
        {
            Failed(path, ex);
            return false;
        }
    }

    /// <summary>Writes bytes to a path.</summary>
    public delegate void BytesWrite(string path, ReadOnlySpan<byte> bytes);

    /// <summary>As <see cref="Try(string, Action)"/>, with the bytes handed on: a static write needs no closure.</summary>
    public bool Try(string path, ReadOnlySpan<byte> bytes, BytesWrite write)
    {
        try
        {
            write(path, bytes);
            Succeeded(path);
            return true;
        }
        catch (Exception ex) when (IsWriteFailure(ex))
        {
            Failed(path, ex);
            return false;
        }
    }

    private void Succeeded(string path)
    {
        if (Failing) log.Info($"{writer}: '{path}' written again.");
        Failing = false;
    }

    private void Failed(string path, Exception ex)
    {
        Failing = true;
        if (_reported.Add($"{path}\n{ex.GetType().Name}\n{ex.Message}"))
            log.Warning($"{writer}: could not write '{path}' ({ex.Message}); {consequence}.");
    }

    /// <summary>What a full disk, a missing right or a folder in the way throws.</summary>
    public static bool IsWriteFailure(Exception ex) =>
        ex is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException;
}
