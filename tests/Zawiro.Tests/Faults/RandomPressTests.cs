using System.Globalization;
using Zawiro.Game;
using Zawiro.Platform;
using Zawiro.Save;
using Zawiro.Scenes;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Faults;

/// <summary>
/// A learner who presses anything at any moment: ten thousand presses over the real scene, in four
/// trials of their own seeds, leave no error in the log. Each trial is a class of its own, so the
/// trials run side by side and none sets the suite's time.
/// </summary>
public abstract class RandomPressTests(int trial)
{
    private const int Presses = 2_500;

    private static readonly GameKey[] Keys = Enum.GetValues<GameKey>();

    [Fact]
    public void Random_presses_and_keys_across_every_screen_log_no_error()
    {
        // ZAWIRO_PRESS_SEED=N reruns the trials from seed N (the first trial's; the others follow it).
        var first = int.TryParse(Environment.GetEnvironmentVariable("ZAWIRO_PRESS_SEED"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) ? s : 15_2026;
        var seed = first + trial;
        var random = new Random(seed);
        using var game = HeadlessGame.Create();
        game.StartRealScene(WordLang.Eng);
        // Levels 1 to 13 open, so the presses reach downloaded levels too.
        SaveLoadHandler.Instance.LastUnlockedLevel = 12;
        var done = new List<string>();
        var screens = new HashSet<gameState>();

        for (var i = 0; i < Presses; i++)
        {
            var input = game.Engine.Input;
            switch (random.Next(10))
            {
                case 0:
                    var key = Keys[random.Next(Keys.Length)];
                    done.Add($"key {key}");
                    input.Key(key);
                    break;
                case < 5:
                    // A click anywhere on the canvas, as a learner's pointer lands.
                    var (x, y) = (random.Next(1280), random.Next(720));
                    done.Add($"click {x},{y} ({(input.PressableAt(x, y) as Component)?.gameObject.name ?? "nothing"})");
                    input.Pointer(x, y, down: true);
                    input.Pointer(x, y, down: false);
                    break;
                default:
                    var reachable = input.Reachable();
                    if (reachable.Count == 0)
                        break;
                    var pressable = reachable[random.Next(reachable.Count)];
                    done.Add($"press {((Component)pressable).gameObject.name}");
                    pressable.Press();
                    break;
            }
            // Now at once, now after the screen has moved on, now after a pause of the quiz.
            game.Engine.Step(random.Next(4) switch { 0 => 0, 1 => 0.05, 2 => 0.4, _ => 1.2 }, frame: 0.1);
            screens.Add(_GameManager.Instance.state);
            var error = game.Log.Lines.FirstOrDefault(l => l.Level == LogLevel.Error);
            if (error != null)
                Assert.Fail($"seed {seed} (rerun with ZAWIRO_PRESS_SEED={first}), after {i + 1} presses: {error.Text}\nlast steps: {string.Join(", ", done.TakeLast(25))}");
        }
        game.FinishDownloads();

        Assert.Superset(new HashSet<gameState> { gameState.LevelMenu, gameState.MainMenu, gameState.WordReco, gameState.MemoryGame, gameState.SoundReco }, screens);
        Assert.DoesNotContain(game.Log.Lines, l => l.Level == LogLevel.Error);
    }
}

public sealed class RandomPressTrial0Tests() : RandomPressTests(0);

public sealed class RandomPressTrial1Tests() : RandomPressTests(1);

public sealed class RandomPressTrial2Tests() : RandomPressTests(2);

public sealed class RandomPressTrial3Tests() : RandomPressTests(3);
