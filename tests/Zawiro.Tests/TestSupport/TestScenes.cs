/*
 * Builds, in code, a scene with the game's controllers, a three-choice quiz and a scrolling list
 * of level buttons. Minimal works from the root object down, creating each object before the
 * component that refers to it, and returns the finished scene to the caller. Only the loading
 * popup is registered with the engine's UI; the other panels are given to the controllers just as
 * a name and a category.
 */
using System.Globalization;
using Zawiro.Game;
using Zawiro.Lang;
using Zawiro.Levels;
using Zawiro.Modes;
using Zawiro.Platform;
using Zawiro.Save;
using Zawiro.Scenes;

namespace Zawiro.Tests.TestSupport;

/// <summary>Small scenes holding just what the game manager and the language tables need.</summary>
public static class TestScenes
{
    /// <summary>
    /// These three instances are shared by all scenes built here, so a button's state can be told
    /// by comparing its sprite with them.
    /// </summary>
    public static readonly Picture WonPicture = new("won", "", 1, 1);
    public static readonly Picture LockedPicture = new("locked", "", 1, 1);
    public static readonly Picture UnlockedPicture = new("unlocked", "", 1, 1);

    /// <summary>The controllers and a level list of <paramref name="levels"/> buttons, with the shipped word files.</summary>
    public static Scene Minimal(Engine engine, int levels, WordLang language = WordLang.Eng, string? languageFile = null, bool packagedRecordings = false)
    {
        var scene = new Scene();
        var root = scene.AddRoot(new SceneObject("Root", 0, 0, 1280, 720));
        var managers = root.AddChild(new SceneObject("Managers"));
        // A null languageFile loads the shipped table; any other value, even an empty one, is
        // wrapped in a TextAsset of the same name.
        managers.AddComponent(new LocalizationManager
        {
            tags = ["EN", "FR", "TR", "GER"],
            languageFile = languageFile == null ? engine.Resources.Load("Languages") : new TextAsset("Languages", languageFile),
        });
        var manager = managers.AddComponent(new _GameManager { state = gameState.ChooseLang, GameLanguage = language });
        if (packagedRecordings)
            manager.listAudioCLip.AddRange(GameScene.PackagedRecordings(engine));
        managers.AddComponent(new SaveLoadHandler());
        // The controllers are handed the panels the real screens hand them; a test registers those it shows.
        managers.AddComponent(new GameLevelInformations
        {
            LevelMenu = new(GameScene.LevelMenu, GameScene.ScreenCategory),
            MainMenu = new(GameScene.MainMenu, GameScene.ScreenCategory),
            LockedPopup = new(Popups.LockedPopup, Popups.Category),
        });
        managers.AddComponent(new LevelBundleLoader());
        managers.AddComponent(new PlayGameScript { LoadingPopup = new(Popups.LoadingPopup, Popups.Category) });
        // Hidden before it is registered, under the same name and category that PlayGameScript was
        // given, so that the two match.
        var loading = root.AddChild(new SceneObject(Popups.LoadingPopup));
        loading.SetActive(false);
        engine.UI.Register(Popups.LoadingPopup, Popups.Category, loading);
        managers.AddComponent(new MemoryGameManager { SectionPopup = new(MemoryGameScreen.SectionPopup, Popups.Category) });
        var quiz = managers.AddChild(new SceneObject("Quiz"));
        quiz.AddComponent(new AudioSource());
        // ToArray is needed because Select is lazy and its body adds objects to the scene: each
        // further pass over the sequence would add three more choices.
        var choices = Enumerable.Range(0, 3).Select(i =>
        {
            var choice = quiz.AddChild(new SceneObject($"Choice{i}"));
            choice.AddChild(new SceneObject("Label")).AddComponent(new TextLabel());
            return choice.AddComponent(new Button { image = choice.AddComponent(new Image()) });
        }).ToArray();
        quiz.AddComponent(new SoundRecoManager
        {
            Choices = choices,
            Play = quiz.AddComponent(new Button()),
            Screen = new(GameScene.SoundReco, GameScene.ScreenCategory),
            LosePopup = new(SoundRecoScreen.LosePopup, Popups.Category),
            UnlockedPopup = new(SoundRecoScreen.UnlockedPopup, Popups.Category),
        });
        managers.AddComponent(new WordTeachingManager());
        // The list is a window 600 high onto content 1000 high, a fixed size whatever the number
        // of levels.
        var list = root.AddChild(new SceneObject("Levels", 0, 0, 1000, 600) { tag = "myLevels" });
        var content = list.AddChild(new SceneObject("Content", 0, 0, 1000, 1000));
        list.AddComponent(new ScrollView { content = content });
        // With levels = 3 the buttons are named "0", "1" and "2" and only "0" starts unlocked;
        // with 0 the list stays empty.
        for (var i = 0; i < levels; i++)
        {
            var button = content.AddChild(new SceneObject(i.ToString(CultureInfo.InvariantCulture)));
            var image = button.AddComponent(new Image { sprite = i == 0 ? UnlockedPicture : LockedPicture });
            // Unlocked and the sprite above both follow from i == 0 and have to change together.
            // The four word lists start empty, as many as there are language tags.
            button.AddComponent(new LevelButtonScript
            {
                WordListPerLevel = [new MyMultiList([]), new MyMultiList([]), new MyMultiList([]), new MyMultiList([])],
                Unlocked = i == 0,
                lvlbtn = button.AddComponent(new Button { image = image }),
                lvlText = button.AddChild(new SceneObject("Label")).AddComponent(new TextLabel { color = Rgba.White.WithAlpha(0.5f) }),
                Won = WonPicture,
                LockedBtn = LockedPicture,
                UnlockedBtn = UnlockedPicture,
            });
        }
        return scene;
    }
}
