namespace Zawiro.Platform;

/// <summary>The text field that typed keys go to; Tab moves it on to the next field on the screen.</summary>
public sealed class KeyboardFocus(Engine engine)
{
    private TextField? focused;

    /// <summary>The focused field; a field that has left the screen has lost the focus.</summary>
    public TextField? Field => focused is { CanPress: true } ? focused : focused = null;

    public void Set(TextField? field) => focused = field;

    public void Clear() => focused = null;

    /// <summary>Moves the focus to the next field that can be typed into, in scene order, round to the first.</summary>
    public void Next()
    {
        var fields = engine.Scene.AllObjects().Select(o => o.GetComponent<TextField>()).OfType<TextField>().Where(f => f.CanPress).ToList();
        if (fields.Count == 0)
        {
            focused = null;
            return;
        }
        var at = Field is { } current ? fields.IndexOf(current) : -1;
        focused = fields[(at + 1) % fields.Count];
    }

    /// <summary>A key for the focused field; false when no field takes it.</summary>
    public bool Key(GameKey key)
    {
        if (key == GameKey.Tab)
        {
            Next();
            return true;
        }
        return Field?.HandleKey(key) ?? false;
    }

    /// <summary>Typed or pasted text for the focused field; false when no field has the focus.</summary>
    public bool Type(string typed)
    {
        if (Field is not { } target)
            return false;
        target.Type(typed);
        return true;
    }
}
