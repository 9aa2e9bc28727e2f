namespace Luggage;

/// <summary>The game's name and the shape of its view: a portrait phone screen.</summary>
public static class GameWindow
{
    public const string Title = "Luggage Rush";

    /// <summary>Width over height of the game view (9:16).</summary>
    public const float Aspect = 9f / 16f;
}
