using Tarmac;

namespace Quillfen.Orvane.Common.Utility;

public static partial class Extensions
{
    public static Color WithAlpha(this Color color, float alpha) => color with { A = alpha };
}
