namespace Zawiro.Services.Cloud;

/// <summary>What the game asks of the saved-game client when it configures it.</summary>
public sealed record SavedGamesConfiguration(bool SavedGamesEnabled);
