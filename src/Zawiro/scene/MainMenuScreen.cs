using Zawiro.Levels;
using Zawiro.Platform;

namespace Zawiro.Scenes;

/// <summary>A level's own menu: its title, the three activities as large cards (a check on each one finished), home and share.</summary>
public static class MainMenuScreen
{
    public const string Name = "Main Menu";

    private static readonly Grid Activities = Grid.Row(90, 190, 3, 340, 420, 40);

    public static SceneObject Build(ScreenParts parts)
    {
        var kit = parts.Kit;
        var panel = kit.Panel(parts.Screens, Name, Palette.Sand);
        parts.Managers.RequireComponent<GameLevelInformations>().MainMenu = new(Name, GameScene.ScreenCategory);
        var title = kit.Header(panel, null, "Level");
        panel.AddComponent(new CurrentLevelTitle { label = title });
        kit.HomeButton(panel);
        kit.IconButton(panel, "Share", SceneKit.TopRightIcon, "icon_share", "Share");

        var activities = new[]
        {
            ("WordReco", "WordTeaching", "WordTeachingHint", "icon_loop"),
            ("MemoryGame", "MemoryGame", "MemoryGameHint", "icon_star"),
            ("SoundReco", "SoundReco", "SoundRecoHint", "icon_play"),
        };
        var checks = new SceneObject?[activities.Length];
        for (var i = 0; i < activities.Length; i++)
        {
            var (name, titleKey, hintKey, icon) = activities[i];
            var card = kit.Button(panel, name, Activities.Cell(i), ButtonStyle.Card(32), null);
            // The first arrow lands on the first activity: the cards are what a learner picks here.
            card.FirstFocus = true;
            // Room for a title on two lines and a hint on four, so no language needs a smaller size.
            if (kit.Picture(icon) is { } picture)
                card.gameObject.AddChild(new SceneObject("Icon", 120, 26, 100, 100)).AddComponent(new Image { sprite = picture });
            kit.Text(card.gameObject, "Label", new Box(16, 132, 308, 104), titleKey, 34, Palette.Teal, bold: true);
            kit.Text(card.gameObject, "Hint", new Box(12, 240, 316, 172), hintKey, 24, Palette.Muted);
            if (kit.Picture("icon_check") is { } check)
            {
                checks[i] = card.gameObject.AddChild(new SceneObject("Done", 340 - 64, 12, 52, 52));
                checks[i]!.AddComponent(new Image { sprite = check });
                checks[i]!.SetActive(false);
            }
        }
        panel.AddComponent(new ActivityChecks { memoryCheck = checks[1], quizCheck = checks[2] });
        return panel;
    }
}
