namespace Tarmac.Tests.Timing;

public class RunLimitsTests
{
    [Theory]
    [InlineData(null, null, 1000, 1000.0, false)]
    [InlineData(3, null, 2, 99.0, false)]
    [InlineData(3, null, 3, 0.0, true)]
    [InlineData(null, 1.0, 59, 0.9833, false)]
    // sixty frames of 1/60 s add up to a hair under one second: still the end of the first second
    [InlineData(null, 1.0, 60, 0.99999999999, true)]
    [InlineData(null, 1.0, 0, 1.5, true)]
    public void ARunStopsAtItsFrameOrTimeLimit(int? frames, double? seconds, int framesRun, double time, bool reached) =>
        Assert.Equal(reached, new RunLimits(frames, seconds).Reached(framesRun, time));

    [Theory]
    [InlineData(0, 1.0 / 60)]
    [InlineData(-1, 1.0 / 60)]
    [InlineData(30, 1.0 / 30)]
    public void AFrameLastsOneFrameOfTheTargetRateOrASixtiethWithoutOne(int rate, double expected)
    {
        using var t = new TestEngine();
        t.Engine.Application.TargetFrameRate = rate;
        Assert.Equal(expected, RunLimits.FrameTime(t.Engine), 12);
    }
}
