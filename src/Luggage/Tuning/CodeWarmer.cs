using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Tarmac.Tuning;

namespace Luggage.Tuning;

/// <summary>
/// Compiles the game's, the engine's, the window backend's and the physics library's methods on a background thread
/// while the splash screen shows, so the first level does not stop to compile what it runs on its first frames, and
/// the closed generic types their fields and signatures name (collections over value types, our own generics).
/// Methods that cannot be prepared ahead (open generics, abstract, external; the runtime also skips interface
/// methods' implementations) are left to the runtime; the physics library's collision code (generic over shape
/// pairs), its pair set's resize and the analytics' serialiser are warmed by using them once, apart from the game,
/// and the game's synthesised sounds are made. The same in a window and headless.
/// <para>
/// Buys, in the window (StartBench, 6 runs each side by side): the first level's load after the splash 9-14 ms
/// instead of 64-81 ms, its first frame 7-12 ms instead of 45-62 ms; it costs the cold start to the first frame
/// about 30 ms (0.30-0.52 s, median 0.31, instead of 0.26-0.29 s). Headless, where there is no hold, it runs
/// beside the level: its first 10 s take 87-101 us a frame instead of 118-142, the next 40 s somewhat longer; the
/// bot's 120 s level plays at the same speed, the idle one 8-13% slower (about 20 ms of its 150), and start-up to
/// the first frame is 178 ms instead of 174 (medians of 15 processes).
/// </para>
/// <para>
/// To take it out: delete this file and the <c>CodeWarmer.Start</c> call in <c>Host.Check</c>; <see cref="CastTable"/>
/// then needs a background thread of its own there.
/// </para>
/// </summary>
public static class CodeWarmer
{
    private const BindingFlags All = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    // Per-process registry: a once-flag, as what the warm-up compiles and grows is the process's
    private static readonly Lock Once = new();
    private static Thread? _started;

    /// <summary>
    /// Starts the warm-up, once per process (a later call returns the first one's thread); the thread ends by itself
    /// (a background thread: it never holds up an exit). <paramref name="sounds"/>: the game's sounds are made too,
    /// for a run that may be heard (a silent run never makes them).
    /// </summary>
    public static Thread Start(IEnumerable<Assembly> assemblies, bool sounds)
    {
        lock (Once)
            return _started ??= StartThread(assemblies.ToList(), sounds);
    }

    private static Thread StartThread(List<Assembly> list, bool withSounds)
    {
        var thread = new Thread(() =>
        {
            // the game's sounds are synthesised once, on first use (the first level's first frame would wait for
            // it), on a thread of their own: the code is compiled before the splash builds the level ahead
            var sounds = withSounds
                ? new Thread(() => Quillfen.Game.Sound.GameSoundBank.Shared.Synthesise()) { IsBackground = true, Name = "sound warm-up", Priority = ThreadPriority.BelowNormal }
                : null;
            sounds?.Start();
            CastTable.Grow(list);
            Warm(list);
            Exercise();
            sounds?.Join();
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
            // triggers test their overlaps with the narrow phase directly, outside a step
            var q = JQuaternion.Identity;
            var near = new JVector(0.5f, 0, 0);
            for (var i = 0; i < shapes.Length; i++)
                NarrowPhase.Overlap(in shapes[i], in shapes[(i + 1) % shapes.Length], in q, in q, in JVector.Zero, in near);
            // the broad phase's pair set is resized after a level's first step (Tarmac's PairSetSizer): its loop
            // over every slot would be compiled there and then, on the spot, unless it is already hot
            if (JitterMembers.PotentialPairs.Get(world.DynamicTree) is { } set)
                for (var i = 0; i < 40; i++) JitterMembers.PairSetResize.Invoke(set, i % 2 == 0 ? 16384 : 256);
        }
        JsonSerializer.SerializeToNode(new Dictionary<string, object?> { ["text"] = "a", ["int"] = 1, ["float"] = 1f, ["double"] = 1.0, ["bool"] = true, ["none"] = null });
        foreach (var value in new object?[] { "a", 1, 1f, 1.0, true, 1L })
            JsonSerializer.SerializeToNode(value);
    }

    /// <summary>Prepares every method it can; returns how many.</summary>
    public static int Warm(IEnumerable<Assembly> assemblies)
    {
        var list = assemblies.ToList();
        var ours = list.ToHashSet();
        var prepared = 0;
        // the generic types our fields and methods use over value types (pairs as keys, structs in lists, nullable
        // vectors) or of our own have code that no method of ours prepares: after our own methods
        var closed = new List<Type>();
        var seen = new HashSet<Type>();
        foreach (var asm in list)
        {
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException ex) { types = ex.Types.Where(t => t is not null).ToArray()!; }
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters) continue;
                prepared += PrepareAll(type);
                foreach (var field in type.GetFields(All)) AddClosed(field.FieldType);
                foreach (var m in type.GetMethods(All))
                {
                    AddClosed(m.ReturnType);
                    foreach (var p in m.GetParameters()) AddClosed(p.ParameterType);
                }
            }
        }
        for (var i = 0; i < closed.Count; i++)
        {
            var type = closed[i];
            prepared += PrepareAll(type);
            // with their nested types (enumerators)
            var args = type.GetGenericArguments();
            foreach (var nested in type.GetGenericTypeDefinition().GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (nested.GetGenericArguments().Length != args.Length) continue;
                try
                {
                    var made = nested.MakeGenericType(args);
                    if (seen.Add(made)) prepared += PrepareAll(made);
                }
                catch (ArgumentException)
                {
                    // constraints of its own
                }
            }
        }
        return prepared;

        void AddClosed(Type type)
        {
            if (type.IsByRef) type = type.GetElementType()!;
            if (OverValueTypes(type, ours) is { } c && seen.Add(c)) closed.Add(c);
        }
    }

    /// <summary>A closed generic type that is ours or has a value type among its arguments, or null.</summary>
    private static Type? OverValueTypes(Type type, HashSet<Assembly> ours)
    {
        if (!type.IsConstructedGenericType || type.ContainsGenericParameters) return null;
        return ours.Contains(type.Assembly) || type.GetGenericArguments().Any(a => a.IsValueType) ? type : null;
    }

    private static int PrepareAll(Type type)
    {
        var instantiation = type.IsConstructedGenericType ? type.GetGenericArguments().Select(a => a.TypeHandle).ToArray() : null;
        var prepared = 0;
        foreach (var m in type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)))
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
