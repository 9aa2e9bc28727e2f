namespace Tarmac;

/// <summary>Supplies the objects of a scene by its path (content files, or code in tests).</summary>
public interface ISceneSource
{
    bool Has(string path);

    /// <summary>Creates the scene's objects with <see cref="SceneBuilder"/>; throws on a broken scene.</summary>
    void Populate(string path, SceneBuilder builder);
}
