using System.Numerics;
using Quillfen.Game.PlayerScripts;
using Tarmac;
using Tarmac.Rendering;

namespace Luggage.Autoplay;

/// <summary>
/// The steering of the "person" profile: what it sees is what is on the screen below the top band (and the tank,
/// whose place it knows); it keeps its mind on one bag for a while; its hand follows its eye a reaction time late;
/// its heading wanders and is pulled back; it stops now and then to look; and it drags the on-screen joystick
/// with the pointer, from where the thumb went down. Its random draws come from its own seeded generator.
/// </summary>
internal sealed class PersonSteer
{
    private readonly AutoplayInput _bot;
    private readonly BotProfile _p;
    private readonly Random _rng;

    // what the hand does: the wanted stick a reaction time ago
    private readonly Queue<(double At, Vector2 Stick)> _intent = new(64);
    private Vector2 _applied;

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

    public PersonSteer(AutoplayInput bot, BotProfile profile, Random rng)
    {
        _bot = bot;
        _p = profile;
        _rng = rng;
        _bot.Hazards.Horizon = profile.HazardHorizon;
        if (profile.OnScreenOnly) _bot.Hazards.Sees = OnScreen;
    }

    /// <summary>Lets go of the joystick when a menu comes up; true when it let go this frame.</summary>
    public bool LetGo(InputFrame frame)
    {
        _intent.Clear();
        _applied = Vector2.Zero;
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

        var want = Think(now, dt);
        _intent.Enqueue((now + _p.ReactionSeconds + (_rng.NextDouble() * 2 - 1) * _p.ReactionSpread, want));
        while (_intent.TryPeek(out var next) && next.At <= now)
        {
            _intent.Dequeue();
            _applied = next.Stick;
        }
        Drag(frame, _applied);
    }

    /// <summary>The stick the person means to hold now (before the reaction time).</summary>
    private Vector2 Think(double now, double dt)
    {
        var player = _bot.Player();
        if (player is null)
        {
            _bot.Doing(AutoplayInput.Waiting);
            return Vector2.Zero;
        }

        // a look around: the stick is let go for a moment
        if (now < _lookUntil)
        {
            _bot.Doing(AutoplayInput.LookingAround);
            return Vector2.Zero;
        }
        if (_p.LookEvery > 0 && now >= _nextLookAt)
        {
            _lookUntil = now + _p.LookMin + _rng.NextDouble() * (_p.LookMax - _p.LookMin);
            _nextLookAt = _lookUntil + NextLookGap();
            _bot.Doing(AutoplayInput.LookingAround);
            return Vector2.Zero;
        }

        var grid = _bot.Grid(player);
        var pos = player.Transform.Position;
        var target = Aim(player, pos, now);
        if (target is null)
        {
            _bot.Doing(AutoplayInput.WaitingForLuggage);
            return Vector2.Zero;
        }
        _bot.Doing(_toTank ? AutoplayInput.ToTheTank : AutoplayInput.ToASuitcase);

        var here = AutoplayInput.Flat(pos);
        var goal = AutoplayInput.Flat(target.Value);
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

        // the heading wanders and is pulled back towards the aim
        var step = (float)dt;
        _heading += -_heading * _p.Correction * step + _p.Wander * MathF.Sqrt(step) * Gauss();
        _heading = Math.Clamp(_heading, -1.2f, 1.2f);
        dir = Rotate(dir, _heading);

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
        if (_goal is not null && !StillThere(_goal, player)) _goal = null;
        if (_goal is not null && OnScreen(_goal.Transform.Position)) _seenGoalAt = now;
        if (_goal is not null && now - _seenGoalAt > 1.5) _goal = null; // out of sight too long: forgotten
        var mayChange = now - _mindChangedAt >= _p.MindChangeSeconds;
        if (free > 0 && (_goal is null || mayChange))
        {
            var best = NearestSeen(player, pos);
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
            (_goal is null || free == 0 || FlatDistance(_goal.Transform.Position, pos) > FlatDistance(tank.Value, pos));
        if (toTank != _toTank && mayChange)
        {
            _toTank = toTank;
            _mindChangedAt = now;
        }
        else if (toTank && (_goal is null || free == 0)) _toTank = true;
        if (_toTank && carried == 0) _toTank = false;

        if (_toTank && tank is not null) return tank;
        return _goal?.Transform.Position;
    }

    private static float FlatDistance(Vector3 a, Vector3 b) => AutoplayInput.Flat(a - b).Length();

    private bool StillThere(SceneObject bag, PlayerCollisionHandler player) =>
        bag.IsAlive() && bag.CompareTag(AutoplayInput.WantedTag) && AutoplayInput.InPlay(bag) &&
        !AutoplayInput.IsUnder(bag, player.SceneObject) && AutoplayInput.Grabbable(bag);

    private SceneObject? NearestSeen(PlayerCollisionHandler player, Vector3 from)
    {
        SceneObject? best = null;
        var bestD = float.MaxValue;
        foreach (var o in _bot.Engine.Tagged(AutoplayInput.WantedTag))
        {
            var at = o.Transform.Position;
            var d = AutoplayInput.Flat(at - from).LengthSquared();
            if (!(d < bestD) || !StillThere(o, player) || (_p.OnScreenOnly && !OnScreen(at))) continue;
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

    private double NextLookGap() => _p.LookEvery <= 0 ? double.PositiveInfinity : -Math.Log(1 - _rng.NextDouble()) * _p.LookEvery;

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
