/*
 * Forwards to the state of the current engine, looked up anew at each call.
 */
namespace Tarmac;

/// <summary>The current engine's application state.</summary>
public static class Application
{
    private static ApplicationState S => Engine.Current.Application;
    public static PlatformId Platform => S.Platform;
    public static bool IsEditor => S.IsEditor;
    public static int TargetFrameRate { get => S.TargetFrameRate; set => S.TargetFrameRate = value; }
    /// <summary>
    /// Without a current engine this is true, and S is not touched.
    /// </summary>
    public static bool IsQuitting => !Engine.HasCurrent || S.IsQuitting;
    public static void Quit() => S.Quit();
}
