namespace Quillfen.Game.Events;

/// <summary>A level scene was requested by the level loader: control goes off until the next first tap.</summary>
public readonly record struct LevelLoadedEvent;

/// <summary>The player's first pointer release on the main menu of a level: control goes on.</summary>
public readonly record struct FirstTapOfTheLevelHappenedEvent;
