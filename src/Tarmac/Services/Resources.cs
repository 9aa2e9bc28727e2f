namespace Tarmac;

/// <summary>The current engine's resource store.</summary>
public static class Resources
{
    public static T[] LoadAll<T>(string path) where T : Asset => Engine.Current.Resources.LoadAll<T>(path);
}
