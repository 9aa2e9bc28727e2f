using System.Numerics;

namespace Tarmac.Rendering;

/// <summary>Where a game view of a fixed aspect sits inside a window of any shape: centred, as large as fits, bars around it.</summary>
public readonly record struct Letterbox(float X, float Y, float Width, float Height)
{
    /// <summary>The largest rectangle of <paramref name="aspect"/> (width / height) centred in the window.</summary>
    public static Letterbox Fit(float windowWidth, float windowHeight, float aspect)
    {
        if (!(aspect > 0)) throw new ArgumentOutOfRangeException(nameof(aspect));
        if (windowWidth <= 0 || windowHeight <= 0) return new Letterbox(0, 0, 0, 0);
        var w = windowWidth;
        var h = w / aspect;
        if (h > windowHeight)
        {
            h = windowHeight;
            w = h * aspect;
        }
        return new Letterbox(MathF.Floor((windowWidth - w) / 2), MathF.Floor((windowHeight - h) / 2), MathF.Round(w), MathF.Round(h));
    }

    /// <summary>A window point in view pixels of a view of <paramref name="viewSize"/>; points on the bars clamp to the edge.</summary>
    public Vector2 ToView(Vector2 windowPoint, Vector2 viewSize)
    {
        if (Width <= 0 || Height <= 0) return Vector2.Zero;
        var x = (windowPoint.X - X) / Width * viewSize.X;
        var y = (windowPoint.Y - Y) / Height * viewSize.Y;
        return new Vector2(Math.Clamp(x, 0, viewSize.X), Math.Clamp(y, 0, viewSize.Y));
    }

    public bool Contains(Vector2 windowPoint) =>
        windowPoint.X >= X && windowPoint.X < X + Width && windowPoint.Y >= Y && windowPoint.Y < Y + Height;
}
