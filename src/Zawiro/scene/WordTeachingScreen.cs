using Zawiro.Modes;
using Zawiro.Platform;

namespace Zawiro.Scenes;

/// <summary>Word teaching: one word on a card with its translation, and previous, loop and next.</summary>
public static class WordTeachingScreen
{
    private static readonly Box WordCard = new(240, 150, 800, 360);
    private static readonly Grid Controls = Grid.Row(240, 560, 3, 240, 84, 40);

    public static SceneObject Build(ScreenParts parts)
    {
        var kit = parts.Kit;
        var panel = kit.Panel(parts.Screens, GameScene.WordTeaching, Palette.Sand);
        var title = kit.Header(panel, null, "Level");
        kit.HomeButton(panel);
        var card = kit.Card(panel, "WordCard", WordCard);
        var word = kit.Label(card, "Word", new Box(0, 20, WordCard.W, 200), "", 96, Palette.Ink);
        word.gameObject.AddComponent(new Button());
        var translation = kit.Label(card, "Traduction", new Box(0, 240, WordCard.W, 90), "", 40, Palette.Teal, bold: true);
        kit.Button(panel, "Prev", Controls.Cell(0), ButtonStyle.Primary(28), "Previous");
        kit.Button(panel, "Loop", Controls.Cell(1), ButtonStyle.Action(28), "Loop");
        kit.Button(panel, "Next", Controls.Cell(2), ButtonStyle.Primary(28), "Next");
        parts.Managers.AddComponent(new WordTeachingManager { LevelNbr = title, Word = word, Traduction = translation });
        return panel;
    }
}
