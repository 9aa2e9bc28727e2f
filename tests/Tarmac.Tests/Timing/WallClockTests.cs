/*
 * Tests a clock on real time that can be held at zero and released at a chosen value, alone and
 * driving an engine. Real sleeps are used, so upper bounds are generous.
 */
namespace Tarmac.Tests.Timing;

public class WallClockTests
{
    [Fact]
    public void AHeldClockStandsAtZeroUntilReleasedThenRunsOnFromWhereItWasReleased()
    {
        var clock = new WallClock(held: true);
        Thread.Sleep(30);
        Assert.True(clock.IsHeld);
        Assert.Equal(0, clock.Now);

        clock.Release(0.5);
        Assert.False(clock.IsHeld);
        var released = clock.Now;
        Assert.InRange(released, 0.5, 5);
        Thread.Sleep(30);
        Assert.True(clock.Now > released);

        // a second release does not move a running clock back
        clock.Release(0);
        Assert.True(clock.Now > released);
    }

    [Fact]
    public void AClockNotHeldRunsFromItsCreationAndIgnoresARelease()
    {
        var clock = new WallClock();
        Assert.False(clock.IsHeld);
        Thread.Sleep(30);
        clock.Release(100);
        // An obeyed release would put the clock at 100 or more.
        Assert.InRange(clock.Now, 0.02, 100);
    }

    [Fact]
    public void AnEnginesFirstFrameOnAHeldClockIsAsLongAsTheReleaseSaysNotTheWaitBeforeIt()
    {
        var clock = new WallClock(held: true);
        using var engine = new Engine(new EngineOptions { Clock = clock, Seed = 1 });
        Thread.Sleep(150);
        clock.Release(1.0 / 60);
        engine.RunFrame();
        // The 150 ms slept before the release would exceed the upper bound if it counted.
        Assert.InRange(engine.LastFrameDelta, 1.0 / 60, 0.1);
    }
}
