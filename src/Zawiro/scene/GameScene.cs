using Zawiro.Game;
using Zawiro.Lang;
using Zawiro.Levels;
using Zawiro.Modes;
using Zawiro.Platform;
using Zawiro.Reminders;
using Zawiro.Save;
using Zawiro.Settings;
using Zawiro.SoundSwitch;
using Zawiro.Users;

namespace Zawiro.Scenes;

/// <summary>
/// Builds the game: the controllers, every screen of <see cref="Screens"/> (registered by name in
/// <see cref="ScreenCategory"/>, their popups in <see cref="Popups.Category"/>), then the navigation table. A new screen is a file
/// with a static Build method, a line in <see cref="Screens"/> and its rows in <see cref="Navigation.Table"/>.
/// </summary>
public static class GameScene
{
    /// <summary>The registry's category of the screens; the popups are in <see cref="Popups.Category"/>.</summary>
    public const string ScreenCategory = "Menu";

    public const string LanguageMenu = LanguageScreen.Name;
    public const string LevelMenu = LevelMenuScreen.Name;
    public const string MainMenu = MainMenuScreen.Name;
    public const string WordTeaching = WordTeachingScreen.Name;
    public const string MemoryGame = MemoryGameScreen.Name;
    public const string SoundReco = SoundRecoScreen.Name;
    public const string ShareMenu = ShareScreen.Name;
    public const string Review = ReviewScreen.Name;
    public const string Stats = StatsScreen.Name;

    /// <summary>Every screen, in drawing order; the first is shown at start.</summary>
    public static readonly (string Name, Func<ScreenParts, SceneObject> Build)[] Screens =
    [
        (LanguageMenu, LanguageScreen.Build),
        (LevelMenu, LevelMenuScreen.Build),
        (MainMenu, MainMenuScreen.Build),
        (WordTeaching, WordTeachingScreen.Build),
        (MemoryGame, MemoryGameScreen.Build),
        (SoundReco, SoundRecoScreen.Build),
        (ShareMenu, ShareScreen.Build),
        (Review, ReviewScreen.Build),
        (Stats, StatsScreen.Build),
    ];

    public static Scene Build(Engine engine) => Build(engine, DesktopLanguage.FromEnvironment());

    public static Scene Build(Engine engine, WordLang desktopLanguage)
    {
        var scene = new Scene();
        var canvas = scene.AddRoot(new SceneObject("Canvas", 0, 0, SceneKit.Width, SceneKit.Height));
        canvas.AddComponent(new Image { color = Palette.Sand });

        // A learner who already chose a language keeps it; a first run follows the desktop.
        var stored = engine.Preferences.GetString(LocalizationManager.LanguageKey);
        var language = WordLanguages.FromCode(stored) ?? desktopLanguage;
        var managers = canvas.AddChild(new SceneObject("Managers"));
        var first = WordLanguages.CodeOf(desktopLanguage)!;
        managers.AddComponent(new LocalizationManager
        {
            tags = [first, .. WordLanguages.Codes.Where(c => c != first)],
            languageFile = engine.Resources.Load("Languages"),
        });
        var gameManager = managers.AddComponent(new _GameManager { state = gameState.ChooseLang, GameLanguage = language });
        gameManager.listAudioCLip.AddRange(PackagedRecordings(engine));
        managers.AddComponent(new SaveLoadHandler());
        managers.AddComponent(new GameLevelInformations());
        managers.AddComponent(new LevelBundleLoader());
        managers.AddComponent(new PlayGameScript());
        managers.AddComponent(new LearnerSettings());
        managers.AddComponent(new SlowPlayback());
        managers.AddComponent(new myNotificationManager());
        managers.AddComponent(new FirebaseDb());

        // Screens first and popups above them, whichever screen builds a popup.
        var screens = canvas.AddChild(new SceneObject("Screens", 0, 0, SceneKit.Width, SceneKit.Height));
        var popups = canvas.AddChild(new SceneObject("Popups", 0, 0, SceneKit.Width, SceneKit.Height));
        var parts = new ScreenParts(new SceneKit(engine), screens, popups, managers, language, LevelMenuAsset.LoadButtons(engine.Resources));
        for (var i = 0; i < Screens.Length; i++)
        {
            var panel = Screens[i].Build(parts);
            engine.UI.Register(Screens[i].Name, ScreenCategory, panel);
            panel.SetActive(i == 0);
        }
        Popups.BuildShared(parts);
        Navigation.Apply(engine);
        AddSoundSetting(parts);
        return scene;
    }

    /// <summary>The one sound setting behind the switches of the memory game and the quiz.</summary>
    private static void AddSoundSetting(ScreenParts parts)
    {
        Toggle On(string screen, string name) =>
            parts.Engine.UI.Get(screen, ScreenCategory)!.FindRequired(name).RequireComponent<Toggle>();
        var kit = parts.Kit;
        parts.Managers.AddComponent(new ToggleScript
        {
            onMG = kit.Picture(SceneKit.FeedbackOn),
            offMG = kit.Picture(SceneKit.FeedbackOff),
            onST = kit.Picture(SceneKit.FeedbackOn),
            offST = kit.Picture(SceneKit.FeedbackOff),
            MG_Toggle = On(MemoryGame, "MG_Toggle"),
            ST_Toggle = On(SoundReco, "ST_Toggle"),
            MoreToggles = [parts.Engine.UI.Get(SettingsPopup.Name, Popups.Category)!.FindRequired(SettingsPopup.SoundSwitchName).RequireComponent<Toggle>()],
        });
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
        return Directory.GetFiles(folder, "*.ogg").Order(StringComparer.Ordinal).Select(path => AudioClip.FromFileWithin(path, engine.Settings.Limits.MaxPackagedMediaBytes));
    }
}
