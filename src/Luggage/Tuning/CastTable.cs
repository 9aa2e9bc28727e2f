using System.Collections;
using System.Reflection;

namespace Luggage.Tuning;

/// <summary>
/// The runtime keeps the answers to type tests (is this object an X?) in one process-wide table that it doubles as
/// it fills, up to its largest size (4,096 answers, 98 KB). Each doubling allocates the new table on whichever thread
/// found the old one full, which can be the game's, in the middle of a level. Asking a few thousand distinct
/// questions about the game's own types at start-up grows the table to its largest size ahead, off the game's thread.
/// <para>
/// Buys: without it, about a third of the bot's level runs had one steady frame of play allocate 98 KB, at a random
/// point (LevelBench --autoplay --alloc-sizes, bench/README.md); with it none has. It asks 6 questions of each of
/// our types, about 20,000 in all, on the warm-up thread (<see cref="CodeWarmer"/>) before it compiles.
/// </para>
/// <para>
/// To take it out: delete this file and its call in <see cref="CodeWarmer"/>.
/// </para>
/// </summary>
public static class CastTable
{
    // interfaces that few of our types implement, so each question about a type is one the table has not seen
    private static readonly Type[] Questions =
        [typeof(IDisposable), typeof(IEnumerable), typeof(IComparable), typeof(ICloneable), typeof(IFormattable), typeof(IConvertible)];

    /// <summary>Asks the questions on the calling thread; returns how many.</summary>
    public static int Grow(IEnumerable<Assembly> assemblies)
    {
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
