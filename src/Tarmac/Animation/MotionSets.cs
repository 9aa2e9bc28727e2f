namespace Tarmac.Animation;

/// <summary>The motion sets animators may name, registered by the game before its content loads.</summary>
public static class MotionSets
{
    // Per-process registry: the motion sets by name, registered once before content loads; every engine reads them
    private static readonly Dictionary<string, MotionSet> ByName = new(StringComparer.Ordinal);
    private static readonly Lock Gate = new();

    /// <summary>Adds <paramref name="set"/>, replacing a set of the same name.</summary>
    public static void Register(MotionSet set)
    {
        lock (Gate) ByName[set.Name] = set;
    }

    public static MotionSet? Find(string name)
    {
        lock (Gate) return ByName.GetValueOrDefault(name);
    }
}
