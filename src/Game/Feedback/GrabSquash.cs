using System.Numerics;
using Quillfen.Game.PlayerScripts;
using Tarmac;

#pragma warning disable CS0649 // stored fields are set by the content loader

namespace Quillfen.Game.Feedback;

/// <summary>
/// A grabbed suitcase squashes and springs back: its model (the child "Suitcase", else the suitcase itself) is
/// flattened, stretched a little, and settles on its own scale within <see cref="duration"/> seconds.
/// </summary>
public sealed class GrabSquash : Component
{
    /// <summary>The character's hands, whose grabs squash the character.</summary>
    public PlayerCollisionHandler? hands;
    /// <summary>Seconds the squash takes to settle.</summary>
    public float duration = 0.3f;
    /// <summary>Height lost at the grab, as a share.</summary>
    public float amount = 0.3f;

    private struct Slot
    {
        public Transform? Target;
        public Transform? Parent;
        public Vector3 BaseScale;
        public double Start;
        public bool IsRoot;
    }

    private readonly Slot[] _slots = new Slot[4];

    /// <summary>Suitcases squashing now.</summary>
    public int Active
    {
        get
        {
            var n = 0;
            foreach (var s in _slots)
            {
                if (s.Target is not null)
                {
                    n++;
                }
            }

            return n;
        }
    }

    protected override void OnActivate()
    {
        if (hands.IsAlive())
        {
            hands.Grabbed += OnGrabbed;
        }
    }

    protected override void OnDeactivate()
    {
        if (hands.IsAlive())
        {
            hands.Grabbed -= OnGrabbed;
        }
    }

    private void OnGrabbed(SceneObject suitcase)
    {
        var model = suitcase.Find("Suitcase");
        var target = model?.Transform ?? suitcase.Transform;
        var free = -1;
        for (var i = 0; i < _slots.Length; i++)
        {
            if (ReferenceEquals(_slots[i].Target, target))
            {
                _slots[i].Start = Time.GameTime; // squashes again from the scale it had at the first grab
                return;
            }

            if (free < 0 && _slots[i].Target is null)
            {
                free = i;
            }
        }

        if (free < 0)
        {
            return;
        }

        _slots[free] = new Slot
        {
            Target = target,
            Parent = suitcase.Transform.Parent,
            BaseScale = target.LocalScale,
            Start = Time.GameTime,
            IsRoot = model is null,
        };
        Apply(ref _slots[free]);
    }

    protected override void OnFrame()
    {
        for (var i = 0; i < _slots.Length; i++)
        {
            if (_slots[i].Target is not null)
            {
                Apply(ref _slots[i]);
            }
        }
    }

    private void Apply(ref Slot slot)
    {
        var target = slot.Target!;
        // a suitcase that left the hand (delivered, thrown) is scaled by others from then on
        if (!target.SceneObject.IsAlive() || (slot.IsRoot && !ReferenceEquals(target.Parent, slot.Parent)))
        {
            slot = default;
            return;
        }

        var t = duration > 0 ? (float)(Time.GameTime - slot.Start) / duration : 1f;
        if (t >= 1f)
        {
            target.LocalScale = slot.BaseScale;
            slot = default;
            return;
        }

        var s = Squash(t, amount);
        var side = 1f + s / 2f;
        target.LocalScale = slot.BaseScale * new Vector3(side, 1f - s, side);
    }

    /// <summary>Height lost at <paramref name="t"/> (0..1 of the squash): <paramref name="amount"/> at 0, a stretch at a third, 0 at the end.</summary>
    public static float Squash(float t, float amount)
    {
        t = MathUtil.Clamp01(t);
        return amount * (1f - t) * (1f - t) * MathF.Cos(3f * MathF.PI * t);
    }
}
