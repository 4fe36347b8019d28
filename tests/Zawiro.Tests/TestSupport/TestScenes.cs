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
    /// <summary>The controllers and a level list of <paramref name="levels"/> buttons, with the shipped word files.</summary>
    public static Scene Minimal(Engine engine, int levels, WordLang language = WordLang.Eng, string? languageFile = null)
    {
        var scene = new Scene();
        var root = scene.AddRoot(new SceneObject("Root", 0, 0, 1280, 720));
        var managers = root.AddChild(new SceneObject("Managers"));
        managers.AddComponent(new LocalizationManager
        {
            tags = ["EN", "FR", "TR", "GER"],
            languageFile = languageFile == null ? engine.Resources.Load("Languages") : new TextAsset("Languages", languageFile),
        });
        managers.AddComponent(new _GameManager { state = gameState.ChooseLang, GameLanguage = language });
        managers.AddComponent(new SaveLoadHandler());
        managers.AddComponent(new MemoryGameManager());
        managers.AddComponent(new SoundRecoManager());
        managers.AddComponent(new WordTeachingManager());
        var list = root.AddChild(new SceneObject("Levels", 0, 0, 1000, 600) { tag = "myLevels" });
        var content = list.AddChild(new SceneObject("Content", 0, 0, 1000, 1000));
        list.AddComponent(new ScrollView { content = content });
        for (var i = 0; i < levels; i++)
        {
            var button = content.AddChild(new SceneObject(i.ToString(CultureInfo.InvariantCulture)));
            button.AddComponent(new LevelButtonScript
            {
                WordListPerLevel = [new MyMultiList([]), new MyMultiList([]), new MyMultiList([]), new MyMultiList([])],
                Unlocked = i == 0,
                lvlbtn = button.AddComponent(new Button()),
            });
        }
        return scene;
    }
}
