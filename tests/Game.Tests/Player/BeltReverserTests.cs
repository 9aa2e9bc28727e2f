/*
 * Checks a reverser that drives a belt forward, through a turn, backward and through a second
 * turn, with a lamp warning ahead of each turn. Build sets up a fresh ground, belt, lamp and
 * reverser with 3 s runs, 1 s turns and a 1 s warning. At then moves the engine's clock on, and
 * the tests read the belt speed, the lamp colour or the place of a suitcase. Successive At calls
 * add up, so their order decides which part of the cycle is seen.
 */
using System.Numerics;
using Quillfen.Game.PlayerScripts;
using Tarmac;
using Tarmac.Physics;
using Tarmac.Rendering;

namespace Quillfen.Game.Tests.Player;

/// <summary>A belt that turns round on a timer, with lamps that warn before each turn.</summary>
public class BeltReverserTests : IDisposable
{
    private readonly PlayField _f = new();

    public void Dispose() => _f.Dispose();

    private (BeltReverser reverser, ConveyorBelt belt, MeshRenderer lamp) Build(float speed = 2f, float phase = 0f)
    {
        _f.Ground();
        var belt = _f.Belt(new Vector3(0, 0.5f, 0), 0f, speed, length: 60f);
        var lamp = _f.Object("Lamp", new Vector3(2, 1, 0)).AddComponent<MeshRenderer>();
        var holder = _f.Object("Reverser", Vector3.Zero);
        // The holder stays off while the fields are filled, so the reverser is first active with
        // its belt, times, phase and lamp in place.
        holder.SetActive(false);
        var reverser = holder.AddComponent<BeltReverser>();
        reverser.belt = belt;
        reverser.runTime = 3f;
        reverser.turnTime = 1f;
        reverser.warnTime = 1f;
        reverser.phase = phase;
        reverser.lamps = [lamp];
        holder.SetActive(true);
        return (reverser, belt, lamp);
    }

    /// <summary>Steps on by <paramref name="seconds"/>.</summary>
    private void At(float seconds)
    {
        var start = _f.Engine.Time.Time;
        // Measures from the time at the call, not from zero. The 1e-4 keeps rounding in the summed
        // steps from costing one more step, and the second argument bounds the wait.
        _f.StepUntil(() => _f.Engine.Time.Time - start >= seconds - 1e-4, seconds + 1f);
    }

    /// <summary>
    /// The phase is added to the elapsed time and wrapped into the cycle: 4.5 + 0.5 = 5 is in the
    /// backward run, while -2 + 0.5 = -1.5 becomes 6.5, backward but inside the warning before the
    /// turn at 7.
    /// </summary>
    [Theory]
    // a cycle of 8 s: forward 0-3, turning 3-4, backward 4-7, turning 7-8; warning from 1 s before each turn to its end
    [InlineData(0f, 1.5f, 2f, false)]
    [InlineData(0f, 2.5f, 2f, true)]
    [InlineData(0f, 3.5f, 0f, true)]
    [InlineData(0f, 5f, -2f, false)]
    [InlineData(0f, 7.5f, 0f, true)]
    [InlineData(0f, 9f, 2f, false)]
    [InlineData(4.5f, 0.5f, -2f, false)]
    [InlineData(-2f, 0.5f, -2f, true)]
    public void TheBeltRunsTurnsAndRunsBackOnItsCycle(float phase, float at, float speed, bool warning)
    {
        var (reverser, belt, _) = Build(speed: 2f, phase: phase);
        At(at);

        Assert.Equal(speed, belt.Speed, 1);
        Assert.Equal(warning, reverser.Warning);
        Assert.Equal(8f, reverser.Cycle);
    }

    [Fact]
    public void ASuitcaseOnTheBeltIsCarriedOneWayThenBrought()
    {
        var (_, belt, _) = Build(speed: 2f);
        var suitcase = _f.Suitcase("Case", "Luggage", new Vector3(0, 0.91f, 0)).GetComponent<RigidBody>()!;

        At(3f);
        var far = Vector3.Dot(suitcase.Position, belt.Transform.Forward);
        // Three seconds at 2 units a second give at most 6; the lower bound leaves room for the
        // suitcase to settle and pick up speed.
        Assert.InRange(far, 4.5f, 6.2f);
        At(1f); // the turn
        At(3f); // three seconds backward
        var back = Vector3.Dot(suitcase.Position, belt.Transform.Forward);
        Assert.True(back < far - 4.5f, $"only back from {far:0.00} to {back:0.00}");
    }

    [Fact]
    public void TheLampsShowTheRunColourAndBlinkTheWarningColourBeforeATurn()
    {
        var (reverser, _, lamp) = Build();
        At(1f);
        Assert.Equal(reverser.runColor, lamp.Material.Color);
        At(1f);

        var seen = new HashSet<Color>();
        for (var i = 0; i < 50; i++) // 2 s to 3 s: warning
        {
            _f.Steps();
            // Samples outside the warning are skipped, so a step on the edge of the window can't
            // add the run colour to the set.
            if (reverser.Warning) seen.Add(lamp.Material.Color);
        }

        Assert.Contains(reverser.warnColor, seen);
        Assert.Equal(2, seen.Count); // lit and dark
        Assert.DoesNotContain(reverser.runColor, seen);
    }
}
