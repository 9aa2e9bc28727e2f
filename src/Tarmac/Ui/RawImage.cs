using System.Numerics;
using Tarmac.Rendering;

namespace Tarmac.Ui;

/// <summary>A texture drawn over the rectangle (white when it has none).</summary>
public class RawImage : Graphic
{
    public Texture? texture;
    /// <summary>Part of the texture shown: x, y, width, height in 0..1.</summary>
    public Vector4 uvRect = new(0, 0, 1, 1);

    public Texture? Texture { get => texture; set => texture = value; }
}
