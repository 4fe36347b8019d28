/*
 * Checks that the quiz switch ST_Toggle and the memory game switch MG_Toggle act as one sound
 * setting, kept in SaveLoadHandler.SoundOn and written to Save.json. Most tests start the real
 * scene, press or restore a switch, then compare both switches, their pictures, the saved value
 * and the number of saves. Saves are counted from the game's log, so a test that presses a switch
 * takes a count beforehand and compares the difference. The last test wires ToggleScript by hand,
 * to see the first frame with no save loaded.
 */
using Zawiro.Game;
using Zawiro.Modes;
using Zawiro.Platform;
using Zawiro.Save;
using Zawiro.Scenes;
using Zawiro.SoundSwitch;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Extras;

public sealed class SoundSettingTests
{
    /// <summary>
    /// Fails at once when the object or its Toggle is missing, so a renamed switch cannot pass
    /// unnoticed.
    /// </summary>
    private static Toggle Switch(HeadlessGame game, string name) => game.Engine.Scene.Find(name)!.RequireComponent<Toggle>();

    /// <summary>
    /// Gives null when the switch has no image or sprite, which then fails the comparison with an
    /// icon name.
    /// </summary>
    private static string? Face(HeadlessGame game, string name) => Switch(game, name).image?.sprite?.name;

    /// <summary>
    /// Counts since this game started, not since the last press.
    /// </summary>
    private static int Saves(HeadlessGame game) => game.Log.Lines.Count(l => l.Text.StartsWith("Saving ...", StringComparison.Ordinal));

    private static string SaveFile(HeadlessGame game) => File.ReadAllText(Path.Combine(game.DataPath, "Save.json"));

    private static void Start(HeadlessGame game)
    {
        game.StartRealScene(WordLang.Eng);
    }

    [Fact]
    public void The_quiz_switch_pressed_with_sound_on_turns_both_switches_off_writes_the_save_twice_and_the_quiz_goes_silent()
    {
        using var game = HeadlessGame.Create();
        Start(game);
        game.ToLevelMenu();
        game.OpenLevel(0);
        game.OpenScreen("SoundReco");
        Assert.Equal("icon_feedback_on", Face(game, "ST_Toggle"));
        // The switch says what it silences: the feedback tunes, not the words.
        Assert.Equal("Feedback sounds", game.Engine.Scene.Find("ST_ToggleCaption")!.RequireComponent<TextLabel>().text);
        var saves = Saves(game);

        game.Press("ST_Toggle");

        Assert.False(Switch(game, "ST_Toggle").isOn);
        Assert.False(Switch(game, "MG_Toggle").isOn);
        Assert.Equal("icon_feedback_off", Face(game, "ST_Toggle"));
        Assert.Equal("icon_feedback_off", Face(game, "MG_Toggle"));
        Assert.False(SaveLoadHandler.Instance.SoundOn);
        // Once for the nested call that setting the other switch makes, once for the press itself.
        Assert.Equal(saves + 2, Saves(game));
        Assert.Contains("\"SoundOn\": false", SaveFile(game));

        // A wrong answer now shakes the screen instead of playing its sound.
        game.Press("Play");
        game.Step(0.1);
        var quiz = SoundRecoManager.Instance;
        // The right word is read from the quiz's current index, so the test does not depend on
        // which word was drawn.
        var right = quiz.wordList[quiz.CurrentWordIndex].wordTxt;
        // Any choice whose label differs from the right word will do; Press must return true, or
        // the silence checked next would prove nothing.
        Assert.True(quiz.Choices.First(c => c.LabelText != right).Press());
        Assert.DoesNotContain(game.Audio.Played, p => p.ClipName == "wrong");
        Assert.Equal(1, game.Services.Vibration.Count);

        // The way back: one press on the quiz switch must also turn the memory game switch on and
        // reach the file.
        game.Press("ST_Toggle");
        Assert.True(Switch(game, "MG_Toggle").isOn);
        Assert.Equal("icon_feedback_on", Face(game, "MG_Toggle"));
        Assert.Contains("\"SoundOn\": true", SaveFile(game));
    }

    [Fact]
    public void The_memory_game_switch_leads_to_the_same_end_as_the_quiz_switch()
    {
        using var game = HeadlessGame.Create();
        Start(game);
        game.ToLevelMenu();
        game.OpenLevel(0);
        game.OpenScreen("MemoryGame");
        var saves = Saves(game);

        game.Press("MG_Toggle");

        Assert.False(Switch(game, "ST_Toggle").isOn);
        Assert.False(Switch(game, "MG_Toggle").isOn);
        Assert.Equal("icon_feedback_off", Face(game, "ST_Toggle"));
        Assert.Equal("icon_feedback_off", Face(game, "MG_Toggle"));
        Assert.False(SaveLoadHandler.Instance.SoundOn);
        Assert.Equal(saves + 2, Saves(game));
    }

    /// <summary>
    /// With sound saved as on, the switches already agree and nothing is written. With it saved as
    /// off, restoring the setting changes them and costs two saves, as many as a press does.
    /// </summary>
    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 2)]
    public void On_the_first_frame_the_switches_show_the_saved_setting_and_only_a_change_writes_the_save(bool soundOn, int writes)
    {
        // The first run's game is not disposed: that would delete the data directory the second run reads.
        var first = HeadlessGame.Create();
        Start(first);
        // Must come before the second game is created: SaveHandler writes the value into the data
        // directory that game then reads.
        SaveLoadHandler.Instance.SoundOn = soundOn;
        SaveLoadHandler.Instance.SaveHandler();

        using var game = HeadlessGame.Create(o => o with { DataPath = first.DataPath });
        Start(game);

        Assert.Equal(soundOn, Switch(game, "MG_Toggle").isOn);
        Assert.Equal(soundOn, Switch(game, "ST_Toggle").isOn);
        Assert.Equal(soundOn ? "icon_feedback_on" : "icon_feedback_off", Face(game, "MG_Toggle"));
        Assert.Equal(soundOn ? "icon_feedback_on" : "icon_feedback_off", Face(game, "ST_Toggle"));
        // Only the second game's log is counted, so the save made by the first run is not
        // included.
        Assert.Equal(writes, Saves(game));
        Assert.Equal(soundOn, SaveLoadHandler.Instance.SoundOn);
    }

    [Fact]
    public void Before_any_save_is_loaded_the_first_frame_sets_nothing_and_writes_nothing()
    {
        using var game = HeadlessGame.Create();
        var scene = new Scene();
        var root = scene.AddRoot(new SceneObject("Root"));
        root.AddComponent(new SaveLoadHandler());
        var scenePicture = new Picture("scene", "", 1, 1);
        Toggle Make(string name)
        {
            var obj = root.AddChild(new SceneObject(name));
            return obj.AddComponent(new Toggle { image = obj.AddComponent(new Image { sprite = scenePicture }) });
        }
        var mg = Make("MG_Toggle");
        var st = Make("ST_Toggle");
        // The two switches start in different states, MG_Toggle off and ST_Toggle on, so a first
        // frame that forced either value on both would be caught. Setting it without notification
        // keeps this preparation from acting as a change.
        st.SetIsOnWithoutNotify(true);
        var on = new Picture("on", "", 1, 1);
        var off = new Picture("off", "", 1, 1);
        root.AddComponent(new ToggleScript { MG_Toggle = mg, ST_Toggle = st, onMG = on, offMG = off, onST = on, offST = off });
        game.Load(scene);
        game.Frame();

        Assert.False(mg.isOn);
        Assert.True(st.isOn);
        // The scene's picture is neither the on nor the off one, so any update of the faces would
        // replace it and show here.
        Assert.Same(scenePicture, mg.image!.sprite);
        Assert.Same(scenePicture, st.image!.sprite);
        Assert.False(File.Exists(Path.Combine(game.DataPath, "Save.json")));
        Assert.Equal(0, Saves(game));
    }
}
