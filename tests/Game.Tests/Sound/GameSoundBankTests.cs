using Quillfen.Game.Sound;

namespace Quillfen.Game.Tests.Sound;

/// <summary>The sounds made in code: each starts and ends at rest, none reaches full scale, the loops join without a click.</summary>
public class GameSoundBankTests
{
    private static readonly GameSoundBank Bank = GameSoundBank.Shared;

    public static TheoryData<string> EffectNames => new(Bank.Effects.Select(e => e.Name));

    [Theory]
    [MemberData(nameof(EffectNames))]
    public void AnEffectStartsAndEndsAtRestAndStaysWellUnderFullScale(string name)
    {
        var buffer = Bank.Effects.Single(e => e.Name == name).Buffer;
        var s = buffer.Samples;

        Assert.Equal(1, buffer.Channels);
        Assert.InRange(buffer.Peak(), 0.3f, 0.8f);
        Assert.True(MathF.Abs(s[0]) < 1e-3f && MathF.Abs(s[^1]) < 1e-3f, $"{name} starts at {s[0]} and ends at {s[^1]}");
        // no click at the start: the first quarter millisecond rises from rest instead of jumping to full level
        var quarterMs = buffer.SampleRate / 4000;
        Assert.True(Enumerable.Range(0, quarterMs).Max(i => MathF.Abs(s[i])) < buffer.Peak() * 0.6f, $"{name} starts with a jump");
    }

    public static TheoryData<string> LoopNames => new() { "music-play", "music-menu" };

    [Theory]
    [MemberData(nameof(LoopNames))]
    public void AMusicLoopJoinsItsEndToItsStartAsSmoothlyAsItMovesAnywhereElse(string name)
    {
        var loop = name == "music-play" ? Bank.PlayLoop : Bank.MenuLoop;
        var s = loop.Samples;
        Assert.Equal(2, loop.Channels);
        Assert.InRange(loop.Peak(), 0.4f, 0.8f);
        for (var c = 0; c < 2; c++)
        {
            var steepest = 0f;
            for (var f = 1; f < loop.Frames; f++) steepest = MathF.Max(steepest, MathF.Abs(s[2 * f + c] - s[2 * (f - 1) + c]));
            var seam = MathF.Abs(s[c] - s[2 * (loop.Frames - 1) + c]);
            Assert.True(seam <= steepest, $"{name} channel {c}: the seam steps {seam}, the loop at most {steepest}");
            Assert.True(MathF.Abs(s[c]) > 1e-4f, $"{name} channel {c} starts at rest: the tails of its last notes were not wrapped round");
        }
    }
}
