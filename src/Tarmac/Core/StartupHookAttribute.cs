namespace Tarmac;

/// <summary>
/// Marks a static, parameterless method that runs once per application start, after the first scene's
/// objects are loaded and before any of them runs its creation step.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class StartupHookAttribute : Attribute;
