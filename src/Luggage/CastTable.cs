using System.Collections;
using System.Reflection;

namespace Luggage;

/// <summary>
/// The runtime keeps the answers to type tests (is this object an X?) in one process-wide table that it doubles as
/// it fills, up to its largest size (4,096 answers, 98 KB). Each doubling allocates the new table on whichever thread
/// found the old one full, which can be the game's, in the middle of a level. Asking a few thousand distinct
/// questions about the game's own types at start-up grows the table to its largest size ahead, off the game's thread.
/// </summary>
public static class CastTable
{
    // Per-process registry: a once-flag, as the runtime's table it grows is the process's
    private static int _started;

    // interfaces that few of our types implement, so each question about a type is one the table has not seen
    private static readonly Type[] Questions =
        [typeof(IDisposable), typeof(IEnumerable), typeof(IComparable), typeof(ICloneable), typeof(IFormattable), typeof(IConvertible)];

    /// <summary>Grows the table on a background thread of its own, once per process.</summary>
    public static void GrowAhead(IReadOnlyList<Assembly> assemblies)
    {
        if (Interlocked.Exchange(ref _started, 1) != 0) return;
        new Thread(() => Grow(assemblies)) { IsBackground = true, Name = "cast table", Priority = ThreadPriority.BelowNormal }.Start();
    }

    /// <summary>Asks the questions on the calling thread; returns how many.</summary>
    public static int Grow(IEnumerable<Assembly> assemblies)
    {
        Interlocked.Exchange(ref _started, 1);
        var asked = 0;
        foreach (var asm in assemblies)
        {
            Type?[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException ex) { types = ex.Types; }
            foreach (var type in types)
            {
                if (type is null) continue;
                foreach (var question in Questions) _ = question.IsAssignableFrom(type);
                asked += Questions.Length;
            }
        }
        return asked;
    }
}
