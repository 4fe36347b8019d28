/*
 * Checks frame pacing on a headless game, so no window or real clock is involved. FrameSeconds,
 * TargetFps and MayIdle are static rules checked by value, while RunWaitUndrawn is run against a
 * live engine and script. The catch-up tests get both from Waiting, which leaves the script inside
 * a wait step. They then count frames, callbacks and pauses, which must add up to the wait less
 * the one frame left to be drawn.
 */
using Zawiro.Desktop;
using Zawiro.Platform;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Desktop;

/// <summary>The window's frame pacing, without a window: frame lengths, the --fast catch-up and when to idle.</summary>
public sealed class FramePacingTests
{
    [Theory]
    [InlineData(true, false, false, 0.5, FramePacing.Frame)]   // the first frame is a whole one, whatever the start took
    [InlineData(false, true, false, 30.0, FramePacing.Frame)]  // after a wait for input: one frame, not the time waited
    [InlineData(false, false, true, 0.1, FramePacing.Frame)]   // a fast pass counts game time, not real time
    [InlineData(false, false, false, 0.02, 0.02)]
    [InlineData(false, false, false, 3.0, FramePacing.LongestFrame)]
    public void A_drawn_frame_counts_as(bool first, bool afterIdle, bool fast, double measured, double expected) =>
        Assert.Equal(expected, FramePacing.FrameSeconds(first, afterIdle, fast, measured), 9);

    /// <summary>
    /// Hands back a game whose script has already begun its wait: one frame is run and the script
    /// ticked once, so RunWaitUndrawn finds a wait in progress. The caller owns the game and
    /// disposes it.
    /// </summary>
    private static (HeadlessGame Game, ScriptRunner Script) Waiting(double seconds)
    {
        var game = HeadlessGame.Create();
        game.Load(new Scene());
        var script = new ScriptRunner([new ScriptStep(1, "wait", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "wait")], game.Engine);
        game.Frame();
        script.Tick();
        return (game, script);
    }

    [Fact]
    public void Under_fast_a_wait_runs_undrawn_but_its_last_frame_and_never_pauses_without_outside_work()
    {
        var (game, script) = Waiting(1);
        using var _ = game;
        var pacing = new FramePacing(fast: true);
        // The pause callback only counts and does not sleep, so the test takes no real waiting
        // time.
        var (before, after, pauses) = (0, 0, 0);
        var start = game.Clock.Time;

        Assert.True(pacing.IsFast(script));
        Assert.Equal(0, FramePacing.TargetFps(pacing.IsFast(script)));
        var frames = pacing.RunWaitUndrawn(game.Engine, script, () => before++, () => after++, _ => pauses++);

        // A wait of 1 s is 60 frames at sixty a second; 59 run undrawn and the last is left for
        // the caller to draw.
        Assert.Equal(59, frames);
        Assert.Equal((frames, frames, 0), (before, after, pauses));
        Assert.Equal(59 * FramePacing.Frame, game.Clock.Time - start, 6);
        // About one frame of the wait remains; the half frame above that allows for rounding in
        // the summed frame times.
        Assert.InRange(script.WaitLeft, 0, 1.5 * FramePacing.Frame);
    }

    [Fact]
    public void Undrawn_frames_pause_while_outside_work_is_under_way_so_it_keeps_pace_with_real_time()
    {
        var (game, script) = Waiting(0.5);
        using var _ = game;
        var release = new TaskCompletionSource<int>();
        // A task that stays incomplete during the run counts as outside work under way, so each of
        // the 29 undrawn frames (30 in half a second, less the drawn one) must ask for one pause.
        game.Services.MainThread.Run(() => release.Task, _ => { }, _ => { });
        var pauses = new List<TimeSpan>();

        var frames = new FramePacing(fast: true).RunWaitUndrawn(game.Engine, script, () => { }, () => { }, pauses.Add);

        Assert.Equal(29, frames);
        Assert.Equal(Enumerable.Repeat(FramePacing.OutsideWorkPause, frames), pauses);
        release.SetResult(0);
    }

    [Fact]
    public void Without_fast_or_once_the_script_is_done_nothing_runs_undrawn_and_frames_keep_sixty_a_second()
    {
        var (game, script) = Waiting(1);
        using var _ = game;

        Assert.Equal(0, new FramePacing(fast: false).RunWaitUndrawn(game.Engine, script, () => { }, () => { }, _ => { }));
        Assert.Equal(60, FramePacing.TargetFps(new FramePacing(fast: false).IsFast(script)));
        // 1.1 s goes past the 1 s wait, and the tick after it lets the script see that and finish.
        game.Step(1.1);
        script.Tick();
        Assert.True(script.Done);
        Assert.False(new FramePacing(fast: true).IsFast(script));
        Assert.Equal(0, new FramePacing(fast: true).RunWaitUndrawn(game.Engine, script, () => { }, () => { }, _ => { }));
    }

    [Fact]
    public void The_window_idles_only_when_the_script_is_done_and_nothing_would_change()
    {
        using var game = HeadlessGame.Create();
        game.Load(new Scene());
        game.Step(0.1);
        Assert.True(game.Engine.IsSettled);

        Assert.True(FramePacing.MayIdle(scriptDone: true, game.Engine));
        Assert.False(FramePacing.MayIdle(scriptDone: false, game.Engine));
        // The script is still done here, so the request for another frame alone must forbid
        // idling.
        game.Engine.WantNextFrame();
        Assert.False(FramePacing.MayIdle(scriptDone: true, game.Engine));
    }
}
