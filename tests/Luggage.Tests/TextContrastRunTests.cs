using Quillfen.Game.Feedback;
using Tarmac;
using Tarmac.Rendering;
using Tarmac.Ui;

namespace Luggage.Tests;

/// <summary>
/// Every text on the screen of every level, on the main menu and in play, against what is drawn behind it: the
/// panels under its middle, over each colour of that level's floor tiles. A text with an outline of 3 canvas
/// units or more is read against its outline. Texts count at full opacity (the banner and the hints fade in).
/// </summary>
public class TextContrastRunTests
{
    public static TheoryData<string> Levels => [.. Autoplay.BuildLevels.Names()];

    private const double Least = 4.5;

    [Theory]
    [MemberData(nameof(Levels))]
    public void EveryTextIsAtLeastFourAndAHalfToOneAgainstWhatIsBehindItOnTheLevelsFloor(string level)
    {
        using var run = new Level1Run(seed: 1, scene: level);
        var floors = FloorColours(run);
        var failures = new List<string>();
        var seen = new HashSet<string>();

        Check("menu");
        run.TapToPlay();
        run.Seconds(0.5);
        Check("play");

        Assert.Contains("GRAB THE BAGS!", seen);
        Assert.Contains("Walk into striped ones!", seen);
        Assert.Contains("TAP TO PLAY", seen);
        Assert.True(failures.Count == 0, $"{level}:\n" + string.Join("\n", failures));

        void Check(string when)
        {
            var ui = UiSystem.Of(run.Engine);
            ui.Layout();
            var drawn = ui.Drawables;
            for (var i = 0; i < drawn.Count; i++)
            {
                if (drawn[i] is not Text { Content.Length: > 0 } text || !text.IsActiveAndEnabled) continue;
                seen.Add(text.Content);
                foreach (var floor in floors)
                {
                    var behind = Behind(drawn, i, floor);
                    if (text.outline >= 3) behind = Over(text.outlineColor, behind);
                    var ratio = Contrast(Over(text.color with { A = 1 }, behind), behind);
                    if (ratio < Least)
                        failures.Add($"{when}: '{text.Content}' ({text.SceneObject.Path}) {ratio:0.00}:1 on {floor}");
                }
            }
        }
    }

    /// <summary>The two tile colours of the level's floor (its texture's colours times its material's).</summary>
    private static List<Color> FloorColours(Level1Run run)
    {
        var material = run.Root("Floor").GetComponent<MeshRenderer>()!.SharedMaterial!;
        var t = material.texture;
        Color Tint(Color c) => new(c.R * material.color.R, c.G * material.color.G, c.B * material.color.B);
        return t is null ? [Tint(Color.White)] : [Tint(t.colorA), Tint(t.colorB)];
    }

    /// <summary>What shows behind drawable <paramref name="index"/>: the plain panels drawn before it under its middle, over the floor.</summary>
    private static Color Behind(IReadOnlyList<Graphic> drawn, int index, Color floor)
    {
        var centre = drawn[index].Rect.Center;
        var canvas = drawn[index].LaidOutBy;
        var colour = floor;
        for (var i = 0; i < index; i++)
        {
            var g = drawn[i];
            if (g is not (Image { texture: null } or RawImage { texture: null }) || !g.IsActiveAndEnabled || g.LaidOutBy is null) continue;
            // a panel of another canvas covers the same place of the screen
            var at = canvas is null ? centre : centre * canvas.Scale / g.LaidOutBy.Scale;
            if (!g.Rect.Contains(at)) continue;
            var c = g.GetComponent<TextBacking>() is { } backing ? backing.FullColor : g.DrawColor;
            if (g is Image { FillAmount: <= 0 }) continue;
            colour = Over(c, colour);
        }
        return colour;
    }

    private static Color Over(Color top, Color under) => new(
        top.R * top.A + under.R * (1 - top.A), top.G * top.A + under.G * (1 - top.A), top.B * top.A + under.B * (1 - top.A));

    private static double Luminance(Color c)
    {
        static double Lin(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Lin(c.R) + 0.7152 * Lin(c.G) + 0.0722 * Lin(c.B);
    }

    /// <summary>The contrast ratio of two opaque colours (1 to 21).</summary>
    public static double Contrast(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    [Fact]
    public void TheContrastRatioIsTheOneOfTheAccessibilityGuidelines()
    {
        Assert.Equal(21, Contrast(Color.Black, Color.White), 3);
        Assert.Equal(4.54, Contrast(Color.FromHex("#767676"), Color.White), 2); // the lightest grey that passes on white
        Assert.Equal(1, Contrast(Color.FromHex("#3A86FF"), Color.FromHex("#3A86FF")), 6);
    }
}
