using Tarmac;
using Tarmac.Rendering;

namespace Quillfen.Game.PlayerScripts;

/// <summary>
/// Turns a belt round on a timer: it runs <see cref="runTime"/> seconds at its own speed, slows to a stop and speeds
/// up the other way over <see cref="turnTime"/>, runs <see cref="runTime"/> seconds backwards, turns again, and so
/// on. Its lamps blink in the warning colour from <see cref="warnTime"/> seconds before a turn until the turn is over.
/// </summary>
public sealed class BeltReverser : Component
{
    /// <summary>The belt it turns; its stored speed is the forward speed.</summary>
    public ConveyorBelt? belt;

    /// <summary>Seconds at full speed between two turns.</summary>
    public float runTime = 6f;

    /// <summary>Seconds from full speed one way to full speed the other.</summary>
    public float turnTime = 1f;

    /// <summary>Seconds before a turn that the lamps start to blink.</summary>
    public float warnTime = 1.5f;

    /// <summary>Where in the cycle it starts, seconds from the start of a forward run.</summary>
    public float phase;

    /// <summary>Lamps that show what the belt is about to do.</summary>
    public MeshRenderer[] lamps = [];

    /// <summary>The lamps' colour while the belt runs steadily.</summary>
    public Color runColor = new(0.36f, 0.83f, 0.42f);

    /// <summary>The lamps' colour while they warn of a turn (they blink between it and dark).</summary>
    public Color warnColor = new(1f, 0.62f, 0.1f);

    /// <summary>Blinks per second while warning.</summary>
    public float blinkRate = 4f;

    private float _forward;
    private float _t;

    /// <summary>Seconds of one whole cycle: forward, turn, backward, turn.</summary>
    public float Cycle => 2f * (runTime + turnTime);

    /// <summary>The belt's speed as a share of its forward speed: 1 forward, -1 backward, between while it turns.</summary>
    public float Direction { get; private set; } = 1f;

    /// <summary>True while the lamps warn: shortly before a turn and during it.</summary>
    public bool Warning { get; private set; }

    // each lamp's own material is made with the level, not at the first blink
    protected override void OnCreate()
    {
        foreach (var lamp in lamps)
        {
            if (lamp.IsAlive())
            {
                _ = lamp.Material;
            }
        }
    }

    protected override void OnStart()
    {
        _forward = belt!.Speed;
        _t = Cycle > 0 ? ((phase % Cycle) + Cycle) % Cycle : 0f;
        Apply();
    }

    protected override void OnFixedStep()
    {
        _t += Time.DeltaTime;
        if (_t >= Cycle)
        {
            _t -= Cycle;
        }

        Apply();
    }

    private void Apply()
    {
        var half = runTime + turnTime;
        var sign = _t < half ? 1f : -1f;
        var t = _t < half ? _t : _t - half;
        Direction = t < runTime ? sign : sign * (1f - 2f * MathUtil.Clamp01((t - runTime) / turnTime));
        Warning = t >= runTime - warnTime;
        belt!.Speed = _forward * Direction;
        var lit = !Warning || (int)MathF.Floor((t - runTime + warnTime) * blinkRate * 2f) % 2 == 0;
        var color = Warning ? (lit ? warnColor : warnColor with { R = warnColor.R * 0.25f, G = warnColor.G * 0.25f, B = warnColor.B * 0.25f }) : runColor;
        foreach (var lamp in lamps)
        {
            if (lamp.IsAlive())
            {
                lamp.Material.Color = color;
            }
        }
    }
}
