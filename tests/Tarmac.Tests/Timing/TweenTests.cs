/*
 * Tests tweens, which move a value or a transform to an end value over time, by stepping frames of
 * a sixteenth of a second and comparing values after them. InFrame creates a tween from a
 * component's start callback and uses up one frame, in which tweens already running go on
 * advancing. Held tweens are returned to the caller, who can ease, kill or query them; the Play
 * variants return nothing that is used here and are checked against held twins doing the same
 * work. The engine's tween count shows that ended tweens are let go.
 */
using System.Numerics;

namespace Tarmac.Tests.Timing;

public class TweenTests : IDisposable
{
    private const double Dt = 0.0625;
    private readonly TestEngine _t = new();

    /// <summary>
    /// With a fixed step of 1000 s, the few seconds of game time in a test do not add up to one
    /// step.
    /// </summary>
    public TweenTests() => _t.Engine.Time.FixedDeltaTime = 1000f;
    public void Dispose() => _t.Dispose();

    /// <summary>Creates the tween inside a frame, as game code does; it advances from the next frame on.</summary>
    private Tween InFrame(Func<Tween> make)
    {
        // Filled in by the start callback during the frame below, so the result is non-null only
        // once that frame has run.
        Tween? tween = null;
        var s = new SceneObject("Maker").AddComponent<Starter>();
        s.onStart = () => tween = make();
        _t.Frames(1, Dt);
        return tween!;
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void ScaleMovesToTheEndValueOverTheDurationInGameTime()
    {
        var t = new SceneObject("Box").Transform;
        InFrame(() => t.ScaleTo(new Vector3(3, 3, 3), 0.25f).SetEase(Ease.Linear));
        var seen = new List<float>();
        for (var i = 0; i < 5; i++)
        {
            _t.Frames(1, Dt);
            seen.Add(t.LocalScale.X);
        }
        // From 1 to 3 in four frames is 0.5 a frame; the fifth frame shows that the value stays at
        // the end.
        Assert.Equal([1.5f, 2f, 2.5f, 3f, 3f], seen);
    }

    /// <summary>
    /// Half-way, OutQuad gives 1 - 0.5 * 0.5 = 0.75 and InQuad 0.5 * 0.5 = 0.25. A null ease leaves
    /// the tween's own default in place.
    /// </summary>
    [Theory]
    [InlineData(null, 0.75f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    public void FloatTweenFollowsItsEaseWithOutQuadByDefault(Ease? ease, float atHalf)
    {
        var value = 10f;
        var tween = InFrame(() =>
        {
            var tw = Tweens.To(() => value, v => value = v, 12f, 0.25f);
            return ease is { } e ? tw.SetEase(e) : tw;
        });
        Assert.Equal(Ease.OutQuad, Tween.DefaultEase);
        _t.Frames(2, Dt);
        Assert.Equal(10f + 2f * atHalf, value, 4);
        _t.Frames(2, Dt);
        // Two more frames complete the 0.25 s, and the end value must be met exactly, with no
        // rounding left over.
        Assert.Equal(12f, value);
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void PathRunsAlongStraightSegmentsAtEvenSpeed()
    {
        var t = new SceneObject("Case").Transform;
        // segments of length 2, 2 and 2; 0.75 s: each 1/16 s covers half a unit
        InFrame(() => t.PathTo([new(0, 0, 2), new(0, 2, 2), new(2, 2, 2)], 0.75f).SetEase(Ease.Linear));
        // Keyed by frame number. Frame 5 is 2.5 units along, half a unit into the second segment;
        // frame 9 is 4.5 units along, half a unit into the third.
        var expected = new Dictionary<int, Vector3>
        {
            [2] = new(0, 0, 1),
            [4] = new(0, 0, 2),
            [5] = new(0, 0.5f, 2),
            [9] = new(0.5f, 2, 2),
            [12] = new(2, 2, 2),
        };
        for (var frame = 1; frame <= 12; frame++)
        {
            _t.Frames(1, Dt);
            if (expected.TryGetValue(frame, out var p)) Near(p, t.Position);
        }
    }

    [Fact]
    public void PathOfUnevenSegmentsKeepsOneSpeed()
    {
        var t = new SceneObject("Case").Transform;
        // The path starts from the current position, so this makes the first segment one unit
        // long.
        t.Position = new Vector3(1, 0, 0);
        InFrame(() => t.PathTo([new(2, 0, 0), new(2, 0, 3)], 0.5f).SetEase(Ease.Linear)); // lengths 1 and 3
        _t.Frames(4, Dt); // half the time: 2 units along
        // Of the 2 units covered, 1 uses up the first segment and 1 goes into the second. Giving
        // each segment equal time would put the object at the corner (2, 0, 0) instead.
        Near(new(2, 0, 1), t.Position);
    }

    [Fact]
    public void CompletionCallbackRunsOnceAtTheEnd()
    {
        var calls = 0;
        var value = 0f;
        var tween = InFrame(() => Tweens.To(() => value, v => value = v, 1f, 0.125f).OnComplete(() => calls++));
        _t.Frames(1, Dt);
        Assert.Equal(0, calls);
        _t.Frames(5, Dt);
        // The tween ended on its second frame, so completing it again must not repeat the
        // callback.
        tween.Kill(complete: true);
        Assert.Equal(1, calls);
        Assert.Equal(0, _t.Engine.Tweens.Count);

        var early = 0;
        var other = InFrame(() => Tweens.To(() => value, v => value = v, 5f, 10f).OnComplete(() => early++));
        // Far from its end after no more than a moment of its 10 s, the tween jumps to 5 and runs
        // its callback.
        other.Kill(complete: true);
        _t.Frames(3, Dt);
        Assert.Equal((1, 5f), (early, value));
    }

    [Fact]
    public void KilledTweenStopsWhereItIsWithoutCallback()
    {
        var calls = 0;
        var value = 0f;
        var tween = InFrame(() => Tweens.To(() => value, v => value = v, 1f, 0.25f).SetEase(Ease.Linear).OnComplete(() => calls++));
        _t.Frames(1, Dt);
        tween.Kill();
        _t.Frames(5, Dt);
        // One of four linear frames was played, hence 0.25.
        Assert.Equal((0, 0.25f), (calls, value));
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void TweenOfADestroyedTargetStopsQuietlyWithoutCallback()
    {
        var box = new SceneObject("Box");
        var holder = box.AddComponent<Starter>();
        var calls = 0;
        var value = 0f;
        var scale = InFrame(() => box.Transform.ScaleTo(Vector3.Zero, 0.25f).OnComplete(() => calls++));
        // The delegates say nothing about the box; the component passed last is what ties this
        // tween to it.
        var floatTween = InFrame(() => Tweens.To(() => value, v => value = v, 1f, 0.25f, holder).OnComplete(() => calls++));
        _t.Frames(1, Dt);
        // Both tweens are under way here: the scale has had two of its four frames, one of them
        // inside the second InFrame, and the float one.
        Component.Destroy(box);
        _t.Frames(6, Dt);
        Assert.Equal(0, calls);
        Assert.False(scale.IsActive || floatTween.IsActive);
        Assert.False(scale.IsComplete);
        Assert.Empty(_t.Log.Lines);
        Assert.Equal(0, _t.Engine.Tweens.Count);
    }

    [Fact]
    public void TimeScaleZeroHoldsGameTimeTweensButNotUnscaledOnes()
    {
        float game = 0, real = 0;
        InFrame(() =>
        {
            Tweens.To(() => game, v => game = v, 1f, 0.125f);
            return Tweens.To(() => real, v => real = v, 1f, 0.125f).SetUnscaled();
        });
        _t.Engine.Time.TimeScale = 0f;
        _t.Frames(4, Dt);
        // Four frames are twice the duration, so the unscaled tween has ended while the other has
        // not moved.
        Assert.Equal((0f, 1f), (game, real));
        _t.Engine.Time.TimeScale = 1f;
        _t.Frames(4, Dt);
        Assert.Equal(1f, game);
    }

    [Fact]
    public void PlayedTweensMatchHeldOnesFrameByFrameWhileTheirObjectsAreReused()
    {
        // a path with a shrink at its end, played twice in a row (the second reuses the first's tweens, while a
        // scale started in between still runs), beside the same made with held tweens and a completion callback
        var held = new SceneObject("Held").Transform;
        var played = new SceneObject("Played").Transform;
        var other = new SceneObject("Other").Transform;
        Vector3[] way = [new(0, 0, 2), new(0, 2, 2)];
        // Starts the same motion in both styles. The path takes eight frames and the shrink four,
        // so both are over within a round of sixteen.
        void Start()
        {
            held.ScaleTo(new Vector3(0.8f), 0.5f);
            held.PathTo(way, 0.5f).OnComplete(() => held.ScaleTo(Vector3.Zero, 0.25f));
            played.PlayScaleTo(new Vector3(0.8f), 0.5f);
            played.PlayPathTo(way, 0.5f, thenScaleTo: Vector3.Zero, thenSeconds: 0.25f);
        }

        // InFrame needs a tween to return, so a zero-length one that changes nothing is handed
        // back.
        InFrame(() => { Start(); return Tweens.To(() => 0f, _ => { }, 1f, 0f); });
        for (var round = 0; round < 2; round++)
        {
            for (var frame = 0; frame < 16; frame++)
            {
                _t.Frames(1, Dt);
                Assert.Equal((held.Position, held.LocalScale), (played.Position, played.LocalScale));
                // Starts after the path has ended and lasts sixteen frames, so it runs on into the
                // second round, when the tweens are reused.
                if (round == 0 && frame == 9) other.PlayScaleTo(new Vector3(2f), 1f);
            }
            Assert.Equal(Vector3.Zero, played.LocalScale);
            held.Position = played.Position = Vector3.Zero;
            held.LocalScale = played.LocalScale = Vector3.One;
            if (round == 0) InFrame(() => { Start(); return Tweens.To(() => 0f, _ => { }, 1f, 0f); });
        }
        // The unrelated scale reached its own end value, so reuse did not take over a tween still
        // running.
        Assert.Equal(new Vector3(2f), other.LocalScale);
    }

    [Fact]
    public void PlayedFloatsMatchHeldOnesFrameByFrameWhenPlayedInARowAndRestartedWhileRunning()
    {
        // fades of two values: the played one on delegates made once, the held one with its closures and a
        // completion callback; a second fade starts while the first still runs (both go on, as held tweens do),
        // a third once they have ended reuses their tweens, and one on a destroyed target stops without its callback
        var target = new SceneObject("Target");
        float held = 0f, played = 0f;
        int heldDone = 0, playedDone = 0;
        Action<float> set = v => played = v;
        Action then = () => playedDone++;
        void Fade(float end, float seconds)
        {
            Tweens.To(() => held, v => held = v, end, seconds, target).OnComplete(() => heldDone++);
            // The start value is passed as it is now, where the held form reads it through a
            // getter.
            Tweens.PlayTo(set, played, end, seconds, target, then);
        }

        InFrame(() => { Fade(1f, 0.5f); return Tweens.To(() => 0f, _ => { }, 1f, 0f); });
        for (var frame = 0; frame < 24; frame++)
        {
            // Five of the first fade's eight frames are done once this InFrame returns, so the two
            // fades overlap for three frames.
            if (frame == 4) InFrame(() => { Fade(0.25f, 0.375f); return Tweens.To(() => 0f, _ => { }, 1f, 0f); });
            if (frame == 14) InFrame(() => { Fade(2f, 0.25f); return Tweens.To(() => 0f, _ => { }, 1f, 0f); });
            _t.Frames(1, Dt);
            // Comparing the counts in each frame also checks that both callbacks come in the same
            // frame.
            Assert.Equal((held, heldDone), (played, playedDone));
        }
        Assert.Equal((2f, 3), (played, playedDone));

        InFrame(() => { Fade(0f, 0.5f); return Tweens.To(() => 0f, _ => { }, 1f, 0f); });
        _t.Frames(2, Dt);
        Component.DestroyNow(target);
        _t.Frames(10, Dt);
        Assert.Equal((held, heldDone), (played, playedDone));
        // Still the three earlier completions: the fade cut off by the destroyed target adds none.
        Assert.Equal(3, playedDone);
        Assert.Equal(0, _t.Engine.Tweens.Count);
    }

    [Fact]
    public void ADurationMustBeFiniteAndNotNegative()
    {
        var value = 0f;
        Assert.Throws<ArgumentOutOfRangeException>(() => Tweens.To(() => value, v => value = v, 1f, -1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => Tweens.To(() => value, v => value = v, 1f, float.NaN));
        Assert.Throws<ArgumentException>(() => new SceneObject("P").Transform.PathTo([], 1f));
        var zero = InFrame(() => Tweens.To(() => value, v => value = v, 4f, 0f));
        _t.Frames(1, Dt);
        // Even a zero duration is applied by a frame, which is why one is stepped before the
        // check.
        Assert.Equal(4f, value);
        Assert.True(zero.IsComplete);
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryEaseStartsAtZeroAndEndsAtOne(Ease ease)
    {
        Assert.Equal(0f, Easing.Apply(ease, 0f), 5);
        Assert.Equal(1f, Easing.Apply(ease, 1f), 5);
        // Progress beyond 1 is held at the end value.
        Assert.Equal(1f, Easing.Apply(ease, 7f), 5);
    }

    /// <summary>
    /// Taken from the enum itself, so a newly added ease is tested without a change here.
    /// </summary>
    public static TheoryData<Ease> AllEases => new(Enum.GetValues<Ease>());
}
