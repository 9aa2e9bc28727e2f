using System.Numerics;
using Quillfen.Game.Feedback;
using Quillfen.Game.PlayerScripts;
using Quillfen.Game.ScriptsD;
using Quillfen.Game.ScriptsD.StateMachineScrpits.Controllers;
using Tarmac;
using Tarmac.Effects;
using Tarmac.Rendering;
using Tarmac.Ui;

namespace Quillfen.Game.Tests.Feedback;

/// <summary>Something in the hall that can hurt; it never does by itself.</summary>
public sealed class Spikes : Component, IHazard;

/// <summary>
/// A level in play with the feedback wired as the level scene wires it: the character, a tank volume to its right,
/// a shaking camera looking at the tank, the level's health with its effects, a canvas holding the pop, the score
/// count, the warning countdown and the health bar with its heart, and the splash. With a hazard
/// the level holds something that can hurt.
/// </summary>
public sealed class FeedbackField : IDisposable
{
    public static readonly Vector3 TankAt = new(4, 1, 0);

    public FeedbackField(float maxScore = 5f, int countDown = 100, bool hazard = false)
    {
        F.Ground(friction: 0f);
        C = new Character(F, Vector3.Zero, speed: 6f, maxScore: maxScore, ragdoll: true);
        Level = new LevelFlow(F, C.Root, countDown: countDown);
        PlayField.Set(C.Handler, "gameplayController", Level.Gameplay);
        Level.Timer.fontSize = 80f;
        Warning = Level.Timer.SceneObject.AddComponent<CountdownWarning>();
        Warning.gameplay = Level.Gameplay;

        var camera = F.Object("Camera", new Vector3(4, 8, -8));
        camera.SetActive(false);
        Camera = camera.AddComponent<Camera>();
        Shake = camera.AddComponent<CameraShake>();
        camera.Transform.LookAt(TankAt, Vector3.UnitY);
        var effects = F.Object("Effects", Vector3.Zero, Level.Root.Transform).AddComponent<EffectController>();
        effects.cameraShake = Shake;
        Life = F.Object("Health", Vector3.Zero, Level.Root.Transform).AddComponent<LifeScript>();
        Life.effects = effects;
        if (hazard)
        {
            F.Object("Spikes", new Vector3(-6, 0, 0), Level.Root.Transform).AddComponent<Spikes>();
        }

        var hud = F.Object("Hud", Vector3.Zero);
        hud.SetActive(false);
        Canvas = hud.AddComponent<Canvas>();
        var pop = F.Object("Pop", Vector3.Zero, hud.Transform);
        var rect = pop.AddComponent<UiRect>();
        rect.anchorMin = rect.anchorMax = Vector2.Zero;
        Pop = pop.AddComponent<Text>();
        Pop.fontSize = 100f;
        Count = F.Object("Count", Vector3.Zero, hud.Transform).AddComponent<Text>();
        Count.fontSize = 40f;
        Count.SceneObject.AddComponent<ScoreCount>().hands = C.Handler;
        var bar = F.Object("HealthBar", Vector3.Zero, hud.Transform);
        Heart = F.Object("Heart", Vector3.Zero, bar.Transform).AddComponent<UiRect>();
        HeartGlyph = Heart.SceneObject.AddComponent<Text>();
        HeartGlyph.fontSize = 60f;
        var fill = F.Object("Fill", Vector3.Zero, bar.Transform).AddComponent<Image>();
        fill.fillMethod = FillMethod.Horizontal;
        Life.healthBar = fill.SceneObject;
        PlayField.Set(Life, "_gameplayController", Level.Gameplay);
        Health = bar.AddComponent<HealthDisplay>();
        Health.life = Life;
        Health.heart = Heart;

        var feedback = F.Object("Feedback", Vector3.Zero);
        feedback.SetActive(false);
        Splash = F.Object("Splash", Vector3.Zero, feedback.Transform).AddComponent<ParticleSystem>();
        Delivery = feedback.AddComponent<DeliveryFeedback>();
        Delivery.hands = C.Handler;
        Delivery.pop = Pop;
        Delivery.splash = Splash;
        Squash = feedback.AddComponent<GrabSquash>();
        Squash.hands = C.Handler;

        camera.SetActive(true);
        hud.SetActive(true);
        feedback.SetActive(true);
        Level.StartInGameplay(F);
        Character.GiveControl();
    }

    public PlayField F { get; } = new();
    public Character C { get; }
    public LevelFlow Level { get; }
    public Camera Camera { get; }
    public Canvas Canvas { get; }
    public Text Pop { get; }
    public Text Count { get; }
    public ParticleSystem Splash { get; }
    public DeliveryFeedback Delivery { get; }
    public GrabSquash Squash { get; }
    public CountdownWarning Warning { get; }
    public CameraShake Shake { get; }
    public LifeScript Life { get; }
    public HealthDisplay Health { get; }
    public UiRect Heart { get; }
    public Text HeartGlyph { get; }

    /// <summary>Puts a wanted suitcase in front of the character and walks into it until a hand holds it.</summary>
    public SceneObject Carry(bool left)
    {
        var suitcase = F.Suitcase(left ? "Left case" : "Right case", "Luggage", C.Root.Transform.Position + new Vector3(0, 0.3f, 1.2f));
        C.Hold(0, 1);
        Assert.True(F.StepUntil(() => suitcase.Transform.Parent == (left ? C.LeftHand : C.RightHand), 1f));
        C.Release();
        return suitcase;
    }

    public SceneObject Tank() => F.Volume("Tank", "Tank", TankAt, new Vector3(2, 2, 8));

    /// <summary>Walks right until the carried suitcases are delivered, and stops there.</summary>
    public void WalkIntoTank()
    {
        var before = C.Handler.DeliveredCount;
        C.Hold(1, 0);
        F.StepUntil(() => C.Handler.DeliveredCount > before, 2f);
        C.Release();
    }

    /// <summary>Where a world point shows on the canvas, in canvas units.</summary>
    public Vector2 OnCanvas(Vector3 world)
    {
        var view = RenderWorld.Of(F.Engine).ViewSize;
        return Camera.WorldToViewPoint(world, view)!.Value / Canvas.ScaleFor(view);
    }

    public void Dispose() => F.Dispose();
}
