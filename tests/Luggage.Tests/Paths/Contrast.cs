using Tarmac;
using Tarmac.Ui;

namespace Luggage.Tests.Paths;

/// <summary>
/// The contrast of each text shown under a root against what is drawn behind its middle (the images and textures
/// drawn before it there, blended in order), by the WCAG formula: (L1 + 0.05) / (L2 + 0.05) of relative luminances.
/// </summary>
public static class Contrast
{
    /// <summary>Every shown text under <paramref name="root"/> with its contrast, or NaN where what is behind it is not opaque (the level shows through).</summary>
    public static IEnumerable<(string Text, double Ratio)> OfTexts(UiSystem ui, SceneObject root)
    {
        ui.Layout();
        var drawn = ui.Drawables;
        for (var i = 0; i < drawn.Count; i++)
        {
            if (drawn[i] is not Text { Content.Length: > 0 } text || text.DrawColor.A < 0.5f || !Under(text, root)) continue;
            var at = text.Rect.Center;
            if (text.ClipRect is { } clip && !clip.Contains(at)) continue;
            var behind = Color.Clear;
            for (var j = 0; j < i; j++)
            {
                var g = drawn[j];
                if (g is Text || !g.Rect.Contains(at) || g.ClipRect is { } c && !c.Contains(at)) continue;
                var col = g.DrawColor;
                if (g is RawImage { texture: { } tex } raw)
                {
                    var u = raw.uvRect.X + (at.X - g.Rect.X) / g.Rect.Width * raw.uvRect.Z;
                    var v = raw.uvRect.Y + (at.Y - g.Rect.Y) / g.Rect.Height * raw.uvRect.W;
                    var p = tex.GetPixel(Math.Clamp((int)(u * tex.Width), 0, tex.Width - 1), Math.Clamp((int)(v * tex.Height), 0, tex.Height - 1));
                    col = new Color(col.R * p.R, col.G * p.G, col.B * p.B, col.A * p.A);
                }

                behind = Over(col, behind);
            }

            yield return (text.Content, behind.A < 0.99f ? double.NaN : Ratio(text.DrawColor with { A = 1 }, behind));
        }
    }

    public static double Ratio(Color a, Color b)
    {
        var (la, lb) = (Luminance(a), Luminance(b));
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static Color Over(Color top, Color under)
    {
        var a = top.A + under.A * (1 - top.A);
        if (a <= 0) return Color.Clear;
        return new Color(
            (top.R * top.A + under.R * under.A * (1 - top.A)) / a,
            (top.G * top.A + under.G * under.A * (1 - top.A)) / a,
            (top.B * top.A + under.B * under.A * (1 - top.A)) / a,
            a);
    }

    private static double Luminance(Color c)
    {
        static double Linear(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);
    }

    private static bool Under(Component c, SceneObject root)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
            if (ReferenceEquals(t.SceneObject, root)) return true;
        return false;
    }
}
