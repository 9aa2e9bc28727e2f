namespace Tarmac.Ui;

public enum TextAlign { TopLeft, TopCentre, TopRight, Left, Centre, Right, BottomLeft, BottomCentre, BottomRight }

/// <summary>A line (or lines, split at '\n') of text in the system font, aligned in its rectangle.</summary>
public class Text : Graphic
{
    public string text = "";
    /// <summary>Glyph height in canvas units.</summary>
    public float fontSize = 60f;
    public TextAlign alignment = TextAlign.Centre;
    /// <summary>A dark outline of this many canvas units, for text over busy backgrounds.</summary>
    public float outline;
    public Color outlineColor = new(0, 0, 0, 0.6f);

    public Text() => raycastTarget = false;

    public string Content
    {
        get => text;
        set => text = value ?? "";
    }
}
