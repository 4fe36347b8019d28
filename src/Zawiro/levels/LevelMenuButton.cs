namespace Zawiro.Levels;

/// <summary>One button of the level list as the builder leaves it: its object's name, its label, and whether it is unlocked and clickable.</summary>
public sealed record LevelMenuButton(string name, string lvlText, bool Unlocked, bool interactable);
