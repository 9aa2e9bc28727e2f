using System.Text.Json;
using Tarmac;

namespace Luggage.Autoplay;

/// <summary>
/// The levels of a content folder's build list: every scene after index 0 (the splash), in build order, by the
/// last part of its path. No count and no naming rule: whatever build.json lists is a level.
/// </summary>
public static class BuildLevels
{
    /// <summary>The game's own Content folder, beside the executable.</summary>
    public static string DefaultContent => Path.Combine(AppContext.BaseDirectory, "Content");

    /// <summary>The build list's scene paths ("Scenes/Splash", "Scenes/Level1", ...).</summary>
    public static IReadOnlyList<string> Scenes(string? contentDir = null)
    {
        var build = Path.Combine(contentDir ?? DefaultContent, "build.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(build), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        return doc.RootElement.GetProperty("scenes").EnumerateArray().Select(e => e.GetString()!).ToList();
    }

    /// <summary>The level names, build index 1 on.</summary>
    public static IReadOnlyList<string> Names(string? contentDir = null) => Scenes(contentDir).Skip(1).Select(SceneManager.NameOfPath).ToList();

    /// <summary>The build index of a scene name or path, or -1.</summary>
    public static int IndexOf(string scene, string? contentDir = null)
    {
        var scenes = Scenes(contentDir);
        for (var i = 0; i < scenes.Count; i++)
            if (scenes[i] == scene || SceneManager.NameOfPath(scenes[i]) == scene) return i;
        return -1;
    }
}
