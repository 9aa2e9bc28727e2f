using System.Globalization;
using Quillfen.Game.PlayerScripts;
using Quillfen.Game.ScriptsD;
using Quillfen.Game.ScriptsD.StateMachineScrpits.GameStates;
using Tarmac;

namespace Luggage.Autoplay;

/// <summary>
/// Plays one level of the build with the autoplay bot, headless, as a player who reached it would: the stored
/// level counter selects it, the bot taps past the main menu and plays until the level is won or lost.
/// </summary>
public static class LevelTrial
{
    /// <summary>
    /// Stores progress up to the level <paramref name="scene"/> names ("Level4") in a new data folder: the game
    /// goes on from the stored counter, so a run started there with <c>--scene Level4</c> plays that level.
    /// Other scene names store nothing.
    /// </summary>
    public static void ReachedLevel(string dataDir, string scene)
    {
        if (!scene.StartsWith("Level", StringComparison.Ordinal) || !int.TryParse(scene.AsSpan(5), CultureInfo.InvariantCulture, out var level)) return;
        File.WriteAllText(Path.Combine(dataDir, "prefs.json"),
            string.Create(CultureInfo.InvariantCulture, $"{{\"version\":1,\"int\":{{\"LevelIndex\":{level}}},\"float\":{{}},\"string\":{{}}}}"));
    }

    public static TrialResult Run(int level, int seed, double limitSeconds = 200) => Run(level, seed, BotProfile.Expert, limitSeconds);

    /// <summary>One level played by the bot of <paramref name="profile"/>, watching for bags lost to jams as it goes.</summary>
    public static TrialResult Run(int level, int seed, BotProfile profile, double limitSeconds = 200)
    {
        var dataDir = Directory.CreateTempSubdirectory("luggage-trial-").FullName;
        try
        {
            File.WriteAllText(new DataFolder(dataDir).Prefs,
                $"{{\"version\":1,\"int\":{{\"LevelIndex\":{level}}},\"float\":{{}},\"string\":{{}}}}");
            MainLevelState.mainLevel = false; // a new run of the game: the opening screen shows once
            var scene = $"Level{level}";
            using var host = Host.Create(HostOptions.Parse(["--headless", "--autoplay", profile.Name, "--seed", seed.ToString(CultureInfo.InvariantCulture),
                "--data-dir", dataDir, "--scene", scene]), TextWriter.Null);
            host.Start();
            var engine = host.Engine;
            const double frame = 1.0 / 60;
            GameplayController? gameplay = null;
            double startedAt = 0;
            double countdown = 0;
            var jams = new JamWatch();
            while (engine.IsRunning && engine.Time.UnscaledTime < limitSeconds)
            {
                engine.Step(1, frame);
                if (engine.Scenes.ActiveScene.Name != scene) continue;
                if (gameplay is null || !gameplay.IsAlive())
                {
                    gameplay = engine.FindFirst<GameplayController>();
                    continue;
                }
                if (countdown == 0 && gameplay.Enabled)
                {
                    startedAt = engine.Time.Time;
                    countdown = gameplay.countDownStartValue + 1; // its first tick has run
                }
                if (countdown == 0) continue;
                jams.Look(engine);

                var finish = engine.FindFirst<FinishController>();
                var won = finish is { Enabled: true };
                if (!won && !gameplay.StateFailed) continue;

                var played = engine.Time.Time - startedAt;
                var hands = engine.FindFirst<PlayerCollisionHandler>();
                var life = engine.FindFirst<LifeScript>();
                var health = life?.CurrentHealth ?? 0f;
                var hits = engine.FindAll<HazardHit>().Sum(h => h.Hits);
                var end = won ? "win" : health <= 0 ? "health" : "time";
                var target = hands is null ? 0f : hands.MaxScore;
                return new TrialResult(level, seed, won, end, countdown, played, won ? countdown - played : 0, won ? target : hands?.ScoreAmount ?? 0, target, health, hits,
                    jams.Jammed, profile.Name);
            }
            return new TrialResult(level, seed, false, "none", countdown, engine.Time.Time - startedAt, 0, 0, 0, 0, 0, jams.Jammed, profile.Name);
        }
        finally
        {
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }
}
