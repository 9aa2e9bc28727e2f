namespace Luggage.Samples;

/// <summary>
/// The demo scenes (Sandbox, Showcase, MenuGallery, Crowd): the game's executable with these components and scenes
/// added. Not shipped with the game. Run one: <c>dotnet run --project samples/Luggage.Samples -- --scene Showcase</c>.
/// </summary>
public static class Samples
{
    /// <summary>Lets content name the samples' components.</summary>
    public static void Register() => ContentAssemblies.Add(typeof(Samples).Assembly);

    public static int Main(string[] args)
    {
        Register();
        return Host.Main(args);
    }
}
