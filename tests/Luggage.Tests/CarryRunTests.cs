/*
 * Walks the character into a wall with a suitcase in each hand, at three angles, and measures how
 * far the suitcases reach. The phases build on each other: start play, pick up two suitcases, go
 * to the middle of the hall, then push at the wall for 60 steps while LowestZ tracks the held
 * bags.
 */
using System.Numerics;
using Tarmac;
using Tarmac.Physics;

namespace Luggage.Tests;

/// <summary>Suitcases in the character's hands stay inside the hall when it walks into a wall.</summary>
public class CarryRunTests
{
    // the inner face of the first level's near wall
    private const float NearWallZ = -6.1f;

    private static float LowestZ(SceneObject bag)
    {
        // Bits 0, 1 and 2 of i pick the sign of x, y and z, so i = 5 is the corner (+h.X, -h.Y,
        // +h.Z). A turned bag can reach furthest with any of the eight.
        var box = bag.GetComponent<BoxCollider>()!;
        var h = box.Size * 0.5f;
        var min = float.MaxValue;
        for (var i = 0; i < 8; i++)
        {
            var corner = box.Center + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
            min = MathF.Min(min, bag.Transform.TransformPoint(corner).Z);
        }

        return min;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(15f)]
    [InlineData(-15f)]
    public void CarriedSuitcasesDoNotPassThroughTheWallTheCharacterWalksInto(float approach)
    {
        using var run = new Level1Run();
        run.TapToPlay();
        while (run.CarriedWanted < 2 && run.Engine.Time.Time < 40) run.StepTowards(Level1Run.LeftBeltSpot, near: 0.9f);
        Assert.Equal(2, run.CarriedWanted);

        // to the middle of the hall, then into the near wall, straight or slanting
        while (!run.StepTowards(new Vector3(0, 0, -3.5f))) { }
        var a = approach * MathF.PI / 180f;
        // The target lies 10 units away, behind the wall: at 15 degrees it is about (2.59, 0,
        // -13.16), so the character keeps pushing.
        var into = new Vector3(0, 0, -3.5f) + new Vector3(MathF.Sin(a), 0, -MathF.Cos(a)) * 10f;
        var lowest = float.MaxValue;
        for (var i = 0; i < 60; i++)
        {
            run.StepTowards(into, near: 0.01f);
            foreach (var hand in new[] { run.Hands.leftHand!, run.Hands.rightHand! })
                if (hand.ChildCount > 0) lowest = MathF.Min(lowest, LowestZ(hand.GetChild(0).SceneObject));
        }

        Assert.True(run.CarriedWanted == 2, $"carrying {run.CarriedWanted}, lowest {lowest}, at {run.Player.Transform.Position}");
        // Without this, a character that stopped early would pass with its bags far from the wall.
        Assert.True(run.Player.Transform.Position.Z < -4.8f, $"the character stopped at z {run.Player.Transform.Position.Z}");
        Assert.True(lowest >= NearWallZ - 0.05f, $"a carried suitcase reached z {lowest}, past the wall at {NearWallZ}; guard stops {run.Player.GetComponent<Quillfen.Game.PlayerScripts.CarryGuard>()?.Stops}");
    }
}
