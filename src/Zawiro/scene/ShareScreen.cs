using Zawiro.Platform;

namespace Zawiro.Scenes;

/// <summary>The share screen: a card with what sharing the game says.</summary>
public static class ShareScreen
{
    private static readonly Box ShareCard = new(240, 170, 800, 360);

    public static SceneObject Build(ScreenParts parts)
    {
        var kit = parts.Kit;
        var panel = kit.Panel(parts.Screens, GameScene.ShareMenu, Palette.Sand);
        kit.Header(panel, "ShareTitle");
        kit.HomeButton(panel);
        var card = kit.Card(panel, "ShareCard", ShareCard);
        kit.Text(card, "Hint", new Box(40, 30, 720, 120), "ShareHint", 30, Palette.Ink);
        kit.Text(card, "ShareText", new Box(40, 160, 720, 160), "ShareText", 26, Palette.Muted);
        return panel;
    }
}
