/*
 * Checks that the anchor takes the character's x and stands 4 units ahead of it in z, but no
 * further than maxZ: 1.5 gives 5.5, 3 just reaches the limit of 7, and 12 stays at 7.
 */
using System.Numerics;
using Quillfen.Game.PlayerScripts;

namespace Quillfen.Game.Tests.Player;

public class CameraAnchorTests
{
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
        // Kept inactive until follow and maxZ are set, so the component does not start without
        // them.
        point.SetActive(false);
        var anchor = point.AddComponent<CameraAnchor>();
        anchor.follow = character.Transform;
        anchor.maxZ = 7f;
        point.SetActive(true);
        f.Steps();
        Assert.Equal(new Vector3(2f, 0f, anchorZ), point.Transform.Position);

        character.Transform.Position += new Vector3(1f, 0f, 0f);
        f.Steps();
        Assert.Equal(new Vector3(3f, 0f, anchorZ), point.Transform.Position);
    }
}
