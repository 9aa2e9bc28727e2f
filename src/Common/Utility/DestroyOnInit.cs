using Tarmac;

namespace Quillfen.Orvane.Common.Utility;

/// <summary>Destroys its whole scene object at the chosen moment of the component's start.</summary>
public sealed class DestroyOnInit : Component
{
    public enum ComponentInitEventType
    {
        /// <summary>When the component is created, with its scene or as part of a template copy.</summary>
        Awake = 0,

        /// <summary>Each time the component becomes enabled and active.</summary>
        OnEnable = 1,

        /// <summary>Once, just before the component's first frame update.</summary>
        Start = 2,
    }

    /// <summary>When the object is destroyed: at creation (Awake), at activation (OnEnable) or at the start (Start).</summary>
    [Stored] private ComponentInitEventType time = ComponentInitEventType.Awake;
    /// <summary>Destroy at once (true) or at the end of the frame (false).</summary>
    [Stored] private bool immediate = false;

    protected override void OnCreate() => MaybeDestroy(ComponentInitEventType.Awake);
    protected override void OnActivate() => MaybeDestroy(ComponentInitEventType.OnEnable);
    protected override void OnStart() => MaybeDestroy(ComponentInitEventType.Start);

    private void MaybeDestroy(ComponentInitEventType currentTime)
    {
        if (currentTime != time) return;
        SceneObject target = SceneObject;
        string name = target.Name;
        if (immediate)
        {
            Engine.Log.Warning("DestroyOnInit: calling DestroyImmediate on " + name + " gameObject.");
            Engine.DestroyNow(target);
        }
        else
        {
            Engine.Log.Warning("DestroyOnInit: calling Destroy on " + name + " gameObject.");
            Engine.Destroy(target);
        }
    }
}
