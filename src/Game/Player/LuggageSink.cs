using System.Collections;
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

    public float sinkAfter = 2.5f;
    public float sinkTime = 0.8f;
    public float depth = 0.8f;

    private bool _going;

    /// <summary>True from the moment it starts to sink.</summary>
    public bool Sinking { get; private set; }

    protected override void OnFrame()
    {
        if (!_going && SceneObject.CompareTag(ThrownTag))
        {
            _going = true;
            StartSequence(SinkAway());
        }
    }

    private IEnumerator SinkAway()
    {
        yield return Wait.Seconds(sinkAfter);
        if (Transform.Parent is not null)
        {
            // picked up again meanwhile (a hand or the tank has it): it is not lying about
            _going = false;
            yield break;
        }

        Sinking = true;
        if (GetComponent<Collider>() is { } collider) collider.IsTrigger = true;
        if (GetComponent<RigidBody>() is { } body)
        {
            body.IsKinematic = true;
            body.Velocity = Vector3.Zero;
        }

        var from = Transform.Position;
        var scale = Transform.LocalScale;
        for (var t = 0f; t < sinkTime; t += Time.DeltaTime)
        {
            var k = t / sinkTime;
            Transform.Position = from - new Vector3(0, depth * k, 0);
            Transform.LocalScale = scale * (1f - k);
            yield return null;
        }

        Destroy(SceneObject);
    }
}
