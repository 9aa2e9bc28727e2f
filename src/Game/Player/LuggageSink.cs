using System.Numerics;
using Tarmac;
using Tarmac.Physics;

namespace Quillfen.Game.PlayerScripts;

/// <summary>
/// Thrown luggage leaves the hall: <see cref="sinkAfter"/> seconds after its suitcase is thrown (tagged "Throwed")
/// it stops colliding, sinks into the floor while it shrinks over <see cref="sinkTime"/> seconds, and is removed.
/// </summary>
public sealed class LuggageSink : Component
{
    private const string ThrownTag = "Throwed";

    /// <summary>Seconds after a throw before the suitcase starts to sink.</summary>
    public float sinkAfter = 2.5f;
    /// <summary>Seconds the sinking takes.</summary>
    public float sinkTime = 0.8f;
    /// <summary>How far the suitcase sinks into the floor, units.</summary>
    public float depth = 0.8f;

    private bool _going;

    // the sink kept as state rather than a timed sequence (no allocation per thrown suitcase): stepped after the
    // frame's sequences, where the sequence was resumed, with its timing (a wait of game time, then one step a frame)
    private enum Step { None, Waiting, Sinking }

    private Step _step;
    private double _due;
    private int _since;
    private float _t;
    private Vector3 _from;
    private Vector3 _scale;

    /// <summary>True from the moment it starts to sink.</summary>
    public bool Sinking { get; private set; }

    protected override void OnFrame()
    {
        if (!_going && SceneObject.CompareTag(ThrownTag))
        {
            _going = true;
            _step = Step.Waiting;
            _due = Time.GameTime + Math.Max(0f, sinkAfter);
            _since = Engine.Time.FrameCount;
        }
    }

    protected override void OnLateFrame()
    {
        var time = Engine.Time;
        if (_step == Step.None || time.FrameCount <= _since)
        {
            return;
        }

        _since = time.FrameCount;
        if (_step == Step.Waiting)
        {
            if (time.Time < _due - 1e-9)
            {
                return;
            }

            StartSinking();
            return;
        }

        _t += Time.DeltaTime;
        SinkOrGo();
    }

    private void StartSinking()
    {
        if (Transform.Parent is not null)
        {
            // picked up again meanwhile (a hand or the tank has it): it is not lying about
            _going = false;
            _step = Step.None;
            return;
        }

        Sinking = true;
        if (GetComponent<Collider>() is { } collider) collider.IsTrigger = true;
        if (GetComponent<RigidBody>() is { } body)
        {
            body.IsKinematic = true;
            body.Velocity = Vector3.Zero;
        }

        _from = Transform.Position;
        _scale = Transform.LocalScale;
        _t = 0f;
        _step = Step.Sinking;
        SinkOrGo();
    }

    private void SinkOrGo()
    {
        if (_t < sinkTime)
        {
            var k = _t / sinkTime;
            Transform.Position = _from - new Vector3(0, depth * k, 0);
            Transform.LocalScale = _scale * (1f - k);
            return;
        }

        _step = Step.None;
        Destroy(SceneObject);
    }
}
