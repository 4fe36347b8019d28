namespace Zawiro.Platform.Input;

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

    /// <summary>The digit keys of the main row or the keypad.</summary>
    Digit1,
    Digit2,
    Digit3,
    P,
    L,

    /// <summary>Plays the word slowly.</summary>
    S,

    /// <summary>Held, shows the vowel marks that the learner's level hides.</summary>
    H,

    /// <summary>Plays the current word again, in every activity.</summary>
    R,

    /// <summary>Ctrl+A: selects the whole text of the focused field.</summary>
    SelectAll,

    /// <summary>Ctrl+Backspace: deletes the word before the caret.</summary>
    DeleteWordBack,
}
