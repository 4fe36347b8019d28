/*
 * Horizontal placement of text; Left comes first, so it is the default value.
 */
namespace Zawiro.Platform;

public enum TextAlign
{
    Left,
    Center,
    Right,
}
