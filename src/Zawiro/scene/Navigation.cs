using Zawiro.Game;
using Zawiro.Levels;
using Zawiro.Modes;
using Zawiro.Platform;

namespace Zawiro.Scenes;

/// <summary>
/// Which button leads from which screen to which: a press hides the screens of its row and shows
/// the others. A row that tells the game also passes the button's name to
/// <see cref="_GameManager.ChangeGameState"/> first. A row whose target the game decides (its
/// <see cref="Link.DecidedBy"/>) names the code that shows it; the screens that code may show are
/// handed to its controller by the screens that build them, as <see cref="PanelId"/>s. The table
/// is applied after every screen is built, so a screen's own handlers of the same button run before it.
/// </summary>
/// <remarks>
/// Presses that are not in the table: a level tile (<see cref="GameLevelInformations.lvlBtnListener"/>,
/// the level or the locked popup), the quiz's outcome (<see cref="SoundRecoManager"/>: the lose or the
/// unlocked popup), the end of a memory section (<see cref="MemoryGameManager"/>: the section popup).
/// </remarks>
public static class Navigation
{
    /// <param name="DecidedBy">Where the game decides what this press shows, beside or instead of <paramref name="Show"/>.</param>
    public readonly record struct Link(string On, string Button, string[] Show, string[] Hide, bool TellsGame = true, string? DecidedBy = null);

    public static readonly Link[] Table =
    [
        // on screen or popup             button          shows                         hides
        new(GameScene.LanguageMenu,       "Lang",         [],                           [GameScene.LanguageMenu],
            DecidedBy: $"{nameof(_GameManager)}.{nameof(_GameManager.ChangeGameState)}: the level menu at the first choice, else {nameof(GameLevelInformations)}.{nameof(GameLevelInformations.OpenLevel)}"),
        new(GameScene.LevelMenu,          "LanguageBtn",  [GameScene.LanguageMenu],     [GameScene.LevelMenu]),
        new(GameScene.MainMenu,           "Homebtn",      [GameScene.LevelMenu],        [GameScene.MainMenu]),
        new(GameScene.MainMenu,           "Share",        [GameScene.ShareMenu],        [GameScene.MainMenu]),
        new(GameScene.MainMenu,           "WordReco",     [GameScene.WordTeaching],     [GameScene.MainMenu]),
        new(GameScene.MainMenu,           "MemoryGame",   [GameScene.MemoryGame],       [GameScene.MainMenu]),
        new(GameScene.MainMenu,           "SoundReco",    [GameScene.SoundReco],        [GameScene.MainMenu]),
        new(GameScene.WordTeaching,       "Homebtn",      [GameScene.MainMenu],         [GameScene.WordTeaching]),
        new(GameScene.WordTeaching,       WordTeachingScreen.OnwardName, [GameScene.MemoryGame], [GameScene.WordTeaching]),
        new(GameScene.MemoryGame,         "Homebtn",      [GameScene.MainMenu],         [GameScene.MemoryGame]),
        new(GameScene.SoundReco,          "Homebtn",      [GameScene.MainMenu],         [GameScene.SoundReco]),
        new(GameScene.ShareMenu,          "Homebtn",      [GameScene.MainMenu],         [GameScene.ShareMenu]),
        new(SoundRecoScreen.LosePopup,    "Homebtn",      [GameScene.MainMenu],         [GameScene.SoundReco]),
        new(SoundRecoScreen.UnlockedPopup, "Homebtn",     [GameScene.LevelMenu],        [GameScene.SoundReco]),
        new(GameScene.LevelMenu,          "ReviewBtn",    [GameScene.Review],           [GameScene.LevelMenu], TellsGame: false),
        new(GameScene.LevelMenu,          "StatsBtn",     [GameScene.Stats],            [GameScene.LevelMenu], TellsGame: false),
        new(GameScene.Review,             "ReviewClose",  [GameScene.LevelMenu],        [GameScene.Review], TellsGame: false),
        new(ReviewScreen.SummaryPopup, "ReviewDone", [GameScene.LevelMenu],     [GameScene.Review], TellsGame: false),
        new(GameScene.Stats,              "StatsClose",   [GameScene.LevelMenu],        [GameScene.Stats], TellsGame: false),
    ];

    /// <summary>Wires every row's button; a row whose screen or button is missing is a fault of the scene.</summary>
    public static void Apply(Engine engine)
    {
        foreach (var link in Table)
        {
            var panel = engine.UI.Get(link.On, GameScene.ScreenCategory) ?? engine.UI.Get(link.On, Popups.Category)
                        ?? throw new InvalidOperationException($"No screen or popup '{link.On}' to wire");
            var button = panel.FindRequired(link.Button).RequireComponent<Button>();
            if (link.TellsGame)
            {
                var name = link.Button;
                SceneActions.OnClick(button, () => _GameManager.Instance.ChangeGameState(name));
            }
            UIButtonActions.Wire(button, link.Show.Select(s => (s, GameScene.ScreenCategory)), link.Hide.Select(h => (h, GameScene.ScreenCategory)));
        }
    }
}
