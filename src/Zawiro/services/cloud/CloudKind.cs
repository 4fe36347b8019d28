/*
 * Selects the saved-game store; preferences keep the member's name, so renaming loses it.
 */
namespace Zawiro.Services.Cloud;

public enum CloudKind
{
    /// <summary>
    /// Unknown stored names read as this.
    /// </summary>
    None,
    Folder,
    WebDav,
}
