/*
 * Checks the static `EventBus<T>` channels: call order, duplicates, removal, changes made while
 * emitting, exceptions, nesting and the exact log texts. A test subscribes listeners that mostly
 * write into `_trace`, emits, then compares `_trace` or the engine's in-memory log with the
 * expected lines. The bus calls name no engine and act on the current one, so `_t` must exist
 * before any of them. They also need a registered `EventBusConfigModule`; the constructor
 * registers one with emission logging on, and a test that wants other settings swaps it through
 * `Reconfigure`.
 */
using Quillfen.Orvane.Common.Core;
using Quillfen.Orvane.Common.EventBus;
using Tarmac;

namespace Quillfen.Orvane.Common.Tests.EventBus;

// Each test engine has its own channels; the record types keep the tests' listener counts apart all the same.
public readonly record struct LevelLoadedEvent;

/// <summary>
/// A plain struct with public fields, unlike the record structs around it. The argument log is
/// expected to print these fields as "name: value" lines in the order declared here, so renaming or
/// reordering them changes the text that test compares.
/// </summary>
public struct AnalyticsLevelStartedEvent(string levelName, int levelIndex, bool isRestart)
{
    public string LevelName = levelName;
    public int LevelIndex = levelIndex;
    public bool IsRestart = isRestart;
}

public readonly record struct OrderEvent(int Value);
public readonly record struct DuplicateEvent;
public readonly record struct RebuiltEvent;
public readonly record struct SelfRemovalEvent;
public readonly record struct AddedDuringEmitEvent;
public readonly record struct ThrowingEvent;
public readonly record struct OuterEvent;
public readonly record struct InnerEvent;
public readonly record struct SilentEvent;
public readonly record struct UnconfiguredEvent;
public readonly record struct SubscriptionLogEvent;
public readonly record struct EmptyLogEvent;

/// <summary>A subscriber with named handlers that write "name:handler" into a shared trace.</summary>
public sealed class Receiver(string name, List<string> trace)
{
    /// <summary>
    /// The text after the colon is the record's generated ToString: receiver "C" given
    /// OrderEvent(4) writes "C:OrderEvent { Value = 4 }", and a record without members prints as
    /// "Name { }".
    /// </summary>
    public void On<T>(object? sender, T e) => trace.Add($"{name}:{e}");

    /// <summary>
    /// Writes a fixed word in place of the record, so a trace shows which of one receiver's two
    /// handlers ran.
    /// </summary>
    public void Other<T>(object? sender, T e) => trace.Add($"{name}:other");
}

public class EventBusTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so engine, log and trace start
    /// afresh every time.
    /// </summary>
    private readonly TestEngine _t = new();
    private readonly List<string> _trace = [];

    /// <summary>
    /// Field initialisers run before this body, so the engine is already there to register the
    /// module on.
    /// </summary>
    public EventBusTests() => Configure();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Sets the four switches by stored member name and registers the module through a registry's
    /// Bootstrap. Call it only while no config module is registered in the engine; `Reconfigure`
    /// destroys the old one first.
    /// </summary>
    private void Configure(bool emit = true, bool arguments = false, bool add = false, bool remove = false)
    {
        _t.Register(_t.Make<EventBusConfigModule>(
            ("LogEmit", emit), ("LogArguments", arguments), ("LogAddListener", add), ("LogRemoveListener", remove)));
    }

    /// <summary>
    /// Swaps the config module while leaving subscriptions in place. Arguments left out fall back
    /// to the defaults here, not to the previous settings: `Reconfigure(emit: false)` after `add:
    /// true` also turns the add lines off.
    /// </summary>
    private void Reconfigure(bool emit = true, bool arguments = false, bool add = false, bool remove = false)
    {
        _t.Engine.DestroyNow(EventBusConfigModule.Instance);
        Configure(emit, arguments, add, remove);
    }

    /// <summary>
    /// Each call wraps a new `Receiver`, so two calls with the same name give listeners that do not
    /// match each other. A test that wants to remove a listener must keep the returned value.
    /// </summary>
    private EventListener<T> Listener<T>(string name) => new Receiver(name, _trace).On;

    [Theory]
    [InlineData(typeof(LevelLoadedEvent), "EventBus<LevelLoadedEvent>")]
    [InlineData(typeof(AnalyticsLevelStartedEvent), "EventBus<AnalyticsLevelStartedEvent>")]
    public void ChannelNameIsTheFormattedBusType(Type record, string expected)
    {
        // The record arrives as a Type, so the closed bus type has to be built at run time.
        // `TypeName` is then read as a public static field, hence the null target; turning it into
        // a property would make GetField return null.
        var bus = typeof(EventBus<>).MakeGenericType(record);
        Assert.Equal(expected, bus.GetField("TypeName")!.GetValue(null));
    }

    [Fact]
    public void NewestListenerIsCalledFirstWithSenderAndRecord()
    {
        object? seenSender = null;
        EventBus<OrderEvent>.AddListener(Listener<OrderEvent>("A"));
        EventBus<OrderEvent>.AddListener(Listener<OrderEvent>("B"));
        // Sits between B and C and writes no trace entry, so the trace below has three entries for
        // four listeners.
        EventBus<OrderEvent>.AddListener((sender, _) => seenSender = sender);
        EventBus<OrderEvent>.AddListener(Listener<OrderEvent>("C"));

        var sender = new object();
        EventBus<OrderEvent>.Emit(sender, new OrderEvent(4));

        Assert.Equal(["C:OrderEvent { Value = 4 }", "B:OrderEvent { Value = 4 }", "A:OrderEvent { Value = 4 }"], _trace);
        Assert.Same(sender, seenSender);
    }

    [Fact]
    public void EachEngineHasItsOwnListenersAndItsOwnConfigModule()
    {
        EventBus<OrderEvent>.AddListener(Listener<OrderEvent>("first"));
        // Creating this engine makes it the current one, so the module, the listener "second" and
        // the plain Emit below all go to it and not to `_t`.
        using var second = new TestEngine();
        // the same module class registers in the second engine: a registration is the engine's
        second.Register(second.Make<EventBusConfigModule>(("LogEmit", true)));
        EventBus<OrderEvent>.AddListener(Listener<OrderEvent>("second"));

        EventBus<OrderEvent>.Emit(null, new OrderEvent(2));
        // `Enter` makes the first engine current for this one statement. After the dispose the
        // second engine is current again, which the read of `Instance` further down relies on.
        using (_t.Engine.Enter()) EventBus<OrderEvent>.Emit(null, new OrderEvent(1));

        Assert.Equal(["second:OrderEvent { Value = 2 }", "first:OrderEvent { Value = 1 }"], _trace);
        // Each log holds a count of 1. Shared listeners would give 2, and a shared log would hold
        // both lines.
        Assert.Equal(["EventBus<OrderEvent>: Emitting to 1 listeners\n"], second.Log.Messages);
        Assert.Equal(["EventBus<OrderEvent>: Emitting to 1 listeners\n"], _t.Log.Messages);
        var secondsModule = EventBusConfigModule.Instance;
        using (_t.Engine.Enter()) Assert.NotSame(secondsModule, EventBusConfigModule.Instance);
    }

    [Fact]
    public void ListenerAddedTwiceIsCalledTwiceAndOneRemovalTakesOneAway()
    {
        var listener = Listener<DuplicateEvent>("L");
        EventBus<DuplicateEvent>.AddListener(listener);
        EventBus<DuplicateEvent>.AddListener(listener);

        EventBus<DuplicateEvent>.Emit(null, default);
        Assert.Equal(2, _trace.Count);

        // The list holds the same delegate twice; one removal leaves one entry, so the next
        // emission makes one call.
        EventBus<DuplicateEvent>.RemoveListener(listener);
        _trace.Clear();
        EventBus<DuplicateEvent>.Emit(null, default);
        Assert.Single(_trace);
    }

    [Fact]
    public void ListenerBuiltAnewFromTheSameReceiverAndHandlerUnsubscribes()
    {
        // Kept in a variable because delegates are equal when target and method are equal. The
        // `receiver.On` built for the removal at the end is a new delegate object, yet it matches
        // the one added here.
        var receiver = new Receiver("R", _trace);
        EventBus<RebuiltEvent>.AddListener(receiver.On);
        EventBus<RebuiltEvent>.AddListener(receiver.Other);

        EventBus<RebuiltEvent>.RemoveListener(new Receiver("R", _trace).On); // same handler, other receiver: no match
        EventBus<RebuiltEvent>.RemoveListener(receiver.Other);               // same receiver, other handler
        EventBus<RebuiltEvent>.Emit(null, default);
        // Of the two removals above, the first found nothing and the second took `Other` away, so
        // only `On` answers.
        Assert.Equal(["R:RebuiltEvent { }"], _trace);

        EventBus<RebuiltEvent>.RemoveListener(receiver.On);
        _trace.Clear();
        EventBus<RebuiltEvent>.Emit(null, default);
        Assert.Empty(_trace);
    }

    [Fact]
    public void AListenerMayUnsubscribeItselfWhileCalledAndTheOthersAreStillCalledOnce()
    {
        EventBus<SelfRemovalEvent>.AddListener(Listener<SelfRemovalEvent>("A"));
        // Declared before the lambda is assigned because the lambda captures this variable to
        // remove itself; by the time it is called the variable holds the listener.
        EventListener<SelfRemovalEvent>? self = null;
        self = (_, _) =>
        {
            _trace.Add("self");
            EventBus<SelfRemovalEvent>.RemoveListener(self!);
        };
        EventBus<SelfRemovalEvent>.AddListener(self);
        EventBus<SelfRemovalEvent>.AddListener(Listener<SelfRemovalEvent>("C"));

        EventBus<SelfRemovalEvent>.Emit(null, default);
        EventBus<SelfRemovalEvent>.Emit(null, default);

        // The first emission gives C, self, A and the second gives C, A. Removing the middle entry
        // during the walk must neither skip A nor call C again, which a plain index walk could get
        // wrong.
        Assert.Equal(["C:SelfRemovalEvent { }", "self", "A:SelfRemovalEvent { }", "C:SelfRemovalEvent { }", "A:SelfRemovalEvent { }"], _trace);
    }

    [Fact]
    public void AListenerAddedDuringAnEmissionIsFirstCalledByTheNextOne()
    {
        var late = Listener<AddedDuringEmitEvent>("late");
        // Limits the lambda to one subscription; without the flag the second emission would add
        // `late` once more.
        var added = false;
        EventBus<AddedDuringEmitEvent>.AddListener((_, _) =>
        {
            _trace.Add("adder");
            if (!added) EventBus<AddedDuringEmitEvent>.AddListener(late);
            added = true;
        });

        EventBus<AddedDuringEmitEvent>.Emit(null, default);
        Assert.Equal(["adder"], _trace);

        EventBus<AddedDuringEmitEvent>.Emit(null, default);
        // In the second emission `late` is the newest listener, so it runs before the adder that
        // subscribed it.
        Assert.Equal(["adder", "late:AddedDuringEmitEvent { }", "adder"], _trace);
    }

    [Fact]
    public void AThrowingListenerEndsTheEmissionAndReachesTheEmitterWithTheListUnchanged()
    {
        EventBus<ThrowingEvent>.AddListener(Listener<ThrowingEvent>("older"));
        // The walk goes from newest to oldest: "newer" has written its entry when this one throws,
        // and "older" is not reached.
        EventBus<ThrowingEvent>.AddListener((_, _) => throw new InvalidOperationException("listener failed"));
        EventBus<ThrowingEvent>.AddListener(Listener<ThrowingEvent>("newer"));

        var ex = Assert.Throws<InvalidOperationException>(() => EventBus<ThrowingEvent>.Emit(null, default));
        Assert.Equal("listener failed", ex.Message);
        Assert.Equal(["newer:ThrowingEvent { }"], _trace);

        // Drops the first emission's message, so the comparison below sees the second one alone.
        // Its count of 3 shows that the exception removed no listener.
        _t.Log.Clear();
        Assert.Throws<InvalidOperationException>(() => EventBus<ThrowingEvent>.Emit(null, default));
        Assert.Equal(["EventBus<ThrowingEvent>: Emitting to 3 listeners\n"], _t.Log.Messages);
    }

    [Fact]
    public void NestedEmissionRunsToItsEndBeforeTheOuterOneGoesOn()
    {
        EventBus<InnerEvent>.AddListener(Listener<InnerEvent>("inner"));
        EventBus<OuterEvent>.AddListener(Listener<OuterEvent>("outer-old"));
        // Emits on the other channel from inside a call, so "inner" lands in the trace between the
        // two outer listeners. If nested emissions were queued, it would come after "outer-old".
        EventBus<OuterEvent>.AddListener((s, _) => EventBus<InnerEvent>.Emit(s, default));
        EventBus<OuterEvent>.AddListener(Listener<OuterEvent>("outer-new"));

        EventBus<OuterEvent>.Emit(null, default);

        Assert.Equal(["outer-new:OuterEvent { }", "inner:InnerEvent { }", "outer-old:OuterEvent { }"], _trace);
    }

    [Fact]
    public void EmittingOnAChannelWithoutListenersLogsTheCountAndCallsNothing()
    {
        // Clears whatever setup may have logged, since `Assert.Single` accepts exactly one line.
        _t.Log.Clear();
        EventBus<LevelLoadedEvent>.Emit(null, default);
        var line = Assert.Single(_t.Log.Lines);
        // The emission message carries its own line break at the end, even when no arguments
        // follow.
        Assert.Equal((LogLevel.Info, "EventBus<LevelLoadedEvent>: Emitting to 0 listeners\n"), line);
    }

    [Fact]
    public void WithArgumentsTheEmissionMessageListsTheRecordAndEndsInAnEmptyLine()
    {
        Reconfigure(arguments: true);
        var listener = Listener<AnalyticsLevelStartedEvent>("L");
        EventBus<AnalyticsLevelStartedEvent>.AddListener(listener);
        _t.Log.Clear();

        EventBus<AnalyticsLevelStartedEvent>.Emit(this, new AnalyticsLevelStartedEvent("Level_3", 3, false));
        EventBus<AnalyticsLevelStartedEvent>.RemoveListener(listener);

        // The count line comes first, then one line per field, then one more break that leaves an
        // empty line at the end. The sender is not part of the text.
        Assert.Equal(
            ["EventBus<AnalyticsLevelStartedEvent>: Emitting to 1 listeners\nLevelName: Level_3\nLevelIndex: 3\nIsRestart: False\n\n"],
            _t.Log.Messages);
    }

    [Fact]
    public void ARecordWithoutMembersEndsTheEmissionMessageInTwoLineBreaks()
    {
        Reconfigure(arguments: true);
        _t.Log.Clear();
        EventBus<EmptyLogEvent>.Emit(null, default);
        // With no member lines between them, the break that ends the count line and the closing
        // break stand side by side.
        Assert.Equal(["EventBus<EmptyLogEvent>: Emitting to 0 listeners\n\n"], _t.Log.Messages);
    }

    [Fact]
    public void ArgumentsWithoutEmitLogNothing()
    {
        // The argument switch only extends the emission message, so with `LogEmit` off it has
        // nothing to extend.
        Reconfigure(emit: false, arguments: true);
        _t.Log.Clear();
        EventBus<SilentEvent>.AddListener(Listener<SilentEvent>("L"));
        EventBus<SilentEvent>.Emit(null, default);
        // The settings govern logging alone; the listener is still called.
        Assert.Single(_trace);
        Assert.Empty(_t.Log.Lines);
    }

    [Fact]
    public void SubscriptionLinesAreWrittenWhenTheirSettingsAreOnEvenForAnUnknownListener()
    {
        Reconfigure(emit: false, add: true, remove: true);
        _t.Log.Clear();
        var listener = Listener<SubscriptionLogEvent>("L");

        EventBus<SubscriptionLogEvent>.AddListener(listener);
        EventBus<SubscriptionLogEvent>.RemoveListener(listener);
        // The listener is already gone here. The call neither throws nor stays silent: the line
        // reports the request, not its success.
        EventBus<SubscriptionLogEvent>.RemoveListener(listener);

        // Unlike the emission message, these lines end without a line break.
        Assert.Equal(
            ["EventBus<SubscriptionLogEvent>: Adding listener", "EventBus<SubscriptionLogEvent>: Removing listener", "EventBus<SubscriptionLogEvent>: Removing listener"],
            _t.Log.Messages);

        // Add and remove logging fall back to off through the defaults, so the same two calls must
        // now leave the log empty.
        Reconfigure(emit: false);
        _t.Log.Clear();
        EventBus<SubscriptionLogEvent>.AddListener(listener);
        EventBus<SubscriptionLogEvent>.RemoveListener(listener);
        Assert.Empty(_t.Log.Lines);
    }

    [Fact]
    public void WithoutTheConfigModuleEveryOperationThrowsAndChangesNothing()
    {
        var subscribed = Listener<UnconfiguredEvent>("subscribed");
        // Subscribed while the module still exists, so that a later emission can show whether the
        // failed calls touched the list.
        EventBus<UnconfiguredEvent>.AddListener(subscribed);
        _t.Engine.DestroyNow(EventBusConfigModule.Instance);
        const string expected =
            "No instances of EventBusConfigModule is registered! Make sure you have an instance registered on the ModuleRegistry.";

        // Wrapped in delegates so that each call runs inside `Assert.Throws` and not while the
        // array is built.
        var operations = new Action[]
        {
            () => EventBus<UnconfiguredEvent>.AddListener(Listener<UnconfiguredEvent>("added")),
            () => EventBus<UnconfiguredEvent>.RemoveListener(subscribed),
            () => EventBus<UnconfiguredEvent>.Emit(null, default),
        };
        foreach (var operation in operations)
        {
            Assert.Equal(expected, Assert.Throws<OrvaneCommonException>(operation).Message);
        }

        Assert.Empty(_trace);
        // The listeners outlive the config module, so registering a new one is enough to emit
        // again. One "subscribed" entry then proves that the failed add, remove and emit had no
        // effect: an added listener would show up too, and a removed one would be missing.
        Configure();
        EventBus<UnconfiguredEvent>.Emit(null, default);
        Assert.Equal(["subscribed:UnconfiguredEvent { }"], _trace);
    }
}
