using Tarmac;
using Tarmac.Ui;

#pragma warning disable CS0649 // stored fields are set by the content loader

namespace Quillfen.Game.Feedback;

/// <summary>
/// A panel behind a text that shows with it: the image on this object takes <see cref="opacity"/> times the
/// text's own opacity each frame, so the text keeps its contrast whatever lies behind, and fades out with it.
/// </summary>
public sealed class TextBacking : Component
{
    /// <summary>The text it backs (by default the one on the same object).</summary>
    public Text? text;

    /// <summary>The panel's opacity while the text is fully shown.</summary>
    public float opacity = 0.88f;

    private Image? _panel;

    /// <summary>The panel's colour while the text is fully shown.</summary>
    public Color FullColor => (_panel ?? GetComponent<Image>())?.color is { } c ? c with { A = opacity } : new Color(0, 0, 0, 0);

    protected override void OnCreate()
    {
        _panel = GetComponent<Image>();
        text ??= GetComponent<Text>();
        Follow();
    }

    protected override void OnLateFrame() => Follow();

    private void Follow()
    {
        if (_panel is not null && text.IsAlive())
        {
            _panel.Alpha = opacity * text.Alpha * (text.SceneObject.ActiveInHierarchy ? 1f : 0f);
        }
    }
}
