/*
 * The kinds of cloud storage, with None as the value of an unset field.
 */
namespace Zawiro.Platform.Cloud;

public enum CloudKind
{
    None,
    Folder,
    WebDav,
}
