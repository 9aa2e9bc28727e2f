using Quillfen.Orvane.Common.ModuleManagement;
using Tarmac;

namespace Quillfen.Orvane.Common.EventBus;

/// <summary>Which event bus traffic goes to the log.</summary>
public sealed class EventBusConfigModule : SingletonModule<EventBusConfigModule>
{
    public const string TypeName = "EventBusConfigModule";

    [Stored] internal bool LogEmit { get; private set; } = true;

    /// <summary>Also list the record's members in the emission message (only with <see cref="LogEmit"/>).</summary>
    [Stored] internal bool LogArguments { get; private set; }

    [Stored] internal bool LogAddListener { get; private set; }

    [Stored] internal bool LogRemoveListener { get; private set; }
}
