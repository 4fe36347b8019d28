using System.Globalization;
using System.Text;

namespace Zawiro.Platform.Widgets;

/// <summary>
/// A one-line field the learner types into: a caret, typing, backspace and delete, paste, select
/// all and delete a word, and a masked form for passwords, which never shows what was typed.
/// Pressing it gives it the keyboard focus.
/// </summary>
public sealed class TextField : Component, IPressable
{
    public const char MaskCharacter = '•';

    private string value = "";
    private int caret;
    private bool allSelected;

    public string text
    {
        get => value;
        set
        {
            this.value = Clean(value ?? "");
            caret = this.value.Length;
            allSelected = false;
        }
    }

    /// <summary>The whole text is selected (Ctrl+A): what is typed next replaces it, Backspace or Delete clears it.</summary>
    public bool AllSelected => allSelected && value.Length > 0;

    /// <summary>Where the next character goes, between 0 and the length of the text.</summary>
    public int CaretIndex
    {
        get => caret;
        set => caret = Math.Clamp(value, 0, this.value.Length);
    }

    public bool Masked { get; set; }

    /// <summary>Shown, dimmed, while the field is empty.</summary>
    public string Placeholder { get; set; } = "";

    public int MaxLength { get; set; } = 512;

    public float fontSize { get; set; } = 26;

    public Rgba color { get; set; } = new(0x1D, 0x1D, 0x1B);

    public bool interactable { get; set; } = true;

    /// <summary>What the field shows: bullets for a masked field, never its text.</summary>
    public string DisplayText => Masked ? new string(MaskCharacter, new StringInfo(value).LengthInTextElements) : value;

    /// <summary>Characters of <see cref="DisplayText"/> before the caret.</summary>
    public int DisplayCaretIndex => Masked ? new StringInfo(value[..caret]).LengthInTextElements : caret;

    public bool Focused => Engine.Current?.Input.Focused == this;

    public bool CanPress => interactable && IsAttached && gameObject.activeInHierarchy && gameObject.AcceptsInputInHierarchy;

    public bool Press()
    {
        if (!CanPress)
            return false;
        Engine.Current?.Input.Focus(this);
        return true;
    }

    /// <summary>Inserts typed or pasted text at the caret; line breaks and other control characters are left out.</summary>
    public void Type(string typed)
    {
        var clean = Clean(typed);
        if (clean.Length > 0 && AllSelected)
            (value, caret) = ("", 0);
        allSelected = false;
        var room = MaxLength - value.Length;
        if (room <= 0 || clean.Length == 0)
            return;
        if (clean.Length > room)
            clean = clean[..room];
        value = value[..caret] + clean + value[caret..];
        caret += clean.Length;
    }

    /// <summary>The editing keys; false for a key that leaves the field or submits, which then goes on to the router.</summary>
    public bool HandleKey(GameKey key)
    {
        if (AllSelected && key is GameKey.Backspace or GameKey.Delete or GameKey.DeleteWordBack)
        {
            (value, caret, allSelected) = ("", 0, false);
            return true;
        }
        if (key != GameKey.SelectAll && key is GameKey.Left or GameKey.Right or GameKey.Home or GameKey.End)
            allSelected = false;
        switch (key)
        {
            case GameKey.SelectAll:
                allSelected = true;
                caret = value.Length;
                return true;
            case GameKey.DeleteWordBack:
                var start = WordStartBefore(caret);
                value = value[..start] + value[caret..];
                caret = start;
                return true;
            case GameKey.Backspace when caret > 0:
                var before = StepBack(caret);
                value = value[..before] + value[caret..];
                caret = before;
                return true;
            case GameKey.Delete when caret < value.Length:
                value = value[..caret] + value[StepForward(caret)..];
                return true;
            case GameKey.Left:
                caret = StepBack(caret);
                return true;
            case GameKey.Right:
                caret = StepForward(caret);
                return true;
            case GameKey.Home:
                caret = 0;
                return true;
            case GameKey.End:
                caret = value.Length;
                return true;
            case GameKey.Backspace or GameKey.Delete:
                return true;
            // Keys that leave the field, submit or close its form go on; every other key is typing
            // (its character arrives through Type) and must not also press a button's shortcut.
            default:
                return key is not (GameKey.Tab or GameKey.BackTab or GameKey.Enter or GameKey.Escape or GameKey.Up or GameKey.Down);
        }
    }

    /// <summary>
    /// Where the word before the caret starts, blanks before the caret included; a masked field keeps
    /// its words to itself, so the whole text before the caret goes.
    /// </summary>
    private int WordStartBefore(int index)
    {
        if (Masked)
            return 0;
        var start = index;
        while (start > 0 && char.IsWhiteSpace(value[start - 1]))
            start--;
        while (start > 0 && !char.IsWhiteSpace(value[start - 1]) && !char.IsPunctuation(value[start - 1]))
            start--;
        if (start == index && start > 0)
            start = StepBack(start);
        return start;
    }

    /// <summary>Moves by whole characters, so an accented letter or an emoji is never cut in two.</summary>
    private int StepBack(int index)
    {
        if (index <= 0)
            return 0;
        var start = 0;
        foreach (var boundary in Boundaries())
        {
            if (boundary >= index)
                break;
            start = boundary;
        }
        return start;
    }

    private int StepForward(int index)
    {
        foreach (var boundary in Boundaries())
            if (boundary > index)
                return boundary;
        return value.Length;
    }

    private IEnumerable<int> Boundaries()
    {
        var e = StringInfo.GetTextElementEnumerator(value);
        while (e.MoveNext())
            yield return e.ElementIndex;
        yield return value.Length;
    }

    private static string Clean(string typed)
    {
        var kept = new StringBuilder(typed.Length);
        foreach (var c in typed)
            if (!char.IsControl(c))
                kept.Append(c);
        return kept.ToString();
    }
}
