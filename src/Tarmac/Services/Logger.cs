namespace Tarmac;

/// <summary>Messages pass through unchanged; each sink decides how to lay a line out.</summary>
public sealed class Logger : IDisposable
{
    private readonly List<ILogSink> _sinks = new();
    private readonly HashSet<string> _sinkFailures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Fault> _faults = new(StringComparer.Ordinal);
    private readonly List<string> _faultOrder = new();
    private bool _reportingSinkFailure;
    private const int MaxDistinctExceptions = 1000;

    public IReadOnlyList<ILogSink> Sinks => _sinks;
    public void AddSink(ILogSink sink) => _sinks.Add(sink);
    public void RemoveSink(ILogSink sink) => _sinks.Remove(sink);

    public void Info(object? message) => Write(LogLevel.Info, message);
    public void Warning(object? message) => Write(LogLevel.Warning, message);
    public void Error(object? message) => Write(LogLevel.Error, message);

    /// <summary>
    /// An exception from a hook, with its stack. <paramref name="where"/> says where it came from (the object's path
    /// too); <paramref name="site"/> names the fault without the object (the component type and hook; by default
    /// <paramref name="where"/>). One fault, the same exception type from the same site and throw point (a hook
    /// that throws every frame, or in each of 2,000 copies of an object), is logged in full once; after that it is
    /// counted, a short line at its 10th, 100th, 1,000th, ... time, and how often it came again is logged by
    /// <see cref="FlushRepeats"/> (at each scene load) and at the end.
    /// </summary>
    public void Exception(Exception ex, string where, string? site = null)
    {
        site ??= where;
        var key = $"{ex.GetType().FullName}\n{site}\n{ThrowPoint(ex)}";
        if (_faults.TryGetValue(key, out var fault))
        {
            fault.Total++;
            fault.SinceFlush++;
            if (fault.Places.Count < MaxPlacesCounted) fault.Places.Add(where);
            if (IsPowerOfTen(fault.Total)) Write(LogLevel.Error, $"{fault.Head} ({fault.Total} times so far{PlacesOf(fault)})");
            return;
        }
        var head = $"{ex.GetType().Name} in {site}: {Cut(ex.Message, 300)}";
        if (_faults.Count < MaxDistinctExceptions)
        {
            _faults[key] = new Fault { Head = Cut(head, 400), Total = 1, Places = new(StringComparer.Ordinal) { where } };
            _faultOrder.Add(key);
        }
        Write(LogLevel.Error, $"{ex.GetType().Name} in {where}: {Cut(ex.Message, 500)}\n{ex.StackTrace}");
    }

    private sealed class Fault
    {
        public required string Head;
        public long Total;
        public long SinceFlush;
        public required HashSet<string> Places;
    }

    private const int MaxPlacesCounted = 100;

    private static string PlacesOf(Fault f) =>
        f.Places.Count <= 1 ? "" : $", in {f.Places.Count}{(f.Places.Count == MaxPlacesCounted ? " or more" : "")} places";

    private static bool IsPowerOfTen(long n)
    {
        if (n < 10) return false;
        while (n % 10 == 0) n /= 10;
        return n == 1;
    }

    /// <summary>The method and offset the exception was thrown at: one throw statement, whatever the message says.</summary>
    private static string ThrowPoint(Exception ex)
    {
        var frame = new System.Diagnostics.StackTrace(ex, fNeedFileInfo: false).GetFrame(0);
        var method = frame?.GetMethod();
        return method is null ? "" : $"{method.DeclaringType?.FullName}.{method.Name}+{frame!.GetILOffset()}";
    }

    /// <summary>One line per fault that came again since it was logged or last counted: its first line and the count.</summary>
    public void FlushRepeats()
    {
        foreach (var key in _faultOrder)
        {
            var fault = _faults[key];
            var n = fault.SinceFlush;
            if (n == 0) continue;
            fault.SinceFlush = 0;
            Write(LogLevel.Error, $"{fault.Head} (repeated {n} more time{(n == 1 ? "" : "s")}{PlacesOf(fault)})");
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
