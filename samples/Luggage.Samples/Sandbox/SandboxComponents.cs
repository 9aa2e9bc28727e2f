using System.Collections;
using System.Numerics;
using Tarmac;

namespace Luggage.Samples.Sandbox;

/// <summary>Turns its object about the up axis.</summary>
public sealed class Spinner : Component
{
    public float degreesPerSecond = 90f;

    protected override void OnFrame() => Transform.Rotate(new Vector3(0, degreesPerSecond * Time.DeltaTime, 0));
}

/// <summary>Logs a numbered tick on a repeating invocation.</summary>
public sealed class Ticker : Component
{
    public float firstDelay = 0.5f;
    [RepeatInterval] public float interval = 1f;
    public int maxTicks = 3;
    private int _ticks;

    protected override void OnStart() => RunRepeating(nameof(Tick), firstDelay, interval);

    private void Tick()
    {
        _ticks++;
        Log.Info($"Sandbox: tick {_ticks}");
        if (_ticks >= maxTicks) CancelRuns(nameof(Tick));
    }
}

/// <summary>A timed sequence that logs, waits, pulses its scale with a tween and logs again.</summary>
public sealed class Pulser : Component
{
    public float wait = 0.5f;
    public float pulseScale = 1.5f;
    public float pulseDuration = 0.5f;

    protected override void OnStart() => StartSequence(Run());

    private IEnumerator Run()
    {
        Log.Info("Sandbox: sequence started");
        yield return Wait.Seconds(wait);
        var tween = Transform.ScaleTo(Vector3.One * pulseScale, pulseDuration).SetEase(Ease.OutBack);
        yield return tween;
        Log.Info($"Sandbox: pulse done at scale {Transform.LocalScale.X:0.00}");
        yield return Transform.ScaleTo(Vector3.One, pulseDuration);
        Log.Info("Sandbox: sequence finished");
    }
}

/// <summary>Copies a template at its position every interval, up to a count.</summary>
public sealed class Spawner : Component
{
    public Template? template;
    public Transform? parent;
    [RepeatInterval] public float interval = 1f;
    public int count = 3;
    private int _spawned;

    protected override void OnStart() => RunRepeating(nameof(Spawn), 0f, interval);

    private void Spawn()
    {
        if (_spawned >= count || template is null) { CancelRuns(); return; }
        var copy = CreateCopy(template, Transform.Position + new Vector3(_spawned, 0, 0), Quaternion.Identity, parent);
        _spawned++;
        copy.Name = $"{template.Name} {_spawned}";
        Log.Info($"Sandbox: spawned '{copy.Name}'");
    }
}

/// <summary>Part of the sandbox template: says when a copy comes alive.</summary>
public sealed class Announcer : Component
{
    public string message = "alive";

    protected override void OnStart() => Log.Info($"Sandbox: '{SceneObject.Name}' {message}");
}

/// <summary>A conveyor: each physics step placed back by one step's travel, then moved forward to where it was.</summary>
public sealed class SandboxBelt : Component
{
    public float speed = 2f;
    private Tarmac.Physics.RigidBody? _rb;

    protected override void OnStart() => _rb = GetComponent<Tarmac.Physics.RigidBody>();

    protected override void OnFixedStep()
    {
        if (_rb is null) return;
        var p = _rb.Position;
        _rb.Position = p - Transform.Forward * (Time.DeltaTime * speed);
        _rb.MovePosition(p);
    }
}

/// <summary>Logs every collider that enters its trigger volume.</summary>
public sealed class EntryLogger : Component
{
    private int _entries;

    protected override void OnOverlapBegin(Tarmac.Physics.Collider other)
    {
        _entries++;
        Log.Info($"Sandbox: '{other.SceneObject.Name}' entered '{SceneObject.Name}' ({_entries})");
    }
}
