namespace Zawiro.Services.Cloud;

/// <summary>
/// Asked when a saved game exists in two versions; it keeps one through the resolver. Data is null for
/// a version that has none, or when the open did not ask for the data of conflicts.
/// </summary>
public delegate void ConflictCallback(IConflictResolver resolver, SavedGameMetadata original, byte[]? originalData,
    SavedGameMetadata unmerged, byte[]? unmergedData);
