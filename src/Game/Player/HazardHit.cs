using System.Collections;
using System.Numerics;
using Quillfen.Game.Look;
using Quillfen.Game.ScriptsD;
using Tarmac;
using Tarmac.Animation;
using Tarmac.Physics;

#pragma warning disable CS0649 // stored fields are set by the content loader

namespace Quillfen.Game.PlayerScripts;

/// <summary>
/// Something in the hall that hurts: when it starts touching the character it takes <see cref="damage"/> from the
/// level's health (<see cref="LifeScript"/>), at most once per <see cref="cooldown"/> seconds, and makes the character
/// flinch. It does nothing while the character cannot be steered (before the first tap). With a door set, it hurts
/// only while that door is closing.
/// </summary>
public sealed class HazardHit : Component, IHazard
{
    /// <summary>Health lost at each hit.</summary>
    public float damage = 2f;
    /// <summary>Seconds after a hit during which this hazard cannot hit again.</summary>
    public float cooldown = 1.5f;

    /// <summary>Speed of the knock-back away from the hazard, m/s.</summary>
    public float knockSpeed = 5f;

    /// <summary>Seconds over which the knock-back dies away.</summary>
    public float knockSeconds = 0.3f;
    /// <summary>The sliding door this hazard belongs to: it hurts only while the door closes (unset: always).</summary>
    public SlidingDoor? door;

    private double _lastHit = double.NegativeInfinity;

    /// <summary>How many times it has hurt the character.</summary>
    public int Hits { get; private set; }

    protected override void OnContactBegin(ContactEvent collision)
    {
        var player = collision.SceneObject.GetComponentInParent<PlayerController>();
        if (player is null || !player.CanControl)
        {
            return;
        }

        if (door is not null && !door.IsClosing)
        {
            return;
        }

        var now = Time.GameTime;
        if (now - _lastHit < cooldown)
        {
            return;
        }

        _lastHit = now;
        Hits++;
        LifeScript.Instance!.TakeDamage(damage);
        var away = player.Transform.Position - Transform.Position;
        away.Y = 0;
        if (away.LengthSquared() < 1e-6f)
        {
            away = -player.Transform.Forward;
            away.Y = 0;
        }

        if (away.LengthSquared() > 1e-6f)
        {
            player.KnockBack(Vector3.Normalize(away) * knockSpeed, knockSeconds);
        }

        if (player.animator is { } animator)
        {
            StartSequence(Flinch(animator));
        }
    }

    private static IEnumerator Flinch(Animator animator)
    {
        animator.SetBool(HumanoidMotions.Hit, true);
        yield return Wait.Seconds(0.4f);
        if (animator.IsAlive())
        {
            animator.SetBool(HumanoidMotions.Hit, false);
        }
    }
}
