using System.Numerics;
using Quillfen.Game.PlayerScripts;
using Tarmac;
using Tarmac.Rendering;

namespace Luggage.Autoplay;

/// <summary>
/// The steering of the "person" profile: what it sees is what is on the screen below the top band (and the tank,
/// whose place it knows); it keeps its mind on one bag for a while; what it decides (a bag, the tank, a pause)
/// its hand acts on a reaction time later, following that aim as it moves; its heading wanders and is pulled
/// back; it stops now and then to look; and it drags the on-screen joystick with the pointer, from where the
/// thumb went down. Its random draws come from its own seeded generator.
/// </summary>
internal sealed class PersonSteer
{
    private readonly AutoplayInput _bot;
    private readonly BotProfile _p;
    private readonly Random _rng;

    // what the hand does: the decisions of a reaction time ago
    private readonly Queue<(double At, Decision Decision)> _intent = new(64);

    // the drag on the joystick, view pixels
    private bool _dragging;
    private Vector2 _dragFrom;
    private float _reach = 1f;

    // the aim
    private SceneObject? _goal;
    private bool _toTank;
    private double _mindChangedAt = double.NegativeInfinity;
    private double _seenGoalAt;

    // wander, pauses, blockage
    private float _heading;
    private double _lastAt = double.NaN;
    private double _lookUntil = double.NegativeInfinity;
    private double _nextLookAt = double.NaN;
    private Vector3 _lastPos;
    private double _lastProgress;
    private double _unstickUntil;
    private float _unstickSign = 1f;

    private readonly List<Vector2> _path = new(256);
    private Vector2 _plannedFor;
    private double _replanAt;

    // this run's player: how clumsy, whether it takes bags one at a time, how readily it follows the arrows;
    // the level it plays makes it less of a novice
    private readonly double _clumsyBorn;
    private readonly double _arrowsDraw;
    private readonly bool _oneAtATime;
    private double _clumsy;
    private bool _followsArrows;
    private int _level = -1;
    private readonly List<Transform> _spots = new(4);
    private PlayerCollisionHandler? _spotsFor;

    public PersonSteer(AutoplayInput bot, BotProfile profile, Random rng)
    {
        _bot = bot;
        _p = profile;
        _rng = rng;
        _bot.Hazards.Sees = Sees;
        _clumsyBorn = Math.Exp(profile.SkillSpread * Gauss());
        _oneAtATime = _rng.NextDouble() < profile.OneAtATime;
        _arrowsDraw = _rng.NextDouble();
        AtLevel(1);
    }

    /// <summary>This run's clumsiness (1: the profile as set; more: slower to react, wanders more, pauses more).</summary>
    public double Clumsiness => _clumsy;

    /// <summary>The novice's traits at level <paramref name="level"/> (1 = the first).</summary>
    private void AtLevel(int level)
    {
        if (level == _level) return;
        _level = level;
        var novice = Math.Pow(_p.Learning, Math.Max(0, level - 1));
        _clumsy = _clumsyBorn * (1 + _p.NoviceClumsiness * novice);
        _followsArrows = _arrowsDraw < _p.FollowsArrows * novice;
        // a clumsier player sees a cart coming later; the doors' rhythm every player reads
        _bot.Hazards.CartHorizon = (float)(_p.HazardHorizon / _clumsy);
        _bot.Hazards.Horizon = _p.DoorHorizon;
    }

    /// <summary>Lets go of the joystick when a menu comes up; true when it let go this frame.</summary>
    public bool LetGo(InputFrame frame)
    {
        _intent.Clear();
        _acting = new Decision(null, null, AutoplayInput.Waiting);
        _goal = null;
        if (!_dragging) return false;
        _dragging = false;
        frame.PointerPosition = _dragFrom;
        frame.PointerReleased = true;
        frame.PointerHeld = false;
        return true;
    }

    public void Steer(InputFrame frame, double now)
    {
        var dt = double.IsNaN(_lastAt) ? 0 : Math.Clamp(now - _lastAt, 0, 0.1);
        _lastAt = now;
        if (double.IsNaN(_nextLookAt)) _nextLookAt = now + NextLookGap();

        // what it decides now, its hand does a reaction time later; the hand follows the aim it has as it moves
        _intent.Enqueue((now + _p.ReactionSeconds * Math.Sqrt(_clumsy) + (_rng.NextDouble() * 2 - 1) * _p.ReactionSpread, Decide(now)));
        while (_intent.TryPeek(out var next) && next.At <= now)
        {
            _intent.Dequeue();
            _acting = next.Decision;
        }
        Drag(frame, Turn(Hand(now, dt), dt));
    }

    private Vector2 _stick;

    /// <summary>The thumb turns the stick towards where the hand wants it, no faster than the profile's turn rate.</summary>
    private Vector2 Turn(Vector2 want, double dt)
    {
        if (want == Vector2.Zero || _stick == Vector2.Zero || _p.StickTurnRate <= 0)
        {
            _stick = want;
            return want;
        }
        var from = MathF.Atan2(_stick.Y, _stick.X);
        var to = MathF.Atan2(want.Y, want.X);
        var delta = MathF.IEEERemainder(to - from, MathF.Tau);
        var most = _p.StickTurnRate * MathUtil.Deg2Rad * (float)dt;
        var angle = from + Math.Clamp(delta, -most, most);
        _stick = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * want.Length();
        return _stick;
    }

    /// <summary>A decision: let go (nothing to aim at), or go for a bag (followed as it moves) or a place.</summary>
    private readonly record struct Decision(SceneObject? Bag, Vector3? Place, string Doing);

    private Decision _acting = new(null, null, AutoplayInput.Waiting);

    /// <summary>What the person decides to do now (it shows on the stick a reaction time later).</summary>
    private Decision Decide(double now)
    {
        var player = _bot.Player();
        if (player is null) return new Decision(null, null, AutoplayInput.Waiting);

        // a look around: the stick is let go for a moment
        if (now < _lookUntil) return new Decision(null, null, AutoplayInput.LookingAround);
        if (_p.LookEvery > 0 && now >= _nextLookAt)
        {
            _lookUntil = now + _p.LookMin + _rng.NextDouble() * (_p.LookMax - _p.LookMin);
            _nextLookAt = _lookUntil + NextLookGap();
            return new Decision(null, null, AutoplayInput.LookingAround);
        }

        _bot.Grid(player);
        AtLevel(Math.Max(1, _bot.Engine.Scenes.ActiveScene.BuildIndex));
        var target = Aim(player, player.Transform.Position, now);
        if (target is null) return new Decision(null, null, AutoplayInput.WaitingForLuggage);
        var bag = !_toTank && _goal is not null && _goal.Transform.Position == target.Value ? _goal : null;
        return new Decision(bag, target, _toTank ? AutoplayInput.ToTheTank : AutoplayInput.ToASuitcase);
    }

    /// <summary>The stick the hand holds for the decision it acts on: along the way to its aim, wandering, clear of hazards.</summary>
    private Vector2 Hand(double now, double dt)
    {
        _bot.Doing(_acting.Doing);
        var player = _bot.Player();
        if (player is null || _acting.Place is not { } place) return Vector2.Zero;
        var grid = _bot.Grid(player);
        var pos = player.Transform.Position;
        var target = _acting.Bag is { } bag && bag.IsAlive() && bag.ActiveInHierarchy && !AutoplayInput.IsUnder(bag, player.SceneObject)
            ? bag.Transform.Position
            : place;

        var here = AutoplayInput.Flat(pos);
        var goal = AutoplayInput.Flat(target);
        Vector2 aim;
        if (Vector2.Distance(here, goal) < 1.6f && grid.Clear(here, grid.NearestFree(goal)))
        {
            aim = goal;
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
        if (dir.LengthSquared() < 1e-6f) return Vector2.Zero;
        dir = Vector2.Normalize(dir);

        // the heading wanders and is pulled back towards the aim; close to it the hand is steadier
        var step = (float)dt;
        var steady = Math.Clamp(Vector2.Distance(here, goal) / 3f, 0.25f, 1f);
        _heading += -_heading * _p.Correction * step + _p.Wander * (float)_clumsy * MathF.Sqrt(step) * Gauss();
        _heading = Math.Clamp(_heading, -1.2f, 1.2f);
        dir = Rotate(dir, _heading * steady);

        if (Vector3.Distance(pos, _lastPos) > 0.3f)
        {
            _lastPos = pos;
            _lastProgress = now;
        }
        else if (now - _lastProgress > 1.4 && now > _unstickUntil)
        {
            _unstickUntil = now + 0.7;
            _unstickSign = _rng.NextDouble() < 0.5 ? -1f : 1f;
            _lastProgress = now;
        }
        if (now < _unstickUntil) dir = Vector2.Normalize(dir + new Vector2(-dir.Y, dir.X) * 1.5f * _unstickSign);

        var speed = player.GetComponent<PlayerController>()?.speed ?? 5f;
        var safe = _bot.Hazards.Steer(here, dir, speed);
        if (safe != dir)
        {
            _bot.Doing(safe == Vector2.Zero ? AutoplayInput.WaitingForHazard : AutoplayInput.Dodging);
            _lastProgress = now;
        }
        return safe;
    }

    /// <summary>Where to go: the tank when carrying and it is the better way, else the bag it has its mind on.</summary>
    private Vector3? Aim(PlayerCollisionHandler player, Vector3 pos, double now)
    {
        var carried = AutoplayInput.Carried(player);
        var free = (player.leftHandGrab ? 0 : 1) + (player.rightHandGrab ? 0 : 1);
        var tank = Tank(player);

        // the bag it has in mind stays its aim while it can still be had and the mind is not due to change
        if (_goal is not null && !StillThere(_goal, player, _goal.Tag)) _goal = null;
        if (_goal is not null && OnScreen(_goal.Transform.Position)) _seenGoalAt = now;
        if (_goal is not null && now - _seenGoalAt > 1.5) _goal = null; // out of sight too long: forgotten
        var mayChange = now - _mindChangedAt >= _p.MindChangeSeconds;
        if (free > 0 && (_goal is null || mayChange))
        {
            var best = _rng.NextDouble() < _p.Mistakes * _clumsy ? NearestSeen(player, pos, AutoplayInput.UnwantedTag) : null;
            best ??= NearestSeen(player, pos);
            if (best is not null && best != _goal && (_goal is null ||
                FlatDistance(best.Transform.Position, pos) < 0.7f * FlatDistance(_goal.Transform.Position, pos)))
            {
                _goal = best;
                _mindChangedAt = now;
                _seenGoalAt = now;
            }
        }
        if (free == 0) _goal = null;

        var toTank = carried > 0 && tank is not null &&
            (_goal is null || free == 0 || _oneAtATime || FlatDistance(_goal.Transform.Position, pos) > FlatDistance(tank.Value, pos));
        if (toTank != _toTank && mayChange)
        {
            _toTank = toTank;
            _mindChangedAt = now;
        }
        else if (toTank && (_goal is null || free == 0)) _toTank = true;
        if (_toTank && carried == 0) _toTank = false;

        if (_toTank && tank is not null) return tank;
        // the arrows point to a spot beside a belt: a player who follows them waits there for the bags
        if (_followsArrows && free > 0 && Spot(player, pos) is { } spot && (_goal is null || FlatDistance(_goal.Transform.Position, spot) > SpotReach))
        {
            _goal = null;
            return spot;
        }
        return _goal?.Transform.Position;
    }

    /// <summary>How far from its belt spot a player who follows the arrows goes for a bag, metres.</summary>
    private const float SpotReach = 3f;

    /// <summary>The belt spot nearest the character that a guide arrow points to (not the tank's arrow).</summary>
    private Vector3? Spot(PlayerCollisionHandler player, Vector3 pos)
    {
        if (_spotsFor != player)
        {
            _spotsFor = player;
            _spots.Clear();
            foreach (var arrow in _bot.Engine.FindAll<ArrowRotateScript>(includeInactive: true))
                if (arrow.target is { } t && !t.SceneObject.CompareTag(AutoplayInput.TankTag) && !_spots.Contains(t)) _spots.Add(t);
        }
        Vector3? best = null;
        foreach (var t in _spots)
            if (best is null || FlatDistance(t.Position, pos) < FlatDistance(best.Value, pos)) best = t.Position;
        return best;
    }

    private static float FlatDistance(Vector3 a, Vector3 b) => AutoplayInput.Flat(a - b).Length();

    private bool StillThere(SceneObject bag, PlayerCollisionHandler player, string tag) =>
        bag.IsAlive() && bag.CompareTag(tag) && AutoplayInput.InPlay(bag) &&
        !AutoplayInput.IsUnder(bag, player.SceneObject) && AutoplayInput.Grabbable(bag);

    private SceneObject? NearestSeen(PlayerCollisionHandler player, Vector3 from, string tag = AutoplayInput.WantedTag)
    {
        SceneObject? best = null;
        var bestD = float.MaxValue;
        foreach (var o in _bot.Engine.Tagged(tag))
        {
            var at = o.Transform.Position;
            var d = AutoplayInput.Flat(at - from).LengthSquared();
            if (!(d < bestD) || !StillThere(o, player, tag) || (_p.OnScreenOnly && !OnScreen(at))) continue;
            bestD = d;
            best = o;
        }
        return best;
    }

    private Vector3? Tank(PlayerCollisionHandler player)
    {
        foreach (var o in _bot.Engine.Tagged(AutoplayInput.TankTag))
            if (AutoplayInput.InPlay(o) && !AutoplayInput.IsUnder(o, player.SceneObject)) return o.Transform.Position;
        return null;
    }

    // whether each cart coming near has been noticed: drawn as it comes within 4 m, forgotten once it is far again
    private readonly Dictionary<Component, bool> _noticed = new(ReferenceEqualityComparer.Instance);

    private bool Sees(Component hazard)
    {
        if (_p.OnScreenOnly && !OnScreen(hazard.Transform.Position)) return false;
        if (hazard is not LuggageCart cart || _bot.Player() is not { } player) return true;
        var near = FlatDistance(cart.Transform.Position, player.Transform.Position) < 4f;
        if (!near)
        {
            _noticed.Remove(cart);
            return true;
        }
        if (!_noticed.TryGetValue(cart, out var seen))
        {
            seen = _rng.NextDouble() < _p.CartNotice / _clumsy;
            _noticed[cart] = seen;
        }
        return seen;
    }

    /// <summary>On the screen, below the top band (where the score and the clock sit).</summary>
    private bool OnScreen(Vector3 world)
    {
        if (Camera.Main is not { } camera) return true;
        var view = RenderWorld.Of(_bot.Engine).ViewSize;
        if (camera.WorldToViewPoint(world, view) is not { } at) return false;
        var band = view.Y * TopBand;
        return at.X >= 0 && at.X <= view.X && at.Y >= band && at.Y <= view.Y;
    }

    /// <summary>The top band's share of the view's height (300 of 1920 canvas units).</summary>
    private const float TopBand = 300f / 1920f;

    /// <summary>Holds the pointer on the joystick and drags it towards <paramref name="stick"/> (x right, y up the screen).</summary>
    private void Drag(InputFrame frame, Vector2 stick)
    {
        var view = RenderWorld.Of(_bot.Engine).ViewSize;
        if (stick.LengthSquared() < 0.0025f)
        {
            if (_dragging)
            {
                _dragging = false;
                frame.PointerPosition = _dragFrom;
                frame.PointerReleased = true;
                frame.PointerHeld = false;
            }
            return;
        }
        if (!_dragging)
        {
            // the thumb goes down somewhere in the lower middle of the screen
            _dragFrom = new Vector2(view.X * (0.4f + 0.2f * (float)_rng.NextDouble()), view.Y * (0.72f + 0.1f * (float)_rng.NextDouble()));
            _reach = _p.DragMin + (_p.DragMax - _p.DragMin) * (float)_rng.NextDouble();
            _dragging = true;
            frame.PointerPosition = _dragFrom;
            frame.PointerPressed = true;
            frame.PointerHeld = true;
            return;
        }
        // the joystick's range is 160 canvas units; the drag goes a little past it at full reach
        var range = 160f * CanvasScale(view) * 1.15f;
        frame.PointerPosition = _dragFrom + new Vector2(stick.X, -stick.Y) * (range * _reach);
        frame.PointerHeld = true;
    }

    private static float CanvasScale(Vector2 view) =>
        MathF.Pow(2, (MathF.Log2(view.X / 1080f) + MathF.Log2(view.Y / 1920f)) * 0.5f);

    private double NextLookGap() => _p.LookEvery <= 0 ? double.PositiveInfinity : -Math.Log(1 - _rng.NextDouble()) * _p.LookEvery / _clumsy;

    private float Gauss()
    {
        var u1 = 1 - _rng.NextDouble();
        var u2 = _rng.NextDouble();
        return (float)(Math.Sqrt(-2 * Math.Log(u1)) * Math.Cos(2 * Math.PI * u2));
    }

    private static Vector2 Rotate(Vector2 v, float angle)
    {
        var (s, c) = MathF.SinCos(angle);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }
}
