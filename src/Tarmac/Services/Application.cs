namespace Tarmac;

/// <summary>Platforms the game runs on; the editor has a value of its own per desktop system.</summary>
public enum RuntimePlatform
{
    WindowsPlayer,
    OSXPlayer,
    LinuxPlayer,
    Android,
    IPhonePlayer,
    WebGLPlayer,
    WindowsEditor,
    OSXEditor,
    LinuxEditor,
}

public sealed class ApplicationState
{
    internal ApplicationState(RuntimePlatform? platform, bool isEditor)
    {
        IsEditor = isEditor;
        Platform = platform ?? Detect(isEditor);
    }

    public RuntimePlatform Platform { get; }
    public bool IsEditor { get; }

    /// <summary>Frames per second the loop aims at; -1 is the engine's own default.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>True from the moment quitting began.</summary>
    public bool IsQuitting { get; internal set; }

    internal bool QuitRequested { get; private set; }

    /// <summary>Quits at the end of the current frame.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>Raised by the window when it gains (true) or loses (false) focus.</summary>
    public event Action<bool>? FocusChanged;

    public void ReportFocus(bool focused) => FocusChanged?.Invoke(focused);

    public static RuntimePlatform Detect(bool editor)
    {
        if (OperatingSystem.IsWindows()) return editor ? RuntimePlatform.WindowsEditor : RuntimePlatform.WindowsPlayer;
        if (OperatingSystem.IsMacOS()) return editor ? RuntimePlatform.OSXEditor : RuntimePlatform.OSXPlayer;
        if (OperatingSystem.IsAndroid()) return RuntimePlatform.Android;
        if (OperatingSystem.IsIOS()) return RuntimePlatform.IPhonePlayer;
        return editor ? RuntimePlatform.LinuxEditor : RuntimePlatform.LinuxPlayer;
    }
}

/// <summary>The current engine's application state.</summary>
public static class Application
{
    private static ApplicationState S => Engine.Current.Application;
    public static RuntimePlatform Platform => S.Platform;
    public static bool IsEditor => S.IsEditor;
    public static int TargetFrameRate { get => S.TargetFrameRate; set => S.TargetFrameRate = value; }
    public static bool IsQuitting => !Engine.HasCurrent || S.IsQuitting;
    public static void Quit() => S.Quit();
}
