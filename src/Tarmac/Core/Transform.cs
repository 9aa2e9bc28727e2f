using System.Numerics;

namespace Tarmac;

/// <summary>
/// Position, rotation and scale of one scene object, local to its parent. Axes: +X right, +Y up, +Z forward.
/// World values are derived from the parent chain and cached until something up the chain changes.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();
    private Matrix4x4 _world = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private long _changedAt;
    private long _worldAt = -1;
    private Matrix4x4 _inverse;
    private long _inverseAt = -1;
    private Vector3 _lossy;
    private long _lossyAt = -1;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }

    /// <summary>
    /// Moves on at every change of this transform's world pose (own or inherited) and stays while it does not: the
    /// latest change along the parent chain. A change costs the same however many descendants follow it.
    /// </summary>
    public long Version
    {
        get
        {
            var v = _changedAt;
            for (var p = _parent; p is not null; p = p._parent)
                if (p._changedAt > v) v = p._changedAt;
            return v;
        }
    }

    public Transform? Parent => _parent;
    public int ChildCount => _children.Count;

    /// <summary>Makes room for <paramref name="count"/> children, so that taking them on later allocates nothing.</summary>
    public void ReserveChildren(int count) => _children.EnsureCapacity(count);
    public Transform GetChild(int index) => _children[index];
    public ReadOnlyItems<Transform> Children => new(_children);
    public Transform Root => _parent is null ? this : _parent.Root;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { Guard.Finite(value, SceneObject, nameof(LocalPosition)); _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { Guard.Finite(value, SceneObject, nameof(LocalRotation)); _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { Guard.Finite(value, SceneObject, nameof(LocalScale)); _localScale = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (X pitch, Y yaw, Z roll).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEulerDegrees(_localRotation);
        set => LocalRotation = MathUtil.FromEulerDegrees(value);
    }

    public Matrix4x4 LocalToWorld
    {
        get { Refresh(); return _world; }
    }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            // kept for the world pose it was made from: children placed in world space under a still parent invert it once
            Refresh();
            if (_inverseAt != _worldAt)
            {
                Matrix4x4.Invert(_world, out _inverse);
                _inverseAt = _worldAt;
            }
            return _inverse;
        }
    }

    public Vector3 Position
    {
        get { Refresh(); return _world.Translation; }
        set
        {
            LocalPosition = _parent is null ? value : Vector3.Transform(value, _parent.WorldToLocal);
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
        }
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEulerDegrees(Rotation);
        set => Rotation = MathUtil.FromEulerDegrees(value);
    }

    /// <summary>World scale along this object's own axes, ignoring any skew from rotated, non-uniformly scaled parents.</summary>
    public Vector3 LossyScale
    {
        get
        {
            if (_parent is null) return _localScale;
            Refresh();
            if (_lossyAt != _worldAt)
            {
                _lossy = ScaleAlong(_world, _worldRotation);
                _lossyAt = _worldAt;
            }
            return _lossy;
        }
    }

    /// <summary>Signed length of each row of <paramref name="m"/> along the matching axis of <paramref name="rotation"/>.</summary>
    private static Vector3 ScaleAlong(Matrix4x4 m, Quaternion rotation) => new(
        Vector3.Dot(new Vector3(m.M11, m.M12, m.M13), Vector3.Transform(Vector3.UnitX, rotation)),
        Vector3.Dot(new Vector3(m.M21, m.M22, m.M23), Vector3.Transform(Vector3.UnitY, rotation)),
        Vector3.Dot(new Vector3(m.M31, m.M32, m.M33), Vector3.Transform(Vector3.UnitZ, rotation)));

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Rotates by Euler degrees about the local axes.</summary>
    public void Rotate(Vector3 eulerDegrees) =>
        LocalRotation = _localRotation * MathUtil.FromEulerDegrees(eulerDegrees);

    /// <summary>Turns so that forward points at <paramref name="target"/>, keeping <paramref name="worldUp"/> up.</summary>
    public void LookAt(Vector3 target, Vector3? worldUp = null)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(dir, worldUp ?? Vector3.UnitY);
    }

    public void LookAt(Transform target, Vector3? worldUp = null) => LookAt(target.Position, worldUp);

    /// <summary>
    /// Sets the parent. With <paramref name="keepWorldPose"/> the world position, rotation and scale stay as they
    /// were; otherwise the local values stay and the world pose follows the new parent.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent '{SceneObject.Name}' under its own descendant.");
        if (parent is not null && parent.SceneObject.IsDestroyed)
            throw new InvalidOperationException($"Cannot parent '{SceneObject.Name}' under destroyed '{parent.SceneObject.Name}'.");

        var world = LocalToWorld;
        var worldRot = Rotation;
        var wasActive = SceneObject.ActiveInHierarchy;

        _parent?._children.Remove(this);
        SceneObject.DetachFromScene();
        _parent = parent;
        if (parent is not null)
        {
            if (parent.SceneObject.IsPrototype != SceneObject.IsPrototype)
                throw new InvalidOperationException($"Cannot mix template objects and scene objects: '{SceneObject.Name}' under '{parent.SceneObject.Name}'.");
            parent._children.Add(this);
            SceneObject.SceneInternal = parent.SceneObject.SceneInternal;
        }
        else if (!SceneObject.IsPrototype)
        {
            SceneObject.AttachToScene(SceneObject.SceneInternal ?? SceneObject.Engine.Scenes.ActiveScene);
        }
        SceneObject.PropagateScene();

        if (keepWorldPose)
        {
            var local = parent is null ? world : world * parent.WorldToLocal;
            _localPosition = local.Translation;
            _localRotation = parent is null ? worldRot : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRot);
            _localScale = ScaleAlong(local, _localRotation);
        }
        MarkDirty();
        SceneObject.OnHierarchyActiveMaybeChanged(wasActive);
    }

    /// <summary>Child by slash-separated path of names ("Suitcase/Front"); null when any step is missing.</summary>
    public Transform? Find(string path)
    {
        // the path's parts are read in place: a find allocates nothing
        var current = this;
        foreach (var range in path.AsSpan().Split('/'))
        {
            var part = path.AsSpan(range);
            if (part.IsEmpty || part is ".") continue;
            if (part is "..") { current = current._parent; if (current is null) return null; continue; }
            Transform? next = null;
            foreach (var c in current._children)
                if (part.SequenceEqual(c.SceneObject.Name)) { next = c; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    public int SiblingIndex => _parent is null ? 0 : _parent._children.IndexOf(this);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    internal void RemoveChildInternal(Transform child) => _children.Remove(child);
    internal void DetachFromParentInternal()
    {
        // a destroyed object keeps the world pose it had; one not worked out yet is worked out without the parent
        var version = Version;
        var known = version == _worldAt;
        _parent?._children.Remove(this);
        _parent = null;
        _changedAt = known ? version : ++SceneObject.Engine.TransformChanges;
    }

    private void MarkDirty() => _changedAt = ++SceneObject.Engine.TransformChanges;

    private void Refresh()
    {
        var version = Version;
        if (version == _worldAt) return;
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
                    Matrix4x4.CreateTranslation(_localPosition);
        if (_parent is null)
        {
            _world = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _parent.Refresh();
            _world = local * _parent._world;
            _worldRotation = Quaternion.Normalize(_parent._worldRotation * _localRotation);
        }
        _worldAt = version;
    }
}
