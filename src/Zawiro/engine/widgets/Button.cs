namespace Zawiro.Platform.Widgets;

public sealed class Button : Component, IPressable
{
    public ClickEvent onClick { get; private set; } = new();

    public bool interactable { get; set; } = true;

    /// <summary>What holding the pointer down on it for <see cref="LongPressSeconds"/> does instead of a click; none when null.</summary>
    public Action? onLongPress { get; set; }

    public const double LongPressSeconds = 0.6;

    /// <summary>The button's image, whose picture shows its state.</summary>
    public Image? image { get; set; }

    /// <summary>A key that presses the button while it can be pressed (Enter, Escape).</summary>
    public GameKey? Shortcut { get; set; }

    /// <summary>A second key for the same press, such as P beside Space for play.</summary>
    public GameKey? AlternateShortcut { get; set; }

    /// <summary>The button that plays its screen's current word again: R presses it, wherever the focus is.</summary>
    public bool RepeatsWord { get; set; }

    /// <summary>An arrow key with nothing focused brings the focus to the first such button, the heart of its screen.</summary>
    public bool FirstFocus { get; set; }

    /// <summary>The chosen one of a row of choices: an arrow with nothing focused moves on from it, not from the row's start.</summary>
    public bool ArrowsStartHere { get; set; }

    /// <summary>Set by the host while the pointer is over it or holds it down; only for drawing.</summary>
    public bool IsHovered { get; set; }

    /// <summary>What a screen reader calls a button that shows a picture and no text ("Home"), in the interface language.</summary>
    public Func<string>? SpokenName { get; set; }

    public bool IsHeld { get; set; }

    public bool CanPress => interactable && IsAttached && gameObject.activeInHierarchy && gameObject.AcceptsInputInHierarchy;

    public bool Press()
    {
        if (!CanPress)
            return false;
        onClick.Invoke(Engine.Current?.Log);
        return true;
    }

    /// <summary>The text of the label shown on the button, if it has one; a hidden label, as a face-down card's, shows none.</summary>
    public string? LabelText => gameObject.GetComponentsInChildren<TextLabel>().FirstOrDefault(l => l.enabled)?.text;

    internal override Component CloneForCopy()
    {
        var copy = (Button)base.CloneForCopy();
        copy.onClick = onClick.Copy();
        return copy;
    }
}
