namespace Tarmac;

/// <summary>Supplies assets found under the resource folders.</summary>
public interface IAssetSource
{
    /// <summary>Every asset of <paramref name="type"/> under <paramref name="path"/> of the resource folders ("" = all of them).</summary>
    IEnumerable<Asset> LoadAll(Type type, string path);
}
