namespace Tarmac;

/// <summary>Messages pass through unchanged; each sink decides how to lay a line out.</summary>
public sealed class Logger : IDisposable
{
    private readonly List<ILogSink> _sinks = new();
    private readonly HashSet<string> _sinkFailures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _repeats = new(StringComparer.Ordinal);
    private readonly List<string> _repeatOrder = new();
    private bool _reportingSinkFailure;
    private const int MaxDistinctExceptions = 1000;

    public IReadOnlyList<ILogSink> Sinks => _sinks;
    public void AddSink(ILogSink sink) => _sinks.Add(sink);
    public void RemoveSink(ILogSink sink) => _sinks.Remove(sink);

    public void Info(object? message) => Write(LogLevel.Info, message);
    public void Warning(object? message) => Write(LogLevel.Warning, message);
    public void Error(object? message) => Write(LogLevel.Error, message);

    /// <summary>
    /// An exception from a hook, with its stack. The same exception from the same place (a hook that throws every
    /// frame) is logged once; how often it came again is logged by <see cref="FlushRepeats"/> and at the end.
    /// </summary>
    public void Exception(Exception ex, string where)
    {
        var head = $"{ex.GetType().Name} in {where}: {Cut(ex.Message, 500)}";
        if (_repeats.TryGetValue(head, out var n))
        {
            _repeats[head] = n + 1;
            return;
        }
        if (_repeats.Count < MaxDistinctExceptions)
        {
            _repeats[head] = 0;
            _repeatOrder.Add(head);
        }
        Write(LogLevel.Error, $"{head}\n{ex.StackTrace}");
    }

    /// <summary>One line per exception that came again since it was logged: its first line and the count.</summary>
    public void FlushRepeats()
    {
        foreach (var head in _repeatOrder)
        {
            var n = _repeats[head];
            if (n == 0) continue;
            _repeats[head] = 0;
            Write(LogLevel.Error, $"{Cut(head, 300)} (repeated {n} more time{(n == 1 ? "" : "s")})");
        }
    }

    public void Write(LogLevel level, object? message)
    {
        var text = message?.ToString() ?? "Null";
        for (var i = 0; i < _sinks.Count; i++)
        {
            try { _sinks[i].Write(level, text); }
            catch (Exception ex) when (WriteGuard.IsWriteFailure(ex) || ex is ObjectDisposedException)
            {
                // a full disk must not stop the game: say so once per cause through the other sinks
                SinkFailed(_sinks[i], ex);
            }
        }
    }

    private void SinkFailed(ILogSink sink, Exception ex)
    {
        if (_reportingSinkFailure || !_sinkFailures.Add($"{sink}\n{ex.Message}")) return;
        _reportingSinkFailure = true;
        try
        {
            var line = $"Log: could not write to {sink} ({ex.Message}); its lines are lost while that lasts.";
            foreach (var other in _sinks)
            {
                if (ReferenceEquals(other, sink)) continue;
                try { other.Write(LogLevel.Warning, line); }
                catch (Exception e) when (WriteGuard.IsWriteFailure(e) || e is ObjectDisposedException) { }
            }
        }
        finally
        {
            _reportingSinkFailure = false;
        }
    }

    /// <summary>Cuts <paramref name="text"/> to <paramref name="max"/> characters, saying how long it was.</summary>
    public static string Cut(string? text, int max = 80)
    {
        text ??= "";
        return text.Length <= max ? text : $"{text[..max]}... ({text.Length} characters)";
    }

    public void Dispose()
    {
        FlushRepeats();
        foreach (var s in _sinks)
        {
            try { (s as IDisposable)?.Dispose(); }
            catch (Exception ex) when (WriteGuard.IsWriteFailure(ex)) { }
        }
        _sinks.Clear();
    }
}
