namespace Quillfen.Game.PlayerScripts;

/// <summary>
/// Marks a component that can take health from the character. A level shows its health bar only when it holds one.
/// </summary>
public interface IHazard;
