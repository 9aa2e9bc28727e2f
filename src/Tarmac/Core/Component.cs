namespace Tarmac;

/// <summary>
/// A behaviour attached to a scene object. The loop calls only the hooks a type overrides: <see cref="OnCreate"/>,
/// <see cref="OnActivate"/>, <see cref="OnStart"/>, <see cref="OnFixedStep"/>, the contact and overlap callbacks,
/// <see cref="OnFrame"/>, <see cref="OnLateFrame"/>, <see cref="OnDeactivate"/>, <see cref="OnRemove"/>,
/// <see cref="OnQuit"/>. When each runs, and where it sits in the frame, is the life-cycle contract in
/// docs/architecture.md ("The life cycle of a component", "The frame").
/// </summary>
public abstract partial class Component : EngineObject
{
    private bool _enabled = true;
    private SceneObject? _sceneObject;
    internal readonly int[] RunSlots = [-1, -1, -1];
    internal List<Sequence>? Sequences;
    /// <summary>What the UI layout does with this component, fixed by its type (no type test per frame).</summary>
    internal Ui.UiPart UiPart;

    protected Component() { }

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");
    public Transform Transform => SceneObject.Transform;
    public Engine Engine => SceneObject.Engine;

    internal bool IsAttached => _sceneObject is not null;
    internal bool Awoken { get; set; }
    internal bool Started { get; set; }
    internal bool PendingStart { get; set; }
    /// <summary>The enable step ran and the disable step has not run since.</summary>
    internal bool EnableRan { get; set; }
    internal ComponentHooks Hooks { get; private set; } = null!;

    public new string Name
    {
        get => SceneObject.Name;
        set => SceneObject.Name = value;
    }

    public string Tag => SceneObject.Tag;
    public bool CompareTag(string tag) => SceneObject.Tag == tag;

    /// <summary>Enabled flag; its change runs <see cref="OnActivate"/> or <see cref="OnDeactivate"/> at once when the object is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsDestroyed || !Awoken || !SceneObject.ActiveInHierarchy) return;
            if (value) Engine.Loop.EnableComponent(this);
            else Engine.Loop.DisableComponent(this);
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && Awoken && SceneObject.ActiveInHierarchy;

    internal void Attach(SceneObject owner)
    {
        _sceneObject = owner;
        Hooks = ComponentHooks.For(GetType());
        base.Name = owner.Name;
        Attached(owner.Engine);
    }

    /// <summary>What an engine type sets up once its component belongs to an object of <paramref name="engine"/>.</summary>
    private protected virtual void Attached(Engine engine) { }

    internal void SetEnabledSilently(bool value) => _enabled = value;

    // ---- life-cycle hooks ----
    protected virtual void OnCreate() { }
    internal void CallOnCreate() => OnCreate();
    protected virtual void OnActivate() { }
    internal void CallOnActivate() => OnActivate();
    protected virtual void OnStart() { }
    internal void CallOnStart() => OnStart();
    protected virtual void OnFixedStep() { }
    internal void CallOnFixedStep() => OnFixedStep();
    protected virtual void OnFrame() { }
    internal void CallOnFrame() => OnFrame();
    protected virtual void OnLateFrame() { }
    internal void CallOnLateFrame() => OnLateFrame();
    protected virtual void OnDeactivate() { }
    internal void CallOnDeactivate() => OnDeactivate();
    protected virtual void OnRemove() { }
    internal void CallOnRemove() => OnRemove();
    protected virtual void OnQuit() { }
    internal void CallOnQuit() => OnQuit();

    // ---- lookups ----
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    // ---- scheduling by method name ----
    /// <summary>Calls the parameterless method <paramref name="methodName"/> once, <paramref name="delay"/> seconds of game time from now.</summary>
    public void RunLater(string methodName, float delay) => Engine.Scheduler.Schedule(this, methodName, delay, 0f, repeating: false);

    /// <summary>Calls <paramref name="methodName"/> after <paramref name="firstDelay"/> and then every <paramref name="rate"/> seconds.</summary>
    public void RunRepeating(string methodName, float firstDelay, float rate) => Engine.Scheduler.Schedule(this, methodName, firstDelay, rate, repeating: true);

    /// <summary>
    /// Finds <paramref name="methodName"/> for <see cref="RunLater"/> and <see cref="RunRepeating"/> now (when the
    /// object is made), not at its first request, so a first request in play allocates nothing.
    /// </summary>
    public void PrepareRun(string methodName) => Scheduler.Prepare(GetType(), methodName);

    public void CancelRuns() => Engine.Scheduler.Cancel(this, null);
    public void CancelRuns(string methodName) => Engine.Scheduler.Cancel(this, methodName);
    public bool IsRunScheduled(string methodName) => Engine.Scheduler.IsRunScheduled(this, methodName);

    // ---- timed sequences ----
    /// <summary>Runs <paramref name="routine"/> up to its first wait now, then resumes it once per frame as its waits allow.</summary>
    public Sequence? StartSequence(System.Collections.IEnumerator routine) => Engine.Sequences.Start(this, routine);
    public void StopSequence(Sequence? sequence) => sequence?.Stop();
    public void StopAllSequences()
    {
        if (Sequences is null) return;
        // each one leaves the list as it stops
        for (var i = Sequences.Count - 1; i >= 0; i--)
            if (i < Sequences.Count) Sequences[i].Stop();
    }

    // ---- object helpers ----
    public static void Destroy(EngineObject? obj, float delay = 0f) => Engine.Current.Destroy(obj, delay);
    public static void DestroyNow(EngineObject? obj) => Engine.Current.DestroyNow(obj);

    public static SceneObject CreateCopy(Template template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) =>
        Engine.Current.CreateCopy(template, position, rotation, parent);
    public static SceneObject CreateCopy(Template template, Transform? parent = null) => Engine.Current.CreateCopy(template, parent);

    public static T? FindFirst<T>() where T : class => Engine.Current.FindFirst<T>();
    public static T[] FindAll<T>(bool includeInactive = false) where T : class => Engine.Current.FindAll<T>(includeInactive);

    public override string ToString() => _sceneObject is null ? $"(detached) ({GetType().Name})" : $"{_sceneObject.Name} ({GetType().Name})";
}
