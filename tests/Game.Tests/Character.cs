/*
 * Assembles a complete player inside a PlayField, so that tests can drive it and inspect its parts
 * through the properties. The constructor adds the physics body and animator first, then the
 * joystick and controller, and last the collision handler with the objects it refers to. After
 * that, GiveControl emits the first-tap event, Hold and Release act as a finger on the joystick,
 * and Occupy makes a hand look full without any pickup taking place.
 */
using System.Numerics;
using Quillfen.Game.Events;
using Quillfen.Game.Look;
using Quillfen.Game.PlayerScripts;
using Quillfen.Orvane.Common.EventBus;
using Tarmac;
using Tarmac.Animation;
using Tarmac.Physics;
using Tarmac.Ui;

namespace Quillfen.Game.Tests;

/// <summary>The player character: body, capsule, animator, controller, hands, arrows, score bar and tank way points.</summary>
public sealed class Character
{
    public Character(PlayField field, Vector3 position, float speed = 4f, float maxScore = 3f, bool ragdoll = false)
    {
        Root = field.Object("Player", position);
        Body = Root.AddComponent<RigidBody>();
        Body.Mass = 70f;
        Body.LockTurn = true;
        var capsule = Root.AddComponent<CapsuleCollider>();
        // Half of the 1.8 height, which puts the lower end of the capsule level with Root, so
        // position is where the feet stand.
        capsule.Center = new Vector3(0, 0.9f, 0);
        capsule.Radius = 0.35f;
        capsule.Height = 1.8f;
        capsule.Friction = 0f; // the controller alone sets its speed
        Animator = Root.AddComponent<Animator>();
        Animator.motions = HumanoidMotions.SetName;
        // Ragdoll stays null unless it is asked for, so a test that reads it must pass ragdoll:
        // true.
        if (ragdoll)
        {
            HumanoidRagdoll.Build(Root);
            Ragdoll = Root.AddComponent<ActiveRagdoll>();
        }

        // The hands mirror each other: 0.45 to either side, 1 up and 0.3 along +Z from the
        // player's position.
        LeftHand = field.Object("HandL", position + new Vector3(-0.45f, 1f, 0.3f), Root.Transform).Transform;
        RightHand = field.Object("HandR", position + new Vector3(0.45f, 1f, 0.3f), Root.Transform).Transform;

        Joystick = field.Object("Joystick", Vector3.Zero).AddComponent<Joystick>();
        // Without a dead zone even a slight deflection passed to Hold counts as input.
        Joystick.deadZone = 0f;
        Controller = Root.AddComponent<PlayerController>();
        Controller.speed = speed;
        Controller.joystick = Joystick;
        Controller.rb = Body;
        Controller.animator = Animator;

        ConveyorArrow = field.Object("ConveyorArrow", Vector3.Zero);
        ConveyorArrow2 = field.Object("ConveyorArrow2", Vector3.Zero);
        TankArrow = field.Object("TankArrow", Vector3.Zero);
        ScoreCanvas = field.Object("ScoreCanvas", Vector3.Zero);
        ScoreBar = field.Object("ScoreBar", Vector3.Zero, ScoreCanvas.Transform).AddComponent<Image>();
        ScoreBar.fillMethod = FillMethod.Horizontal;
        // Starts half full, so a change in either direction can be seen.
        ScoreBar.FillAmount = 0.5f;
        TankPoints = [field.Object("Way1", new Vector3(5, 2, 5)), field.Object("Way2", new Vector3(6, 1, 6))];

        Handler = Root.AddComponent<PlayerCollisionHandler>();
        Handler.leftHand = LeftHand;
        Handler.rightHand = RightHand;
        // These fields are set by name, so a rename in PlayerCollisionHandler is not caught by the
        // compiler and has to be repeated in these strings.
        PlayField.Set(Handler, "conveyorArrow", ConveyorArrow);
        PlayField.Set(Handler, "conveyorArrow2", ConveyorArrow2);
        PlayField.Set(Handler, "tankArrow", TankArrow);
        PlayField.Set(Handler, "tankPoints", TankPoints);
        PlayField.Set(Handler, "maxScore", maxScore);
        PlayField.Set(Handler, "scoreCanvas", ScoreCanvas);
        // The handler is given the scene object that carries the bar, while the ScoreBar property
        // exposes the Image on it.
        PlayField.Set(Handler, "scoreBar", ScoreBar.SceneObject);
    }

    public SceneObject Root { get; }
    public RigidBody Body { get; }
    public Animator Animator { get; }
    public ActiveRagdoll? Ragdoll { get; }
    public Transform LeftHand { get; }
    public Transform RightHand { get; }
    public Joystick Joystick { get; }
    public PlayerController Controller { get; }
    public PlayerCollisionHandler Handler { get; }
    public SceneObject ConveyorArrow { get; }
    public SceneObject ConveyorArrow2 { get; }
    public SceneObject TankArrow { get; }
    public SceneObject ScoreCanvas { get; }
    public Image ScoreBar { get; }
    public SceneObject[] TankPoints { get; }

    /// <summary>
    /// Needs no Character, because the bus is reached through its type: the event goes to whatever
    /// is subscribed at that moment, so the listeners have to be in place before the call.
    /// </summary>
    public static void GiveControl() => EventBus<FirstTapOfTheLevelHappenedEvent>.Emit(null, default);

    /// <summary>Holds the joystick deflected by (h, v), each within -1..1, up the screen being +v.</summary>
    public void Hold(float h, float v)
    {
        var range = Joystick.handleRange;
        // Pressing at zero makes the drag position equal to the offset from the press. Screen y
        // grows downwards, so v is negated: with a range of 50, Hold(0, 1) drags to (0, -50). The
        // finger stays down until Release.
        Joystick.PointerDown(Vector2.Zero);
        Joystick.PointerDrag(new Vector2(h * range, -v * range));
    }

    public void Release() => Joystick.PointerUp(Vector2.Zero, over: true);

    /// <summary>Fills a hand as a carried suitcase would: a child under the anchor and the flag set.</summary>
    public SceneObject Occupy(bool left)
    {
        var anchor = left ? LeftHand : RightHand;
        var held = new SceneObject(left ? "HeldL" : "HeldR");
        // The new object keeps its untouched local pose and so sits right at the anchor instead of
        // staying at the world origin.
        held.Transform.SetParent(anchor, keepWorldPose: false);
        // The flag and the child have to agree, as they would after a real pickup. Only the chosen
        // hand is marked; the other keeps its state.
        if (left) Handler.leftHandGrab = true;
        else Handler.rightHandGrab = true;
        return held;
    }
}
