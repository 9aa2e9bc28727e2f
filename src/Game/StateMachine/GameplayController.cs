using System.Numerics;
using Quillfen.Game.Events.Analytics;
using Quillfen.Game.Feedback;
using Quillfen.Game.PlayerScripts;
using Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Core;
using Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Menus;
using Quillfen.Game.ScriptsD.StateMachineScrpits.Controllers;
using Quillfen.Game.Sound;
using Quillfen.Orvane.Common.EventBus;
using Tarmac;
using Tarmac.Physics;
using Tarmac.Ui;

#pragma warning disable CS0649 // stored fields are set by the content loader

namespace Quillfen.Game.ScriptsD.StateMachineScrpits.GameStates;

/// <summary>
/// The state in which the level is played: spawns wanted and unwanted luggage on fixed schedules, counts down,
/// fades the banner in and out, and ends the level as lost (countdown or health ran out) or won (full score bar).
/// Leaving the state cancels what its entry scheduled; a failure acts once per entry and never after a win.
/// </summary>
public sealed class GameplayController : GameState
{
    private bool _stateFailed;
    private bool stateEnd;
    [NotStored] public bool isActive;
    /// <summary>The banner shown 2 s into play and hidden at 4 s.</summary>
    public SceneObject? GameText;
    /// <summary>Templates of the wanted suitcases; each spawn picks one at random.</summary>
    [NotEmpty] public Template[] spawnCasePrefabWanted = [];
    /// <summary>Parent of spawned wanted suitcases (unset: the scene root).</summary>
    public Transform? WantedParent;
    /// <summary>Seconds into play of the first wanted suitcase.</summary>
    public float WantedStartTime;
    /// <summary>Seconds between two wanted suitcases at a spawn point.</summary>
    [RepeatInterval] public float WantedRepeatRate;
    /// <summary>Templates of the unwanted suitcases; each spawn picks one at random.</summary>
    [NotEmpty] public Template[] spawnCasePrefabUnwanted = [];
    /// <summary>Parent of spawned unwanted suitcases (unset: the scene root).</summary>
    public Transform? UnWantedParent;
    /// <summary>Seconds into play of the first unwanted suitcase.</summary>
    public float UnwantedStartTime;
    /// <summary>Seconds between two unwanted suitcases at a spawn point.</summary>
    [RepeatInterval] public float UnwantedRepeatRate;
    /// <summary>Where suitcases appear on the first belt.</summary>
    public Transform? spawnTarget;
    /// <summary>Where suitcases appear on a second belt (unset: one belt only).</summary>
    public Transform? spawnTarget2;
    /// <summary>Seconds on the clock when play starts; at 0 the level is lost.</summary>
    [AtLeast(1)] public int countDownStartValue;
    /// <summary>The text that shows the seconds left.</summary>
    public Text? timerUI;
    /// <summary>The character, who collapses when the level is lost.</summary>
    public SceneObject? playerRoot;

    /// <summary>
    /// A spawn point drops no bag where it would land on another. While the bag it dropped last is within
    /// <see cref="spawnClearance"/> of it, the spawn waits until the belt has carried it clear, at most
    /// <see cref="maxSpawnWait"/> seconds, and is then set this far beyond it along the point's forward axis; any
    /// other bag within this of the landing spot on the floor plane (one a belt brings back, one knocked aside) is
    /// waited out. So bags never drop onto each other, and a belt is never fed faster than it carries bags away.
    /// </summary>
    public float sameMomentSpacing = 1.1f;

    /// <summary>How far the last bag of a point must have gone before the point drops the next, metres.</summary>
    public float spawnClearance = 1.6f;

    /// <summary>The longest a spawn waits for the bag it dropped last to clear its point, seconds.</summary>
    public float maxSpawnWait = 1f;

    /// <summary>
    /// A bag the player never held that lies still off the belts (knocked off, pushed behind a belt) for this many
    /// seconds goes back to the point that dropped it, once that point's landing spot is free.
    /// </summary>
    public float strayReturnTime = 3f;

    private bool _won;
    private readonly Dictionary<Transform, SceneObject> _lastSpawned = new();
    private readonly Dictionary<SceneObject, Dropped> _dropped = new(ReferenceEqualityComparer.Instance);
    private readonly List<SceneObject> _gone = new(8);
    private ConveyorBelt[]? _belts;
    private int _shown;
    private double _shownAt = double.NegativeInfinity;
    private int _countdownStart = -1;
    private bool _clockRanOut;

    /// <summary>The last seconds of the countdown, each marked by a tick.</summary>
    private const int TickSeconds = 10;

    /// <summary>True once the level has failed since the state was last entered.</summary>
    public bool StateFailed => _stateFailed;

    /// <summary>Never changed by the state.</summary>
    public bool StateEnd => stateEnd;

    /// <summary>The clock shows this level's own start value from the beginning, not whatever the scene's text held.</summary>
    protected override void OnCreate()
    {
        _setBannerAlpha = a => _banner!.Alpha = a;
        _hideBanner = () => GameText!.SetActive(false);
        PrepareRun(nameof(OpenDieScreen));
        ClockText.Prepare(countDownStartValue);
        Utils.PrepareLevelNames();
        // the effect registration's slot in the engine is made with the level, not at the state's end
        _ = EffectController.IsAwake;
        if (playerRoot.IsAlive() && playerRoot.GetComponent<PlayerCollisionHandler>() is { } hands)
        {
            ResultLines.PrepareWon((int)MathF.Ceiling(hands.MaxScore), countDownStartValue);
        }
        if (countDownStartValue >= 1 && timerUI.IsAlive())
        {
            ShowTime(countDownStartValue);
        }
    }

    /// <summary>The seconds the countdown shows now (0 before its first tick).</summary>
    public int SecondsShown => _shown;

    /// <summary>Game time of the countdown's last tick, for effects that beat with it.</summary>
    public double LastTickTime => _shownAt;

    /// <summary>Seconds left on the countdown now, to a fraction of a second: the value shown less the time since it was shown.</summary>
    public float TimeLeft => _shown <= 0 ? 0f : Math.Clamp(_shown - (float)(Time.GameTime - _shownAt), 0f, _shown);

    /// <summary>The countdown's value when the state was first entered.</summary>
    public int CountdownStart => _countdownStart < 0 ? countDownStartValue : _countdownStart;

    /// <summary>True while the level is being played: the state is current and the level has not ended.</summary>
    public bool IsRunning => Enabled && !_stateFailed && !_won;

    /// <summary>How the level ended, once it has (it stays for the end screens).</summary>
    public LevelResult? Result { get; private set; }

    protected override void OnActivate()
    {
        // the level's play begins: its start record comes before any completion record
        MainMenu.ReportPlayStart();
        isActive = true;
        _stateFailed = false;
        if (_countdownStart < 0)
        {
            _countdownStart = countDownStartValue;
        }

        BannerText.Alpha = 0f;
        RunLater(nameof(OpenBanner), 2f);
        RunLater(nameof(CloseBanner), 4f);
        RunRepeating(nameof(SpawnSuitcaseUnwanted), UnwantedStartTime, UnwantedRepeatRate);
        RunRepeating(nameof(SpawnSuitcaseWanted), WantedStartTime, WantedRepeatRate);
        if (spawnTarget2 is not null && spawnTarget2.SceneObject.IsAlive())
        {
            RunRepeating(nameof(SpawnSuitcaseUnwanted2), UnwantedStartTime, UnwantedRepeatRate);
            RunRepeating(nameof(SpawnSuitcaseWanted2), WantedStartTime, WantedRepeatRate);
        }

        CountDownTimer();
    }

    protected override void OnDeactivate()
    {
        // the spawns, the countdown and the banner belong to this state: they end with it
        CancelRuns();
        _pending.Clear();
        foreach (var (_, d) in _dropped)
        {
            d.Queued = false;
        }

        StopAllSequences();
        if (EffectController.IsAwake)
        {
            EffectController.Instance!.StopAllActiveEffects();
        }
    }

    private Text BannerText => GameText!.GetComponent<Text>()!;

    /// <summary>The level is lost: a completed record without success, the character collapses, the die screen 2 s later.</summary>
    public void Failed()
    {
        if (_stateFailed || _won)
        {
            return;
        }

        _stateFailed = true;
        isActive = false;
        GameSounds.Lose();
        var outcome = _clockRanOut ? LevelOutcome.TimeUp
            : FindFirst<LifeScript>() is { CurrentHealth: <= 0 } ? LevelOutcome.OutOfHealth
            : LevelOutcome.Lost;
        Result = MakeResult(outcome);
        NotifyLevelCompleted(false);
        playerRoot!.GetComponent<ActiveRagdoll>()!.State = RagdollState.Dead;
        RunLater(nameof(OpenDieScreen), 2f);
    }

    /// <summary>The level is won: a completed record with success, then on to the finishing state.</summary>
    public void WinEnd()
    {
        if (_stateFailed)
        {
            return;
        }

        _won = true;
        GameSounds.Win();
        Result = MakeResult(LevelOutcome.Won);
        // kept at the win, whichever way the player leaves the win screen
        LevelProgress.RecordWin(Engine.Scenes.ActiveScene.Name, Result.Value.Stars, TimeLeft);
        NotifyLevelCompleted(true);
        _controller!.CurrentStateFinished();
    }

    /// <summary>Loads the next level; for scene bindings.</summary>
    public void NextLevel() => LevelLoader.LoadNextLevel();

    public void SpawnSuitcaseWanted() => Spawn(spawnCasePrefabWanted, spawnTarget!, WantedParent);

    public void SpawnSuitcaseUnwanted() => Spawn(spawnCasePrefabUnwanted, spawnTarget!, UnWantedParent);

    public void SpawnSuitcaseWanted2() => Spawn(spawnCasePrefabWanted, spawnTarget2!, WantedParent);

    public void SpawnSuitcaseUnwanted2() => Spawn(spawnCasePrefabUnwanted, spawnTarget2!, UnWantedParent);

    private struct PendingSpawn
    {
        public Template? Template;
        /// <summary>A stray going back to its point instead of a new bag.</summary>
        public SceneObject? Stray;
        public Transform Point;
        public Transform? Parent;
        public double Since;
    }

    private readonly List<PendingSpawn> _pending = new(8);

    /// <summary>Spawns waiting for their point to clear.</summary>
    public int SpawnsWaiting => _pending.Count;

    private void Spawn(Template[] templates, Transform point, Transform? parent)
    {
        var template = templates[Engine.Random.Range(0, templates.Length)];
        if (Waiting(point) || Blocked(point) || TakenByOther(point.Position, point))
        {
            _pending.Add(new PendingSpawn { Template = template, Point = point, Parent = parent, Since = Time.GameTime });
            return;
        }

        SpawnNow(template, point, parent);
    }

    protected override void OnFixedStep()
    {
        // in order, the first waiting spawn of each point
        for (var i = 0; i < _pending.Count; i++)
        {
            var p = _pending[i];
            if (EarlierWaits(i, p.Point) || (Blocked(p.Point) && Time.GameTime - p.Since < maxSpawnWait - 1e-6)
                || TakenByOther(Landing(p.Point), p.Point))
            {
                continue;
            }

            _pending.RemoveAt(i--);
            if (p.Stray is null)
            {
                SpawnNow(p.Template!, p.Point, p.Parent);
            }
            else
            {
                PutBack(p.Stray, p.Point);
            }
        }

        ReturnStrays();
    }

    /// <summary>What the level knows of a bag it dropped: where from, and where and since when it has lain still.</summary>
    private sealed class Dropped
    {
        public required Transform Point;
        public required Transform? Parent;
        public Vector3 At;
        public double Since;
        public bool Held;
        public bool Queued;
    }

    /// <summary>A bag that moves less than this (metres) counts as lying still.</summary>
    private const float StillDistance = 0.3f;

    private static bool IsLoose(SceneObject bag) =>
        bag.ActiveInHierarchy && bag.GetComponent<Collider>() is { IsTrigger: false } && !bag.CompareTag(ThrownTag);

    private const string ThrownTag = "Throwed";

    /// <summary>Strays go back to their point: bags never held that have lain still off the belts for <see cref="strayReturnTime"/>.</summary>
    private void ReturnStrays()
    {
        var now = Time.GameTime;
        _gone.Clear();
        foreach (var (bag, d) in _dropped)
        {
            if (!bag.IsAlive())
            {
                _gone.Add(bag);
                continue;
            }

            // held, thrown or sinking into the tank: the player's from then on
            d.Held |= !IsLoose(bag) || bag.Transform.Parent != d.Parent;
            if (d.Held)
            {
                _gone.Add(bag);
                continue;
            }

            var at = bag.Transform.Position;
            if (Vector3.Distance(at, d.At) > StillDistance || OnABelt(at))
            {
                d.At = at;
                d.Since = now;
                continue;
            }

            if (d.Queued || now - d.Since < strayReturnTime - 1e-6)
            {
                continue;
            }

            // it goes back ahead of the point's new bags, as soon as its landing spot is free
            d.Queued = true;
            _pending.Insert(0, new PendingSpawn { Stray = bag, Point = d.Point, Parent = d.Parent, Since = now });
        }

        foreach (var bag in _gone)
        {
            _dropped.Remove(bag);
        }
    }

    private void PutBack(SceneObject bag, Transform point)
    {
        if (!bag.IsAlive() || !_dropped.TryGetValue(bag, out var d))
        {
            return;
        }

        d.Queued = false;
        if (d.Held || !IsLoose(bag) || bag.Transform.Parent != d.Parent)
        {
            return;
        }

        var at = Landing(point);
        var body = bag.GetComponent<RigidBody>()!;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        bag.Transform.Position = at;
        bag.Transform.Rotation = Quaternion.Identity;
        body.Position = at;
        body.Rotation = Quaternion.Identity;
        d.At = at;
        d.Since = Time.GameTime;
        _lastSpawned[point] = bag;
    }

    /// <summary>The point is over the top of a belt (within its width and length).</summary>
    private bool OnABelt(Vector3 at)
    {
        _belts ??= FindAll<ConveyorBelt>();
        foreach (var belt in _belts)
        {
            if (!belt.IsAlive() || !belt.SceneObject.ActiveInHierarchy || belt.GetComponent<BoxCollider>() is not { } box)
            {
                continue;
            }

            var local = belt.Transform.InverseTransformPoint(at) - box.Center;
            if (MathF.Abs(local.X) <= box.Size.X / 2 && MathF.Abs(local.Z) <= box.Size.Z / 2)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Where a spawn at the point would land now: the point, or beyond the bag it dropped last while that one is still there.</summary>
    private Vector3 Landing(Transform point)
    {
        var at = point.Position;
        if (Blocked(point))
        {
            var along = Vector3.Dot(_lastSpawned[point].Transform.Position - at, point.Forward);
            at += point.Forward * (MathF.Max(along, 0f) + sameMomentSpacing);
        }

        return at;
    }

    /// <summary>About how long a dropped bag falls before it lands, seconds.</summary>
    private const float LandingSeconds = 0.35f;

    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    /// <summary>
    /// A loose bag other than the point's last (and <paramref name="except"/>) lies on the spot, or is carried onto
    /// it, within <see cref="sameMomentSpacing"/> on the floor plane: a bag dropped there would land on it.
    /// </summary>
    private bool TakenByOther(Vector3 spot, Transform point, SceneObject? except = null)
    {
        _lastSpawned.TryGetValue(point, out var last);
        foreach (var (bag, _) in _dropped)
        {
            if (bag == last || bag == except || !bag.IsAlive() || !IsLoose(bag))
            {
                continue;
            }

            // where it is, and where a belt will have carried it by the time a drop lands
            var at = bag.Transform.Position;
            var then = at + (bag.GetComponent<RigidBody>()?.Velocity ?? Vector3.Zero) * LandingSeconds;
            if (Flat(at - spot) < sameMomentSpacing || Flat(then - spot) < sameMomentSpacing)
            {
                return true;
            }
        }

        return false;
    }

    private bool Waiting(Transform point)
    {
        foreach (var p in _pending)
        {
            if (p.Point == point)
            {
                return true;
            }
        }

        return false;
    }

    private bool EarlierWaits(int index, Transform point)
    {
        for (var i = 0; i < index; i++)
        {
            if (_pending[i].Point == point)
            {
                return true;
            }
        }

        return false;
    }

    private bool Blocked(Transform point) =>
        _lastSpawned.TryGetValue(point, out var last) && last.IsAlive() &&
        Vector3.Distance(last.Transform.Position, point.Position) < spawnClearance;

    private void SpawnNow(Template template, Transform point, Transform? parent)
    {
        // waited its longest and the last one is still there: this one goes beyond it
        var at = Landing(point);
        var bag = CreateCopy(template, at, Quaternion.Identity, parent);
        _lastSpawned[point] = bag;
        _dropped[bag] = new Dropped { Point = point, Parent = bag.Transform.Parent, At = at, Since = Time.GameTime };
    }

    private void CountDownTimer()
    {
        if (countDownStartValue < 1)
        {
            _clockRanOut = true;
            Failed();
            _clockRanOut = false;
            return;
        }

        ShowTime(countDownStartValue);
        if (countDownStartValue <= TickSeconds)
        {
            GameSounds.Tick(countDownStartValue);
        }

        _shown = countDownStartValue;
        _shownAt = Time.GameTime;
        countDownStartValue--;
        RunLater(nameof(CountDownTimer), 1f);
    }

    private void ShowTime(int value)
    {
        timerUI!.Content = ClockText.Of(value);
    }

    private LevelResult MakeResult(LevelOutcome outcome)
    {
        var hands = playerRoot.IsAlive() ? playerRoot.GetComponent<PlayerCollisionHandler>() : null;
        var bags = hands?.DeliveredCount ?? 0;
        var target = hands is null ? 0 : (int)MathF.Ceiling(hands.MaxScore);
        return new LevelResult(outcome, bags, target, outcome == LevelOutcome.Won ? _shown : 0, CountdownStart);
    }

    private void NotifyLevelCompleted(bool isSuccess)
    {
        var levelIndex = Engine.Scenes.ActiveScene.BuildIndex - 1;
        EventBus<AnalyticsLevelCompletedEvent>.Emit(this,
            new AnalyticsLevelCompletedEvent(Utils.GetLevelName(levelIndex), levelIndex, isSuccess, 0));
    }

    // the banner's fades and the die screen are scheduled calls and played tweens, made of delegates kept from
    // the level's load: entering the state and losing allocate nothing
    private Text? _banner;
    private Action<float>? _setBannerAlpha;
    private Action? _hideBanner;

    private void OpenBanner()
    {
        _banner = BannerText;
        Tweens.PlayTo(_setBannerAlpha!, _banner.Alpha, 1f, 1f, _banner);
    }

    private void CloseBanner()
    {
        _banner = BannerText;
        Tweens.PlayTo(_setBannerAlpha!, _banner.Alpha, 0f, 1f, _banner, _hideBanner);
    }

    private void OpenDieScreen() => Menu<DieScreen>.Open();
}
