using System.Globalization;
using Quillfen.Game.PlayerScripts;
using Quillfen.Game.ScriptsD;
using Quillfen.Game.ScriptsD.StateMachineScrpits.GameStates;
using Tarmac;

namespace Luggage.Autoplay;

/// <summary>
/// Plays one level with the autoplay bot, headless, as a player who reached it would: the scene starts by name
/// (a build-list name or a content path), the bot taps past the main menu and plays until the level is won or lost.
/// </summary>
public static class LevelTrial
{
    /// <summary>
    /// Stores progress up to <paramref name="scene"/> in a new data folder when the scene is in the build list
    /// (the level counter at its build index), so that its label and records are those of a player who got there.
    /// Scenes outside the build list store nothing.
    /// </summary>
    public static void ReachedLevel(string dataDir, string scene, string? contentDir = null)
    {
        var level = BuildLevels.IndexOf(scene, contentDir);
        if (level < 1) return;
        File.WriteAllText(new DataFolder(dataDir).Prefs,
            string.Create(CultureInfo.InvariantCulture, $"{{\"version\":1,\"int\":{{\"LevelIndex\":{level}}},\"float\":{{}},\"string\":{{}}}}"));
    }

    /// <summary>
    /// Plays <paramref name="scene"/> with the bot until it is won or lost; the game time is bounded by the level's
    /// own countdown (plus the opening and a margin), never more than <paramref name="limitSeconds"/>.
    /// </summary>
    public static TrialResult Run(string scene, int seed, double limitSeconds = 600, string? contentDir = null) =>
        Run(scene, seed, BotProfiles.Expert, limitSeconds, contentDir);

    /// <summary>
    /// The same, played by the bot of <paramref name="profile"/> (a name of <see cref="BotProfiles"/>), in a fresh
    /// engine, watching for bags lost to jams as it goes (<see cref="JamWatch"/>).
    /// </summary>
    public static TrialResult Run(string scene, int seed, string profile, double limitSeconds = 600, string? contentDir = null)
    {
        if (!BotProfiles.Exists(profile)) throw new ArgumentException($"no bot profile '{profile}' (profiles: {string.Join(", ", BotProfiles.Names)})", nameof(profile));
        var dataDir = Directory.CreateTempSubdirectory("luggage-trial-").FullName;
        try
        {
            ReachedLevel(dataDir, scene, contentDir);
            List<string> args = ["--headless", "--autoplay", "--seed", seed.ToString(CultureInfo.InvariantCulture), "--data-dir", dataDir, "--scene", scene];
            if (contentDir is not null) args.AddRange(["--content", contentDir]);
            using var host = Host.Create(HostOptions.Parse(args), TextWriter.Null);
            var engine = host.Engine;
            if (profile != BotProfiles.Expert) engine.InputSource = BotProfiles.Create(profile, engine);
            host.Start();
            var name = engine.Scenes.ActiveScene.Name;
            const double frame = 1.0 / 60;
            GameplayController? gameplay = null;
            double startedAt = 0;
            double countdown = 0;
            var jams = new JamWatch();
            // before the countdown starts: the opening and a tap, at most a minute
            var until = Math.Min(limitSeconds, 60);
            while (engine.IsRunning && engine.Time.UnscaledTime < until)
            {
                engine.Step(1, frame);
                if (engine.Scenes.ActiveScene.Name != name) continue;
                if (gameplay is null || !gameplay.IsAlive())
                {
                    gameplay = engine.FindFirst<GameplayController>();
                    continue;
                }
                if (countdown == 0 && gameplay.Enabled)
                {
                    startedAt = engine.Time.Time;
                    countdown = gameplay.countDownStartValue + 1; // its first tick has run
                    until = Math.Min(limitSeconds, engine.Time.UnscaledTime + countdown + 30);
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
                return new TrialResult(name, seed, won, end, countdown, played, won ? countdown - played : 0, won ? target : hands?.ScoreAmount ?? 0, target, health, hits,
                    profile, StateHash.Of(engine), jams.Jammed);
            }
            return new TrialResult(name, seed, false, "none", countdown, countdown == 0 ? 0 : engine.Time.Time - startedAt, 0, 0, 0, 0, 0, profile, StateHash.Of(engine), jams.Jammed);
        }
        finally
        {
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }
}
