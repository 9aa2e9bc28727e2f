using Tarmac;
using Tarmac.Physics;

namespace Quillfen.Game.PlayerScripts;

/// <summary>A trigger volume that removes the wanted and unwanted suitcases reaching it; thrown ones pass.</summary>
public sealed class SuitcaseWiper : Component
{
    protected override void OnOverlapBegin(Collider other)
    {
        var obj = other.SceneObject;
        if (obj.CompareTag("Luggage"))
        {
            Destroy(obj);
        }
        else if (obj.CompareTag("UnWanted"))
        {
            Destroy(obj);
        }
    }
}
