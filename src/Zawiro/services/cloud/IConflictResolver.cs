namespace Zawiro.Services.Cloud;

public interface IConflictResolver
{
    /// <summary>Keeps this version of the two in conflict.</summary>
    void ChooseMetadata(SavedGameMetadata chosen);
}
