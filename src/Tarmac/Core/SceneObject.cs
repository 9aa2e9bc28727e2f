/*
 * Ties an object's components, active flag and scene membership to its Transform, which holds the
 * parent and child links that the walks here follow. Construction makes the object a root of the
 * given scene or, with no scene, a part of a template. A change that can alter activity first
 * reads ActiveInHierarchy, then passes that old value to OnHierarchyActiveMaybeChanged, which
 * calls the engine loop only if the result differs. Transform.SetParent drives the membership
 * methods in order: DetachFromScene, AttachToScene for a new root, then PropagateScene.
 */
namespace Tarmac;

/// <summary>
/// An object of a scene: a name, a tag, a layer, an active flag, a transform and components.
/// Created with <c>new SceneObject(name)</c> it lands at the root of the active scene and becomes live at once.
/// </summary>
public sealed class SceneObject : EngineObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private int _layer;

    /// <summary>A new empty object at the root of the engine's active scene.</summary>
    public SceneObject(string name) : this(Engine.Current, name, Engine.Current.Scenes.ActiveScene) { }

    /// <summary>
    /// With a scene the object starts as a root; it becomes a child only through a later
    /// Transform.SetParent.
    /// </summary>
    internal SceneObject(Engine engine, string name, Scene? scene)
    {
        Engine = engine;
        Name = name;
        Transform = new Transform(this);
        SceneInternal = scene;
        engine.ObjectsCreated++;
        if (scene is null) IsPrototype = true;
        else scene.AddRoot(this);
    }

    public Engine Engine { get; }
    public Transform Transform { get; }
    private string _tag = Untagged;

    public string Tag
    {
        get => _tag;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            // Setting the same tag again must not reach the index, which would move the object to
            // the end of that tag's list.
            if (value == _tag) return;
            // The index needs the old tag to take the object out of its former list, so this runs
            // before the field is overwritten.
            if (!IsPrototype) Engine.Tags.Changed(this, _tag, value);
            _tag = value;
        }
    }

    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), $"Layer {value} of '{Path}' is outside 0..31.");
            _layer = value;
        }
    }

    /// <summary>Part of a template: never live, never in a scene.</summary>
    public bool IsPrototype { get; internal set; }

    /// <summary>
    /// Set on children as well as roots, and copied down the tree by PropagateScene.
    /// </summary>
    internal Scene? SceneInternal { get; set; }

    /// <summary>The scene whose root list holds this object, if any.</summary>
    internal Scene? RootOf;
    public Scene? Scene => SceneInternal;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            if (IsPrototype || IsDestroyed) return false;
            // One switched-off ancestor is enough: a child with its own flag on under an inactive
            // root is inactive here, though ActiveSelf is true.
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.SceneObject._activeSelf) return false;
            return true;
        }
    }

    /// <summary>True when this object's hooks may run: live, in a scene whose objects have been created.</summary>
    internal bool IsLive => !IsPrototype && !IsDestroyed && SceneInternal is { Live: true };

    public ReadOnlyItems<Component> Components => new(_components);

    /// <summary>Slash-separated names from the root, for messages.</summary>
    public string Path => Transform.Parent is null ? Name : Transform.Parent.SceneObject.Path + "/" + Name;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        if (IsDestroyed) return;
        // Read before the flag changes. Under an inactive parent both the old and new values are
        // false, so no hook runs.
        var was = ActiveInHierarchy;
        _activeSelf = value;
        OnHierarchyActiveMaybeChanged(was);
    }

    /// <summary>
    /// Changes the flag without telling the loop, so no activation or deactivation follows from the
    /// call.
    /// </summary>
    internal void SetActiveSilently(bool value) => _activeSelf = value;

    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        if (!IsLive) return;
        var now = ActiveInHierarchy;
        if (now == wasActive) return;
        if (now) Engine.Loop.Activate(this);
        else Engine.Loop.Deactivate(this);
    }

    // ---- components ----
    public T AddComponent<T>() where T : Component, new() => (T)AddComponentInternal(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        return AddComponentInternal((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>
    /// The component is attached and listed before it is woken, so code that runs on waking can
    /// already find it with GetComponent. On an inactive or not yet live object, or with wake
    /// false, it is only listed.
    /// </summary>
    internal Component AddComponentInternal(Component c, bool wake = true)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add {c.GetType().Name} to destroyed '{Name}'.");
        c.Attach(this);
        _components.Add(c);
        if (wake && IsLive && ActiveInHierarchy) Engine.Loop.WakeComponent(c);
        return c;
    }

    internal void RemoveComponentInternal(Component c) => _components.Remove(c);

    /// <summary>
    /// Returns the first match in the order of adding. T may be an interface, and destroyed
    /// components still in the list are passed over.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    /// <summary>
    /// On false, component is null even though its type is declared non-null.
    /// </summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Ancestors count in this test. Template parts are let through because their
        // ActiveInHierarchy is false whatever their flags say.
        if (!includeInactive && !ActiveInHierarchy && !IsPrototype) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        // Depth first: a match deep under the first child wins over one directly on the second
        // child.
        foreach (var child in Transform.Children)
        {
            var so = child.SceneObject;
            if (!includeInactive && !so.ActiveSelf) continue;
            var found = so.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>What <see cref="GetComponentsInChildren{T}(bool)"/> finds, in its order, into <paramref name="into"/> (cleared first).</summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        into.Clear();
        CollectComponentsInChildren(into, includeInactive);
    }

    /// <summary>Adds what <see cref="GetComponentsInChildren{T}(bool)"/> finds to <paramref name="list"/>, in its order.</summary>
    internal void CollectComponentsInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        // Tests only this object's own flag, not its ancestors'; an inactive object cuts off its
        // whole subtree.
        if (!includeInactive && !ActiveSelf) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in Transform.Children) child.SceneObject.CollectComponentsInChildren(list, includeInactive);
    }

    /// <summary>
    /// Starts at this object itself, then climbs, and takes no account of active flags.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Child by slash path ("Suitcase/Front"), or null.</summary>
    public SceneObject? Find(string path) => Transform.Find(path)?.SceneObject;

    // ---- scene membership ----
    internal void DetachFromScene()
    {
        // Scenes list only roots, so a child has nothing to remove. This must run while Parent is
        // still the old one; SceneInternal stays set, and SetParent reuses it for a new root.
        if (Transform.Parent is null) SceneInternal?.RemoveRoot(this);
    }

    /// <summary>
    /// Meant for an object without a parent, as it joins the scene's root list. Descendants keep
    /// their old scene until PropagateScene runs.
    /// </summary>
    internal void AttachToScene(Scene? scene)
    {
        SceneInternal = scene;
        if (scene is null) IsPrototype = true;
        else scene.AddRoot(this);
    }

    /// <summary>
    /// Expects this object's own scene and template flag to be set already, then copies both to
    /// every descendant, active or not.
    /// </summary>
    internal void PropagateScene()
    {
        foreach (var child in Transform.Children)
        {
            child.SceneObject.SceneInternal = SceneInternal;
            child.SceneObject.IsPrototype = IsPrototype;
            child.SceneObject.PropagateScene();
        }
    }

    /// <summary>Pre-order walk of this object and its descendants.</summary>
    internal void Walk(Action<SceneObject> action)
    {
        action(this);
        // Indexing with a fresh count lets the action add children, which a foreach would answer
        // with an exception. An action that removes the child being visited shifts the next one
        // into its place, and that one is skipped.
        for (var i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).SceneObject.Walk(action);
    }

    /// <summary>Adds this object and its descendants to <paramref name="into"/>, in the order of <see cref="Walk"/>.</summary>
    internal void CollectTree(List<SceneObject> into)
    {
        into.Add(this);
        for (var i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).SceneObject.CollectTree(into);
    }

    public override string ToString() => Name;
}
