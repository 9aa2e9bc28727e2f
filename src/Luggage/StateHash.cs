using System.Globalization;
using Quillfen.Game.PlayerScripts;
using Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Core;
using Tarmac;

namespace Luggage;

/// <summary>
/// A hash of the game's state that two runs can be compared by: every live object's name, activity and local
/// transform (in hierarchy order), the score, the level counter and the random-order flag, the open menus and the
/// clocks. The same in every process: no randomised hash codes go into it.
/// </summary>
public static class StateHash
{
    public static string Of(Engine engine)
    {
        var h = StableHash.Start;
        h = StableHash.Add(h, engine.Scenes.ActiveScene.Path);
        h = StableHash.Add(h, engine.Time.FrameCount);
        h = StableHash.Add(h, engine.Time.Time);
        foreach (var root in engine.RootObjects) h = Walk(h, root);

        foreach (var player in engine.FindAll<PlayerCollisionHandler>(includeInactive: true))
            h = StableHash.Add(h, player.ScoreAmount);
        h = StableHash.Add(h, engine.Prefs.GetInt(Constants.Settings.LevelIndex, Constants.Settings.DefaultLevelIndex));
        h = StableHash.Add(h, engine.Prefs.GetInt(Constants.Settings.IsRandom, Constants.Settings.DefaultIsRandom));
        if (MenuManager.Instance is { } menus && menus.IsAlive())
            foreach (var menu in menus.Stack)
                h = StableHash.Add(h, menu.IsAlive() ? menu.GetType().Name : "(gone)");
        return h.ToString("x16", CultureInfo.InvariantCulture);
    }

    private static ulong Walk(ulong h, SceneObject obj)
    {
        if (obj.IsDestroyed) return h;
        var t = obj.Transform;
        h = StableHash.Add(h, obj.Name);
        h = StableHash.Add(h, obj.ActiveSelf ? 1 : 0);
        var p = t.LocalPosition;
        var r = t.LocalRotation;
        var s = t.LocalScale;
        foreach (var f in (ReadOnlySpan<float>)[p.X, p.Y, p.Z, r.X, r.Y, r.Z, r.W, s.X, s.Y, s.Z]) h = StableHash.Add(h, f);
        var children = t.Children;
        h = StableHash.Add(h, children.Count);
        for (var i = 0; i < children.Count; i++) h = Walk(h, children[i].SceneObject);
        return h;
    }
}
