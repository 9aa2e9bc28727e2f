namespace Tarmac;

/// <summary>
/// The layout of the data folder, in one place: the preferences file, the game log, and one analytics outbox
/// (a file of JSON lines) per service.
/// </summary>
public sealed class DataFolder(string root)
{
    /// <summary>The outbox the engine's own analytics calls go to.</summary>
    public const string EngineOutbox = "engine";

    public string Root { get; } = root;

    public string Prefs => Path.Combine(Root, "prefs.json");
    public string Logs => Path.Combine(Root, "logs");
    public string GameLog => Path.Combine(Logs, "game.log");
    public string Analytics => Path.Combine(Root, "analytics");

    /// <summary>The outbox of the service named <paramref name="name"/>: "analytics/NAME.jsonl".</summary>
    public string Outbox(string name) => Path.Combine(Analytics, name + ".jsonl");
}
