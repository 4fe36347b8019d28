/*
 * Checks slowed word playback by running the headless game and reading the sounds it reports as
 * played. A test opens a level and a screen, presses the turtle button or holds it down, then runs
 * frames until a new sound starts, because the slowed clip is made on a worker. A slowed clip
 * carries its speed in percent after its name, as in "name@75", and this is how the tests tell the
 * speeds apart. The runs a test starts share one data directory, so a second start can show that
 * the chosen speed was stored.
 */
using System.Globalization;
using Zawiro.Game;
using Zawiro.Modes;
using Zawiro.Platform;
using Zawiro.Save;
using Zawiro.Scenes;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Modes;

public sealed class SlowPlaybackTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so a speed kept by one test is not seen by
    /// another.
    /// </summary>
    private readonly string dataPath = HeadlessGame.NewDataPath();
    private readonly List<HeadlessGame> games = [];
    /// <summary>
    /// The run in use. A restart replaces it, while the list above still holds the earlier run for
    /// disposal.
    /// </summary>
    private HeadlessGame game;

    public SlowPlaybackTests() => game = Start();

    /// <summary>A run of the game on this test's data directory, which the last one to end removes.</summary>
    private HeadlessGame Start()
    {
        var run = HeadlessGame.Create(o => o with { DataPath = dataPath });
        games.Add(run);
        return run;
    }

    public void Dispose()
    {
        foreach (var run in games)
            run.Dispose();
    }

    private static WordTeachingManager Teaching => WordTeachingManager.Instance;

    private PlayedSound LastPlayed => game.Audio.Played[^1];

    private void OpenLevel(int level, string screen)
    {
        game.StartRealScene(WordLang.Eng);
        // Index 2 is the third level, so level 1 can also be opened by the test that changes
        // level.
        SaveLoadHandler.Instance.LastUnlockedLevel = 2;
        game.ToLevelMenu();
        game.OpenLevel(level);
        game.OpenScreen(screen);
    }

    /// <summary>Runs frames until the slow form is made on its worker and a new sound has started.</summary>
    private PlayedSound PlayedAfter(Action press)
    {
        // Counted before the press, so a sound that starts within the press itself also ends the
        // wait.
        var before = game.Audio.Played.Count;
        press();
        game.RunUntil(() => game.Audio.Played.Count > before);
        return LastPlayed;
    }

    [Fact]
    public void The_turtle_plays_the_word_slowly_and_a_second_press_while_it_sounds_goes_slower_and_is_kept()
    {
        OpenLevel(0, "WordReco");
        var word = Teaching.ArabicWords[0].sounds[0];

        var first = PlayedAfter(() => game.Press("SlowBtn"));
        Assert.Equal(word.name + "@75", first.ClipName);
        // At 0.75x a word of 0.6 s lasts 0.6 / 0.75 = 0.8 s. The 0.02 s leaves room for the
        // rounding of the stretched samples.
        Assert.Equal(word.length / 0.75, Teaching.Audio!.clip!.length, 0.02);
        Assert.Contains(game.Log.Lines, l => l.Text.StartsWith($"The word {word.name} plays at 0.75x", StringComparison.Ordinal));

        // After 0.1 s the first form still sounds, so the next press counts as a second one and
        // steps from 75 down to 50.
        game.Step(0.1);
        var second = PlayedAfter(() => game.Key(GameKey.S));
        Assert.Equal(word.name + "@50", second.ClipName);
        Assert.Equal(word.length / 0.5, Teaching.Audio.clip!.length, 0.02);

        // Heard to its end, the next press starts again at the speed picked last.
        game.Step(word.length * 2 + 0.2);
        Assert.Equal(word.name + "@50", PlayedAfter(() => game.Press("SlowBtn")).ClipName);

        // A fresh directory gave 75 on the first press. This run gives 50, so the speed was read
        // back from the data directory.
        game = Start();
        OpenLevel(0, "WordReco");
        Assert.Equal(word.name + "@50", PlayedAfter(() => game.Press("SlowBtn")).ClipName);
    }

    /// <summary>The pointer held on the turtle: a short hold is a click at the kept speed, a long one a step slower with no click after.</summary>
    [Fact]
    public void A_long_press_on_the_turtle_plays_one_step_slower_and_its_release_is_no_click()
    {
        OpenLevel(0, "WordReco");
        var word = Teaching.ArabicWords[0].sounds[0];
        var at = game.Engine.UI.Get(GameScene.WordTeaching, "Menu")!.FindRequired("SlowBtn").WorldRect;
        // The middle of the button, so that the pointer surely lands on it.
        var (x, y) = (at.X + at.Width / 2, at.Y + at.Height / 2);

        Assert.Equal(word.name + "@75", PlayedAfter(() =>
        {
            game.Engine.Input.Pointer(x, y, down: true);
            game.Step(0.1);
            game.Engine.Input.Pointer(x, y, down: false);
        }).ClipName);
        game.Step(word.length * 2 + 0.2);

        var before = game.Audio.Played.Count;
        game.Engine.Input.Pointer(x, y, down: true);
        game.Step(Button.LongPressSeconds / 2);
        // Repeats the held state halfway through. This must not restart the count: half, plus
        // half, plus 0.05 s passes the limit only when measured from the first call.
        game.Engine.Input.Pointer(x, y, down: true);
        Assert.False(game.Engine.IsSettled, "the frames stop before the long press comes");
        game.Step(Button.LongPressSeconds / 2 + 0.05);
        // The pointer is still down here, so the sound comes from the hold and not from the
        // release.
        Assert.Equal(word.name + "@50", PlayedAfter(() => game.Engine.Input.Pointer(x, y, down: true)).ClipName);
        game.Engine.Input.Pointer(x, y, down: false);
        game.Step(0.2);

        // One sound for the whole gesture; a click on release would have made it two.
        Assert.Equal(before + 1, game.Audio.Played.Count);
        Assert.Equal(50, SlowPlayback.Instance!.SpeedPercent);
    }

    [Fact]
    public void A_slow_form_is_made_once_per_recording_and_speed_while_the_level_is_open()
    {
        OpenLevel(0, "WordReco");
        var slow = SlowPlayback.Instance!;
        var word = Teaching.ArabicWords[0].sounds[0];

        // The result is compared by reference straight away, with no need for the worker to have
        // finished.
        var made = slow.Slowed(word, 75);
        Assert.Same(made, slow.Slowed(word, 75));
        Assert.NotSame(made, slow.Slowed(word, 50));

        // The first press leads from the word screen to the main menu, the second to the level
        // menu, where another level can be chosen.
        game.OpenScreen("Homebtn");
        game.OpenScreen("Homebtn");
        game.OpenLevel(1);
        // The same clip object now gets a new form, because opening a level drops the forms made
        // before.
        Assert.NotSame(made, slow.Slowed(word, 75));
    }

    [Fact]
    public void In_the_quiz_the_turtle_unlocks_the_answers_like_play_and_play_afterwards_is_at_full_speed()
    {
        OpenLevel(0, "SoundReco");
        var quiz = SoundRecoManager.Instance;
        Assert.All(quiz.Choices, c => Assert.False(c.interactable));

        var asked = quiz.AskedWord!.sounds[0];
        Assert.Equal(asked.name + "@75", PlayedAfter(() => game.Press("SlowBtn")).ClipName);
        Assert.All(quiz.Choices, c => Assert.True(c.interactable));

        game.Press("Play");
        Assert.Equal(asked.name, LastPlayed.ClipName);
    }

    [Fact]
    public void A_recording_that_cannot_be_decoded_is_a_log_line_and_plays_nothing()
    {
        OpenLevel(0, "WordReco");
        var broken = AudioClip.FromBytes("broken", [1, 2, 3]);
        var before = game.Audio.Played.Count;

        var routine = SlowPlayback.Instance!.Play(Teaching.Audio!, broken, 75);
        Teaching.StartCoroutine(routine);
        // Asking again for the same clip and speed returns the form that the routine is waiting
        // for, so this polls that work and starts no other.
        game.RunUntil(() => SlowPlayback.Instance.Slowed(broken, 75).IsDone);
        // One more frame lets the waiting routine resume and see the failed form.
        game.Frame();

        Assert.Equal(before, game.Audio.Played.Count);
        Assert.Contains(game.Log.Lines, l => l.Text.Contains("'broken' is skipped", StringComparison.Ordinal));
    }
}
