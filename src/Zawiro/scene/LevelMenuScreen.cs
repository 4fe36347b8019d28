using System.Globalization;
using Zawiro.Game;
using Zawiro.Lang;
using Zawiro.Levels;
using Zawiro.Platform;
using Zawiro.Reminders;

namespace Zawiro.Scenes;

/// <summary>The level menu: numbered tiles in rows of five in a snapping list, and the way back to the languages.</summary>
public static class LevelMenuScreen
{
    public const string Name = "level Menu";

    public const float TileSize = 150;
    public const float TileGap = 50;
    public const float RowHeight = 190;
    private const int PerRow = 5;
    // The flag's own size, centred where the header's round buttons sit.
    private static readonly Box Flag = new(SceneKit.TopRightIcon.X, SceneKit.TopRightIcon.Y + 12, 72, 48);
    private static readonly Box Viewport = new(140, 124, 1000, 590);
    private static readonly Grid Tiles = new(
        (Viewport.W - (PerRow * TileSize + (PerRow - 1) * TileGap)) / 2, 20, PerRow, TileSize, TileSize, TileGap, RowHeight - TileSize);

    public static SceneObject Build(ScreenParts parts)
    {
        var kit = parts.Kit;
        var panel = kit.Panel(parts.Screens, Name, Palette.Sand);
        parts.Managers.RequireComponent<GameLevelInformations>().LevelMenu = new(Name, GameScene.ScreenCategory);
        var title = kit.Header(panel, "LevelMenuTitle");
        // The header's buttons in the order they stand, left to right, which is the order Tab visits them.
        SettingsPopup.Build(parts, panel);
        ReviewMenuButtons.Build(parts, panel);
        CloudPopup.Build(parts, panel);
        LanguageButton(parts, panel);

        var rows = (parts.LevelButtons.Count + PerRow - 1) / PerRow;
        var viewport = SceneKit.Add(panel, "Levels", Viewport);
        viewport.tag = "myLevels";
        var content = viewport.AddChild(new SceneObject("Content", 0, 0, Viewport.W, rows * RowHeight + 30));
        content.AddComponent(new ReaderInfo { Role = ReaderRole.List, Name = _ => title.text });
        var scroll = viewport.AddComponent(new ScrollView { content = content });
        viewport.AddComponent(new SnappingVerticalList { scrollView = scroll, RowHeight = RowHeight });

        var locked = kit.Picture("level_locked");
        var unlocked = kit.Picture("level_unlocked");
        var won = kit.Picture("level_won");
        var scripts = new LevelButtonScript[parts.LevelButtons.Count];
        for (var i = 0; i < parts.LevelButtons.Count; i++)
        {
            // The level menu builder decides each tile's name, number, lock and whether it can be pressed.
            var saved = parts.LevelButtons[i];
            var open = saved.Unlocked;
            var tile = SceneKit.Add(content, saved.name, Tiles.Cell(i));
            var image = tile.AddComponent(new Image
            {
                sprite = open ? unlocked : locked,
                color = (open ? unlocked : locked) == null ? (open ? Palette.Teal : Rgba.FromHex("#85796A")) : Rgba.White,
                CornerRadius = 28,
                Shadow = locked == null,
            });
            var button = tile.AddComponent(new Button { image = image, interactable = saved.interactable });
            var script = scripts[i] = tile.AddComponent(new LevelButtonScript
            {
                WordListPerLevel = [new MyMultiList([]), new MyMultiList([]), new MyMultiList([]), new MyMultiList([])],
                Unlocked = open,
                lvlbtn = button,
                Won = won,
                LockedBtn = locked,
                UnlockedBtn = unlocked,
            });
            SceneActions.OnClick(button, () => GameLevelInformations.Instance.lvlBtnListener(script));
            tile.AddComponent(new ReaderInfo { Role = ReaderRole.ListItem, Name = SpokenTile });
            // Out of reach until its row scrolls near: not drawn, pressed, focused or walked.
            tile.SetActive(false);
        }
        // A thousand levels cost what the rows in view cost: a tile's number and download bar are made
        // as its row scrolls near and dropped when it leaves.
        viewport.AddComponent(new LazyRows()).Follow(scroll, rows, Tiles.Y, RowHeight,
            row => ForTilesOf(row, scripts.Length, i => ShowTile(kit, scripts[i], parts.LevelButtons[i].lvlText)),
            row => ForTilesOf(row, scripts.Length, i => HideTile(scripts[i])));
        panel.AddComponent(new FurthestOpenLevel { tiles = scripts });
        ReminderBanner(parts, panel);
        DownloadLine(parts, panel);
        return panel;
    }

    /// <summary>Says that a level's recordings are on their way, or that they did not come and a press on its tile tries again.</summary>
    private static void DownloadLine(ScreenParts parts, SceneObject panel)
    {
        var band = SceneKit.Add(panel, "DownloadLine", DownloadBand);
        band.AddComponent(new Image { color = Palette.Teal, CornerRadius = DownloadBand.H / 2 });
        var line = parts.Kit.Label(band, "Text", new Box(24, 0, DownloadBand.W - 48, DownloadBand.H), "", 22, Rgba.White, bold: true);
        band.SetActive(false);
        parts.Managers.RequireComponent<LevelBundleLoader>().StatusLine = line;
    }

    /// <summary>
    /// The word that the game reminds the learner, said once: a band along the menu's bottom with no
    /// backdrop, so the tiles can still be pressed; it stays with the menu until its button is pressed.
    /// </summary>
    private static void ReminderBanner(ScreenParts parts, SceneObject panel)
    {
        var kit = parts.Kit;
        var name = myNotificationManager.AnnouncementPopup;
        var banner = SceneKit.Add(panel, name, ReminderBand);
        banner.AddComponent(new Image { color = Palette.Teal, CornerRadius = 22, Shadow = true });
        var title = kit.Text(banner, "Title", new Box(28, 6, ReminderBand.W - 220, 50), "RemindersOnTitle", 26, Rgba.White, bold: true, align: TextAlign.Left);
        var text = kit.Text(banner, "Text", new Box(28, 54, ReminderBand.W - 220, 72), "RemindersOnText", 20, Rgba.White, align: TextAlign.Left);
        banner.AddComponent(new PopupAnnouncement { lines = [title, text] });
        SceneKit.ReadAs(banner, title);
        var ok = kit.Button(banner, "RemindersOk", new Box(ReminderBand.W - 170, (ReminderBand.H - 64) / 2, 140, 64), ButtonStyle.Action(26), "Ok");
        UIButtonActions.Wire(ok, hide: [(name, "Popups")]);
        banner.SetActive(false);
        parts.Engine.UI.Register(name, "Popups", banner);
    }

    /// <summary>What a reader hears for a tile: "Level 3, locked", "Level 1, done", or the level alone.</summary>
    public static string SpokenTile(SceneObject tile)
    {
        var script = tile.RequireComponent<LevelButtonScript>();
        var key = !script.Unlocked ? "ReaderLevelLocked"
            : script.Won != null && script.lvlbtn?.image?.sprite == script.Won ? "ReaderLevelDone"
            : "ReaderLevel";
        return string.Format(CultureInfo.InvariantCulture, LocalizationManager.instance.GetWord(key), script.lvlText?.text ?? tile.name);
    }

    private static void ForTilesOf(int row, int tiles, Action<int> act)
    {
        for (var i = row * PerRow; i < Math.Min(tiles, (row + 1) * PerRow); i++)
            act(i);
    }

    /// <summary>Brings a tile into reach with its number and download bar, as its level stands now.</summary>
    private static void ShowTile(SceneKit kit, LevelButtonScript script, string? number)
    {
        var tile = script.gameObject;
        script.lvlText = kit.Label(tile, "Label", new Box(0, 0, TileSize, TileSize), number ?? "", 60,
            Rgba.White.WithAlpha(script.Unlocked ? 1f : 0.8f), bold: true);
        var progress = tile.AddChild(new SceneObject("Progress", 0, TileSize - 12, TileSize, 12));
        progress.AddComponent(new Image { color = Palette.Coral, CornerRadius = 6 });
        progress.AddComponent(new ReaderInfo { Role = ReaderRole.ProgressBar, Value = bar => bar.Layout.Width / TileSize });
        progress.SetActive(false);
        script.downloadProgress = progress;
        tile.SetActive(true);
    }

    private static void HideTile(LevelButtonScript script)
    {
        var tile = script.gameObject;
        tile.SetActive(false);
        script.lvlText?.gameObject.Destroy();
        script.downloadProgress?.Destroy();
        (script.lvlText, script.downloadProgress) = (null, null);
    }

    private static readonly Box ReminderBand = new(150, SceneKit.Height - 144, SceneKit.Width - 300, 132);

    // In the gap under the third row of tiles.
    private static readonly Box DownloadBand = new(240, SceneKit.Height - 40, SceneKit.Width - 480, 36);

    /// <summary>Back one screen, to the languages, and Escape's: the flag of the language in force, or a globe when the flags are missing.</summary>
    private static void LanguageButton(ScreenParts parts, SceneObject panel)
    {
        if (parts.Kit.Flag(parts.Language, small: true) == null)
        {
            parts.Kit.IconButton(panel, "LanguageBtn", SceneKit.TopRightIcon, "icon_globe", "ChooseLanguage").Shortcut = GameKey.Escape;
            return;
        }
        var obj = SceneKit.Add(panel, "LanguageBtn", Flag);
        obj.AddComponent(new Button
        {
            image = parts.Kit.LanguageFlag(obj, parts.Language, small: true),
            Shortcut = GameKey.Escape,
            SpokenName = () => LocalizationManager.instance.GetWord("ChooseLanguage"),
        });
    }
}
