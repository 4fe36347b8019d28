using Zawiro.Fades;
using Zawiro.Lang;
using Zawiro.Platform;

namespace Zawiro.Scenes;

/// <summary>
/// What a run with diagnostics adds over the game: the language panel, drawn on top, and a quiet
/// recording that fades in. Not part of the learner's game: the panel stores "ES", which has no texts.
/// </summary>
public static class DiagnosticsPanel
{
    public static Scene AddTo(Scene scene, Engine engine)
    {
        var kit = new SceneKit(engine);
        var root = scene.AddRoot(new SceneObject("Diagnostics", 0, 0, SceneKit.Width, SceneKit.Height));
        root.AddComponent(new GUITest { EN = kit.Picture("flag_en"), ES = kit.Picture("flag_es"), FR = kit.Picture("flag_fr") });
        var fade = root.AddChild(new SceneObject("Fade test"));
        var clip = GameScene.PackagedRecordings(engine).FirstOrDefault();
        fade.AddComponent(new AudioSource { clip = clip, volume = 0.1f });
        fade.AddComponent(new testingFade());
        return scene;
    }
}
