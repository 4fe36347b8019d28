namespace Zawiro.Platform.Widgets;

/// <summary>The part an object plays for a screen reader where its widgets do not say it.</summary>
public enum ReaderRole
{
    /// <summary>What its widget is (a button, a switch, a field), or nothing of its own.</summary>
    Widget,

    /// <summary>A group of items a reader moves through and counts (the level tiles, the language tiles).</summary>
    List,

    /// <summary>One item of the list it lies in.</summary>
    ListItem,

    /// <summary>A bar that fills as something advances (a level's download).</summary>
    ProgressBar,

    /// <summary>The caption beside a widget that its name already says (a switch's): not read a second time.</summary>
    Caption,
}
