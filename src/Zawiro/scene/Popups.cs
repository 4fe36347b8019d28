using Zawiro.Levels;
using Zawiro.Platform;
using Zawiro.Save;

namespace Zawiro.Scenes;

/// <summary>The popups every screen shares, and the one way a popup is made: a title, a line of text and up to two buttons that close it.</summary>
public static class Popups
{
    /// <summary>The registry's category of every popup.</summary>
    public const string Category = "Popups";

    public const string LockedPopup = "Locked popup";

    public const string LoadingPopup = "Loading popup";

    private static readonly Box Title = new(20, 30, 560, 60);
    private static readonly Box Text = new(40, 100, 520, 100);

    public static void BuildShared(ScreenParts parts)
    {
        // The locked popup's text names a level: the level menu composes it at each showing.
        Build(parts, LockedPopup, "LockedTitle", null, ("LockedOkBtn", "Ok", Palette.Teal));
        Build(parts, LoadingPopup, "Loading", "LoadingText");
        parts.Managers.RequireComponent<GameLevelInformations>().LockedPopup = new(LockedPopup, Category);
        parts.Managers.RequireComponent<PlayGameScript>().LoadingPopup = new(LoadingPopup, Category);
    }

    /// <summary>Builds and registers a popup in <see cref="Category"/>; returns its backdrop. A popup without a text key has its text set by code.</summary>
    public static SceneObject Build(ScreenParts parts, string name, string titleKey, string? textKey,
        params (string Name, string Key, Rgba Colour)[] buttons)
    {
        var kit = parts.Kit;
        var popup = kit.Popup(parts.Popups, name, out var card);
        var title = kit.Text(card, "Title", Title, titleKey, 36, Palette.Teal, bold: true);
        SceneKit.ReadAs(popup, title);
        var text = textKey != null ? kit.Text(card, "Text", Text, textKey, 26, Palette.Ink) : kit.Label(card, "Text", Text, "", 26, Palette.Ink);
        popup.AddComponent(new PopupAnnouncement { lines = [title, text] });
        // Wide enough for every language's label on one line ("Nächstes Level", the longest).
        var row = buttons.Length == 1 ? Grid.Row((600 - 240) / 2f, 240, 1, 240, 100, 0) : Grid.Row(50, 240, buttons.Length, 235, 100, 30);
        for (var i = 0; i < buttons.Length; i++)
        {
            var button = kit.Button(card, buttons[i].Name, row.Cell(i), new ButtonStyle(buttons[i].Colour, 28), buttons[i].Key);
            // The last button is the popup's way out, and Escape's; the first is its answer, and Enter's
            // (a lone button is both), so a popup is answered from the keyboard without the pointer.
            if (i == buttons.Length - 1)
                button.Shortcut = GameKey.Escape;
            if (i == 0)
            {
                if (buttons.Length == 1)
                    button.AlternateShortcut = GameKey.Enter;
                else
                    button.Shortcut = GameKey.Enter;
            }
            UIButtonActions.Wire(button, hide: [(name, Category)]);
        }
        return popup;
    }
}
