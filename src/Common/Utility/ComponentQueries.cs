using System.Numerics;
using Tarmac;
using Tarmac.Physics;

namespace Quillfen.Orvane.Common.Utility;

/// <summary>
/// Closest and farthest elements by squared distance, and the first component of a type on a sequence of
/// components, scene objects or ray hits. Every element must be alive; a missing or destroyed one is
/// refused with an <see cref="ArgumentException"/> naming its position in the source.
/// </summary>
public static class ComponentQueries
{
    private static readonly SelectionUtilities.CriteriaComparer<float> Closer = (leader, contender) => leader < contender;
    private static readonly SelectionUtilities.CriteriaComparer<float> Farther = (leader, contender) => leader > contender;

    // ---- closest and farthest; among equal distances the last element wins ----

    public static Vector3 SelectClosest(this IEnumerable<Vector3> source, Vector3 reference) =>
        source.SelectFittest(p => SquaredDistance(reference, p), Closer);

    public static Vector3 SelectFarthest(this IEnumerable<Vector3> source, Vector3 reference) =>
        source.SelectFittest(p => SquaredDistance(reference, p), Farther);

    public static Transform SelectClosest(this IEnumerable<Transform> source, Vector3 reference) =>
        source.SelectFittest(ByDistance<Transform>(reference, TransformPosition), Closer);

    public static Transform SelectFarthest(this IEnumerable<Transform> source, Vector3 reference) =>
        source.SelectFittest(ByDistance<Transform>(reference, TransformPosition), Farther);

    public static SceneObject SelectClosest(this IEnumerable<SceneObject> source, Vector3 reference) =>
        source.SelectFittest(ByDistance<SceneObject>(reference, ObjectPosition), Closer);

    public static SceneObject SelectFarthest(this IEnumerable<SceneObject> source, Vector3 reference) =>
        source.SelectFittest(ByDistance<SceneObject>(reference, ObjectPosition), Farther);

    // ---- component lookups, lazy ----

    /// <summary>The component of type <typeparamref name="T"/> on each element's object, or null, in order.</summary>
    public static IEnumerable<T?> SelectComponent<T>(this IEnumerable<Component> source) where T : Component =>
        Lookup<Component, T>(source, OwnerOf);

    /// <inheritdoc cref="SelectComponent{T}(IEnumerable{Component})"/>
    public static IEnumerable<T?> SelectComponent<T>(this IEnumerable<SceneObject> source) where T : Component =>
        Lookup<SceneObject, T>(source, Present);

    /// <summary>
    /// The component of type <typeparamref name="T"/> on the object hit (the rigid body's object when the
    /// collider belongs to one, else the collider's), or null, in order.
    /// </summary>
    public static IEnumerable<T?> SelectComponent<T>(this IEnumerable<RaycastHit> source) where T : Component =>
        Lookup<RaycastHit, T>(source, ObjectHit);

    /// <exception cref="InvalidOperationException">No element has a <typeparamref name="T"/>.</exception>
    public static T FirstComponent<T>(this IEnumerable<Component> source) where T : Component =>
        First(source.SelectComponent<T>());

    /// <inheritdoc cref="FirstComponent{T}(IEnumerable{Component})"/>
    public static T FirstComponent<T>(this IEnumerable<SceneObject> source) where T : Component =>
        First(source.SelectComponent<T>());

    /// <inheritdoc cref="FirstComponent{T}(IEnumerable{Component})"/>
    public static T FirstComponent<T>(this IEnumerable<RaycastHit> source) where T : Component =>
        First(source.SelectComponent<T>());

    public static T? FirstComponentOrDefault<T>(this IEnumerable<Component> source) where T : Component =>
        source.SelectComponent<T>().WhereNotNull().FirstOrDefault();

    public static T? FirstComponentOrDefault<T>(this IEnumerable<SceneObject> source) where T : Component =>
        source.SelectComponent<T>().WhereNotNull().FirstOrDefault();

    public static T? FirstComponentOrDefault<T>(this IEnumerable<RaycastHit> source) where T : Component =>
        source.SelectComponent<T>().WhereNotNull().FirstOrDefault();

    // ---- helpers ----

    /// <summary>(d.x * d.x + d.y * d.y) + d.z * d.z of d = reference - position, without the square root.</summary>
    private static float SquaredDistance(Vector3 reference, Vector3 position)
    {
        Vector3 d = reference - position;
        return (d.X * d.X + d.Y * d.Y) + d.Z * d.Z;
    }

    private static SelectionUtilities.CriteriaCalculator<TItem, float> ByDistance<TItem>(
        Vector3 reference, Func<TItem, int, Vector3> position)
    {
        int index = -1;
        return item => SquaredDistance(reference, position(item, ++index));
    }

    private static Vector3 TransformPosition(Transform transform, int index)
    {
        if (transform is null || !transform.SceneObject.IsAlive()) throw Missing("transform", index);
        return transform.Position;
    }

    private static Vector3 ObjectPosition(SceneObject sceneObject, int index) => Present(sceneObject, index).Transform.Position;

    private static SceneObject Present(SceneObject sceneObject, int index) =>
        sceneObject.IsAlive() ? sceneObject : throw Missing("scene object", index);

    private static SceneObject OwnerOf(Component component, int index) =>
        component.IsAlive() ? component.SceneObject : throw Missing("component", index);

    private static SceneObject ObjectHit(RaycastHit hit, int index)
    {
        if (!hit.Collider.IsAlive()) throw Missing("ray hit collider", index);
        return hit.RigidBody.IsAlive() ? hit.RigidBody.SceneObject : hit.Collider.SceneObject;
    }

    private static IEnumerable<T?> Lookup<TSource, T>(IEnumerable<TSource> source, Func<TSource, int, SceneObject> objectOf)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(source);
        return Iterate(source, objectOf);

        static IEnumerable<T?> Iterate(IEnumerable<TSource> source, Func<TSource, int, SceneObject> objectOf)
        {
            int index = 0;
            foreach (TSource item in source) yield return objectOf(item, index++).GetComponent<T>();
        }
    }

    private static T First<T>(IEnumerable<T?> components) where T : Component
    {
        foreach (T component in components.WhereNotNull()) return component;
        throw new InvalidOperationException(Extensions.NoElementsMessage);
    }

    private static ArgumentException Missing(string what, int index) =>
        new($"Element {index} of the source is a missing or destroyed {what}.", "source");
}
