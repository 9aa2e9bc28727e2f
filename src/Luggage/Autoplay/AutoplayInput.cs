using System.Numerics;
using Quillfen.Game.PlayerScripts;
using Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Core;
using Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Menus;
using Tarmac;
using Tarmac.Physics;
using Tarmac.Rendering;
using Tarmac.Ui;

namespace Luggage.Autoplay;

/// <summary>
/// A bot that plays through the input path a player uses: it taps past the main menu, steers the joystick
/// to the nearest wanted suitcase, takes what it carries to the tank, and presses the win screen's next-level
/// button (or the die screen's restart). Unwanted suitcases it walks into are thrown by the game itself.
/// Its <see cref="BotProfile"/> says how: the expert sees everything and steers the gamepad stick at once; a
/// person sees the screen, reacts late, wanders, pauses and drags the on-screen joystick (<see cref="PersonSteer"/>).
/// </summary>
public sealed class AutoplayInput : IInputSource
{
    internal const string WantedTag = "Luggage";
    internal const string UnwantedTag = "UnWanted";
    internal const string TankTag = "Tank";
    private const double TapCooldown = 0.6;
    private const double MenuSettle = 0.5;

    private readonly Engine _engine;
    private bool _releaseNext;
    private Vector2 _tapAt;
    private double _lastTap = double.NegativeInfinity;
    private double _menuSeenAt = double.NaN;
    private Vector3 _lastPos;
    private double _lastProgress;
    private double _unstickUntil;
    private float _unstickSign = 1f;

    // a player of its own per seed: how long it looks at a menu before tapping, how long it takes to pick a new goal
    private readonly Random _rng;
    private double _settle;
    private double _hesitateUntil;
    private string _goal = "";

    public AutoplayInput(Engine engine) : this(engine, BotProfile.Expert)
    {
    }

    public AutoplayInput(Engine engine, BotProfile profile)
    {
        _engine = engine;
        Profile = profile;
        _rng = new Random(engine.Random.Seed);
        _settle = NextSettle();
        MakeLogLines();
        if (profile.PlaysLikeAPerson) _person = new PersonSteer(this, profile, new Random(unchecked(engine.Random.Seed * 7919 + 17)));
    }

    /// <summary>How this bot plays.</summary>
    public BotProfile Profile { get; }

    private readonly PersonSteer? _person;

    private double NextSettle() => MenuSettle + _rng.NextDouble() * 1.5;

    /// <summary>What the bot is doing now, for the log and tests.</summary>
    public string Activity
    {
        get => _activity;
        private set
        {
            if (value == _activity) return;
            _activity = value;
            _engine.Log.Info(LogLine(value));
        }
    }

    private string _activity = "";

    // the bot does a handful of things: each one's log line is made with the bot
    internal const string TapToPlay = "tap to play", Waiting = "waiting", ToTheTank = "to the tank", ToASuitcase = "to a suitcase",
        WaitingForLuggage = "waiting for luggage", WaitingForHazard = "waiting for a hazard to pass", Dodging = "dodging a hazard",
        LookingAround = "looking around";

    private readonly Dictionary<string, string> _logLines = new(StringComparer.Ordinal);

    private void MakeLogLines()
    {
        foreach (var activity in (string[])[TapToPlay, Waiting, ToTheTank, ToASuitcase, WaitingForLuggage, WaitingForHazard, Dodging, LookingAround])
            LogLine(activity);
        _logLines.EnsureCapacity(_logLines.Count + 8); // and the menu presses to come
        _pressTexts.EnsureCapacity(8);
    }

    private string LogLine(string activity)
    {
        if (!_logLines.TryGetValue(activity, out var line))
        {
            line = $"Autoplay: {activity}";
            _logLines[activity] = line;
        }
        return line;
    }

    public void Poll(InputFrame frame, TimeState time)
    {
        var now = time.UnscaledTime;
        frame.GamepadStick = Vector2.Zero;
        frame.PointerPosition = _tapAt;
        if (_releaseNext)
        {
            _releaseNext = false;
            frame.PointerReleased = true;
            frame.PointerHeld = false;
            return;
        }

        PreparePressTexts();
        var menuButton = MenuButton();
        if ((menuButton is not null || Shown<MainMenu>()) && _person is not null && _person.LetGo(frame)) return;
        if (menuButton is not null || Shown<MainMenu>())
        {
            if (double.IsNaN(_menuSeenAt)) _menuSeenAt = now;
            if (now - _menuSeenAt >= _settle && now - _lastTap >= TapCooldown)
            {
                _settle = NextSettle();
                var view = RenderWorld.Of(_engine).ViewSize;
                Tap(frame, menuButton is null ? new Vector2(view.X * 0.5f, view.Y * 0.55f) : CentreOf(menuButton), now);
                Activity = menuButton is null ? TapToPlay : PressText(menuButton);
            }
            return;
        }
        _menuSeenAt = double.NaN;
        if (_person is not null) _person.Steer(frame, now);
        else Steer(frame, now);
    }

    private void Tap(InputFrame frame, Vector2 at, double now)
    {
        _tapAt = at;
        frame.PointerPosition = at;
        frame.PointerPressed = true;
        frame.PointerHeld = true;
        _releaseNext = true;
        _lastTap = now;
    }

    // the menus register themselves: no scene walk per frame
    private static bool Shown<T>() where T : Menu<T> => Menu<T>.Instance is { } m && m.IsAlive() && m.SceneObject.ActiveInHierarchy;

    /// <summary>The win screen's next-level button, or the die screen's restart, when one is showing.</summary>
    private Button? MenuButton() =>
        Shown<WinScreen>() ? ButtonCalling(Menu<WinScreen>.Instance!, "OnNextLevelPressed")
        : Shown<DieScreen>() ? ButtonCalling(Menu<DieScreen>.Instance!, "OnRestartPressed")
        : null;

    private readonly List<Button> _buttons = new(16);

    // asked every frame a menu shows: the menu's active buttons in a reused list, in hierarchy order
    private Button? ButtonCalling(Component menu, string method)
    {
        menu.SceneObject.GetComponentsInChildren(_buttons);
        foreach (var b in _buttons)
            if (b.Interactable && Calls(b, method)) return b;
        return null;
    }

    private static bool Calls(Button b, string method)
    {
        foreach (var l in b.onClick.Listeners)
            if (l.Method == method) return true;
        return false;
    }

    // the press's text per button name, made once
    private readonly Dictionary<string, string> _pressTexts = new(StringComparer.Ordinal);

    private string PressText(Button b)
    {
        var name = b.SceneObject.Name;
        if (!_pressTexts.TryGetValue(name, out var text))
        {
            text = $"press {name}";
            _pressTexts[name] = text;
        }
        return text;
    }

    private Component? _winPrepared, _diePrepared;

    /// <summary>
    /// The end screens' press texts and log lines, made as soon as the screens are there (hidden, as a level loads),
    /// not at their first press. Once per screen: a later level's screens find theirs made already.
    /// </summary>
    private void PreparePressTexts()
    {
        if (Menu<WinScreen>.Instance is { } win && win.IsAlive() && !ReferenceEquals(win, _winPrepared))
        {
            _winPrepared = win;
            PrepareFor(win, "OnNextLevelPressed");
        }
        if (Menu<DieScreen>.Instance is { } die && die.IsAlive() && !ReferenceEquals(die, _diePrepared))
        {
            _diePrepared = die;
            PrepareFor(die, "OnRestartPressed");
        }
    }

    private void PrepareFor(Component menu, string method)
    {
        menu.SceneObject.GetComponentsInChildren(_buttons, includeInactive: true);
        foreach (var b in _buttons)
            if (Calls(b, method)) LogLine(PressText(b));
    }

    private static Vector2 CentreOf(Button b)
    {
        var rect = b.GetComponent<UiRect>()?.Rect ?? b.GetComponent<Graphic>()?.Rect ?? default;
        var scale = b.SceneObject.GetComponentInParent<Canvas>()?.Scale ?? 1f;
        return rect.Center * scale;
    }

    private void Steer(InputFrame frame, double now)
    {
        var player = Player();
        if (player is null) { Activity = Waiting; return; }
        var pos = player.Transform.Position;
        var carried = Carried(player);
        var free = (player.leftHandGrab ? 0 : 1) + (player.rightHandGrab ? 0 : 1);

        Vector3? target = null;
        var tank = FindTagged(TankTag, player);
        var wanted = free > 0 ? NearestWanted(player, pos) : null;
        if (carried > 0 && tank is not null &&
            (wanted is null || free == 0 || Flat(wanted.Value - pos).Length() > Flat(tank.Value - pos).Length()))
        {
            target = tank;
            Activity = ToTheTank;
        }
        else if (wanted is not null)
        {
            target = wanted;
            Activity = ToASuitcase;
        }
        else Activity = WaitingForLuggage;
        if (target is null) return;

        // a new goal takes a moment to see
        if (Activity != _goal)
        {
            _goal = Activity;
            _hesitateUntil = now + _rng.NextDouble() * 0.35;
        }
        if (now < _hesitateUntil)
        {
            _lastProgress = now;
            return;
        }

        var grid = Grid(player);
        var here = Flat(pos);
        var goal = Flat(target.Value);
        Vector2 aim;
        if (Vector2.Distance(here, goal) < 1.6f && grid.Clear(here, grid.NearestFree(goal)))
        {
            aim = goal; // the last step: straight into the suitcase or the tank
        }
        else
        {
            if (now >= _replanAt || Vector2.Distance(goal, _plannedFor) > 0.5f || _path.Count == 0)
            {
                grid.Path(here, goal, _path);
                _plannedFor = goal;
                _replanAt = now + 0.25;
            }
            while (_path.Count > 1 && Vector2.Distance(here, _path[0]) < 0.35f) _path.RemoveAt(0);
            aim = _path.Count > 0 ? _path[0] : goal;
        }

        var dir = aim - here;
        if (dir.LengthSquared() < 1e-6f) return;
        dir = Vector2.Normalize(dir);

        // blocked for a second: side-step for a moment
        if (Vector3.Distance(pos, _lastPos) > 0.3f)
        {
            _lastPos = pos;
            _lastProgress = now;
        }
        else if (now - _lastProgress > 1.0 && now > _unstickUntil)
        {
            _unstickUntil = now + 0.6;
            _unstickSign = -_unstickSign;
            _lastProgress = now;
        }
        if (now < _unstickUntil) dir = Vector2.Normalize(dir + new Vector2(-dir.Y, dir.X) * 1.5f * _unstickSign);
        var speed = player.GetComponent<PlayerController>()?.speed ?? 5f;
        var safe = Hazards.Steer(here, dir, speed);
        if (safe != dir)
        {
            Activity = safe == Vector2.Zero ? WaitingForHazard : Dodging;
            _lastProgress = now; // waiting on purpose is no blockage
        }
        frame.GamepadStick = safe;
    }

    private readonly List<Vector2> _path = new(256);
    private Vector2 _plannedFor;
    private double _replanAt;
    // one grid and one hazard watch, loaded anew for each level; the grid has room for a level's floor from the start
    private readonly NavGrid _navGrid = new(cells: 16384);
    private NavGrid? _grid;
    private PlayerCollisionHandler? _gridFor;
    private readonly HazardWatch _hazards = new();

    internal HazardWatch Hazards => _hazards;

    internal Engine Engine => _engine;

    internal void Doing(string activity) => Activity = activity;

    /// <summary>The level's floor grid and its hazards, taken once per level (a new character means a new level).</summary>
    internal NavGrid Grid(PlayerCollisionHandler player)
    {
        if (_grid is not null && _gridFor == player) return _grid;
        _gridFor = player;
        _navGrid.Load(_engine, player.SceneObject, 0.42f);
        _grid = _navGrid;
        _hazards.Load(_engine);
        _path.Clear();
        return _grid;
    }

    private PlayerCollisionHandler? _player;

    /// <summary>The character, found once per level: searched again only when the one found is gone or inactive.</summary>
    internal PlayerCollisionHandler? Player()
    {
        if (_player.IsAlive() && _player.IsActiveAndEnabled) return _player;
        _player = _engine.FindFirst<PlayerCollisionHandler>();
        return _player;
    }

    internal static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    internal static int Carried(PlayerCollisionHandler p) =>
        (p.leftHand?.ChildCount ?? 0) + (p.rightHand?.ChildCount ?? 0);

    // tagged objects come from the engine's tag index: no scene walk per frame
    private Vector3? NearestWanted(PlayerCollisionHandler player, Vector3 from)
    {
        Vector3? best = null;
        var bestD = float.MaxValue;
        foreach (var o in _engine.Tagged(WantedTag))
        {
            // the cheap distance first: one no nearer than the best so far is not looked at further
            var at = o.Transform.Position;
            var d = Flat(at - from).LengthSquared();
            if (!(d < bestD) || !InPlay(o) || IsUnder(o, player.SceneObject) || !Grabbable(o)) continue;
            bestD = d;
            best = at;
        }
        return best;
    }

    private Vector3? FindTagged(string tag, PlayerCollisionHandler player)
    {
        foreach (var o in _engine.Tagged(tag))
            if (InPlay(o) && !IsUnder(o, player.SceneObject)) return o.Transform.Position;
        return null;
    }

    internal static bool InPlay(SceneObject o) => o.ActiveInHierarchy && o.Scene is { IsLoaded: true };

    // delivered suitcases stay in the scene shrunk to nothing, with trigger colliders
    internal static bool Grabbable(SceneObject o) =>
        o.GetComponent<RigidBody>() is not null && o.GetComponent<Collider>() is { IsTrigger: false } &&
        o.Transform.LossyScale.X > 0.1f && o.Transform.Position.Y > -1f;

    internal static bool IsUnder(SceneObject o, SceneObject ancestor)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
            if (t.SceneObject == ancestor) return true;
        return false;
    }
}
