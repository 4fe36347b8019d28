namespace Zawiro.Platform.Objects;

/// <summary>
/// A panel of the registry by its name and category. The screen that builds a panel owns its name and
/// hands its controllers the ids of the panels they show, so no controller spells a screen's name.
/// </summary>
public readonly record struct PanelId(string Name, string Category);
