using System.Collections;
using System.Numerics;
using Quillfen.Game.Look;
using Quillfen.Game.ScriptsD.StateMachineScrpits.Controllers;
using Quillfen.Game.ScriptsD.StateMachineScrpits.GameStates;
using Quillfen.Game.Sound;
using Tarmac;
using Tarmac.Animation;
using Tarmac.Physics;
using Tarmac.Ui;

#pragma warning disable CS0649, CS0169 // stored fields are set by the content loader

namespace Quillfen.Game.PlayerScripts;

/// <summary>
/// The character's hands: wanted suitcases ("Luggage") touched are carried in a free hand until the tank,
/// unwanted ones ("UnWanted") are held for a moment and thrown away, walking figures flinch while touched.
/// Walking into the tank ("Tank") delivers what is carried along the way points, one point each, and a full
/// score bar wins the level (a tank with a <see cref="TankWay"/> takes them along its own points). The guide arrows point to the belts while nothing wanted is carried, to the tank once
/// something is.
/// </summary>
public sealed class PlayerCollisionHandler : Component
{
    private const string LuggageTag = "Luggage";
    private const string UnwantedTag = "UnWanted";
    private const string ThrownTag = "Throwed";
    private const string ObstacleTag = "StickManObstacle";
    private const string TankTag = "Tank";

    private static readonly Quaternion LeftPose = MathUtil.FromEulerDegrees(150.4f, 184.9f, 339.2f);
    private static readonly Quaternion RightPose = MathUtil.FromEulerDegrees(20f, 0f, 131.152f);

    /// <summary>The level's gameplay state: a full score bar wins it.</summary>
    [Stored] private GameplayController? gameplayController;
    /// <summary>Where a suitcase carried in the left hand sits.</summary>
    public Transform? leftHand;
    /// <summary>Where a suitcase carried in the right hand sits.</summary>
    public Transform? rightHand;
    [NotStored] public bool leftHandGrab;
    [NotStored] public bool rightHandGrab;
    /// <summary>The arrow shown over the belt while a hand is free.</summary>
    [Stored] private SceneObject? conveyorArrow;
    /// <summary>The arrow shown over the tank while something is carried.</summary>
    [Stored] private SceneObject? tankArrow;
    /// <summary>Where delivered suitcases fly to above the tank.</summary>
    [Stored] private Transform? tankPoint;
    /// <summary>Way points of a delivered suitcase's flight into the tank, in order.</summary>
    [Stored] private SceneObject[] tankPoints = [];
    private readonly List<Vector3> tankWays = [];
    /// <summary>Suitcases to deliver to win the level.</summary>
    [Stored, AtLeast(1)] private float maxScore;
    /// <summary>The score bar's canvas, hidden once the level is won.</summary>
    [Stored] private SceneObject? scoreCanvas;
    /// <summary>The image whose fill shows the score.</summary>
    [Stored] private SceneObject? scoreBar;
    private float scoreAmount;
    /// <summary>The arrow over a second belt, shown with the first (unset: none).</summary>
    [Stored] private SceneObject? conveyorArrow2;

    /// <summary>
    /// While the character is steered, a wanted suitcase this close to it (metres from the character's axis to
    /// the suitcase's box, on the floor plane, at hand height) is taken as if touched: the hands reach out.
    /// 0: only a touch takes one.
    /// </summary>
    public float reach;

    /// <summary>The character's hands reach from this height to that one above its feet, metres.</summary>
    public Vector2 reachHeights = new(0.2f, 1.6f);

    /// <summary>Seconds between the sounds of bags that go into the tank together.</summary>
    private const float DeliverySoundSpacing = 0.14f;
    private int _deliveryFrame = -1;
    private int _deliveriesThisFrame;
    private int _delivered;

    /// <summary>The current score.</summary>
    public float ScoreAmount => scoreAmount;

    /// <summary>The score that wins the level.</summary>
    public float MaxScore => maxScore;

    /// <summary>Suitcases delivered into the tank in this scene; unlike the score it is not reset by a win.</summary>
    public int DeliveredCount => _delivered;

    /// <summary>A wanted suitcase was taken into a hand (the suitcase).</summary>
    public event Action<SceneObject>? Grabbed;

    /// <summary>A walk into the tank delivered suitcases (how many, the tank's volume).</summary>
    public event Action<int, Transform>? Delivered;

    /// <summary>The way points' world positions, taken once at set-up.</summary>
    public IReadOnlyList<Vector3> TankWays => tankWays;

    // the way points' list and the hands' room for a suitcase are made with the level, not in play
    protected override void OnCreate()
    {
        tankWays.EnsureCapacity(tankPoints.Length);
        leftHand?.ReserveChildren(1);
        rightHand?.ReserveChildren(1);
        PrepareRun(nameof(EndThrowPose));
        // the thrown suitcases' tag is looked up once with the level, so its list exists before the first throw
        Engine.Tagged(ThrownTag);
    }

    protected override void OnStart()
    {
        scoreCanvas!.SetActive(true);
        SetScoreFill(scoreAmount);
        tankArrow!.SetActive(false);
        conveyorArrow!.SetActive(true);
        if (conveyorArrow2.IsAlive())
        {
            conveyorArrow2.SetActive(true);
        }

        foreach (var point in tankPoints)
        {
            tankWays.Add(point.Transform.Position);
        }
    }

    protected override void OnFrame()
    {
        ReleaseLostSuitcases();
        CheckScore();
    }

    protected override void OnFixedStep()
    {
        if (reach <= 0 || (leftHandGrab && rightHandGrab) || PlayerController.Instance is not { CanControl: true })
        {
            return;
        }

        var at = Transform.Position;
        foreach (var suitcase in Engine.Tagged(LuggageTag))
        {
            if ((leftHandGrab && rightHandGrab) || !InReach(suitcase, at))
            {
                continue;
            }

            GrabWanted(suitcase);
        }
    }

    /// <summary>A loose wanted suitcase within <see cref="reach"/> of the character standing at <paramref name="at"/>.</summary>
    private bool InReach(SceneObject suitcase, Vector3 at)
    {
        if (!suitcase.ActiveInHierarchy || suitcase.Transform.Parent == leftHand || suitcase.Transform.Parent == rightHand ||
            suitcase.GetComponent<BoxCollider>() is not { IsTrigger: false } box || suitcase.Transform.LossyScale.X < 0.5f)
        {
            return false;
        }

        var p = suitcase.Transform.Position;
        if (p.Y < at.Y + reachHeights.X || p.Y > at.Y + reachHeights.Y)
        {
            return false;
        }

        // the character's axis in the suitcase's own frame, against its box (flat: the axis is vertical)
        var local = suitcase.Transform.InverseTransformPoint(at with { Y = p.Y });
        var half = box.Size * 0.5f;
        var nearest = Vector3.Clamp(local - box.Center, -half, half) + box.Center;
        var gap = suitcase.Transform.TransformPoint(nearest) - (at with { Y = p.Y });
        gap.Y = 0;
        return gap.Length() <= reach + Radius;
    }

    private CapsuleCollider? _capsule;

    private float Radius => (_capsule ??= GetComponent<CapsuleCollider>())?.Radius ?? 0.35f;

    // ---- grabs and throws ----

    protected override void OnContactBegin(ContactEvent collision)
    {
        ReleaseLostSuitcases();
        var other = collision.SceneObject;

        if (other.CompareTag(LuggageTag))
        {
            GrabWanted(other);
        }

        if (other.CompareTag(UnwantedTag))
        {
            if (!leftHandGrab && !rightHandGrab)
            {
                GrabAndThrow(other, left: true);
            }
            else if (leftHandGrab && !rightHandGrab)
            {
                GrabAndThrow(other, left: false);
            }
        }

        if (other.CompareTag(ObstacleTag))
        {
            other.GetComponent<Animator>()!.SetBool(HumanoidMotions.Hit, true);
            GameSounds.Hit();
            FindFirst<EffectController>()?.PlayCameraShakeEffect();
        }
    }

    protected override void OnContactEnd(ContactEvent collision)
    {
        var other = collision.SceneObject;
        if (other.CompareTag(ObstacleTag) && other.IsAlive())
        {
            other.GetComponent<Animator>()!.SetBool(HumanoidMotions.Hit, false);
        }
    }

    private void GrabWanted(SceneObject suitcase)
    {
        bool left;
        if (!leftHandGrab)
        {
            left = true;
        }
        else if (!rightHandGrab)
        {
            left = false;
        }
        else
        {
            return;
        }

        tankArrow!.SetActive(true);
        conveyorArrow!.SetActive(false);
        if (conveyorArrow2.IsAlive())
        {
            conveyorArrow2.SetActive(false);
        }

        Hold(suitcase, left ? leftHand! : rightHand!, left ? LeftPose : RightPose);
        GameSounds.Grab();
        if (left)
        {
            leftHandGrab = true;
        }
        else
        {
            rightHandGrab = true;
        }

        Grabbed?.Invoke(suitcase);
    }

    // An unwanted suitcase is held for 0.2 s, thrown, and can be grabbed again 2 s later. Each one is a record
    // stepped by one timed sequence of the handler's, at the point of the frame where a sequence per grab resumed
    // (after the scheduled calls, before the tweens), with the same waits: a grab allocates nothing.
    private const float HoldSeconds = 0.2f;
    private const float RegrabSeconds = 2f;

    private struct UnwantedThrow
    {
        public SceneObject Suitcase;
        public bool Left;
        public bool Thrown;
        public double Due;
        public int AfterFrame;
    }

    private UnwantedThrow[] _throws = new UnwantedThrow[8];
    private int _throwCount;
    private Sequence? _throwSteps;

    /// <summary>Unwanted suitcases held or thrown whose grab has not run its course yet.</summary>
    public int ThrowsUnderWay => _throwCount;

    protected override void OnActivate()
    {
        if (_throwSteps is { IsRunning: true })
        {
            return;
        }

        // a sequence stops when its object goes inactive: so did the throws under way
        ClearThrows();
        _throwSteps = StartSequence(StepThrows());
    }

    private void ClearThrows()
    {
        Array.Clear(_throws, 0, _throwCount);
        _throwCount = 0;
    }

    private IEnumerator StepThrows()
    {
        while (true)
        {
            StepThrowsNow();
            yield return null;
        }
    }

    private void GrabAndThrow(SceneObject suitcase, bool left)
    {
        var hand = left ? leftHand! : rightHand!;
        Hold(suitcase, hand, left ? LeftPose : RightPose);
        GameSounds.Grab();
        SetHandFlag(left, true);
        if (_throwCount == _throws.Length)
        {
            Array.Resize(ref _throws, _throwCount * 2);
        }

        _throws[_throwCount++] = new UnwantedThrow { Suitcase = suitcase, Left = left, Due = Time.GameTime + HoldSeconds, AfterFrame = Time.FrameCount };
    }

    private void StepThrowsNow()
    {
        var w = 0;
        for (var i = 0; i < _throwCount; i++)
        {
            var t = _throws[i];
            var done = false;
            if (Time.FrameCount > t.AfterFrame && Time.GameTime >= t.Due - 1e-9)
            {
                try
                {
                    done = t.Thrown ? Regrab(t) : Throw(ref t);
                }
                catch (Exception ex)
                {
                    Engine.Log.Exception(ex, $"unwanted suitcase's throw on '{SceneObject.Path}'");
                    done = true;
                }
            }

            if (!done)
            {
                _throws[w++] = t;
            }
        }

        Array.Clear(_throws, w, _throwCount - w);
        _throwCount = w;
    }

    /// <summary>The hold is over: the suitcase flies off (true: it was removed meanwhile, nothing is left to do).</summary>
    private bool Throw(ref UnwantedThrow t)
    {
        var suitcase = t.Suitcase;
        if (!suitcase.IsAlive())
        {
            // removed while held (the wiper): the hand was freed when it was found empty
            return true;
        }

        var hand = t.Left ? leftHand! : rightHand!;
        suitcase.Transform.SetParent(null);
        suitcase.Tag = ThrownTag;
        var body = suitcase.GetComponent<RigidBody>()!;
        body.IsKinematic = false;
        body.Velocity = GetComponent<RigidBody>()!.Velocity;
        body.AddForce(Transform.Up * 7f, PushMode.Impulse);
        body.AddForce(Transform.Forward * 3f, PushMode.Impulse);
        suitcase.GetComponent<Collider>()!.IsTrigger = false;
        GameSounds.Throw();
        // a delivery may have emptied this hand meanwhile and a new suitcase taken it: that one keeps the hand
        if (hand.ChildCount == 0)
        {
            SetHandFlag(t.Left, false);
        }

        if (suitcase.Find("Suitcase/Front") is { } front)
        {
            var target = MathUtil.FromEulerDegrees(0f, 0f, 30f);
            front.Transform.LocalRotation = Nlerp(front.Transform.LocalRotation, target, 3f);
        }

        t.Thrown = true;
        t.Due = Time.GameTime + RegrabSeconds;
        t.AfterFrame = Time.FrameCount;
        return false;
    }

    /// <summary>Two seconds after the throw it counts as unwanted again; that grab has run its course.</summary>
    private static bool Regrab(in UnwantedThrow t)
    {
        if (t.Suitcase.IsAlive())
        {
            t.Suitcase.Tag = UnwantedTag;
        }

        return true;
    }

    private static void Hold(SceneObject suitcase, Transform hand, Quaternion pose)
    {
        suitcase.Transform.SetParent(hand);
        suitcase.Transform.Position = hand.Position;
        suitcase.Transform.LocalRotation = pose;
        suitcase.GetComponent<Collider>()!.IsTrigger = true;
        suitcase.GetComponent<RigidBody>()!.IsKinematic = true;
    }

    private void SetHandFlag(bool left, bool value)
    {
        if (left)
        {
            leftHandGrab = value;
        }
        else
        {
            rightHandGrab = value;
        }
    }

    /// <summary>A hand whose suitcase was destroyed while held (its anchor is empty again) is free.</summary>
    private void ReleaseLostSuitcases()
    {
        var freed = false;
        if (leftHandGrab && leftHand!.ChildCount == 0)
        {
            leftHandGrab = false;
            freed = true;
        }

        if (rightHandGrab && rightHand!.ChildCount == 0)
        {
            rightHandGrab = false;
            freed = true;
        }

        if (freed && leftHand!.ChildCount == 0 && rightHand!.ChildCount == 0)
        {
            ShowConveyorArrows();
            tankArrow!.SetActive(false);
        }
    }

    // interpolation clamped to 0..1, normalised: a factor of 1 or more gives the target itself
    private static Quaternion Nlerp(Quaternion from, Quaternion to, float t)
    {
        t = MathUtil.Clamp01(t);
        if (Quaternion.Dot(from, to) < 0)
        {
            to = -to;
        }

        return Quaternion.Normalize(Quaternion.Lerp(from, to, t));
    }

    // ---- tank delivery and score ----

    /// <summary>A bag taken while the character stands in the tank (within reach of its rim) goes in at once.</summary>
    protected override void OnOverlapStay(Collider other)
    {
        if (reach > 0 && other.SceneObject.CompareTag(TankTag) && (leftHand!.ChildCount > 0 || rightHand!.ChildCount > 0))
        {
            OnOverlapBegin(other);
        }
    }

    protected override void OnOverlapBegin(Collider other)
    {
        ReleaseLostSuitcases();
        var leftHas = leftHand!.ChildCount > 0;
        var rightHas = rightHand!.ChildCount > 0;
        if (!leftHas && !rightHas)
        {
            return;
        }

        if (!other.SceneObject.CompareTag(TankTag))
        {
            return;
        }

        PlayerController.Instance!.animator!.SetBool(HumanoidMotions.TankThrow, true);
        var before = _delivered;
        // a tank with a way of its own (one that moves, a second tank) takes the suitcases along it
        _wayNow = other.SceneObject.GetComponent<TankWay>() is { } own && own.PositionsNow(_ownWay).Count > 0 ? _ownWay : null;
        if (leftHas)
        {
            PlayTankAnim(leftHand.GetChild(0).SceneObject, 0f);
            leftHandGrab = false;
        }

        if (rightHas)
        {
            PlayTankAnim(rightHand.GetChild(0).SceneObject, 0f);
            rightHandGrab = false;
        }

        _wayNow = null;
        Delivered?.Invoke(_delivered - before, other.Transform);

        if (leftHand.ChildCount == 0 && rightHand.ChildCount == 0)
        {
            ShowConveyorArrows();
        }

        // the throw pose ends half a second later
        RunLater(nameof(EndThrowPose), 0.5f);
    }

    /// <summary>Sends one suitcase along the way points into the tank, where it shrinks away; one point.</summary>
    public void PlayTankAnim(SceneObject obj, float delay)
    {
        obj.Transform.SetParent(null);
        obj.GetComponent<RigidBody>()!.IsKinematic = false;
        _delivered++;
        AddScore(1f);
        _deliveriesThisFrame = _deliveryFrame == Time.FrameCount ? _deliveriesThisFrame + 1 : 0;
        _deliveryFrame = Time.FrameCount;
        GameSounds.Deliver((int)scoreAmount, _deliveriesThisFrame * DeliverySoundSpacing);
        obj.Transform.PlayScaleTo(new Vector3(0.8f), 1f);
        IReadOnlyList<Vector3> way = _wayNow ?? tankWays;
        if (way.Count == 0)
        {
            _here.Clear();
            _here.Add(obj.Transform.Position);
            way = _here;
        }

        // along the way points, then it shrinks away; played tweens are reused, so a delivery allocates nothing
        obj.Transform.PlayPathTo(way, 1f, thenScaleTo: Vector3.Zero, thenSeconds: 1f);
    }

    private readonly List<Vector3> _here = new(1);

    // the way of the tank being delivered into, when it has one of its own (TankWay)
    private readonly List<Vector3> _ownWay = new(4);
    private List<Vector3>? _wayNow;

    /// <summary>Ends the throw pose and hides the tank arrow.</summary>
    private void EndThrowPose()
    {
        tankArrow!.SetActive(false);
        PlayerController.Instance!.animator!.SetBool(HumanoidMotions.TankThrow, false);
    }

    // a sequence of an object that goes inactive stops: so do the pending end of the throw pose and the throws
    protected override void OnDeactivate()
    {
        if (!SceneObject.ActiveInHierarchy)
        {
            CancelRuns(nameof(EndThrowPose));
            ClearThrows();
        }
    }

    /// <summary>Adds to the score and shows it on the bar.</summary>
    public void AddScore(float addScore)
    {
        scoreAmount += addScore;
        SetScoreFill(scoreAmount / maxScore);
    }

    private void CheckScore()
    {
        // a lost level has its outcome: a bag that lands afterwards neither hides the bar nor wins
        if (gameplayController.IsAlive() && gameplayController.StateFailed)
        {
            return;
        }

        if (scoreAmount == maxScore)
        {
            scoreCanvas!.SetActive(false);
            Log.Info("Win");
            scoreAmount = 0;
            gameplayController!.WinEnd();
        }
        else if (scoreAmount > maxScore)
        {
            scoreCanvas!.SetActive(false);
            scoreAmount = 0;
            SetScoreFill(maxScore);
            gameplayController!.WinEnd();
        }
    }

    private void ShowConveyorArrows()
    {
        conveyorArrow!.SetActive(true);
        if (conveyorArrow2.IsAlive())
        {
            conveyorArrow2.SetActive(true);
        }
    }

    private void SetScoreFill(float fraction) => scoreBar!.GetComponent<Image>()!.FillAmount = fraction;
}
