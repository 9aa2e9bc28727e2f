using Tarmac;

namespace Tarmac.Tests.Core;

public class LifecycleTests : IDisposable
{
    private readonly TestEngine _t = new();

    public LifecycleTests() => Tracer.Trace.Clear();
    public void Dispose() => _t.Dispose();

    [Fact]
    public void SceneLoadRunsCreationThenEnablePerComponentAndStartBeforeFirstUpdate()
    {
        _t.Load("S", b =>
        {
            var a = b.CreateObject("A");
            a.AddComponent<Tracer>();
            var child = b.CreateObject("B", a.Transform);
            child.AddComponent<Tracer>();
            var off = b.CreateObject("Off");
            off.AddComponent<Tracer>();
            off.SetActive(false);
        });
        Assert.Equal(["A.Awake", "A.OnEnable", "B.Awake", "B.OnEnable"], Tracer.Trace);
        Tracer.Trace.Clear();
        _t.Frames(1, 0.02);
        Assert.Equal(["A.Start", "B.Start", "A.FixedUpdate", "B.FixedUpdate", "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate"], Tracer.Trace);
    }
}
