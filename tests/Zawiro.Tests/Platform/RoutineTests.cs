/*
 * Checks when routines resume, what stops them and what stopping runs. The tests start routines on
 * probes in a headless game, move its clock by hand and read the lists the routines fill. Most of
 * the set-up comes from TwoControllers, whose game the caller must dispose.
 */
using Zawiro.Platform;
using Zawiro.Services.Web;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Platform;

public sealed class RoutineTests
{
    /// <summary>
    /// Puts b on a child object, so it can be hidden without touching a. One frame has run on
    /// return, so both probes are past their first frame.
    /// </summary>
    private static (HeadlessGame Game, Probe A, Probe B) TwoControllers()
    {
        var journal = new List<string>();
        var scene = new Scene();
        var root = scene.AddRoot(new SceneObject("Root"));
        var a = root.AddComponent(new Probe("a", journal));
        var b = root.AddChild(new SceneObject("Other")).AddComponent(new Probe("b", journal));
        var game = HeadlessGame.Create().Load(scene);
        game.Frame();
        return (game, a, b);
    }

    [Fact]
    public void Game_time_waits_stretch_with_the_time_scale_while_real_time_waits_do_not()
    {
        var (game, a, _) = TwoControllers();
        using var _game = game;
        game.Clock.TimeScale = 0.5;
        var gameWait = new List<(double Game, double Real)>();
        var realWait = new List<(double Game, double Real)>();
        var startReal = game.Clock.RealTime;

        a.StartCoroutine(a.Waits([new WaitForSeconds(1)], gameWait));
        a.StartCoroutine(a.Waits([new WaitForSecondsRealtime(1)], realWait));
        // At half scale, 1.5 real seconds are 0.75 game seconds: enough for the real-time wait
        // only.
        game.Step(1.5);
        Assert.Empty(gameWait);
        Assert.Single(realWait);
        // A wait ends on the first frame at or after its due time, so it may be up to one frame
        // late.
        Assert.InRange(realWait[0].Real - startReal, 1.0 - 1e-6, 1.0 + 1.0 / 60 + 1e-9);

        // Now 2.1 real seconds have passed, or 1.05 game seconds; the game wait fell due at 2.0
        // real.
        game.Step(0.6);
        var (_, real) = Assert.Single(gameWait);
        Assert.InRange(real - startReal, 2.0 - 1e-6, 2.0 + 1.0 / 60 + 1e-9);
    }

    [Fact]
    public void Next_frame_and_end_of_frame_waits_resume_at_their_point_of_the_frame()
    {
        var (game, a, _) = TwoControllers();
        using var _game = game;
        var times = new List<(double Game, double Real)>();
        var frame = game.Clock.FrameCount;

        a.StartCoroutine(a.Waits([null, WaitForEndOfFrame.Instance], times));
        Assert.Empty(times);
        // The two halves of a frame are called apart, so the test can look between them: null
        // resumes in the first, the end-of-frame wait in the second.
        game.Engine.RunFrame(1.0 / 60);
        Assert.Single(times);
        game.Engine.EndOfFrame();
        Assert.Equal(2, times.Count);
        Assert.Equal(frame + 1, game.Clock.FrameCount);
    }

    [Fact]
    public void Stopping_one_controllers_routines_leaves_the_others_running_and_hiding_its_object_stops_them_too()
    {
        var (game, a, b) = TwoControllers();
        using var _game = game;
        var ticks = new List<string>();
        a.StartCoroutine(a.Ticker(ticks));
        a.StartCoroutine(a.Ticker(ticks));
        b.StartCoroutine(b.Ticker(ticks));
        // Drops whatever the routines wrote on being started, so only the next frames count.
        ticks.Clear();

        a.StopAllCoroutines();
        game.Step(3.0 / 60);
        Assert.Equal(["b", "b", "b"], ticks);

        ticks.Clear();
        // Hidden and shown again before a frame runs: the routine must be gone for good, not
        // paused.
        b.gameObject.SetActive(false);
        b.gameObject.SetActive(true);
        game.Step(3.0 / 60);
        Assert.Empty(ticks);
        Assert.Equal(0, game.Engine.Routines.Count);
    }

    [Fact]
    public void A_stopped_routine_runs_its_finally_blocks_so_what_it_holds_is_released()
    {
        var (game, a, _) = TwoControllers();
        using var _game = game;
        var released = new List<string>();
        System.Collections.IEnumerator Holding(string name)
        {
            try
            {
                yield return new WaitForSeconds(10);
            }
            finally
            {
                released.Add(name);
            }
        }
        System.Collections.IEnumerator Outer()
        {
            try
            {
                // Yielding an enumerator makes the outer routine wait for the inner one, so
                // stopping has to unwind both, innermost first.
                yield return Holding("inner");
            }
            finally
            {
                released.Add("outer");
            }
        }

        var routine = a.StartCoroutine(Outer());
        // Half a second of the ten leaves both routines suspended inside their try blocks.
        game.Step(0.5);
        routine.Stop();

        Assert.Equal(["inner", "outer"], released);
    }

    [Fact]
    public void A_routine_waiting_for_a_request_resumes_on_the_frame_after_it_completes()
    {
        var (game, a, _) = TwoControllers();
        using var _game = game;
        var file = Path.Combine(game.DataPath, "payload.bin");
        File.WriteAllBytes(file, [1, 2, 3]);
        var request = WebRequest.Get(new Uri(file).AbsoluteUri).SendWebRequest();
        var times = new List<(double Game, double Real)>();

        a.StartCoroutine(a.Waits([request], times));
        Assert.True(request.WaitForCompletion(TimeSpan.FromSeconds(10)));
        // The request is complete, but only a frame resumes the routine.
        Assert.Empty(times);
        game.Frame();

        Assert.Single(times);
        Assert.Null(request.error);
        Assert.Equal([1, 2, 3], request.data);
    }
}
