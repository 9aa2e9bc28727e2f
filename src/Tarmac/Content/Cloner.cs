/*
 * Copies a scene object with its children and components in two passes that share one map from
 * originals to copies. CopyTree first builds all the objects and fills the map, then Clone copies
 * the components' stored fields through CopyValue, which uses the map to redirect references.
 * Activation comes last, so the loop receives a finished tree. CreateCopy wraps Clone to choose
 * the scene and set the pose before activating.
 */
using System.Collections;
using System.Numerics;

namespace Tarmac;

/// <summary>Copies object trees: each copy gets its own components with the stored fields copied, references inside the tree pointing into the copy.</summary>
internal sealed class Cloner
{
    private readonly Engine _engine;

    public Cloner(Engine engine) => _engine = engine;

    public SceneObject CreateCopy(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent, bool worldPose = true)
    {
        // A parent's scene wins; without a parent, or with one that has no scene, the active scene
        // is used.
        var scene = parent?.SceneObject.SceneInternal ?? _engine.Scenes.ActiveScene;
        // Waking is held back here because the pose is not set yet; the activation below does it
        // afterwards.
        var copy = Clone(original, scene, parent, wake: false);
        if (worldPose)
        {
            copy.Transform.Position = position;
            copy.Transform.Rotation = rotation;
        }
        else
        {
            copy.Transform.LocalPosition = position;
            copy.Transform.LocalRotation = rotation;
        }
        if (copy.IsLive && copy.ActiveInHierarchy) _engine.Loop.Activate(copy);
        return copy;
    }

    /// <summary>A copy in <paramref name="scene"/>; with no scene the copy is more template objects.</summary>
    public SceneObject Clone(SceneObject original, Scene? scene, Transform? parent, bool wake)
    {
        // Keys compare by identity, so two originals that count as equal still get separate
        // copies.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var root = CopyTree(original, scene, map);
        // The root keeps its local pose, now read relative to the new parent.
        if (parent is not null) root.Transform.SetParent(parent, keepWorldPose: false);
        // This pass waits for the full tree because a field may refer to an object that comes
        // later in it. CopyWithMap receives this same map and must not add entries, as that would
        // break the enumeration.
        foreach (var (from, to) in map)
        {
            // The map also holds scene objects and transforms, whose state CopyTree has already
            // copied.
            if (from is not Component src) continue;
            var dst = (Component)to;
            foreach (var m in StoredFields.For(src.GetType()))
                m.Set(dst, CopyValue(m.Get(src), map));
        }
        if (wake && root.IsLive && root.ActiveInHierarchy) _engine.Loop.Activate(root);
        return root;
    }

    /// <summary>
    /// Recurses through the children with the same map and copies names, flags and local poses, but
    /// leaves components' stored fields to Clone.
    /// </summary>
    private SceneObject CopyTree(SceneObject src, Scene? scene, Dictionary<object, object> map)
    {
        var dst = new SceneObject(_engine, src.Name, scene) { Tag = src.Tag, Layer = src.Layer };
        dst.SetActiveSilently(src.ActiveSelf);
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        foreach (var c in src.Components)
        {
            // A destroyed component gets no copy and no map entry.
            if (c.IsDestroyed) continue;
            // Component types need a public parameterless constructor to be created this way.
            var nc = (Component)Activator.CreateInstance(c.GetType())!;
            nc.SetEnabledSilently(c.Enabled);
            dst.AddComponentInternal(nc, wake: false);
            map[c] = nc;
        }
        foreach (var child in src.Transform.Children)
        {
            var cc = CopyTree(child.SceneObject, scene, map);
            // The child's local pose was copied already, so it must stay as it is rather than be
            // recalculated from a world pose.
            cc.Transform.SetParent(dst.Transform, keepWorldPose: false);
        }
        return dst;
    }

    /// <summary>
    /// Containers and plain objects are copied deeply but not entered in the map, so a list held by
    /// two fields becomes two lists. The order of cases matters: engine objects are tested first,
    /// so they are redirected and not duplicated as data.
    /// </summary>
    internal static object? CopyValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            case SceneObject or Component or Transform:
                // A reference to a child inside the tree becomes the copied child; one to an
                // object outside still points at that object.
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case ICopyWithMap copyable:
                return copyable.CopyWithMap(map);
            case Array arr:
                {
                    var copy = Array.CreateInstance(arr.GetType().GetElementType()!, arr.Length);
                    for (var i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), map), i);
                    return copy;
                }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var copy = (IList)Activator.CreateInstance(value.GetType())!;
                    foreach (var item in list) copy.Add(CopyValue(item, map));
                    return copy;
                }
            case IDictionary dict when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(Dictionary<,>):
                {
                    var copy = (IDictionary)Activator.CreateInstance(value.GetType())!;
                    // Keys are reused as they are; only values go through the map.
                    foreach (DictionaryEntry e in dict) copy[e.Key] = CopyValue(e.Value, map);
                    return copy;
                }
            case var plain when StoredFields.IsPlain(plain.GetType()):
                {
                    // a stored plain object belongs to its component: each copy gets its own
                    var copy = Activator.CreateInstance(plain.GetType())!;
                    // Only public, writable instance fields carry over; the rest keep what the
                    // constructor gave them.
                    foreach (var f in plain.GetType().GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public))
                        if (!f.IsInitOnly) f.SetValue(copy, CopyValue(f.GetValue(plain), map));
                    return copy;
                }
            // A reference type that reaches this point is shared between original and copy.
            default: return value;
        }
    }
}
