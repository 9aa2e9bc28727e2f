using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Luggage;

/// <summary>
/// Compiles the game's, the engine's and the physics library's methods on a background thread while the splash
/// screen shows, so the first level does not stop to compile what it runs on its first frames. Methods that cannot
/// be prepared ahead (open generics, abstract, external) are left to the runtime; the physics library's collision
/// code (generic over shape pairs) and the analytics' serialiser are warmed by using them once, apart from the game,
/// and the game's synthesised sounds are made.
/// </summary>
public static class CodeWarmer
{
    /// <summary>Starts the warm-up; the returned thread ends by itself (a background thread: it never holds up an exit).</summary>
    public static Thread Start(IEnumerable<Assembly> assemblies)
    {
        var list = assemblies.ToList();
        var thread = new Thread(() =>
        {
            // the game's sounds are synthesised once, on first use: the first level's first frame would wait for it
            Quillfen.Game.Sound.GameSoundBank.Shared.Synthesise();
            Warm(list);
            Exercise();
        })
        { IsBackground = true, Name = "code warm-up", Priority = ThreadPriority.BelowNormal };
        thread.Start();
        return thread;
    }

    /// <summary>Collides the shapes the game uses in a world of its own, and serialises an analytics event's kinds of values.</summary>
    public static void Exercise()
    {
        using (var world = new World { SolveMode = SolveMode.Deterministic })
        {
            RigidBodyShape[] shapes =
            [
                new BoxShape(1, 1, 1), new CapsuleShape(0.3f, 1f), new SphereShape(0.5f),
                new TransformedShape(new CapsuleShape(0.3f, 1f), new JVector(0, 0.8f, 0)),
                new TransformedShape(new BoxShape(1, 0.5f, 1), new JVector(0.2f, 0, 0)),
            ];
            var floor = world.CreateRigidBody();
            floor.AddShape(new BoxShape(40, 1, 40));
            floor.Position = new JVector(0, -0.5f, 0);
            floor.MotionType = Jitter2.Dynamics.MotionType.Static;
            for (var i = 0; i < shapes.Length; i++)
            {
                // every shape on the floor and on each other
                var low = world.CreateRigidBody();
                low.AddShape(shapes[i]);
                low.Position = new JVector(i * 3, 0.6f, 0);
                var high = world.CreateRigidBody();
                high.AddShape(shapes[(i + 1) % shapes.Length] switch
                {
                    BoxShape => new BoxShape(1, 1, 1),
                    CapsuleShape => new CapsuleShape(0.3f, 1f),
                    SphereShape => new SphereShape(0.5f),
                    _ => new TransformedShape(new BoxShape(0.8f, 0.8f, 0.8f), JVector.Zero),
                });
                high.Position = new JVector(i * 3, 1.8f, 0);
            }
            for (var i = 0; i < 40; i++) world.Step(0.02f, false);
        }
        JsonSerializer.SerializeToNode(new Dictionary<string, object?> { ["text"] = "a", ["int"] = 1, ["float"] = 1f, ["double"] = 1.0, ["bool"] = true, ["none"] = null });
        foreach (var value in new object?[] { "a", 1, 1f, 1.0, true, 1L })
            JsonSerializer.SerializeToNode(value);
    }

    /// <summary>Prepares every method it can; returns how many.</summary>
    public static int Warm(IEnumerable<Assembly> assemblies)
    {
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var prepared = 0;
        var seen = new HashSet<Type>();
        foreach (var asm in assemblies)
        {
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException ex) { types = ex.Types.Where(t => t is not null).ToArray()!; }
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters) continue;
                prepared += PrepareAll(type);
                // the collections our fields hold over value types (keys of pairs, structs in lists) have code of
                // their own that no method of ours prepares
                foreach (var field in type.GetFields(all))
                    if (OverValueTypes(field.FieldType) is { } closed && seen.Add(closed)) prepared += PrepareAll(closed);
            }
        }
        return prepared;
    }

    /// <summary>A closed generic type with a value type among its arguments, or null.</summary>
    private static Type? OverValueTypes(Type type)
    {
        if (!type.IsConstructedGenericType || type.ContainsGenericParameters) return null;
        return type.GetGenericArguments().Any(a => a.IsValueType) ? type : null;
    }

    private static int PrepareAll(Type type)
    {
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var instantiation = type.IsConstructedGenericType ? type.GetGenericArguments().Select(a => a.TypeHandle).ToArray() : null;
        var prepared = 0;
        foreach (var m in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
        {
            if (m.IsAbstract || m.ContainsGenericParameters || (m.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0 ||
                (m.Attributes & MethodAttributes.PinvokeImpl) != 0) continue;
            try
            {
                RuntimeHelpers.PrepareMethod(m.MethodHandle, instantiation);
                prepared++;
            }
            catch (Exception ex) when (ex is ArgumentException or NotSupportedException or InvalidOperationException or TypeLoadException or BadImageFormatException or MissingMethodException)
            {
                // left to be compiled on first use
            }
        }
        return prepared;
    }
}
