namespace Tarmac;

/// <summary>
/// Base of everything the engine owns: scene objects, components, templates and assets.
/// A destroyed object stays a valid .NET reference but tests as absent through <see cref="Live.IsAlive"/>.
/// </summary>
public abstract class EngineObject
{
    private string _name = "";

    public string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>True once the engine has destroyed this object.</summary>
    public bool IsDestroyed { get; internal set; }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
