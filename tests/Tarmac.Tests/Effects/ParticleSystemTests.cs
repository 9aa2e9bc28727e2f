/*
 * Runs a ParticleSystem through whole engine frames and checks particle counts, motion, spin and
 * size at known times. Make loads a scene holding one configured system; the test then calls Play
 * and moves time on with Frames, whose default step is a sixtieth of a second. Nothing is emitted
 * before Play.
 */
using System.Numerics;
using Tarmac.Effects;

namespace Tarmac.Tests.Effects;

public class ParticleSystemTests : IDisposable
{
    private readonly TestEngine _t = new();
    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The variation is zeroed before set runs, so lifetimes are exact unless a test overrides
    /// them. The local ps is filled inside the scene callback, which has to have run by the time
    /// Load returns.
    /// </summary>
    private ParticleSystem Make(Action<ParticleSystem> set)
    {
        ParticleSystem ps = null!;
        _t.Load("S", b =>
        {
            ps = b.CreateObject("Confetti").AddComponent<ParticleSystem>();
            ps.lifetimeVariation = 0;
            set(ps);
        });
        return ps;
    }

    [Fact]
    public void BurstEmitsAtOnceAndParticlesDieAfterTheirLifetime()
    {
        var ps = Make(p => { p.burstCount = 40; p.lifetime = 1f; });
        Assert.Equal(0, ps.ParticleCount);
        ps.Play();
        Assert.Equal(40, ps.ParticleCount);
        Assert.True(ps.IsPlaying);
        _t.Frames(30); // 0.5 s
        Assert.Equal(40, ps.ParticleCount);
        // 62 frames in all make about 1.03 s, which leaves two frames of slack for rounding around
        // the 1 s lifetime.
        _t.Frames(32); // past 1 s
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void RateEmitsOverTheDurationOnly()
    {
        var ps = Make(p => { p.burstCount = 0; p.perSecond = 30; p.duration = 1f; p.lifetime = 5f; });
        ps.Play();
        _t.Frames(30); // 0.5 s
        // 30 per second for 0.5 s gives 15, and for the full second 30; one either way allows for
        // rounding at a frame's edge. The 5 s lifetime means no particle dies, so the system still
        // plays after emission has ended.
        Assert.InRange(ps.ParticleCount, 14, 16);
        _t.Frames(60); // emission ended at 1 s
        Assert.InRange(ps.ParticleCount, 29, 31);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying);
    }

    [Fact]
    public void LoopingBurstsEachCycleUpToTheCap()
    {
        var ps = Make(p => { p.burstCount = 30; p.looping = true; p.duration = 0.5f; p.lifetime = 10f; p.particleLimit = 100; });
        ps.Play();
        _t.Frames(31); // bursts at 0 and 0.5
        Assert.Equal(60, ps.ParticleCount);
        // The third burst brings 90 particles, and the fourth has room for only 10 of its 30. None
        // die within the 10 s lifetime, so the count stays at the cap.
        _t.Frames(120);
        Assert.Equal(100, ps.ParticleCount);
        ps.Stop();
        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void GravityPullsParticlesDownAndTimeScaleZeroFreezesThem()
    {
        // Spread, radius, drag and speed variation are zeroed so that velocity depends on gravity
        // alone: 5 - 9.81 = -4.81 after one second.
        var ps = Make(p => { p.burstCount = 20; p.launchSpeed = 5; p.speedVariation = 0; p.spreadAngle = 0; p.gravityScale = 1; p.drag = 0; p.emitterRadius = 0; p.lifetime = 5; });
        ps.Play();
        Assert.All(ps.Particles.ToArray(), p => Assert.Equal(5f, p.Velocity.Y, 2)); // straight up the object's up axis
        _t.Frames(60);
        var after = ps.Particles.ToArray();
        Assert.All(after, p => Assert.Equal(5f - 9.81f, p.Velocity.Y, 1));
        _t.Engine.Time.TimeScale = 0;
        _t.Frames(30);
        Assert.Equal(after.Select(p => p.Position), ps.Particles.ToArray().Select(p => p.Position));
    }

    [Fact]
    public void EachParticleTurnsByItsSpinTimesEachFramesLengthAsTheFramesChange()
    {
        var ps = Make(p => { p.burstCount = 8; p.lifetime = 10f; p.spin = 300f; });
        ps.Play();
        var expected = ps.Particles.ToArray().Select(p => p.Rotation).ToArray();
        // Frame lengths change between steps, so a turn worked out from an earlier frame's length
        // would show. Equality is exact, which ties the system to this order of multiplying,
        // normalizing and rounding to float. No particle dies in this time, so an index keeps
        // meaning the same particle.
        foreach (var dt in (double[])[1.0 / 60, 1.0 / 60, 1.0 / 30, 1.0 / 60, 0.1, 0.1])
        {
            _t.Frames(1, dt);
            var now = ps.Particles.ToArray();
            var step = (float)dt;
            for (var i = 0; i < now.Length; i++)
            {
                expected[i] = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(now[i].SpinAxis, now[i].SpinSpeed * step) * expected[i]);
                Assert.Equal(expected[i], now[i].Rotation);
            }
        }
    }

    [Fact]
    public void SizeGoesFromStartToEndOverTheLifetime()
    {
        var ps = Make(p => { p.burstCount = 1; p.sizeAtBirth = 0.4f; p.sizeAtDeath = 0f; p.lifetime = 2f; });
        ps.Play();
        Assert.Equal(0.4f, ps.SizeOf(ps.Particles[0]), 3);
        // One second is half the lifetime, so the size is halfway between 0.4 and 0.
        _t.Frames(60);
        Assert.Equal(0.2f, ps.SizeOf(ps.Particles[0]), 2);
    }
}
