namespace Tarmac.Animation;

/// <summary>
/// The motions an <see cref="Animator"/> blends, known by name. Base motions come first, in rising priority: the
/// first has no parameter and is the rest motion, each later one wins over those before it while its parameter is
/// set. Overlays follow, applied in their order over the blended base.
/// </summary>
public sealed class MotionSet
{
    public MotionSet(string name, params Motion[] motions)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A motion set needs a name.", nameof(name));
        if (motions.Length == 0 || motions[0].Layer != MotionLayer.Base || motions[0].Parameter is not null)
            throw new ArgumentException($"Motion set '{name}' must start with a base motion without a parameter (the rest motion).", nameof(motions));
        var seenOverlay = false;
        var parameters = new List<string>();
        for (var i = 0; i < motions.Length; i++)
        {
            var m = motions[i];
            if (m.Layer == MotionLayer.Base)
            {
                if (seenOverlay) throw new ArgumentException($"Motion set '{name}': base motion '{m.Name}' after an overlay.", nameof(motions));
                BaseCount++;
            }
            else seenOverlay = true;
            if (i == 0) continue;
            if (m.Parameter is null) throw new ArgumentException($"Motion set '{name}': motion '{m.Name}' needs a parameter.", nameof(motions));
            if (parameters.Contains(m.Parameter)) throw new ArgumentException($"Motion set '{name}': parameter '{m.Parameter}' drives two motions.", nameof(motions));
            parameters.Add(m.Parameter);
        }
        Name = name;
        Motions = motions;
        Parameters = parameters;
    }

    public string Name { get; }
    public IReadOnlyList<Motion> Motions { get; }

    /// <summary>The leading base motions; the rest are overlays.</summary>
    public int BaseCount { get; }

    /// <summary>The boolean parameters of the animators that play this set.</summary>
    public IReadOnlyList<string> Parameters { get; }

    /// <summary>Index of the motion named <paramref name="motion"/>, or -1.</summary>
    public int IndexOf(string motion)
    {
        for (var i = 0; i < Motions.Count; i++)
            if (Motions[i].Name == motion) return i;
        return -1;
    }
}
