/*
 * Runs two whole games at once, each on its own thread, to show that static access points such as
 * Engine.Current and _GameManager.Instance answer with the calling thread's own game. A barrier
 * shared by both threads keeps them in step, and failures are gathered in a locked list for the
 * test's thread to check.
 */
using System.Text.Json;
using Zawiro.Game;
using Zawiro.Lang;
using Zawiro.Platform;
using Zawiro.Save;
using Zawiro.Scenes;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Platform;

public sealed class SideBySideTests
{
    /// <summary>One game on its own thread: its language, its progress, checked frame after frame while the other plays.</summary>
    private static void Play(WordLang language, int unlocked, Barrier together)
    {
        using var game = HeadlessGame.Create();
        game.StartRealScene(language);
        // Both scenes are loaded before either game goes on, so the two do overlap.
        together.SignalAndWait();
        game.Press("Lang");
        SaveLoadHandler.Instance.LastUnlockedLevel = unlocked;
        SaveLoadHandler.Instance.SaveHandler();
        for (var frame = 0; frame < 60; frame++)
        {
            // Neither game starts a frame before the other has finished the one before.
            together.SignalAndWait();
            game.Step(1.0 / 60);
            Assert.Same(game.Engine, Engine.Current);
            Assert.Same(game.Engine.Scene, _GameManager.Instance.gameObject.Scene);
            Assert.Same(game.Engine.Scene, LocalizationManager.instance.gameObject.Scene);
            Assert.Equal(language, _GameManager.Instance.GameLanguage);
            Assert.Equal(unlocked, SaveData.currentSave.LastUnlockedLevel);
            Assert.Equal(Path.Combine(game.DataPath, "Save.json"), SaveLoadGame.filePath);
        }
        // Read back from disk, to show that the other game's progress did not land in this save.
        using var file = JsonDocument.Parse(File.ReadAllText(SaveLoadGame.filePath));
        Assert.Equal(unlocked, file.RootElement.GetProperty("LastUnlockedLevel").GetInt32());
    }

    [Fact]
    public void Two_games_in_one_process_never_see_each_others_controllers_or_progress()
    {
        using var together = new Barrier(2);
        var errors = new List<Exception>();
        var players = new[] { (WordLang.Eng, 3), (WordLang.Fr, 7) }.Select(p => new Thread(() =>
        {
            try
            {
                Play(p.Item1, p.Item2, together);
            }
            catch (Exception e)
            {
                // An exception that escaped a thread would end the whole test process, so it is
                // kept for the assertion after the joins.
                lock (errors)
                    errors.Add(e);
                // Without this the other thread would wait at the barrier for a partner that is
                // gone, and Join would never return.
                together.RemoveParticipant();
            }
        })).ToArray();

        foreach (var t in players)
            t.Start();
        foreach (var t in players)
            t.Join();

        Assert.Empty(errors);
    }
}
