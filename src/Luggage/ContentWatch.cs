using System.Numerics;
using Tarmac;
using Tarmac.Ui;

namespace Luggage;

/// <summary>
/// Hot reload for level design (--watch, on in a window run with --content): a few times a second it compares the
/// modification times of the scene and template files; a change, or F5, reads the current level again and loads it.
/// A broken save shows its one-line error in a banner over the game and play goes on with the old version.
/// </summary>
public sealed class ContentWatch : EngineSystem
{
    /// <summary>Seconds of unscaled time between two looks at the files.</summary>
    public const double PollSeconds = 0.25;

    private readonly Engine _engine;
    private readonly ContentStore _store;
    private readonly string[] _folders;
    private Dictionary<string, (DateTime, long)> _stamps;
    private double _nextPoll;
    private SceneObject? _banner;

    public ContentWatch(Engine engine, ContentStore store)
    {
        _engine = engine;
        _store = store;
        _folders = [Path.Combine(store.Root, "Scenes"), Path.Combine(store.Root, "Templates")];
        _stamps = Stamps();
    }

    /// <summary>The error line the banner shows, or null while the files load.</summary>
    public string? Error { get; private set; }

    /// <summary>How many times the level was read again and loaded.</summary>
    public int Reloads { get; private set; }

    protected override void BeginFrame()
    {
        var now = _engine.Time.UnscaledTime;
        var byHand = _engine.Input.GetKeyDown(Key.F5);
        if (!byHand && now < _nextPoll) return;
        _nextPoll = now + PollSeconds;
        var stamps = Stamps();
        var changed = !Same(stamps, _stamps);
        _stamps = stamps;
        if (changed || byHand) Reload();
    }

    private void Reload()
    {
        try
        {
            _store.ReloadActiveScene();
            Reloads++;
            Error = null;
            if (_banner.IsAlive()) _banner.SetActive(false);
            _engine.Log.Info($"Content: '{_engine.Scenes.ActiveScene.Path}' read again.");
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Error = ex.Message.Split('\n')[0].Trim();
            _engine.Log.Warning($"Content: not reloaded, the old version plays on: {Error}");
            Show(Error);
        }
    }

    private Dictionary<string, (DateTime, long)> Stamps()
    {
        var result = new Dictionary<string, (DateTime, long)>(StringComparer.Ordinal);
        foreach (var folder in _folders)
        {
            if (!Directory.Exists(folder)) continue;
            try
            {
                foreach (var f in new DirectoryInfo(folder).EnumerateFiles("*.json", SearchOption.AllDirectories))
                    result[f.FullName] = (f.LastWriteTimeUtc, f.Length);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // a folder renamed while it was listed: the next look sees it as it is then
            }
        }
        return result;
    }

    private static bool Same(Dictionary<string, (DateTime, long)> a, Dictionary<string, (DateTime, long)> b) =>
        a.Count == b.Count && a.All(kv => b.TryGetValue(kv.Key, out var v) && v == kv.Value);

    /// <summary>A band across the top of the view, over everything else, that takes no pointer.</summary>
    private void Show(string line)
    {
        if (!_banner.IsAlive())
        {
            _banner = new SceneObject("ContentError");
            _banner.AddComponent<Canvas>().sortOrder = 10_000;
            var band = new SceneObject("Band");
            band.Transform.SetParent(_banner.Transform, keepWorldPose: false);
            var rect = band.AddComponent<UiRect>();
            (rect.anchorMin, rect.anchorMax, rect.pivot, rect.sizeDelta) = (Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 520));
            var image = band.AddComponent<Image>();
            image.color = new Color(0.55f, 0.08f, 0.1f, 1f);
            image.raycastTarget = false;
            var text = new SceneObject("Line");
            text.Transform.SetParent(band.Transform, keepWorldPose: false);
            var t = text.AddComponent<Text>();
            t.fontSize = 40;
            t.color = Color.White;
            t.alignment = TextAlign.Centre;
            _engine.Scenes.KeepAcrossLoads(_banner);
        }
        _banner.SetActive(true);
        var label = _banner.Transform.Find("Band/Line")!.SceneObject.GetComponent<Text>()!;
        label.Content = "Content not reloaded:\n" + Wrap(line, 44);
    }

    /// <summary>Breaks <paramref name="text"/> into lines of about <paramref name="width"/> characters at spaces.</summary>
    public static string Wrap(string text, int width)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' '))
        {
            for (var w = word; w.Length > 0;)
            {
                var room = width - (line.Length == 0 ? 0 : line.Length + 1);
                if (w.Length <= room) { line = line.Length == 0 ? w : line + " " + w; w = ""; }
                else if (line.Length > 0) { lines.Add(line); line = ""; }
                else { lines.Add(w[..width]); w = w[width..]; }
            }
        }
        if (line.Length > 0) lines.Add(line);
        return string.Join('\n', lines.Take(9));
    }
}
