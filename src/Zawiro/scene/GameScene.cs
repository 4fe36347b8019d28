using System.Globalization;
using Zawiro.Extras;
using Zawiro.Game;
using Zawiro.Lang;
using Zawiro.Levels;
using Zawiro.Modes;
using Zawiro.Platform;
using Zawiro.Save;

namespace Zawiro.Scenes;

/// <summary>
/// Builds every screen of the game. Each screen is a panel registered by name in category "Menu",
/// each popup in "Popups"; navigation buttons are named after what they pass to the game manager.
/// </summary>
public static class GameScene
{
    public const string LanguageMenu = "Language Menu";
    public const string LevelMenu = "level Menu";
    public const string MainMenu = "Main Menu";
    public const string WordTeaching = "Word Teaching";
    public const string MemoryGame = "Memory Game";
    public const string SoundReco = "Sound Reco";
    public const string ShareMenu = ShareScreen.Name;
    public const float TileSize = 150;
    public const float TileGap = 50;
    public const float RowHeight = 190;

    public static Scene Build(Engine engine) => Build(engine, DesktopLanguage.FromEnvironment());

    public static Scene Build(Engine engine, WordLang desktopLanguage)
    {
        var kit = new SceneKit(engine);
        var scene = new Scene();
        var canvas = scene.AddRoot(new SceneObject("Canvas", 0, 0, SceneKit.Width, SceneKit.Height));
        canvas.AddComponent(new Image { color = Palette.Sand });

        // A learner who already chose a language keeps it; a first run follows the desktop.
        var stored = engine.Preferences.GetString(LocalizationManager.LanguageKey);
        var language = DesktopLanguage.FromCode(stored) ?? desktopLanguage;
        var managers = canvas.AddChild(new SceneObject("Managers"));
        var first = DesktopLanguage.CodeOf(desktopLanguage);
        managers.AddComponent(new LocalizationManager
        {
            tags = [first, .. DesktopLanguage.Languages.Select(l => l.Code).Where(c => c != first)],
            languageFile = engine.Resources.Load("Languages"),
        });
        var gameManager = managers.AddComponent(new _GameManager { state = gameState.ChooseLang, GameLanguage = language });
        gameManager.listAudioCLip.AddRange(PackagedRecordings(engine));
        managers.AddComponent(new SaveLoadHandler());
        managers.AddComponent(new GameLevelInformations());
        managers.AddComponent(new LevelBundleLoader());
        managers.AddComponent(new myNotificationManager());

        Register(engine, LanguageMenu, BuildLanguageMenu(kit, canvas, language), visible: true);
        Register(engine, LevelMenu, BuildLevelMenu(kit, canvas, LevelMenuAsset.Load(engine.Resources).LevelCount));
        Register(engine, MainMenu, BuildMainMenu(kit, canvas));
        Register(engine, WordTeaching, BuildWordTeaching(kit, canvas, managers));
        Register(engine, MemoryGame, BuildMemoryGame(kit, canvas, managers));
        Register(engine, SoundReco, BuildSoundReco(kit, canvas));
        Register(engine, ShareMenu, ShareScreen.Build(kit, canvas, home: MainMenu));
        BuildPopups(kit, canvas);
        ShareSheetPopup.Build(kit, canvas);
        WireQuizPopups(engine, canvas);
        return scene;
    }

    /// <summary>The recordings of levels 1 to 10, named by their word's key; none is read before it plays.</summary>
    public static IEnumerable<AudioClip> PackagedRecordings(Engine engine)
    {
        var folder = engine.Resources.PathOf("recordings");
        if (!Directory.Exists(folder))
        {
            engine.Log.Warning($"No packaged recordings in {folder}");
            return [];
        }
        return Directory.GetFiles(folder, "*.ogg").Order(StringComparer.Ordinal).Select(AudioClip.FromFile);
    }

    private static void Register(Engine engine, string name, SceneObject panel, bool visible = false)
    {
        engine.UI.Register(name, "Menu", panel);
        panel.SetActive(visible);
    }

    private static SceneObject BuildLanguageMenu(SceneKit kit, SceneObject canvas, WordLang current)
    {
        var panel = kit.Panel(canvas, LanguageMenu, Palette.Sand);
        kit.Header(panel, "ChooseLanguage");
        kit.Text(panel, "Hint", 140, 130, 1000, 50, "ChooseLanguageHint", 28, Palette.Muted);
        var flags = new[] { "flag_fr", "flag_en", "flag_tr", "flag_ger" };
        var names = NativeNames(kit);
        for (var i = 0; i < 4; i++)
        {
            var (lang, code, _) = DesktopLanguage.Languages[i];
            var chosen = lang == current;
            var tile = kit.Card(panel, $"Language{code}", 100 + i * 280, 210, 240, 230, chosen ? Palette.Card : Palette.Card.WithAlpha(0.7f), 26);
            if (chosen)
                tile.AddChild(new SceneObject("Chosen", 0, 222, 240, 8)).AddComponent(new Image { color = Palette.Coral, CornerRadius = 4 });
            if (kit.Picture(flags[i]) is { } flag)
                tile.AddChild(new SceneObject("Flag", 45, 30, 150, 100)).AddComponent(new Image { sprite = flag });
            kit.Label(tile, "Name", 0, 150, 240, 56, names.GetValueOrDefault(code, code), 30, Palette.Ink, bold: chosen);
        }
        var go = kit.Button(panel, "Lang", 480, 520, 320, 88, Palette.Coral, "Continue", fontSize: 34);
        go.Shortcut = GameKey.Enter;
        SceneKit.Navigate(go, show: [], hide: [LanguageMenu]);
        // Until the learner signs in to the cloud, opening the level menu runs the unlocking pass itself.
        SceneActions.OnClick(go, () => _GameManager.Instance.CheckUnlock());
        return panel;
    }

    /// <summary>Each language's own name, read straight from the language file so each tile names itself in its language.</summary>
    private static Dictionary<string, string> NativeNames(SceneKit kit)
    {
        var names = new Dictionary<string, string>();
        using var reader = System.Xml.XmlReader.Create(new StringReader(kit.Engine.Resources.Load("Languages").text),
            new System.Xml.XmlReaderSettings { DtdProcessing = System.Xml.DtdProcessing.Prohibit, XmlResolver = null });
        while (reader.Read())
            if (reader.NodeType == System.Xml.XmlNodeType.Element && reader.GetAttribute("Key") == "LanguageName" && reader.GetAttribute("Word") is { } word)
                names.TryAdd(reader.Name, word);
        return names;
    }

    private static SceneObject BuildLevelMenu(SceneKit kit, SceneObject canvas, int levelCount)
    {
        var panel = kit.Panel(canvas, LevelMenu, Palette.Sand);
        kit.Header(panel, "LevelMenuTitle");
        var language = kit.IconButton(panel, "LanguageBtn", 1180, 16, "icon_globe", "ChooseLanguage");
        UIButtonActions.Wire(language, show: [(LanguageMenu, "Menu")], hide: [(LevelMenu, "Menu")]);

        const int perRow = 5;
        var rows = (levelCount + perRow - 1) / perRow;
        var viewport = panel.AddChild(new SceneObject("Levels", 140, 124, 1000, 590) { tag = "myLevels" });
        var content = viewport.AddChild(new SceneObject("Content", 0, 0, 1000, rows * RowHeight + 30));
        var scroll = viewport.AddComponent(new ScrollView { content = content });
        viewport.AddComponent(new SnappingVerticalList { scrollView = scroll, RowHeight = RowHeight });

        var locked = kit.Picture("level_locked");
        var unlocked = kit.Picture("level_unlocked");
        var won = kit.Picture("level_won");
        var rowWidth = perRow * TileSize + (perRow - 1) * TileGap;
        for (var i = 0; i < levelCount; i++)
        {
            var x = (1000 - rowWidth) / 2 + i % perRow * (TileSize + TileGap);
            var y = 20 + i / perRow * RowHeight;
            var open = i == 0;
            var tile = content.AddChild(new SceneObject(i.ToString(CultureInfo.InvariantCulture), x, y, TileSize, TileSize));
            var image = tile.AddComponent(new Image
            {
                sprite = open ? unlocked : locked,
                color = (open ? unlocked : locked) == null ? (open ? Palette.Teal : Rgba.FromHex("#B9AE9C")) : Rgba.White,
                CornerRadius = 28,
                Shadow = locked == null,
            });
            // Locked levels stay pressable so that choosing one can explain why it is locked.
            var button = tile.AddComponent(new Button { image = image });
            var number = kit.Label(tile, "Label", 0, 0, TileSize, TileSize, (i + 1).ToString(CultureInfo.InvariantCulture), 60,
                Rgba.White.WithAlpha(open ? 1f : 0.8f), bold: true);
            var progress = tile.AddChild(new SceneObject("Progress", 0, TileSize - 12, TileSize, 12));
            progress.AddComponent(new Image { color = Palette.Coral, CornerRadius = 6 });
            progress.SetActive(false);
            var script = tile.AddComponent(new LevelButtonScript
            {
                WordListPerLevel = [new MyMultiList([]), new MyMultiList([]), new MyMultiList([]), new MyMultiList([])],
                Unlocked = open,
                lvlbtn = button,
                lvlText = number,
                Won = won,
                LockedBtn = locked,
                UnlockedBtn = unlocked,
                downloadProgress = progress,
            });
            SceneActions.OnClick(button, () =>
            {
                var opens = GameLevelInformations.Opens(script);
                GameLevelInformations.Instance.lvlBtnListener(script);
                if (opens)
                {
                    kit.Engine.UI.Hide(LevelMenu, "Menu");
                    kit.Engine.UI.Show(MainMenu, "Menu");
                }
            });
        }
        return panel;
    }

    private static SceneObject BuildMainMenu(SceneKit kit, SceneObject canvas)
    {
        var panel = kit.Panel(canvas, MainMenu, Palette.Sand);
        var title = kit.Header(panel, null, "Level");
        panel.AddComponent(new CurrentLevelTitle { label = title });
        HomeButton(kit, panel, MainMenu, up: LevelMenu);
        var share = kit.IconButton(panel, "Share", 1180, 16, "icon_share", "Share");
        SceneKit.Navigate(share, show: [ShareMenu], hide: [MainMenu]);

        var activities = new[]
        {
            ("WordReco", "WordTeaching", "WordTeachingHint", "icon_loop", WordTeaching),
            ("MemoryGame", "MemoryGame", "MemoryGameHint", "icon_star", MemoryGame),
            ("SoundReco", "SoundReco", "SoundRecoHint", "icon_play", SoundReco),
        };
        for (var i = 0; i < activities.Length; i++)
        {
            var (name, titleKey, hintKey, icon, screen) = activities[i];
            var card = kit.Button(panel, name, 90 + i * 380, 190, 340, 420, Palette.Card, null, radius: 32);
            if (kit.Picture(icon) is { } picture)
                card.gameObject.AddChild(new SceneObject("Icon", 110, 50, 120, 120)).AddComponent(new Image { sprite = picture });
            kit.Text(card.gameObject, "Label", 10, 200, 320, 60, titleKey, 34, Palette.Teal, bold: true);
            kit.Text(card.gameObject, "Hint", 20, 270, 300, 110, hintKey, 24, Palette.Muted);
            SceneKit.Navigate(card, show: [screen], hide: [MainMenu]);
        }
        return panel;
    }

    /// <summary>The home button of a screen, top left, also pressed by Escape; it leads one screen up.</summary>
    internal static void HomeButton(SceneKit kit, SceneObject panel, string screen, string up = MainMenu, Action? first = null)
    {
        var home = kit.IconButton(panel, "Homebtn", 28, 16, "icon_home", "Home");
        home.Shortcut = GameKey.Escape;
        if (first != null)
            SceneActions.OnClick(home, first);
        SceneKit.Navigate(home, show: [up], hide: [screen]);
    }

    private static SceneObject BuildWordTeaching(SceneKit kit, SceneObject canvas, SceneObject managers)
    {
        var panel = kit.Panel(canvas, WordTeaching, Palette.Sand);
        var title = kit.Header(panel, null, "Level");
        HomeButton(kit, panel, WordTeaching);
        var card = kit.Card(panel, "WordCard", 240, 150, 800, 360);
        var word = kit.Label(card, "Word", 0, 20, 800, 200, "", 96, Palette.Ink);
        word.gameObject.AddComponent(new Button());
        var translation = kit.Label(card, "Traduction", 0, 240, 800, 90, "", 40, Palette.Teal, bold: true);
        kit.Button(panel, "Prev", 240, 560, 200, 80, Palette.Teal, "Previous", fontSize: 28);
        kit.Button(panel, "Loop", 540, 560, 200, 80, Palette.Coral, "Loop", fontSize: 28);
        kit.Button(panel, "Next", 840, 560, 200, 80, Palette.Teal, "Next", fontSize: 28);
        managers.AddComponent(new WordTeachingManager { LevelNbr = title, Word = word, Traduction = translation });
        return panel;
    }

    private static SceneObject BuildMemoryGame(SceneKit kit, SceneObject canvas, SceneObject managers)
    {
        var panel = kit.Panel(canvas, MemoryGame, Palette.Sand);
        var title = kit.Header(panel, null, "");
        HomeButton(kit, panel, MemoryGame);
        var grid = panel.AddChild(new SceneObject("WordsGrid", 190, 130, 900, 480));
        var back = kit.Picture("card_back");
        for (var i = 0; i < 12; i++)
        {
            var slot = grid.AddChild(new SceneObject($"Slot{i}", i % 4 * 230, i / 4 * 160, 210, 145));
            slot.AddComponent(new Image { sprite = back, color = back == null ? Palette.Teal : Rgba.White, CornerRadius = 18, Shadow = back == null });
        }
        kit.Button(panel, "Prev", 190, 628, 200, 72, Palette.Teal, "Previous", fontSize: 26);
        kit.Button(panel, "replay", 540, 628, 200, 72, Palette.Coral, "Replay", fontSize: 26);
        kit.Button(panel, "Next", 890, 628, 200, 72, Palette.Teal, "Next", fontSize: 26);
        managers.AddComponent(new MemoryGameManager { levelText = title });
        return panel;
    }

    private static SceneObject BuildSoundReco(SceneKit kit, SceneObject canvas)
    {
        var panel = kit.Panel(canvas, SoundReco, Palette.Sand);
        var title = kit.Header(panel, null, "Level");
        panel.AddComponent(new CurrentLevelTitle { label = title });
        HomeButton(kit, panel, SoundReco, first: LeaveQuiz);

        // The board shakes when the device is asked to vibrate, where a phone would buzz.
        var board = panel.AddChild(new SceneObject("Board", 0, 104, SceneKit.Width, SceneKit.Height - 104));
        board.AddComponent(new ScreenShake());
        kit.Text(board, "WordLabel", 140, 26, 120, 50, "Word", 28, Palette.Muted, align: TextAlign.Left);
        var number = kit.Label(board, "WordIndexText", 260, 26, 200, 50, "24", 32, Palette.Teal, bold: true, align: TextAlign.Left);
        kit.Text(board, "ScoreLabel", 820, 26, 200, 50, "Score", 28, Palette.Muted, align: TextAlign.Right);
        var percentage = kit.Label(board, "PercentageText", 1020, 26, 120, 50, "0%", 32, Palette.Teal, bold: true, align: TextAlign.Right);
        var play = kit.Button(board, "Play", 560, 70, 160, 160, Palette.Coral, null, icon: "icon_play", radius: 80);
        play.Shortcut = GameKey.Space;
        var normal = kit.Picture("answer_normal");
        var choices = new Button[3];
        for (var i = 0; i < 3; i++)
        {
            var obj = board.AddChild(new SceneObject($"Choice{i}", 400, 270 + i * 104, 480, 90));
            var image = obj.AddComponent(new Image { sprite = normal, PreserveAspect = false, color = normal == null ? Palette.Card : Rgba.White, CornerRadius = 45 });
            choices[i] = obj.AddComponent(new Button { image = image, interactable = false });
            kit.Label(obj, "Label", 30, 0, 420, 90, "", 30, Palette.Ink, bold: true);
        }

        // The quiz lives on its screen, so leaving the screen also ends the pause before the next word.
        panel.AddComponent(new AudioSource());
        panel.AddComponent(new SoundRecoManager
        {
            Choices = choices,
            Play = play,
            Right = Sound(kit, "right"),
            wrong = Sound(kit, "wrong"),
            Normal = normal,
            Correct = kit.Picture("answer_correct"),
            Wrong = kit.Picture("answer_wrong"),
            WordIndexText = number,
            PercentageText = percentage,
        });
        return panel;
    }

    private static AudioClip? Sound(SceneKit kit, string name)
    {
        var path = kit.Engine.Resources.PathOf(Path.Combine("sounds", name + ".ogg"));
        if (File.Exists(path))
            return AudioClip.FromFile(path);
        kit.Engine.Log.Warning($"The sound {path} is missing; that feedback stays silent");
        return null;
    }

    /// <summary>The quiz's popups: a new walk or the way home after a lost walk, the next level or the level menu after a completed one.</summary>
    private static void WireQuizPopups(Engine engine, SceneObject canvas)
    {
        var quiz = canvas.GetComponentInChildren<SoundRecoManager>()!;
        var lose = engine.UI.Get("Lose popup", "Popups")!;
        var replay = lose.FindRequired("replayBtn").RequireComponent<Button>();
        SceneActions.OnClick(replay, () =>
        {
            SoundRecoManager.Instance.ResetFromBegining();
            SoundRecoManager.Instance.replayGame();
        });
        HomeFromPopup(lose.FindRequired("Homebtn").RequireComponent<Button>(), MainMenu);

        var unlocked = engine.UI.Get("Unlocked popup", "Popups")!;
        var next = unlocked.FindRequired("goToNextLevelBtn").RequireComponent<Button>();
        quiz.goToNextLevelBtn = next;
        quiz.UnlockedText = unlocked.FindRequired("Text").RequireComponent<TextLabel>();
        // After the quiz has moved the progress on: open the next level as the level menu would.
        SceneActions.AfterClick(next, () =>
        {
            var button = _GameManager.Instance.LevelBtnList[SaveLoadHandler.Instance.currentlvlindex];
            // A level whose recordings are still downloading opens from the level menu once they are here.
            var opens = GameLevelInformations.Opens(button);
            GameLevelInformations.Instance.lvlBtnListener(button);
            engine.UI.Hide(SoundReco, "Menu", instant: true);
            engine.UI.Show(opens ? MainMenu : LevelMenu, "Menu");
        });
        HomeFromPopup(unlocked.FindRequired("Homebtn").RequireComponent<Button>(), LevelMenu);
    }

    /// <summary>Leaving the quiz ends the pause before its next word, then keeps or resets the position.</summary>
    private static void LeaveQuiz()
    {
        SoundRecoManager.Instance.StopAllCoroutines();
        SoundRecoManager.Instance.checkHomeBtn();
    }

    private static void HomeFromPopup(Button home, string screen)
    {
        SceneActions.OnClick(home, LeaveQuiz);
        SceneKit.Navigate(home, show: [screen], hide: [SoundReco]);
    }

    private static void BuildPopups(SceneKit kit, SceneObject canvas)
    {
        Popup(kit, canvas, "Locked popup", "LockedTitle", "LockedText", ("LockedOkBtn", "Ok", Palette.Teal));
        var section = Popup(kit, canvas, "Section popup", "SectionTitle", "NextSection",
            ("ConfirmNextSectionBtn", "Yes", Palette.Coral), ("CancelSectionBtn", "No", Palette.Teal));
        kit.Label(section, "LvlpopupText", 0, 200, 600, 40, "", 26, Palette.Muted);
        Popup(kit, canvas, "Loading popup", "Loading", "LoadingText");
        Popup(kit, canvas, "Lose popup", "LoseTitle", "LoseText", ("replayBtn", "Replay", Palette.Coral), ("Homebtn", "Home", Palette.Teal));
        Popup(kit, canvas, "Unlocked popup", "UnlockedTitle", "UnlockedText",
            ("goToNextLevelBtn", "NextLevel", Palette.Coral), ("Homebtn", "LevelMenu", Palette.Teal));
    }

    /// <summary>A popup with a title, a line of text and up to two buttons, each of which closes it.</summary>
    private static SceneObject Popup(SceneKit kit, SceneObject canvas, string name, string titleKey, string textKey,
        params (string Name, string Key, Rgba Colour)[] buttons)
    {
        kit.Popup(canvas, name, out var card);
        kit.Text(card, "Title", 20, 30, 560, 60, titleKey, 36, Palette.Teal, bold: true);
        kit.Text(card, "Text", 40, 100, 520, 100, textKey, 26, Palette.Ink);
        var width = buttons.Length == 1 ? 240f : 220f;
        for (var i = 0; i < buttons.Length; i++)
        {
            var x = buttons.Length == 1 ? (600 - width) / 2 : 60 + i * (width + 40);
            var button = kit.Button(card, buttons[i].Name, x, 250, width, 76, buttons[i].Colour, buttons[i].Key, fontSize: 28);
            UIButtonActions.Wire(button, hide: [(name, "Popups")]);
        }
        return card;
    }
}
