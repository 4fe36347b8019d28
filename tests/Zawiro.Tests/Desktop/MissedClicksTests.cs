using Zawiro.Desktop;

namespace Zawiro.Tests.Desktop;

public sealed class MissedClicksTests
{
    // Each frame: raw presses, raw releases, raylib's button down, pointer over the window.
    public static TheoryData<string, (int, int, bool, bool)[], int[]> Runs => new()
    {
        // Down and up inside one poll: raylib saw nothing; handed on a frame later.
        { "a tap between two polls", [(1, 1, false, true), (0, 0, false, true), (0, 0, false, true)], [0, 1, 0] },
        // raylib saw the press and the release itself: nothing to add.
        { "a click raylib saw", [(1, 0, true, true), (0, 0, true, true), (0, 1, false, true), (0, 0, false, true)], [0, 0, 0, 0] },
        // The raw events came before raylib read the same press: no double click.
        { "raylib a poll behind", [(1, 1, false, true), (0, 0, true, true), (0, 0, false, true), (0, 0, false, true)], [0, 0, 0, 0] },
        { "two taps in one poll", [(2, 2, false, true), (0, 0, false, true)], [0, 2] },
        { "a tap on another window", [(1, 1, false, false), (0, 0, false, true), (0, 0, false, true)], [0, 0, 0] },
        // A press outside, released over the window, then a tap: one click, not two.
        { "a stray release, then a tap", [(0, 1, false, true), (1, 1, false, true), (0, 0, false, true), (0, 0, false, true)], [0, 0, 1, 0] },
        { "a tap while a drag holds the button", [(0, 0, true, true), (1, 1, true, true), (0, 0, true, true)], [0, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Clicks_the_polled_state_missed_are_handed_on_once(string run, (int, int, bool, bool)[] frames, int[] expected)
    {
        var missed = new MissedClicks();
        var given = frames.Select(f => missed.Frame(f.Item1, f.Item2, f.Item3, f.Item4)).ToArray();
        Assert.True(expected.SequenceEqual(given), $"{run}: [{string.Join(", ", given)}]");
    }

    [Fact]
    public void A_click_still_to_decide_keeps_the_idle_loop_from_waiting()
    {
        var missed = new MissedClicks();
        missed.Frame(1, 1, false, true);
        Assert.True(missed.Undecided);
        Assert.Equal(1, missed.Frame(0, 0, false, true));
        Assert.False(missed.Undecided);
    }
}
