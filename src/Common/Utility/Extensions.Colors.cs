using Tarmac;
using Tarmac.Ui;

namespace Quillfen.Orvane.Common.Utility;

public static partial class Extensions
{
    public static Color WithAlpha(this Color color, float alpha) => color with { A = alpha };

    /// <summary>Replaces the alpha of the image's colour, keeping red, green and blue.</summary>
    public static void SetColorAlpha(this Image image, float alpha) => image.Color = WithAlpha(image.Color, alpha);
}
