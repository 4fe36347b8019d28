using System.Globalization;
using Zawiro.Game;
using Zawiro.Lang;
using Zawiro.Levels;
using Zawiro.Modes;
using Zawiro.Platform;
using Zawiro.Save;

namespace Zawiro.Tests.TestSupport;

/// <summary>Small scenes holding just what the game manager and the language tables need.</summary>
public static class TestScenes
{
    public static readonly Picture WonPicture = new("won", "", 1, 1);
    public static readonly Picture LockedPicture = new("locked", "", 1, 1);
    public static readonly Picture UnlockedPicture = new("unlocked", "", 1, 1);

    /// <summary>The controllers and a level list of <paramref name="levels"/> buttons, with the shipped word files.</summary>
    public static Scene Minimal(Engine engine, int levels, WordLang language = WordLang.Eng, string? languageFile = null, bool packagedRecordings = false)
    {
        var scene = new Scene();
        var root = scene.AddRoot(new SceneObject("Root", 0, 0, 1280, 720));
        var managers = root.AddChild(new SceneObject("Managers"));
        managers.AddComponent(new LocalizationManager
        {
            tags = ["EN", "FR", "TR", "GER"],
            languageFile = languageFile == null ? engine.Resources.Load("Languages") : new TextAsset("Languages", languageFile),
        });
        var manager = managers.AddComponent(new _GameManager { state = gameState.ChooseLang, GameLanguage = language });
        if (packagedRecordings)
            manager.listAudioCLip.AddRange(Scenes.GameScene.PackagedRecordings(engine));
        managers.AddComponent(new SaveLoadHandler());
        managers.AddComponent(new GameLevelInformations());
        managers.AddComponent(new LevelBundleLoader());
        managers.AddComponent(new PlayGameScript());
        var loading = root.AddChild(new SceneObject("Loading popup"));
        loading.SetActive(false);
        engine.UI.Register("Loading popup", "Popups", loading);
        managers.AddComponent(new MemoryGameManager());
        var quiz = managers.AddChild(new SceneObject("Quiz"));
        quiz.AddComponent(new AudioSource());
        var choices = Enumerable.Range(0, 3).Select(i =>
        {
            var choice = quiz.AddChild(new SceneObject($"Choice{i}"));
            choice.AddChild(new SceneObject("Label")).AddComponent(new TextLabel());
            return choice.AddComponent(new Button { image = choice.AddComponent(new Image()) });
        }).ToArray();
        quiz.AddComponent(new SoundRecoManager { Choices = choices, Play = quiz.AddComponent(new Button()) });
        managers.AddComponent(new WordTeachingManager());
        var list = root.AddChild(new SceneObject("Levels", 0, 0, 1000, 600) { tag = "myLevels" });
        var content = list.AddChild(new SceneObject("Content", 0, 0, 1000, 1000));
        list.AddComponent(new ScrollView { content = content });
        for (var i = 0; i < levels; i++)
        {
            var button = content.AddChild(new SceneObject(i.ToString(CultureInfo.InvariantCulture)));
            var image = button.AddComponent(new Image { sprite = i == 0 ? UnlockedPicture : LockedPicture });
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
