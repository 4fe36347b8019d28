/*
 * Drives TextField through a headless game and checks the text, caret and focus that result. One
 * test replays a compact script of typed text and key names on a single field, while the others
 * cover masking and the way a press and Tab hand the focus around. Scene puts the given fields
 * under one root, loads them and runs a first frame, so a test always starts from a live scene.
 * Text goes either straight to a field with Type and HandleKey, or through the engine's input,
 * which passes it to the focused field.
 */
using Zawiro.Platform;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Platform;

public sealed class TextFieldTests
{
    /// <summary>Steps: text to type, or a key name in brackets.</summary>
    [Theory]
    [InlineData("abc|[Backspace]|d", "abd", 3)]
    [InlineData("abc|[Left]|[Left]|X", "aXbc", 2)]
    [InlineData("abc|[Home]|[Delete]|[End]|!", "bc!", 3)]
    [InlineData("[Backspace]|[Delete]|[Left]|ok", "ok", 2)]
    [InlineData("café|[Backspace]", "caf", 3)]
    [InlineData("e\u0301t\u00e9|[Left]|[Left]|[Backspace]", "t\u00e9", 0)]
    [InlineData("line one\nline two\t!", "line oneline two!", 17)]
    [InlineData("old address|[SelectAll]|new", "new", 3)]
    [InlineData("old address|[SelectAll]|[Backspace]|x", "x", 1)]
    [InlineData("old|[SelectAll]|[Left]|X", "olXd", 3)]
    [InlineData("https://cloud.example.org/dav|[DeleteWordBack]", "https://cloud.example.org/", 26)]
    [InlineData("two words  |[DeleteWordBack]", "two ", 4)]
    [InlineData("two words|[Home]|[DeleteWordBack]|[End]|[DeleteWordBack]|[DeleteWordBack]", "", 0)]
    [InlineData("[SelectAll]|a", "a", 1)]
    public void Typing_and_the_editing_keys_change_the_text_at_the_caret(string steps, string text, int caret)
    {
        var field = new TextField();
        using var game = Scene(field);
        // The bar separates steps, so it cannot be typed itself. For "abc|[Left]|[Left]|X" the
        // caret goes 3, 2, 1, and X lands after the a: "aXbc", caret 2.
        foreach (var step in steps.Split('|'))
        {
            // An unknown key name makes Enum.Parse throw. HandleKey must return true even when
            // there is nothing to do, as for Backspace in a still empty field.
            if (step.StartsWith('[') && step.EndsWith(']'))
                Assert.True(field.HandleKey(Enum.Parse<GameKey>(step[1..^1])));
            else
                field.Type(step);
        }
        Assert.Equal(text, field.text);
        // In the row with the combining accent, two Lefts pass é and t, and one Backspace takes
        // the e together with its accent, leaving the caret at 0.
        Assert.Equal(caret, field.CaretIndex);
    }

    [Fact]
    public void A_masked_field_shows_one_bullet_a_character_and_never_its_text()
    {
        var field = new TextField { Masked = true };
        using var game = Scene(field);
        field.Type("pässwörd");
        field.HandleKey(GameKey.Left);

        Assert.Equal(new string(TextField.MaskCharacter, 8), field.DisplayText);
        Assert.Equal(7, field.DisplayCaretIndex);
        Assert.DoesNotContain("ss", field.DisplayText);

        // Its words are its own: Ctrl+Backspace takes everything before the caret.
        field.Type("pass word");
        // The caret still stood before the last d, so the text is now "pässwörpass wordd".
        // Stopping at the space would leave "pässwörpass d" and give away where a word begins.
        field.HandleKey(GameKey.DeleteWordBack);
        Assert.Equal("d", field.text);
    }

    [Fact]
    public void A_pressed_field_takes_the_focus_and_tab_moves_it_over_what_is_on_screen()
    {
        var first = new TextField();
        var hidden = new TextField();
        var last = new TextField { MaxLength = 4 };
        using var game = Scene(first, hidden, last);
        // Hidden only after loading, so the field is part of the scene and Tab has to skip it.
        hidden.gameObject.SetActive(false);
        var input = game.Engine.Input;

        // Nothing has the focus yet, so the text is refused and must not turn up in a field later.
        Assert.False(input.Type("lost"));
        Assert.True(input.PressByName("Field0"));
        Assert.True(input.Type("a"));
        Assert.True(input.Key(GameKey.Tab));
        // MaxLength is 4, so only "bcde" of these six characters stays.
        input.Type("bcdefg");
        // Tab on the last field wraps round to the first, where "h" follows the "a".
        input.Key(GameKey.Tab);
        input.Type("h");
        // A focused field claims these keys as handled, yet they add no text: the first field
        // still reads "ah" below.
        Assert.True(input.Key(GameKey.Space));
        Assert.True(input.Key(GameKey.L));

        Assert.Equal("ah", first.text);
        Assert.Equal("", hidden.text);
        Assert.Equal("bcde", last.text);
        // Enter is left for others to handle, and the field keeps its focus.
        Assert.False(input.Key(GameKey.Enter));
        Assert.True(first.Focused);
        first.gameObject.SetActive(false);
        Assert.Null(input.Focused);
    }

    private static HeadlessGame Scene(params TextField[] fields)
    {
        var game = HeadlessGame.Create();
        var scene = new Scene();
        var root = scene.AddRoot(new SceneObject("Root", 0, 0, 1280, 720));
        // Fields are 50 high and 60 apart, so they do not overlap, and the index in the name is
        // what PressByName looks for.
        for (var i = 0; i < fields.Length; i++)
            root.AddChild(new SceneObject($"Field{i}", 0, i * 60, 400, 50)).AddComponent(fields[i]);
        game.Load(scene);
        game.Frame();
        return game;
    }
}
