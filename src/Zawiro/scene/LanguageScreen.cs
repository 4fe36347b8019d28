using Zawiro.Game;
using Zawiro.Lang;
using Zawiro.Platform;
using Zawiro.Reminders;
using Zawiro.Save;

namespace Zawiro.Scenes;

/// <summary>The first screen: one tile a language, each named in its own language and choosing it when pressed, and "Continue".</summary>
public static class LanguageScreen
{
    public const string Name = "Language Menu";

    private static readonly Grid Tiles = Grid.Row(100, 210, 4, 240, 230, 40);
    private static readonly Box Hint = new(140, 130, 1000, 50);
    private static readonly Box Continue = new(480, 520, 320, 88);

    public static SceneObject Build(ScreenParts parts)
    {
        var kit = parts.Kit;
        var panel = kit.Panel(parts.Screens, Name, Palette.Sand);
        var title = kit.Header(panel, "ChooseLanguage");
        kit.Text(panel, "Hint", Hint, "ChooseLanguageHint", 28, Palette.Muted);
        var tiles = new Dictionary<WordLang, Button>();
        // The tiles are one list to a screen reader, the chosen language its selected item.
        var list = SceneKit.Add(panel, "Languages", new Box(0, 0, SceneKit.Width, SceneKit.Height));
        list.AddComponent(new ReaderInfo { Role = ReaderRole.List, Name = _ => title.text });
        for (var i = 0; i < WordLanguages.Learner.Length; i++)
        {
            var (lang, code, _) = WordLanguages.Learner[i];
            var tile = kit.Card(list, $"Language{code}", Tiles.Cell(i), Palette.Card, 26);
            var card = tile.RequireComponent<Image>();
            var button = tiles[lang] = tile.AddComponent(new Button { image = card });
            var mark = tile.AddChild(new SceneObject("Chosen", 0, 222, 240, 8));
            mark.AddComponent(new Image { color = Palette.Coral, CornerRadius = 4 });
            if (kit.Flag(lang) is { } flag)
                tile.AddChild(new SceneObject("Flag", 45, 30, 150, 100)).AddComponent(new Image { sprite = flag });
            // Each tile names itself in its own language, from the tables the localisation has read.
            var name = kit.Label(tile, "Name", new Box(0, 150, 240, 56), code, 30, Palette.Ink);
            name.gameObject.AddComponent(new InterfaceText { key = "LanguageName", language = code, label = name });
            tile.AddComponent(new ChosenLanguageTile { language = lang, card = card, button = button, mark = mark, name = name });
            tile.AddComponent(new ReaderInfo { Role = ReaderRole.ListItem, Checked = o => o.Find("Chosen")?.activeSelf == true });
        }
        parts.Managers.AddComponent(new LanguagesManager
        {
            btn_Fr = tiles[WordLang.Fr],
            btn_Eng = tiles[WordLang.Eng],
            btn_Turc = tiles[WordLang.Tr],
            btn_Ger = tiles[WordLang.Ger],
        });
        var go = kit.Button(panel, "Lang", Continue, ButtonStyle.Action(34), "Continue");
        go.Shortcut = GameKey.Enter;
        // Opening the level menu merges the furthest level with the learner's cloud; with no cloud
        // chosen the sync falls back to the unlocking pass over the local progress.
        SceneActions.OnClick(go, () => PlayGameScript.Instance.SignIn());
        SceneActions.OnClick(go, () => myNotificationManager.Instance?.AnnounceOnce());
        // A language chosen from the keyboard hands the focus on to Continue: Enter picks, Enter again goes on.
        var input = parts.Engine.Input;
        foreach (var tile in tiles.Values)
            SceneActions.OnClick(tile, () =>
            {
                if (input.Focused == tile)
                    input.Focus(go);
            });
        return panel;
    }
}
