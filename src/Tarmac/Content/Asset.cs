namespace Tarmac;

/// <summary>A configuration asset: a named data object with stored settings, loaded from content.</summary>
public abstract class Asset : EngineObject
{
    /// <summary>Content path without extension ("Resources/Presets/Mobile").</summary>
    public string AssetPath { get; internal set; } = "";

    /// <summary>Runs once after the asset's stored fields were set by the loader.</summary>
    protected virtual void OnLoaded() { }
    internal void CallOnLoaded() => OnLoaded();
}
