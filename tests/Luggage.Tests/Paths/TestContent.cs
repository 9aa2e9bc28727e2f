using System.Text.Json.Nodes;

namespace Luggage.Tests.Paths;

/// <summary>Content folders made for a test from the game's own: the same files, a longer build list.</summary>
public static class TestContent
{
    /// <summary>
    /// A copy of the game's content under <paramref name="dir"/> whose build list has <paramref name="levels"/>
    /// levels: the six of the game, then copies of them in turn ("Level7" is Level1's file, "Level8" Level2's, ...).
    /// </summary>
    public static string WithLevels(string dir, int levels)
    {
        var source = RepoPaths.GameContent;
        var target = Path.Combine(dir, "Content");
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(target, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to, overwrite: true);
        }

        var scenes = new JsonArray("Scenes/Splash");
        for (var i = 1; i <= levels; i++)
        {
            if (i > 6) File.Copy(Path.Combine(source, "Scenes", $"Level{(i - 1) % 6 + 1}.json"), Path.Combine(target, "Scenes", $"Level{i}.json"), overwrite: true);
            scenes.Add($"Scenes/Level{i}");
        }

        File.WriteAllText(Path.Combine(target, "build.json"), new JsonObject { ["scenes"] = scenes }.ToJsonString());
        return target;
    }
}
