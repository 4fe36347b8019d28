/*
 * Tests which parts of the window are drawn again when one frame's draw list is compared with the
 * last. DirtyRegion.Between returns the rectangles that differ, an empty result when nothing does,
 * and null when the whole frame is to be drawn. Each case starts from the same small screen and
 * changes it in one way. The last test covers when RetainedFrame makes its kept frame.
 */
using Raylib_cs;
using Zawiro.Desktop;

namespace Zawiro.Tests.Desktop;

public sealed class DirtyRegionTests
{
    private const int Width = 1280, Height = 720;
    /// <summary>
    /// A plain struct with a made-up id is enough, because the lists are only compared and never
    /// executed, so no OpenGL context is needed.
    /// </summary>
    private static readonly UploadedTexture Card = new(new Texture2D { Id = 7, Width = 21, Height = 21 }, 21, 21);
    private static readonly Color Sand = new(244, 233, 216, 255), Teal = new(15, 76, 92, 255);

    // A screen's background, two cards and a label, as the renderer records them.
    private static DrawCommand[] Screen() =>
    [
        DrawCommand.Rectangle(new Rectangle(0, 0, Width, Height), Sand),
        DrawCommand.NinePatch(Card, new Rectangle(100, 100, 200, 140), 10, Color.White),
        DrawCommand.NinePatch(Card, new Rectangle(900, 400, 200, 140), 10, Color.White),
        DrawCommand.Textured(Card, new Rectangle(110.5f, 150, 80, 30), Teal),
    ];

    private static DrawList List(IEnumerable<DrawCommand> commands)
    {
        var list = new DrawList();
        foreach (var c in commands)
            list.Add(c);
        return list;
    }

    /// <summary>
    /// Rectangles are x, y, width, height. The card at 100,100 of 200 by 140 gains a pixel on each
    /// side: 99,99,202,142. The nudged label covers 110.5 to 190.5 before and 111 to 191 after;
    /// rounded outwards, padded and joined, that is 109 to 192, so 83 wide. The clipped card shows
    /// only from y 380, and joined with its old place, which ends at 541, it is 161 high.
    /// </summary>
    public static TheoryData<string, DrawCommand[], PixelRect[]> Changes => new()
    {
        { "nothing", Screen(), [] },
        // Its quad rounded outwards, with a pixel either side for filtering.
        { "a card's tint", [.. Screen()[..1], DrawCommand.NinePatch(Card, new Rectangle(100, 100, 200, 140), 10, Teal), .. Screen()[2..]], [new(99, 99, 202, 142)] },
        { "a label nudged by half a pixel", [.. Screen()[..3], DrawCommand.Textured(Card, new Rectangle(111, 150, 80, 30), Teal)], [new(109, 149, 83, 32)] },
        // Where it was and where it is, merged as they overlap.
        { "a card moved", [.. Screen()[..2], DrawCommand.NinePatch(Card, new Rectangle(950, 420, 200, 140), 10, Color.White), Screen()[3]], [new(899, 399, 252, 162)] },
        { "two cards changed far apart", [.. Screen()[..1], DrawCommand.NinePatch(Card, new Rectangle(100, 100, 200, 140), 10, Teal), DrawCommand.NinePatch(Card, new Rectangle(900, 400, 200, 140), 10, Teal), Screen()[3]],
            [new(99, 99, 202, 142), new(899, 399, 202, 142)] },
        // Draws that came in between: only they differ, not the ones after them.
        { "a mark shown on a card", [.. Screen()[..2], DrawCommand.Textured(Card, new Rectangle(280, 90, 30, 30), Teal), .. Screen()[2..]], [new(279, 89, 32, 32)] },
        { "a card hidden", [Screen()[0], .. Screen()[2..]], [new(99, 99, 202, 142)] },
        // A draw inside a scroll view changes only what shows through it.
        { "a clipped card moved", [.. Screen()[..2], DrawCommand.NinePatch(Card, new Rectangle(900, 300, 200, 140), 10, Color.White) with { Clip = new PixelRect(0, 380, Width, 200) }, Screen()[3]],
            [new(899, 380, 202, 161)] },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Only_the_pixels_of_draws_that_differ_are_drawn_again(string change, DrawCommand[] now, PixelRect[] expected)
    {
        // Null would mean drawing the whole frame, so it is ruled out before the rectangles are
        // compared. Their order counts too.
        var redraw = DirtyRegion.Between(List(Screen()), List(now), Width, Height);
        Assert.NotNull(redraw);
        Assert.True(expected.SequenceEqual(redraw), $"{change}: {string.Join(", ", redraw)}");
    }

    [Fact]
    public void A_texture_released_and_its_id_used_again_for_another_text_counts_as_a_change()
    {
        // The copy equals Card by value but is another object. The label must still count as
        // changed, so textures have to be told apart by instance: comparing values would miss new
        // contents under a reused id.
        var again = Card with { };
        Assert.Equal(Card, again);
        var redraw = DirtyRegion.Between(List(Screen()), List([.. Screen()[..3], DrawCommand.Textured(again, new Rectangle(110.5f, 150, 80, 30), Teal)]), Width, Height);
        Assert.Equal([new PixelRect(109, 149, 83, 32)], redraw);
    }

    /// <summary>
    /// Three ways to reach null: nothing to compare with, a changed background that covers the
    /// window, and one rectangle more than MostRectangles. The small squares stand 200 apart and
    /// are 22 wide once padded, so they cannot merge into fewer.
    /// </summary>
    public static TheoryData<string, DrawList?, DrawCommand[]> Whole => new()
    {
        { "no frame before", null, Screen() },
        { "a fade over the screen", List(Screen()), [DrawCommand.Rectangle(new Rectangle(0, 0, Width, Height), Teal), .. Screen()[1..]] },
        { "more separate changes than pay to draw one by one", List(Screen()),
            [Screen()[0], .. Enumerable.Range(0, DirtyRegion.MostRectangles + 1).Select(i => DrawCommand.Rectangle(new Rectangle(i * 200, 10, 20, 20), Teal))] },
    };

    [Theory]
    [MemberData(nameof(Whole))]
    public void A_frame_that_changes_most_of_the_window_is_drawn_whole(string change, DrawList? before, DrawCommand[] now) =>
        Assert.True(DirtyRegion.Between(before, List(now), Width, Height) == null, change);

    /// <summary>
    /// Tests both sides of the limit: one frame short of BackToBackFrames makes nothing, and
    /// reaching it does.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(RetainedFrame.BackToBackFrames - 1, false)]
    [InlineData(RetainedFrame.BackToBackFrames, true)]
    public void The_kept_frame_is_made_once_frames_keep_coming_and_never_for_the_first_picture(int inARow, bool made) =>
        Assert.Equal(made, RetainedFrame.MakeNow(inARow));
}
