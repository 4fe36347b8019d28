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

    /// <summary>Shift+Tab.</summary>
    BackTab,

    L,
}
