/*
 * Checks that TriggerEventAdapter turns the overlap hooks of a component into its events:
 * OnOverlapBegin into onTriggerEnter, OnOverlapStay into onTriggerStay and OnOverlapEnd into
 * onTriggerExit, each passing on the other collider. Setup builds a scene with an adapter and a
 * separate collider, and Notify calls the hook directly, so no physics step has to run. Listeners
 * are added in code, except in the last test, where scene content binds them to TriggerRecorder by
 * name.
 */
using System.Reflection;
using Quillfen.Orvane.Common.Utility;
using Tarmac;
using Tarmac.Physics;

namespace Quillfen.Orvane.Common.Tests.Utility;

/// <summary>A listener wired in content: records what it was called with.</summary>
public sealed class TriggerRecorder : Component
{
    [NotStored] public List<string> Calls = new();

    /// <summary>
    /// The scene content below refers to Entered and Left as strings, so renaming either one breaks
    /// that binding without a compile error.
    /// </summary>
    public void Entered(Collider other) => Calls.Add("enter " + other.SceneObject.Name);
    public void Left(Collider other) => Calls.Add("exit " + other.SceneObject.Name);
}

public sealed class TriggerEventAdapterTests : IDisposable
{
    private readonly TestEngine _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>Delivers a trigger notification the way the physics step does.</summary>
    private static void Notify(Component target, string hook, Collider other)
    {
        // The name is put together from the hook, so OnOverlapBegin looks up CallOnOverlapBegin.
        // The lookup is bound to the engine's naming at run time only, hence the explicit
        // exception when nothing is found.
        var method = typeof(Component).GetMethod("Call" + hook, BindingFlags.Instance | BindingFlags.NonPublic)
                     ?? throw new MissingMethodException(nameof(Component), "Call" + hook);
        // Reflection wraps an exception from the called method in a TargetInvocationException,
        // which is what a test would see if a listener threw.
        method.Invoke(target, [other]);
    }

    private (TriggerEventAdapter adapter, Collider other) Setup()
    {
        // Load runs the callback before it returns, so both locals are filled by the time they are
        // handed back.
        TriggerEventAdapter? adapter = null;
        Collider? other = null;
        _t.Load("S", b =>
        {
            adapter = b.CreateObject("Volume").AddComponent<TriggerEventAdapter>();
            other = b.CreateObject("Suitcase").AddComponent<BoxCollider>();
        });
        return (adapter!, other!);
    }

    [Theory]
    [InlineData("OnOverlapBegin", "enter")]
    [InlineData("OnOverlapStay", "stay")]
    [InlineData("OnOverlapEnd", "exit")]
    public void EachNotificationRaisesOnlyItsOwnEventWithTheOtherCollider(string hook, string expected)
    {
        var (adapter, other) = Setup();
        var calls = new List<(string, Collider)>();
        // All three events get a listener, so a hook that raises the wrong event, or more than
        // one, changes the list.
        adapter.onTriggerEnter!.AddListener(c => calls.Add(("enter", c)));
        adapter.onTriggerStay!.AddListener(c => calls.Add(("stay", c)));
        adapter.onTriggerExit!.AddListener(c => calls.Add(("exit", c)));

        Notify(adapter, hook, other);

        Assert.Equal(new[] { (expected, other) }, calls);
    }

    [Fact]
    public void ListenersRunInTheOrderTheyWereAdded()
    {
        var (adapter, other) = Setup();
        var order = new List<int>();
        adapter.onTriggerStay!.AddListener(_ => order.Add(1));
        adapter.onTriggerStay.AddListener(_ => order.Add(2));
        Notify(adapter, "OnOverlapStay", other);
        // The second delivery shows that listeners stay subscribed after a call and keep their
        // order.
        Notify(adapter, "OnOverlapStay", other);
        Assert.Equal(new[] { 1, 2, 1, 2 }, order);
    }

    [Fact]
    public void EmptyEventsAndEmptyFieldsDoNothing()
    {
        var (adapter, other) = Setup();
        // At this point the events exist but have no listeners; after the assignments below the
        // fields themselves are null. Both states have to be tolerated.
        Notify(adapter, "OnOverlapBegin", other);
        adapter.onTriggerEnter = null;
        adapter.onTriggerStay = null;
        adapter.onTriggerExit = null;
        Notify(adapter, "OnOverlapBegin", other);
        Notify(adapter, "OnOverlapStay", other);
        Notify(adapter, "OnOverlapEnd", other);
        // Doing nothing includes staying quiet: neither state may leave a line in the log.
        Assert.Empty(_t.Log.Lines);
    }

    [Fact]
    public void ListenersStoredInContentAreCalledWithTheCollider()
    {
        // The "event" argument asks for the collider to be passed on to the method. onTriggerStay
        // is left out, so that notification has nobody to call.
        _t.WriteContent("Scenes/Triggers", """
            {
              "objects": [
                { "name": "Listener", "components": [ { "type": "TriggerRecorder" } ] },
                { "name": "Suitcase", "components": [ { "type": "BoxCollider" } ] },
                {
                  "name": "Volume",
                  "components": [
                    {
                      "type": "TriggerEventAdapter",
                      "onTriggerEnter": [ { "target": "Listener", "component": "TriggerRecorder", "method": "Entered", "argument": "event" } ],
                      "onTriggerExit": [ { "target": "Listener", "component": "TriggerRecorder", "method": "Left", "argument": "event" } ]
                    }
                  ]
                }
              ]
            }
            """);
        // The file has to be written first, as the scene is looked up by the path used above.
        _t.LoadContent("Scenes/Triggers");
        var adapter = _t.Root("Volume").GetComponent<TriggerEventAdapter>()!;
        var other = _t.Root("Suitcase").GetComponent<Collider>()!;
        var recorder = _t.Root("Listener").GetComponent<TriggerRecorder>()!;

        Notify(adapter, "OnOverlapBegin", other);
        Notify(adapter, "OnOverlapStay", other);
        Notify(adapter, "OnOverlapEnd", other);

        // The names prove that the Suitcase collider reached the listener, and the stay
        // notification sent in between leaves no entry.
        Assert.Equal(new[] { "enter Suitcase", "exit Suitcase" }, recorder.Calls);
    }
}
