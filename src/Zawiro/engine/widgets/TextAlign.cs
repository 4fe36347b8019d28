/*
 * Horizontal placement of text within its rectangle; TextLabel defaults to Center.
 */
namespace Zawiro.Platform.Widgets;

public enum TextAlign
{
    Left,
    Center,
    Right,
}
