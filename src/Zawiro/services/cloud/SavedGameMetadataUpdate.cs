namespace Zawiro.Services.Cloud;

/// <summary>Changes to a saved game's description, cover or played time that go with a commit; the game changes none.</summary>
public sealed class SavedGameMetadataUpdate
{
    public static SavedGameMetadataUpdate Unchanged { get; } = new();

    private SavedGameMetadataUpdate()
    {
    }
}
