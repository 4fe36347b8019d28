using Zawiro.Platform;

namespace Zawiro.Desktop;

/// <summary>
/// How the window's frames are paced, apart from the window: 60 a second, a frame after a wait for
/// input counting as one frame, under <c>--fast</c> a script's waits run undrawn and unthrottled, and
/// no frame at all while nothing would change.
/// </summary>
public sealed class FramePacing(bool fast)
{
    public const double Frame = 1.0 / 60.0;

    /// <summary>The longest frame a stall (a dragged window, a suspended machine) counts as.</summary>
    public const double LongestFrame = 0.25;

    /// <summary>How long the loop pauses when an undrawn frame waits on outside work (a download, a sync), so that work keeps pace with real time.</summary>
    public static readonly TimeSpan OutsideWorkPause = TimeSpan.FromMilliseconds(16);

    /// <summary>Whether this pass of the loop runs unthrottled: under <c>--fast</c>, while the script still has steps.</summary>
    public bool IsFast(ScriptRunner? script) => fast && script is { Done: false };

    /// <summary>The frame rate raylib holds the loop to; none while a pass runs fast.</summary>
    public static int TargetFps(bool fastNow) => fastNow ? 0 : 60;

    /// <summary>
    /// Under a fast pass, runs the frames of the script's wait without drawing them, all but the last
    /// one, which the loop draws. Gives the number of frames run.
    /// </summary>
    /// <param name="beforeFrame">Runs before each frame (the host reads the wall clock).</param>
    /// <param name="afterFrame">Runs after each frame, as the drawn frames' end does (the sound device's trim, the end of the frame).</param>
    /// <param name="pause">Waits a moment of real time; only when outside work is under way.</param>
    public int RunWaitUndrawn(Engine engine, ScriptRunner? script, Action beforeFrame, Action afterFrame, Action<TimeSpan> pause)
    {
        if (!IsFast(script))
            return 0;
        var frames = 0;
        while (script!.WaitLeft > 1.5 * Frame)
        {
            if (engine.AwaitsOutsideWork)
                pause(OutsideWorkPause);
            beforeFrame();
            engine.RunFrame(Frame);
            afterFrame();
            frames++;
        }
        return frames;
    }

    /// <summary>
    /// The length the next drawn frame counts as: a whole frame for the first (so no routine starts in
    /// a frame without time), after a wait for input (not the time waited) and under a fast pass;
    /// else the time measured, at most <see cref="LongestFrame"/>.
    /// </summary>
    public static double FrameSeconds(bool first, bool afterIdle, bool fastNow, double measured) =>
        first || afterIdle || fastNow ? Frame : Math.Min(measured, LongestFrame);

    /// <summary>
    /// Whether the loop may stop drawing and wait for input: the script is done and nothing would
    /// change. A sound may still play: the device feeds itself, and a word heard over a still screen
    /// needs no frames (the wait ends when the sound does, for whatever follows it).
    /// </summary>
    public static bool MayIdle(bool scriptDone, Engine engine) => scriptDone && engine.IsSettled;
}
