using Tarmac;

namespace Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Core;

/// <summary>
/// A component of which a level holds one instance: each new one registers when it is created and removes an
/// earlier live one (the component only). <see cref="Instance"/> never searches or creates.
/// </summary>
public abstract class LevelSingleton<T> : Component where T : LevelSingleton<T>
{
    private static T? _instance;

    /// <summary>True when the registered component is alive.</summary>
    public static bool IsAwake => _instance.IsAlive();

    /// <summary>The registered component as it is: may be empty or destroyed.</summary>
    public static T? Instance => _instance;

    protected override void OnCreate()
    {
        if (_instance.IsAlive())
        {
            Destroy(_instance);
        }

        _instance = (T)this;
    }

    protected override void OnQuit() => _instance = null;
}
