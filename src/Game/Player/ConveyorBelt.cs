using System.Numerics;
using Tarmac;
using Tarmac.Physics;
using Tarmac.Rendering;

/// <summary>
/// A conveyor: each physics step the belt's kinematic body is put back by one step's travel and then moved to
/// where it was, so what rests on it is dragged along its forward direction while the belt itself stays put.
/// The texture scrolls to match.
/// </summary>
public sealed class ConveyorBelt : Component
{
    private RigidBody _rgb = null!;

    /// <summary>Units per second along the belt's forward direction; negative runs backwards.</summary>
    [Stored] private float speed = 5f;

    /// <summary>The belt's speed now; what turns a belt round (<see cref="Quillfen.Game.PlayerScripts.BeltReverser"/>) sets it.</summary>
    public float Speed
    {
        get => speed;
        set => speed = value;
    }

    private readonly float materialSpeed = 0.33f;
    private MeshRenderer _meshRenderer = null!;
    private float yOffset;

    // the belt's own copy of its material is made with the level, not at its first scroll
    protected override void OnCreate() => _ = GetComponent<MeshRenderer>()?.Material;

    protected override void OnStart()
    {
        _rgb = GetComponent<RigidBody>()!;
        _meshRenderer = GetComponent<MeshRenderer>()!;
    }

    protected override void OnFixedStep()
    {
        var step = Time.DeltaTime;
        var p = _rgb.Position;
        _rgb.Position = p - Transform.Forward * (step * speed);
        _rgb.MovePosition(p);
        yOffset += step * materialSpeed * speed;
        _meshRenderer.Material.MainTextureOffset = new Vector2(0, yOffset);
    }
}
