using System.Globalization;
using System.Text;
using Quillfen.Orvane.Common.Utility;
using Tarmac;

namespace Quillfen.Orvane.Common.EventBus;

public delegate void EventListener<TEvent>(object? sender, TEvent e);

/// <summary>
/// One synchronous channel per event record type; listeners are called newest first. The listeners are the current
/// engine's: each engine has its own channel of each type.
/// </summary>
public static class EventBus<TEvent>
{
    public static readonly string TypeName = typeof(EventBus<TEvent>).GetFormattedName();

    private static List<EventListener<TEvent>> Listeners => Engine.Current.Local<Channel>().Listeners;

    private static EventBusConfigModule Config => EventBusConfigModule.Instance;

    public static void AddListener(EventListener<TEvent> listener)
    {
        if (Config.LogAddListener)
        {
            Log.Info(TypeName + ": Adding listener");
        }

        Listeners.Add(listener);
    }

    public static void RemoveListener(EventListener<TEvent> listener)
    {
        if (Config.LogRemoveListener)
        {
            Log.Info(TypeName + ": Removing listener");
        }

        // Takes off the first equal entry, so a listener added twice needs two removals; one that
        // is not listed is ignored.
        Listeners.Remove(listener);
    }

    public static void Emit(object? sender, TEvent e)
    {
        MaybeLogEmit(e);
        var listeners = Listeners;
        var count = listeners.Count;
        for (var position = count - 1; position >= 0; position--)
        {
            // A listener may have taken others off the list; positions past the end are gone.
            if (position < listeners.Count)
            {
                listeners[position](sender, e);
            }
        }
    }

    private static void MaybeLogEmit(TEvent e)
    {
        var config = Config;
        if (!config.LogEmit)
        {
            return;
        }

        var head = EmitLine(Listeners.Count);
        if (!config.LogArguments)
        {
            Log.Info(head);
            return;
        }

        Log.Info(new StringBuilder(head).Append(e.ToObjectSummaryString()).Append('\n').ToString());
    }

    // Per-process registry: the emission lines by listener count, made once each, so logging an emission allocates
    // nothing; engines on other threads racing here at worst make a line twice
    private static string?[] _emitLines = new string?[8];

    private static string EmitLine(int listeners)
    {
        var lines = _emitLines;
        if (listeners < lines.Length && lines[listeners] is { } made)
        {
            return made;
        }

        var line = string.Create(CultureInfo.InvariantCulture, $"{TypeName}: Emitting to {listeners} listeners\n");
        if (listeners >= lines.Length)
        {
            Array.Resize(ref lines, Math.Max(listeners + 1, lines.Length * 2));
        }

        lines[listeners] = line;
        _emitLines = lines;
        return line;
    }

    /// <summary>An engine's listeners of this record type.</summary>
    private sealed class Channel
    {
        public readonly List<EventListener<TEvent>> Listeners = [];
    }
}
