using Jitter2.Collision;

namespace Tarmac.Tuning;

/// <summary>
/// Keeps the broad phase's set of candidate pairs sized to what it holds. Jitter2 2.13 never lets that hash set
/// shrink below 16,384 slots, and every step's narrow phase walks all of its slots: about 23 us a step for a level
/// with a few dozen pairs, more than the rest of the narrow phase. After a step the set is rehashed into a table
/// a few times its count (Jitter2's own resize, reached by reflection since it is internal); it grows again by
/// itself when pairs pile up. The pairs are the same either way and the solver orders its contacts itself, so
/// results do not change. Where this Jitter2 build lacks the member, nothing is resized.
/// <para>
/// Buys: the bot's first level steps in 20-22 us from 60 s on with it, 29-32 us without (its narrow phase 9-11 us
/// instead of 18-20), and plays at 288-295x instead of 245-261x (LevelBench --autoplay --phases, and --no-fit,
/// 3 runs each side by side).
/// </para>
/// <para>
/// To take it out: delete this file, PhysicsWorld's <c>_pairSet</c> (its <c>Fit()</c> after each step),
/// <c>FitPairSet</c> and <c>PairSet</c>, LevelBench's <c>--no-fit</c>, the resize in the executable's warm-up
/// (<c>CodeWarmer.Exercise</c>), <see cref="JitterMembers.PotentialPairs"/> and <see cref="JitterMembers.PairSetResize"/>,
/// and the pair-set case of SmallWorldTests.
/// </para>
/// </summary>
internal sealed class PairSetSizer
{
    /// <summary>
    /// Slots per pair held that a resized table gets, and the least it gets. Jitter2 grows a table that is half full
    /// straight to 16,384 slots; 512 holds the 130-odd pairs of a busy level with room, so play never resizes it.
    /// </summary>
    internal const int SlotsPerPair = 8, LeastSlots = 512;

    private readonly DynamicTree _tree;
    private readonly Action<int>? _resize;

    public PairSetSizer(DynamicTree tree)
    {
        _tree = tree;
        if (JitterMembers.PotentialPairs.Get(tree) is { } set) _resize = JitterMembers.PairSetResize.Bind<Action<int>>(set);
    }

    /// <summary>Whether the set can be resized in this Jitter2 build.</summary>
    public bool Works => _resize is not null;

    /// <summary>Times the set was resized.</summary>
    public int Resizes { get; private set; }

    /// <summary>Shrinks the set when it holds far fewer pairs than it has slots. Not during a step.</summary>
    public void Fit()
    {
        if (_resize is null) return;
        var (slots, count) = _tree.HashSetInfo;
        var target = (int)Math.Max(LeastSlots, System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(1, count * SlotsPerPair)));
        // shrink only when the table is at least four times what it needs, so a set that just grew is not resized back
        if (slots < target * 4) return;
        _resize(target);
        Resizes++;
    }
}
