using System.Reflection;

namespace Tarmac;

/// <summary>
/// A behaviour attached to a scene object. Life cycle, in order (the loop calls only the hooks a type overrides):
/// <list type="number">
/// <item><see cref="Awake"/>: once, when the object first becomes active in its hierarchy (with its scene, as part
/// of a copy of an active template, or at its first activation), whether or not the component is enabled.</item>
/// <item><see cref="OnEnable"/>: right after Awake when enabled, and at every later enable or activation.</item>
/// <item><see cref="Start"/>: once, at the start of the next frame after the component was first enabled and
/// active, before its first <see cref="FixedUpdate"/> or <see cref="Update"/>; never while disabled.</item>
/// <item>Per frame: input, pending starts, fixed steps (<see cref="FixedUpdate"/>, simulate, contact and trigger
/// callbacks), UI events, <see cref="Update"/>, invocations and timed sequences, tweens, <see cref="LateUpdate"/>,
/// render, deferred destroys, pending scene load. A component enabled during a pass is not run by that pass: it
/// gets its first <see cref="Update"/> in the next frame (and, if it never started, its Start first).</item>
/// <item><see cref="OnDisable"/>: on disable, deactivation of the object, and before destruction; only when its
/// OnEnable ran since the last OnDisable (a child that is inactive itself stays silent).</item>
/// <item><see cref="OnDestroy"/>: once, when the component or its object is destroyed (only if it was awake).</item>
/// <item><see cref="OnApplicationQuit"/>: on every live component when the application quits.</item>
/// </list>
/// Enable and disable hooks run synchronously inside the call that changes <see cref="Enabled"/> or the object's
/// activity, when the effective state really changes. Deactivating the object stops its timed sequences;
/// disabling the component does not. Invocations run until cancelled or the component is destroyed.
/// </summary>
public abstract class Component : EngineObject
{
    private bool _enabled = true;
    private SceneObject? _sceneObject;
    internal readonly int[] RunSlots = [-1, -1, -1];
    internal List<Sequence>? Sequences;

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

    /// <summary>Enabled flag; its change runs <see cref="OnEnable"/> or <see cref="OnDisable"/> at once when the object is active.</summary>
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
    }

    internal void SetEnabledSilently(bool value) => _enabled = value;

    // ---- life-cycle hooks ----
    protected virtual void Awake() { }
    internal void CallAwake() => Awake();
    protected virtual void OnEnable() { }
    internal void CallOnEnable() => OnEnable();
    protected virtual void Start() { }
    internal void CallStart() => Start();
    protected virtual void FixedUpdate() { }
    internal void CallFixedUpdate() => FixedUpdate();
    protected virtual void Update() { }
    internal void CallUpdate() => Update();
    protected virtual void LateUpdate() { }
    internal void CallLateUpdate() => LateUpdate();
    protected virtual void OnDisable() { }
    internal void CallOnDisable() => OnDisable();
    protected virtual void OnDestroy() { }
    internal void CallOnDestroy() => OnDestroy();
    protected virtual void OnApplicationQuit() { }
    internal void CallOnApplicationQuit() => OnApplicationQuit();

    // ---- physics callbacks, delivered after each fixed step to every component of the objects involved ----
    protected virtual void OnCollisionEnter(Physics.Collision collision) { }
    internal void CallOnCollisionEnter(Physics.Collision collision) => OnCollisionEnter(collision);
    protected virtual void OnCollisionExit(Physics.Collision collision) { }
    internal void CallOnCollisionExit(Physics.Collision collision) => OnCollisionExit(collision);
    protected virtual void OnTriggerEnter(Physics.Collider other) { }
    internal void CallOnTriggerEnter(Physics.Collider other) => OnTriggerEnter(other);
    protected virtual void OnTriggerStay(Physics.Collider other) { }
    internal void CallOnTriggerStay(Physics.Collider other) => OnTriggerStay(other);
    protected virtual void OnTriggerExit(Physics.Collider other) { }
    internal void CallOnTriggerExit(Physics.Collider other) => OnTriggerExit(other);

    // ---- lookups ----
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    // ---- scheduling by method name ----
    /// <summary>Calls the parameterless method <paramref name="methodName"/> once, <paramref name="delay"/> seconds of game time from now.</summary>
    public void Invoke(string methodName, float delay) => Engine.Scheduler.Schedule(this, methodName, delay, 0f, repeating: false);

    /// <summary>Calls <paramref name="methodName"/> after <paramref name="firstDelay"/> and then every <paramref name="rate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float firstDelay, float rate) => Engine.Scheduler.Schedule(this, methodName, firstDelay, rate, repeating: true);

    public void CancelInvoke() => Engine.Scheduler.Cancel(this, null);
    public void CancelInvoke(string methodName) => Engine.Scheduler.Cancel(this, methodName);
    public bool IsInvoking(string methodName) => Engine.Scheduler.IsInvoking(this, methodName);

    // ---- timed sequences ----
    /// <summary>Runs <paramref name="routine"/> up to its first wait now, then resumes it once per frame as its waits allow.</summary>
    public Sequence? StartSequence(System.Collections.IEnumerator routine) => Engine.Sequences.Start(this, routine);
    public void StopSequence(Sequence? sequence) => sequence?.Stop();
    public void StopAllSequences()
    {
        if (Sequences is null) return;
        foreach (var s in Sequences.ToArray()) s.Stop();
    }

    // ---- object helpers ----
    public static void Destroy(EngineObject? obj, float delay = 0f) => Engine.Current.Destroy(obj, delay);
    public static void DestroyImmediate(EngineObject? obj) => Engine.Current.DestroyImmediate(obj);

    public static SceneObject Instantiate(Template template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) =>
        Engine.Current.Instantiate(template, position, rotation, parent);
    public static SceneObject Instantiate(Template template, Transform? parent = null) => Engine.Current.Instantiate(template, parent);

    public static T? FindFirstObjectByType<T>() where T : class => Engine.Current.FindFirstObjectByType<T>();
    public static T[] FindObjectsByType<T>(bool includeInactive = false) where T : class => Engine.Current.FindObjectsByType<T>(includeInactive);

    public override string ToString() => _sceneObject is null ? $"(detached) ({GetType().Name})" : $"{_sceneObject.Name} ({GetType().Name})";
}

internal enum RunList { Fixed = 0, Update = 1, Late = 2 }

/// <summary>Which hooks a component type overrides, found once per type.</summary>
internal sealed class ComponentHooks
{
    private static readonly Dictionary<Type, ComponentHooks> Cache = new();

    public bool FixedUpdate, Update, LateUpdate, Collision, Trigger;

    public static ComponentHooks For(Type type)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var hooks)) return hooks;
            hooks = new ComponentHooks
            {
                FixedUpdate = Overrides(type, "FixedUpdate"),
                Update = Overrides(type, "Update"),
                LateUpdate = Overrides(type, "LateUpdate"),
                Collision = Overrides(type, "OnCollisionEnter", typeof(Physics.Collision)) ||
                            Overrides(type, "OnCollisionExit", typeof(Physics.Collision)),
                Trigger = Overrides(type, "OnTriggerEnter", typeof(Physics.Collider)) ||
                          Overrides(type, "OnTriggerStay", typeof(Physics.Collider)) ||
                          Overrides(type, "OnTriggerExit", typeof(Physics.Collider)),
            };
            Cache[type] = hooks;
            return hooks;
        }
    }

    public bool Has(RunList list) => list switch
    {
        RunList.Fixed => FixedUpdate,
        RunList.Update => Update,
        _ => LateUpdate,
    };

    private static bool Overrides(Type type, string name, params Type[] args)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, args, null);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
