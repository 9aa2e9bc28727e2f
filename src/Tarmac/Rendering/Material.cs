using System.Numerics;

namespace Tarmac.Rendering;

/// <summary>How a surface looks: a colour, an optional texture with offset and tiling, lit or unlit.</summary>
public class Material : Asset
{
    public Color color = Color.White;
    public Texture? texture;
    public Vector2 textureOffset;
    public Vector2 textureScale = Vector2.One;
    /// <summary>Ignore the light: full colour on every face.</summary>
    public bool unlit;

    public Color Color { get => color; set => color = value; }
    public Texture? MainTexture { get => texture; set => texture = value; }

    /// <summary>Offset added to the texture coordinates; a growing offset scrolls the texture.</summary>
    public Vector2 MainTextureOffset
    {
        get => textureOffset;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y)) throw new ArgumentException("Texture offset must be finite.");
            textureOffset = value;
        }
    }

    public Vector2 MainTextureScale { get => textureScale; set => textureScale = value; }

    /// <summary>A separate material with the same settings.</summary>
    public Material Clone()
    {
        var m = (Material)MemberwiseClone();
        m.Name = Name + " (Instance)";
        return m;
    }

    public static Material Make(Color color, Texture? texture = null, string name = "") =>
        new() { color = color, texture = texture, Name = name };
}
