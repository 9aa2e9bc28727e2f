/*
 * Builds a small but complete level flow for tests, along with helpers that count state entries
 * and record bus events. The LevelFlow constructor creates everything under an inactive root and
 * wires the controller, its three states, the texts and the suitcase templates. Start then wakes
 * the whole tree at once, and StartInGameplay goes on from the opening state into gameplay. The
 * caller owns the PlayField that holds the objects and steps the clock.
 */
using System.Numerics;
using Quillfen.Game.ScriptsD.StateMachineScrpits.Controllers;
using Quillfen.Game.ScriptsD.StateMachineScrpits.GameStates;
using Quillfen.Orvane.Common.EventBus;
using Tarmac;
using Tarmac.Physics;
using Tarmac.Ui;

namespace Quillfen.Game.Tests;

/// <summary>A state that only counts how often it was entered.</summary>
public sealed class EntryCounter : GameState
{
    public int Entries { get; private set; }

    protected override void OnActivate() => Entries++;
}

/// <summary>Keeps every record emitted on the event bus while it lives.</summary>
public sealed class Emitted<TEvent> : IDisposable
{
    private readonly EventListener<TEvent> _listener;

    public Emitted()
    {
        // The delegate is kept in a field so that Dispose removes the very one that was added. The
        // bus is static per event type, so a listener left behind would go on collecting during
        // later tests.
        _listener = (sender, e) => All.Add((sender, e));
        EventBus<TEvent>.AddListener(_listener);
    }

    public List<(object? Sender, TEvent Event)> All { get; } = [];

    /// <summary>
    /// A lazy view of the list: each enumeration also sees the events recorded since the last one.
    /// </summary>
    public IEnumerable<TEvent> Events => All.Select(x => x.Event);

    public void Dispose() => EventBus<TEvent>.RemoveListener(_listener);
}

/// <summary>
/// A level's flow built under one inactive root, then switched on, as a loaded scene would wake it: the game
/// controller with the gameplay state between two other states, the banner and timer texts, the spawn point
/// and templates.
/// </summary>
public sealed class LevelFlow
{
    /// <summary>
    /// The start times of 1000 keep timed suitcase spawning out of a short test unless it passes
    /// smaller ones. The two factories let a test put its own state before or after gameplay in
    /// place of an EntryCounter.
    /// </summary>
    public LevelFlow(PlayField f, SceneObject playerRoot, int countDown = 100, float wantedStart = 1000f, float unwantedStart = 1000f,
        Func<SceneObject, GameState>? opening = null, Func<SceneObject, GameState>? finishing = null)
    {
        Root = f.Object("Level", Vector3.Zero);
        // Switched off before any component is added, so nothing wakes while its fields are still
        // unset.
        Root.SetActive(false);
        Controller = f.Object("GameController", Vector3.Zero, Root.Transform).AddComponent<GameController>();

        Banner = f.Object("Banner", Vector3.Zero, Root.Transform).AddComponent<Text>();
        Banner.Alpha = 1f;
        Timer = f.Object("Timer", Vector3.Zero, Root.Transform).AddComponent<Text>();
        SpawnPoint = f.Object("Spawn", new Vector3(0, 3, 8), Root.Transform).Transform;
        SpawnPoint2 = f.Object("Spawn2", new Vector3(4, 3, 8), Root.Transform).Transform;
        WantedParent = f.Object("Wanted", Vector3.Zero, Root.Transform).Transform;
        UnwantedParent = f.Object("Unwanted", Vector3.Zero, Root.Transform).Transform;
        // The tags tell the two kinds apart: Luggage for wanted suitcases, UnWanted for the
        // others.
        Wanted = [Case("Red", "Luggage"), Case("Blue", "Luggage")];
        Unwanted = [Case("Grey", "UnWanted")];

        // State uses Root and Controller, so both must be assigned before this line.
        Opening = State("Opening", opening ?? (o => o.AddComponent<EntryCounter>()));
        // The cast holds because the factory beside it adds a GameplayController.
        Gameplay = (GameplayController)State("Gameplay", o => o.AddComponent<GameplayController>());
        Finishing = State("Finishing", finishing ?? (o => o.AddComponent<EntryCounter>()));

        Gameplay.GameText = Banner.SceneObject;
        Gameplay.spawnCasePrefabWanted = Wanted;
        Gameplay.WantedParent = WantedParent;
        Gameplay.WantedStartTime = wantedStart;
        Gameplay.WantedRepeatRate = 3f;
        Gameplay.spawnCasePrefabUnwanted = Unwanted;
        Gameplay.UnWantedParent = UnwantedParent;
        Gameplay.UnwantedStartTime = unwantedStart;
        Gameplay.UnwantedRepeatRate = 4f;
        Gameplay.spawnTarget = SpawnPoint;
        Gameplay.countDownStartValue = countDown;
        Gameplay.timerUI = Timer;
        Gameplay.playerRoot = playerRoot;
        // The list order is the order of play: finishing the first state leads into gameplay.
        PlayField.Set(Controller, "_states", new List<GameState> { Opening, Gameplay, Finishing });

        GameState State(string name, Func<SceneObject, GameState> add)
        {
            var state = add(f.Object(name, Vector3.Zero, Root.Transform));
            // Left disabled so that a state starts when the controller enters it and not when the
            // root wakes.
            state.Enabled = false;
            PlayField.Set(state, "_controller", Controller);
            return state;
        }

        // The callback gives the template its tag, collider and body, so a suitcase made from it
        // can collide and fall.
        Template Case(string name, string tag) => Template.Create(name, r =>
        {
            r.Tag = tag;
            r.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.6f, 0.3f);
            r.AddComponent<RigidBody>();
        });
    }

    public SceneObject Root { get; }
    public GameController Controller { get; }
    public GameState Opening { get; }
    public GameplayController Gameplay { get; }
    public GameState Finishing { get; }
    public Text Banner { get; }
    public Text Timer { get; }
    public Transform SpawnPoint { get; }
    public Transform SpawnPoint2 { get; }
    public Transform WantedParent { get; }
    public Transform UnwantedParent { get; }
    public Template[] Wanted { get; }
    public Template[] Unwanted { get; }

    /// <summary>Wakes the level; the controller enters the opening state at the next frame.</summary>
    public LevelFlow Start()
    {
        Root.SetActive(true);
        return this;
    }

    /// <summary>Starts the level and moves the controller on from the opening state into gameplay.</summary>
    public LevelFlow StartInGameplay(PlayField f)
    {
        Start();
        // The controller enters the opening state during this step; without it there would be no
        // current state to finish.
        f.Steps();
        Controller.CurrentStateFinished();
        return this;
    }
}
