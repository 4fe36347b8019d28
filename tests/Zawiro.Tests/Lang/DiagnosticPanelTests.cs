/*
 * Draws the diagnostic language panel on a recording surface and compares what it draws, line by
 * line, with what is expected. The recorder also plays the user: it reports a press for the button
 * whose rectangle a test has chosen. Each press stores a language code, and the greeting is read
 * from a later pass.
 */
using Zawiro.Lang;
using Zawiro.Platform;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Lang;

public sealed class DiagnosticPanelTests
{
    /// <summary>Writes down what a panel draws, and answers "pressed" for the button at one rectangle.</summary>
    private sealed class RecordingGui(int width, int height) : IImmediateGui
    {
        public int ScreenWidth => width;

        public int ScreenHeight => height;

        /// <summary>
        /// Must equal the button's rectangle exactly to count as a press; null presses nothing.
        /// </summary>
        public RectLayout? Pressing { get; set; }

        public List<string> Drawn { get; } = [];

        public void Label(RectLayout rect, string text) => Drawn.Add($"label {rect} '{text}'");

        public bool Button(RectLayout rect, string text) => Pressed(rect, text);

        public bool Button(RectLayout rect, Picture picture) => Pressed(rect, picture.name);

        private bool Pressed(RectLayout rect, string face)
        {
            Drawn.Add($"button {rect} {face}");
            return Pressing is { } p && p.Equals(rect);
        }
    }

    /// <summary>
    /// The 128 by 32 label is centred with the half pixel dropped: 1280 / 2 - 64 = 576, and for
    /// 1279 it is 639 - 64 = 575.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 576, 344)]
    [InlineData(1279, 719, 575, 343)]
    public void The_panel_stores_ES_on_its_first_frame_and_its_buttons_store_the_code_the_greeting_then_shows(int w, int h, int labelX, int labelY)
    {
        using var game = HeadlessGame.Create();
        game.Load(TestScenes.Minimal(game.Engine, 1));
        game.Engine.Scene.Find("Root")!.AddChild(new SceneObject("Panel")).AddComponent(new GUITest
        {
            EN = new Picture("en", "", 1, 1),
            ES = new Picture("es", "", 1, 1),
            FR = new Picture("fr", "", 1, 1),
        });
        game.Frame();
        Assert.Equal("ES", game.Engine.Preferences.GetString(LocalizationManager.LanguageKey));

        var gui = new RecordingGui(w, h);
        game.Engine.RunGui(gui);
        // The second pass shows that a missing greeting is not logged again on every draw.
        game.Engine.RunGui(gui);
        var label = new RectLayout(labelX, labelY, 128, 32);
        string[] buttons = [$"button {new RectLayout(8, 8, 96, 64)} en", $"button {new RectLayout(8, 80, 96, 64)} es", $"button {new RectLayout(8, 152, 96, 64)} fr"];
        // With no texts for ES the greeting is empty, logged once, and the buttons still draw.
        Assert.Equal([$"label {label} ''", .. buttons, $"label {label} ''", .. buttons], gui.Drawn);
        Assert.Single(game.Log.Lines, l => l.Level == LogLevel.Error);

        // ES comes last, so the panel goes from a language with texts back to one without.
        foreach (var (button, greeting) in new[] { (8f, "Hello"), (152f, "Bonjour"), (80f, "") })
        {
            gui.Pressing = new RectLayout(8, button, 96, 64);
            game.Engine.RunGui(gui);
            gui.Pressing = null;
            // Discards the pass that took the press, so the greeting is read from a pass that
            // began with the new code stored.
            gui.Drawn.Clear();
            game.Engine.RunGui(gui);
            Assert.Equal($"label {label} '{greeting}'", gui.Drawn[0]);
        }
        // One error from the first ES passes and one from the return to ES.
        Assert.Equal(2, game.Log.Lines.Count(l => l.Level == LogLevel.Error));
    }
}
