using System.Numerics;
using System.Text.Json.Nodes;
using Quillfen.Game.PlayerScripts;
using Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Core;
using Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Menus;
using Quillfen.Game.ScriptsD.StateMachineScrpits.GameStates;
using Tarmac;
using Tarmac.Physics;
using Tarmac.Ui;

namespace Luggage.Tests.Paths;

/// <summary>
/// The real program in this process, headless, from its first scene (the splash) on the real content, driven by a
/// <see cref="Hand"/>: what shows, the level's clock, the player's control and the three analytics outboxes.
/// </summary>
public sealed class GameSession : IDisposable
{
    public const double Frame = 1.0 / 60.0;

    private readonly bool _ownsDataDir;

    /// <summary>A run starting with these stored values (counter, random order, more integer preferences such as
    /// "Stars_Level2"), on the game's content or a folder given in <paramref name="content"/>.</summary>
    public GameSession(int seed = 7, string? dataDir = null, int? levelIndex = null, bool? random = null,
        IReadOnlyDictionary<string, int>? prefs = null, string? content = null, string? scene = null)
    {
        _ownsDataDir = dataDir is null;
        DataDir = dataDir ?? Directory.CreateTempSubdirectory("luggage-paths-").FullName;
        if (levelIndex is not null || random is not null || prefs is not null)
        {
            var ints = new JsonObject();
            if (levelIndex is { } n) ints["LevelIndex"] = n;
            if (random is { } r) ints["isRandom"] = r ? 1 : 0;
            foreach (var (key, value) in prefs ?? new Dictionary<string, int>()) ints[key] = value;
            var file = new JsonObject { ["version"] = 1, ["int"] = ints };
            Directory.CreateDirectory(DataDir);
            File.WriteAllText(Path.Combine(DataDir, "prefs.json"), file.ToJsonString());
        }

        MainLevelState.mainLevel = false; // a new run of the application
        string[] args = ["--headless", "--data-dir", DataDir, "--seed", seed.ToString(), .. scene is null ? (string[])[] : ["--scene", scene]];
        Host = Host.Create(HostOptions.Parse(content is null ? args : [.. args, "--content", content]));
        Engine.Log.AddSink(Log);
        Engine.InputSource = Hand;
        Host.Start();
    }

    public Host Host { get; }
    public Engine Engine => Host.Engine;
    public string DataDir { get; }
    public Hand Hand { get; } = new();
    public MemoryLogSink Log { get; } = new();

    public IEnumerable<string> Errors => Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

    public void Frames(int n = 1) => Engine.Step(n, Frame);

    public void Seconds(double s) => Frames((int)Math.Round(s / Frame));

    /// <summary>Runs frames until <paramref name="condition"/> holds; false after <paramref name="maxSeconds"/>.</summary>
    public bool Until(Func<bool> condition, double maxSeconds = 10)
    {
        var until = Engine.Time.UnscaledTime + maxSeconds;
        while (!condition())
        {
            if (Engine.Time.UnscaledTime >= until || !Engine.IsRunning) return condition();
            Frames();
        }
        return true;
    }

    /// <summary>Runs the queued input out, then a few frames more.</summary>
    public void Drain(int after = 3)
    {
        while (Hand.Pending > 0 && Engine.IsRunning) Frames();
        Frames(after);
    }

    // ---- what shows ----

    /// <summary>The menus shown now, by type name, in drawing order.</summary>
    public string[] Shown => Engine.FindAll<Menu>(includeInactive: true)
        .Where(m => m.IsAlive() && m.SceneObject.ActiveInHierarchy)
        .Select(m => m.GetType().Name).Order(StringComparer.Ordinal).ToArray();

    public T MenuOf<T>() where T : Menu<T> => Menu<T>.Instance ?? throw new InvalidOperationException($"no {typeof(T).Name}");

    /// <summary>The view point at the centre of the button at <paramref name="path"/> under the menu.</summary>
    public Vector2 ButtonPoint(Menu menu, string path)
    {
        UiSystem.Of(Engine).Layout();
        var button = menu.SceneObject.Find(path)?.GetComponent<Button>() ?? throw new InvalidOperationException($"no button {path} on {menu.GetType().Name}");
        var g = button.TargetGraphic!;
        return g.Rect.Center * g.LaidOutBy!.Scale;
    }

    /// <summary>A tap on a button of a shown menu, as a player makes it (press, then release a frame later).</summary>
    public void TapButton(Menu menu, string path)
    {
        Hand.Tap(ButtonPoint(menu, path));
        Drain();
    }

    /// <summary>A tap on the screen away from every button (the middle).</summary>
    public static readonly Vector2 Middle = new(270, 480);

    public void TapScreen()
    {
        Hand.Tap(Middle);
        Drain();
    }

    public void Key(Key key)
    {
        Hand.Key(key);
        Drain();
    }

    // ---- the level ----

    public string Scene => Engine.Scenes.ActiveScene.Name;

    public GameplayController? Gameplay => Engine.FindAll<GameplayController>(includeInactive: true).FirstOrDefault(g => g.IsAlive());
    public MainLevelState? Opening => Engine.FindAll<MainLevelState>(includeInactive: true).FirstOrDefault(g => g.IsAlive());
    public PlayerController? Player => Engine.FindAll<PlayerController>(includeInactive: true).FirstOrDefault(p => p.IsAlive());
    public PlayerCollisionHandler? Hands => Engine.FindAll<PlayerCollisionHandler>(includeInactive: true).FirstOrDefault(p => p.IsAlive());

    public string Timer => Engine.RootObjects.First(o => o.Name == "Hud").Find("Timer")!.GetComponent<Text>()!.Content;

    /// <summary>The level label of the in-game menu.</summary>
    public string LevelLabel => MenuOf<GameMenu>().SceneObject.Find("LevelLabel")!.GetComponent<Text>()!.Content;

    /// <summary>The score bar is shown.</summary>
    public bool ScoreBarShown => PlayField.ScoreCanvas(Hands!) is { } c && c.ActiveInHierarchy;

    /// <summary>The name of the control that has the keyboard and gamepad focus, or null.</summary>
    public string? Focused => UiSystem.Of(Engine).Focused?.SceneObject.Name;

    public int Countdown => Gameplay!.countDownStartValue;

    public int Bags => Engine.RootObjects.Where(o => o.Name == "Luggage").Sum(o => o.Transform.Children.Sum(c => c.ChildCount));

    /// <summary>The joystick moves the character.</summary>
    public bool PlayerCanMove => Player is { } p && p.CanControl && p.speed > 0 && Ragdoll?.State == RagdollState.Alive;

    public ActiveRagdoll? Ragdoll => Player?.GetComponent<ActiveRagdoll>();

    /// <summary>The countdown runs: the gameplay state is current and its level has not ended.</summary>
    public bool InPlay => Gameplay is { Enabled: true, StateFailed: false };

    /// <summary>Fills the score bar: the next frame wins the level as the last delivery would.</summary>
    public void FillScore() => Hands!.AddScore(PlayField.MaxScore(Hands!));

    /// <summary>Lets the countdown run out within about a second.</summary>
    public void RunOutOfTime() => Gameplay!.countDownStartValue = Math.Min(Gameplay.countDownStartValue, 1);

    // ---- the outboxes ----

    /// <summary>Facebook app events: "LevelStarted Level_0 restart:False", "LevelSuccess Level_0", "LevelFail Level_0".</summary>
    public string[] Facebook => Outbox("facebook").Where(l => (string?)l["call"] == "LogAppEvent").Select(l =>
    {
        var name = (string)l["logEvent"]!;
        var p = l["parameters"]!;
        return name == "LevelStarted" ? $"{name} {p["LevelName"]} restart:{(bool)p["IsRestart"]!}" : $"{name} {p["LevelName"]}";
    }).ToArray();

    /// <summary>GameAnalytics progression events: "Start Level_0", "Complete Level_0", "Fail Level_0".</summary>
    public string[] GameAnalytics => Outbox("gameanalytics").Where(l => (string?)l["call"] == "NewProgressionEvent")
        .Select(l => $"{l["status"]} {l["progression01"]}").ToArray();

    /// <summary>The engine's own analytics: "LevelStarted Level1", "LevelFinished Level1".</summary>
    public string[] EngineAnalytics => Outbox("engine").Select(l => $"{l["name"]} {l["data"]!["Level Name"]}").ToArray();

    /// <summary>The same records as Facebook's, in GameAnalytics' words.</summary>
    public static string[] AsGameAnalytics(IEnumerable<string> facebook) => facebook.Select(f =>
    {
        var parts = f.Split(' ');
        return (parts[0] switch { "LevelStarted" => "Start", "LevelSuccess" => "Complete", _ => "Fail" }) + " " + parts[1];
    }).ToArray();

    private JsonNode[] Outbox(string name)
    {
        var file = Path.Combine(DataDir, "analytics", name + ".jsonl");
        if (!File.Exists(file)) return [];
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonNode.Parse(l)!).ToArray();
    }

    public void Dispose()
    {
        Host.Dispose();
        if (_ownsDataDir) Directory.Delete(DataDir, recursive: true);
    }
}

/// <summary>Stored fields of the real components that tests read.</summary>
internal static class PlayField
{
    public static float MaxScore(PlayerCollisionHandler hands) => hands.MaxScore;

    public static SceneObject? ScoreCanvas(PlayerCollisionHandler hands) =>
        (SceneObject?)typeof(PlayerCollisionHandler).GetField("scoreCanvas", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.GetValue(hands);
}
