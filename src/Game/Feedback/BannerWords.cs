using Quillfen.Game.PlayerScripts;
using Tarmac;
using Tarmac.Ui;

#pragma warning disable CS0649 // stored fields are set by the content loader

namespace Quillfen.Game.Feedback;

/// <summary>
/// The level's banner says what is true now: <see cref="carrying"/> while the character carries bags, else
/// <see cref="empty"/>. It sets the text on its own object each frame while that text shows.
/// </summary>
public sealed class BannerWords : Component
{
    /// <summary>The character whose hands tell whether bags are carried.</summary>
    public PlayerCollisionHandler? hands;

    /// <summary>What the banner says while bags are carried.</summary>
    public string carrying = "DELIVER THE BAGS!";

    /// <summary>What the banner says while nothing is carried.</summary>
    public string empty = "GRAB THE BAGS!";

    private Text? _text;

    protected override void OnCreate()
    {
        _text = GetComponent<Text>();
        Say();
    }

    protected override void OnActivate() => Say();

    protected override void OnFrame() => Say();

    private void Say()
    {
        if (_text is null)
        {
            return;
        }

        var carried = hands.IsAlive() && ((hands.leftHand?.ChildCount ?? 0) + (hands.rightHand?.ChildCount ?? 0)) > 0;
        _text.Content = carried ? carrying : empty;
    }
}
