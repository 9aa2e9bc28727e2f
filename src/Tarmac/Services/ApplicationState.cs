namespace Tarmac;

public sealed class ApplicationState
{
    internal ApplicationState(PlatformId? platform, bool isEditor)
    {
        IsEditor = isEditor;
        Platform = platform ?? Detect(isEditor);
    }

    public PlatformId Platform { get; }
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

    public static PlatformId Detect(bool editor)
    {
        if (OperatingSystem.IsWindows()) return editor ? PlatformId.EditorOnWindows : PlatformId.Windows;
        if (OperatingSystem.IsMacOS()) return editor ? PlatformId.EditorOnMacOS : PlatformId.MacOS;
        if (OperatingSystem.IsAndroid()) return PlatformId.Android;
        if (OperatingSystem.IsIOS()) return PlatformId.IOS;
        return editor ? PlatformId.EditorOnLinux : PlatformId.Linux;
    }
}
