/*
 * Builds a scene tree in one pass: a full-size canvas, a card centred on it, and the labels,
 * button and toggle inside the card. Build keeps references to the button, toggle, status label
 * and audio source as it creates them, then hands them to a DemoPanel on the canvas. A missing
 * recording is logged and does not stop the build.
 */
using Zawiro.Platform;

namespace Zawiro.Scenes;

/// <summary>A single panel that shows the whole stack at work: shaped Arabic, Latin accents, a sound, a toggle.</summary>
public static class DemoScene
{
    public static Scene Build(Engine engine)
    {
        var scene = new Scene();
        var canvas = scene.AddRoot(new SceneObject("Canvas", 0, 0, 1280, 720));
        canvas.AddComponent(new Image { color = Palette.Sand });

        var card = canvas.AddChild(new SceneObject("DemoPanel", 240, 50, 800, 620));
        card.AddComponent(new Image { color = Palette.Card, CornerRadius = 28, Shadow = true });

        Label(card, "Title", 0, 24, 800, 60, "Zawiro", 44, Palette.Teal, bold: true);
        Label(card, "ArabicWord", 0, 100, 800, 140, ArabicTextShaper.Fix("كِتَابْ 3"), 84, Palette.Ink);
        Label(card, "French", 0, 250, 800, 44, "Le livre, l'élève, la fenêtre, très bien", 30, Palette.Ink);
        Label(card, "Turkish", 0, 296, 800, 44, "Kitap, çocuk, ağaç, şeker, İstanbul", 30, Palette.Ink);
        Label(card, "German", 0, 342, 800, 44, "Das Buch, die Straße, das Mädchen, schön", 30, Palette.Ink);

        // Positions count from the parent's corner: 270 + 260 + 270 fills the card's 800, so the
        // button sits centred.
        var play = card.AddChild(new SceneObject("PlayRecording", 270, 410, 260, 72));
        var playImage = play.AddComponent(new Image { color = Palette.Coral, CornerRadius = 36, Shadow = true });
        var playButton = play.AddComponent(new Button { image = playImage, Shortcut = GameKey.Enter });
        Label(play, "Label", 0, 0, 260, 72, "Play", 32, Rgba.White, bold: true);

        var toggleRow = card.AddChild(new SceneObject("SoundRow", 250, 500, 300, 50));
        Label(toggleRow, "Label", 0, 0, 180, 50, "Sound", 28, Palette.Ink, align: TextAlign.Left);
        var toggleObject = toggleRow.AddChild(new SceneObject("SoundToggle", 200, 5, 80, 40));
        var toggle = toggleObject.AddComponent(new Toggle());
        // Sets the starting state without raising a change; the DemoPanel that receives this
        // toggle is added only further down.
        toggle.SetIsOnWithoutNotify(true);

        var status = Label(card, "DemoStatus", 0, 560, 800, 40, "Press Play to hear the word", 24, Palette.Muted);

        var source = canvas.AddComponent(new AudioSource());
        var recording = FirstExisting(engine.Resources, "recordings/101.ogg", "sounds/right.ogg");
        // With neither file present the source keeps no clip, yet the panel and its button are
        // still built.
        if (recording != null)
            source.clip = AudioClip.FromFile(recording);
        else
            engine.Log.Warning("The demo has no recording to play");

        canvas.AddComponent(new DemoPanel { PlayButton = playButton, SoundToggle = toggle, Status = status, Source = source });
        return scene;
    }

    /// <summary>
    /// Argument order is the preference: paths are resolved and tested lazily, so the second is
    /// tried only when the first does not exist, and null means none did.
    /// </summary>
    private static string? FirstExisting(TextResources resources, params string[] relative) =>
        relative.Select(resources.PathOf).FirstOrDefault(File.Exists);

    private static TextLabel Label(SceneObject parent, string name, float x, float y, float w, float h, string text, float size, Rgba color,
        bool bold = false, TextAlign align = TextAlign.Center)
    {
        var obj = parent.AddChild(new SceneObject(name, x, y, w, h));
        return obj.AddComponent(new TextLabel { text = text, fontSize = size, color = color, Bold = bold, alignment = align });
    }
}
