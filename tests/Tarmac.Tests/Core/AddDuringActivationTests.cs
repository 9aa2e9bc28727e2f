/*
 * Checks that a component added from inside another component's creation or activation hook gets
 * its own hooks once, although the engine is still activating the same object.
 */
namespace Tarmac.Tests.Core;

public class AddDuringActivationTests : IDisposable
{
    private readonly TestEngine _t = new();

    public AddDuringActivationTests() => _t.Trace.Clear();
    public void Dispose() => _t.Dispose();

    [Theory]
    [InlineData("OnCreate")]
    [InlineData("OnActivate")]
    public void AComponentAddedByAHookDuringActivationWakesOnce(string hook)
    {
        _t.Load("S", b =>
        {
            var obj = b.CreateObject("A");
            var actor = obj.AddComponent<Actor>();
            Action<Actor> add = a =>
            {
                // The guard keeps a repeated hook call from adding a second Quiet, which would
                // spoil the counts.
                if (a.GetComponent<Quiet>() is null) a.SceneObject.AddComponent<Quiet>();
            };
            if (hook == "OnCreate") actor.onCreate = add; else actor.onActivate = add;
        });
        // the added component traces under its object's name too: two of each, never three
        Assert.Equal(2, _t.Trace.Count(x => x == "A.OnCreate"));
        Assert.Equal(2, _t.Trace.Count(x => x == "A.OnActivate"));
    }
}
