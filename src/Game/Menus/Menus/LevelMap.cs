using System.Globalization;
using System.Numerics;
using Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Core;
using Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.UI;
using Tarmac;
using Tarmac.Ui;

namespace Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Menus;

/// <summary>
/// The level map, opened from the main menu: a tile for every level of the build (read from the build list when
/// the map is first shown), with its best stars and time, locked or unlocked, in a grid that scrolls. Picking an
/// unlocked level closes the map and plays that level through the level loader (<see cref="LevelLoader.PlayLevel"/>,
/// which says what a pick does to the counter); a locked one says which win unlocks it. Back closes the map.
/// </summary>
public sealed class LevelMap : Menu<LevelMap>
{
    /// <summary>The tile made for each level (a UiRect, a Button and a LevelTile on its root).</summary>
    [Stored] private Template? _tileTemplate = null;
    /// <summary>The scroll view whose content gets the tiles.</summary>
    [Stored] private ScrollView? _list = null;
    /// <summary>The text that shows the stars of every level against the most there are.</summary>
    [Stored] private Text? _total = null;
    /// <summary>The line under the list: what to do, or what opens a locked level.</summary>
    [Stored] private Text? _hint = null;
    /// <summary>Tiles in a row.</summary>
    [Stored, AtLeast(1)] private int _columns = 3;
    /// <summary>A tile's width and height, in canvas units.</summary>
    [Stored] private Vector2 _tileSize = new(280, 300);
    /// <summary>Room between two tiles across and down, in canvas units.</summary>
    [Stored] private Vector2 _gap = new(44, 40);
    /// <summary>Room above the first row and below the last, inside the list.</summary>
    [Stored] private float _padding = 36f;

    private const string PickHint = "Pick a level to play";

    private readonly List<LevelTile> _tiles = [];

    /// <summary>The tiles, first level first.</summary>
    public IReadOnlyList<LevelTile> Tiles => _tiles;

    public ScrollView? List => _list;

    public Text? Hint => _hint;

    private bool _created;

    protected override void OnCreate()
    {
        base.OnCreate();
        _created = !IsDestroyed;
    }

    protected override void OnActivate()
    {
        if (_created)
        {
            // shown with its creation, to be hidden at once: the tiles are made at the first real showing
            _created = false;
            if (GetComponent<HideWhenCreated>() is not null)
            {
                return;
            }
        }

        Build();
        Refresh();
        if (_hint.IsAlive())
        {
            _hint.Content = PickHint;
        }

        // open on the row of the level the counter stands on
        var current = _tiles.FindIndex(t => t.Level == CurrentLevel);
        if (current >= 0 && _list.IsAlive())
        {
            UiSystem.Of(Engine).Layout();
            var row = current / Math.Max(1, _columns);
            var top = _padding + row * (_tileSize.Y + _gap.Y);
            _list.ScrollTo(top - (_list.Rect.Height - _tileSize.Y) / 2f, instant: true);
        }
    }

    /// <summary>A tile was picked (clicked, tapped, or pressed with the focus on it).</summary>
    public void OnTilePressed(int level)
    {
        if (!LevelProgress.IsUnlocked(level))
        {
            if (_hint.IsAlive())
            {
                _hint.Content = string.Format(CultureInfo.InvariantCulture, "Win level {0} to unlock level {1}", level - 1, level);
            }

            return;
        }

        base.OnBackPressed();
        LevelLoader.PlayLevel(level);
    }

    /// <summary>The level the main menu would show: the one under it now.</summary>
    private int CurrentLevel => Engine.Scenes.ActiveScene.BuildIndex;

    /// <summary>One tile per level of the build, made once; more are added if the build grew.</summary>
    private void Build()
    {
        if (!_tileTemplate.IsAlive() || !_list.IsAlive() || !_list.content.IsAlive())
        {
            return;
        }

        var count = LevelProgress.LevelCount;
        var columns = Math.Max(1, _columns);
        var content = _list.content;
        for (var i = _tiles.Count; i < count; i++)
        {
            var level = i + 1;
            var copy = CreateCopy(_tileTemplate, content.Transform);
            copy.Name = "Level" + level.ToString(CultureInfo.InvariantCulture);
            var rect = copy.GetComponent<UiRect>();
            var tile = copy.GetComponent<LevelTile>();
            if (rect is null || tile is null)
            {
                Log.Warning($"LEVELMAP: {nameof(_tileTemplate)} '{_tileTemplate.Name}' needs a UiRect and a LevelTile.");
                Engine.DestroyNow(copy);
                return;
            }

            var (row, column) = Math.DivRem(i, columns);
            rect.anchorMin = rect.anchorMax = new Vector2(0.5f, 0f);
            rect.pivot = new Vector2(0.5f, 0f);
            rect.sizeDelta = _tileSize;
            copy.Transform.LocalPosition = new Vector3(
                (column - (columns - 1) / 2f) * (_tileSize.X + _gap.X),
                _padding + row * (_tileSize.Y + _gap.Y),
                0f);
            tile.Button?.onClick.AddListener(() => OnTilePressed(level));
            _tiles.Add(tile);
        }

        var rows = (count + columns - 1) / columns;
        content.sizeDelta = new Vector2(content.sizeDelta.X, 2 * _padding + rows * _tileSize.Y + Math.Max(0, rows - 1) * _gap.Y);
    }

    private void Refresh()
    {
        var current = CurrentLevel;
        for (var i = 0; i < _tiles.Count; i++)
        {
            var level = i + 1;
            var scene = LevelProgress.SceneName(level);
            _tiles[i].Show(level, LevelProgress.IsUnlocked(level), LevelProgress.Stars(scene), LevelProgress.BestTimeLeft(scene), level == current);
        }

        if (_total.IsAlive())
        {
            _total.Content = string.Format(CultureInfo.InvariantCulture, "{0} / {1}", LevelProgress.TotalStars(), LevelProgress.MaxStars);
        }
    }
}
