namespace Tarmac;

/// <summary>A value naming a scene of the build by its path ("Scenes/Sandbox").</summary>
public readonly record struct SceneReference(string ScenePath)
{
    public bool IsSet => !string.IsNullOrEmpty(ScenePath);
    public string SceneName => SceneManager.NameOfPath(ScenePath ?? "");
    public override string ToString() => ScenePath ?? "";
}
