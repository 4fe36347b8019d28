using Zawiro.Game;
using Zawiro.Platform;

namespace Zawiro.Levels;

/// <summary>
/// The editor's side of the level menu: the configuration of a level menu file on a scene that
/// holds the menu's canvas with the level list the file keeps, and the templates the list is made from.
/// </summary>
public sealed class LevelMenuEditor
{
    private LevelMenuEditor(GameLevelInformations informations, Scene scene)
    {
        Informations = informations;
        Scene = scene;
    }

    public GameLevelInformations Informations { get; }

    public Scene Scene { get; }

    /// <summary>The menu's canvas: a header above the level list, as on the game's level menu.</summary>
    public SceneObject Canvas => Scene.FindWithTag(GameLevelInformations.CanvasTag)!;

    public static LevelMenuEditor Open(LevelMenuAsset asset)
    {
        var scene = new Scene();
        var canvas = scene.AddRoot(new SceneObject("Canvas", 0, 0, 1280, 720) { tag = GameLevelInformations.CanvasTag });
        canvas.AddChild(new SceneObject("Header", 0, 0, 1280, 104));
        var informations = GameLevelInformations.FromAsset(asset, canvas, LevelButtonTemplate(), LevelListTemplate());
        return new LevelMenuEditor(informations, scene);
    }

    /// <summary>A level button as the builder makes it: showing the unlocked picture, not clickable until it is set up.</summary>
    public static SceneObject LevelButtonTemplate()
    {
        var unlocked = new Picture("level_unlocked", "", 150, 150);
        var button = new SceneObject("LevelButton", 0, 0, 150, 150);
        var image = button.AddComponent(new Image { sprite = unlocked });
        var clickable = button.AddComponent(new Button { image = image, interactable = false });
        var label = button.AddChild(new SceneObject("Label", 0, 0, 150, 150)).AddComponent(new TextLabel { color = Rgba.White, fontSize = 60 });
        button.AddComponent(new LevelButtonScript
        {
            WordListPerLevel = [new MyMultiList([]), new MyMultiList([]), new MyMultiList([]), new MyMultiList([])],
            lvlbtn = clickable,
            lvlText = label,
            Won = new Picture("level_won", "", 150, 150),
            LockedBtn = new Picture("level_locked", "", 150, 150),
            UnlockedBtn = unlocked,
        });
        return button;
    }

    /// <summary>The scrolling level list, tagged as the game manager looks for it.</summary>
    public static SceneObject LevelListTemplate()
    {
        var list = new SceneObject("Levels", 140, 124, 1000, 590) { tag = "myLevels" };
        var content = list.AddChild(new SceneObject("Content", 0, 0, 1000, 590));
        list.AddComponent(new ScrollView { content = content });
        return list;
    }
}
