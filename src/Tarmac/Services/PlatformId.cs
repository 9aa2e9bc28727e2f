namespace Tarmac;

/// <summary>Platforms the game runs on; the editor has a value of its own per desktop system.</summary>
public enum PlatformId
{
    Windows,
    MacOS,
    Linux,
    Android,
    IOS,
    Web,
    EditorOnWindows,
    EditorOnMacOS,
    EditorOnLinux,
}
