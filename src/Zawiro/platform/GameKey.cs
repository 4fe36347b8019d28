/*
 * Keys for KeyboardFocus.Key, which handles Tab itself and offers the others to the focused field.
 */
namespace Zawiro.Platform;

public enum GameKey
{
    Enter,
    Escape,
    Left,
    Right,
    Up,
    Down,
    Space,
    Tab,
    Backspace,
    Delete,
    Home,
    End,

    /// <summary>Shift+Tab.</summary>
    BackTab,

    L,
}
