/*
 * Checks the point that a camera follows: it leads the character along Z up to a limit, follows
 * sideways in full or as an eased share, and passes its limit when a camera view needs it. Each
 * test builds its own PlayField, switches the anchor's object on only after its fields are set,
 * and then steps the engine. The first two tests read the anchor's position directly. The last one
 * links anchor and camera together and judges the result in screen pixels.
 */
using System.Numerics;
using Quillfen.Game.PlayerScripts;

namespace Quillfen.Game.Tests.Player;

public class CameraAnchorTests
{
    /// <summary>
    /// The expected Z is the character's Z plus a lead of 4, capped at maxZ = 7: 1.5 gives 5.5, 3
    /// just reaches 7, 12 stays at 7, and -4 gives 0, so there is no cap on the near side here.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 5.5f)]
    [InlineData(3f, 7f)]
    [InlineData(12f, 7f)]
    [InlineData(-4f, 0f)]
    public void TheAnchorLeadsTheCharacterButStopsShortOfTheFarWall(float characterZ, float anchorZ)
    {
        using var f = new PlayField();
        var character = f.Object("Character", new Vector3(2f, 0f, characterZ));
        var point = f.Object("Anchor", Vector3.Zero);
        point.SetActive(false);
        var anchor = point.AddComponent<CameraAnchor>();
        anchor.follow = character.Transform;
        anchor.maxZ = 7f;
        point.SetActive(true);
        f.Steps();
        Assert.Equal(new Vector3(2f, 0f, anchorZ), point.Transform.Position);

        // With the side settings left alone, a sideways move of 1 is followed in full within one
        // step, and Z does not change.
        character.Transform.Position += new Vector3(1f, 0f, 0f);
        f.Steps();
        Assert.Equal(new Vector3(3f, 0f, anchorZ), point.Transform.Position);
    }

    [Fact]
    public void SidewaysItFollowsAShareOfTheCharacterEasedAndNoFasterThanItsTopSpeed()
    {
        using var f = new PlayField();
        var character = f.Object("Character", new Vector3(0f, 0f, 1f));
        var point = f.Object("Anchor", Vector3.Zero);
        point.SetActive(false);
        var anchor = point.AddComponent<CameraAnchor>();
        anchor.follow = character.Transform;
        anchor.sideFollow = 0.5f;
        anchor.sideTime = 0.3f;
        anchor.maxSideSpeed = 2f;
        point.SetActive(true);
        f.Steps();
        // This step lets the anchor take its place at rest before the jump, so the speeds measured
        // below come from the jump alone.
        Assert.Equal(0f, point.Transform.Position.X);

        character.Transform.Position = new Vector3(4f, 0f, 1f); // a jump of 4 m sideways
        var last = 0f;
        var fastest = 0f;
        for (var i = 0; i < 150; i++)
        {
            f.Steps();
            var x = point.Transform.Position.X;
            // Speed is the X gained in one step divided by the step's length, and the largest one
            // is kept to compare with maxSideSpeed.
            fastest = MathF.Max(fastest, (x - last) / PlayField.Step);
            last = x;
        }

        // The upper bound is the cap of 2 plus rounding; the lower bound shows that the anchor
        // really gets near the cap instead of creeping.
        Assert.InRange(fastest, 1.5f, 2f + 1e-3f);
        Assert.Equal(2f, last, 2); // half of the character's x
        Assert.Equal(5f, point.Transform.Position.Z, 3);
    }

    [Theory]
    [InlineData(1.5f)]
    [InlineData(12f)]
    public void WithItsCameraItGoesPastItsLimitToKeepTheTankAndTheHeadBelowTheTopOfTheScreen(float characterZ)
    {
        using var f = new PlayField();
        var character = f.Object("Character", new Vector3(0f, 0f, characterZ));
        var tank = f.Object("Tank", new Vector3(0f, 0f, 15.5f));
        var point = f.Object("Anchor", Vector3.Zero);
        var cameraObject = f.Object("Camera", Vector3.Zero);
        cameraObject.SetActive(false);
        var camera = cameraObject.AddComponent<Tarmac.Rendering.Camera>();
        var follow = cameraObject.AddComponent<CameraFollowScripts>();
        follow.target = point.Transform;
        follow.offset = new Vector3(0, 9, -11);
        // A smoothing of 1 puts the camera right at the anchor plus the offset in each frame, so
        // no camera lag blurs the screen positions.
        follow.smoothSpeed = 1f;
        point.SetActive(false);
        var anchor = point.AddComponent<CameraAnchor>();
        anchor.follow = character.Transform;
        anchor.maxZ = 7f;
        anchor.view = follow;
        anchor.keep = [tank.Transform];
        point.SetActive(true);
        cameraObject.SetActive(true);
        // Anchor and camera depend on each other, so a few steps run before their positions are
        // projected.
        f.Steps(3);

        var view = new Vector2(540, 960);
        // The projection can give null, in which case the test fails here with an exception rather
        // than at an assertion.
        var head = camera.WorldToViewPoint(character.Transform.Position + new Vector3(0, anchor.headHeight, 0), view)!.Value;
        var top = camera.WorldToViewPoint(tank.Transform.Position + anchor.keepTop, view)!.Value;
        var feet = camera.WorldToViewPoint(character.Transform.Position, view)!.Value;
        // Screen Y grows downward, so head and tank top must have a Y of at least their limits,
        // and the feet at most theirs. Half a pixel is allowed for rounding.
        Assert.True(head.Y >= view.Y * anchor.topLimit - 0.5f, $"head at {head.Y}");
        Assert.True(top.Y >= view.Y * anchor.keepLimit - 0.5f, $"tank top at {top.Y}");
        Assert.True(feet.Y <= view.Y * anchor.bottomLimit + 0.5f, $"feet at {feet.Y}");
        // close to the far tank the limit of 7 alone would have put its top too high
        if (characterZ > 5) Assert.True(point.Transform.Position.Z > anchor.maxZ + 0.05f, $"anchor at {point.Transform.Position.Z}");
    }
}
