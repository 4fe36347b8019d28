using Zawiro.Modes;
using Zawiro.Platform;

namespace Zawiro.Scenes;

/// <summary>The memory game: a 4 x 3 board of cards, and previous, replay and next.</summary>
public static class MemoryGameScreen
{
    private static readonly Box Board = new(190, 130, 900, 480);
    private static readonly Grid Cards = new(0, 0, 4, 210, 145, 20, 15);
    private static readonly Grid Controls = Grid.Row(190, 618, 3, 260, 92, 60);

    public static SceneObject Build(ScreenParts parts)
    {
        var kit = parts.Kit;
        var panel = kit.Panel(parts.Screens, GameScene.MemoryGame, Palette.Sand);
        var title = kit.Header(panel, null, "");
        kit.HomeButton(panel);
        var grid = SceneKit.Add(panel, "WordsGrid", Board);
        var back = kit.Picture("card_back");
        for (var i = 0; i < 12; i++)
        {
            var slot = SceneKit.Add(grid, $"Slot{i}", Cards.Cell(i));
            slot.AddComponent(new Image { sprite = back, color = back == null ? Palette.Teal : Rgba.White, CornerRadius = 18, Shadow = back == null });
        }
        kit.Button(panel, "Prev", Controls.Cell(0), ButtonStyle.Primary(26), "Previous");
        kit.Button(panel, "replay", Controls.Cell(1), ButtonStyle.Action(26), "Replay");
        kit.Button(panel, "Next", Controls.Cell(2), ButtonStyle.Primary(26), "Next");
        parts.Managers.AddComponent(new MemoryGameManager { levelText = title });
        return panel;
    }
}
