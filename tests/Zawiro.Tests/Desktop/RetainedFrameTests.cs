/*
 * Draws a small scene into two offscreen frames and compares them pixel by pixel: one is updated
 * after a change, the other is drawn whole from the changed scene. Build makes the scene, Changes
 * lists the edits, and SceneRenderer records the scene as the draw list that RetainedFrame draws.
 * A second test covers Shows, which holds only once a drawn frame has been presented with the same
 * overlay. Everything touching OpenGL goes through window.Run, and KeptBackBufferTests uses the
 * same scene and changes.
 */
using Raylib_cs;
using Zawiro.Desktop;
using Zawiro.Desktop.Text;
using Zawiro.Platform;
using Zawiro.Platform.Objects;
using Zawiro.Platform.Widgets;
using Zawiro.Tests.TestSupport;
using Image = Zawiro.Platform.Widgets.Image;

namespace Zawiro.Tests.Desktop;

/// <summary>
/// The kept frame, brought up to date by drawing only where a frame changed, against the same
/// frame drawn whole: on a real OpenGL context, pixel by pixel.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class RetainedFrameTests : IClassFixture<HiddenGlWindow>
{
    /// <summary>
    /// Half the 1280 by 720 canvas on each side, so the scene keeps its shape and a canvas unit is
    /// half a pixel.
    /// </summary>
    private const int Width = 640, Height = 360;
    private static readonly Color Letterbox = new(12, 58, 70, 255);
    private readonly HiddenGlWindow window;

    public RetainedFrameTests(DesktopDisplay display, HiddenGlWindow window)
    {
        // The window must be opened on the suite's display before a test calls Run on it.
        window.Open(display.Name);
        this.window = window;
    }

    /// <summary>
    /// The scene with the objects that Changes edits, so that an edit need not search the tree.
    /// </summary>
    public sealed record Board(Scene Scene, SceneObject Word, SceneObject Card, SceneObject List);

    // Overlapping cards with shadows, an Arabic word with its marks, a picture, a scrolled list.
    internal static Board Build()
    {
        var scene = new Scene();
        var canvas = scene.AddRoot(new SceneObject("Canvas", 0, 0, 1280, 720));
        canvas.AddComponent(new Image { color = Rgba.FromHex("#F4E9D8") });
        var word = canvas.AddChild(new SceneObject("Word", 100, 100, 420, 260));
        word.AddComponent(new Image { color = Rgba.White, CornerRadius = 24, Shadow = true });
        word.AddChild(new SceneObject("Text", 0, 0, 420, 260)).AddComponent(new TextLabel { text = "كَلِمَةٌ", fontSize = 56, color = Rgba.FromHex("#1D1D1B") });
        // The card starts at x 430 and the word's panel ends at 520, so they overlap by 90 units;
        // redrawing one has to bring back the other in the right order.
        var card = canvas.AddChild(new SceneObject("Card", 430, 230, 300, 200));
        card.AddComponent(new Image { sprite = Picture("card_back"), CornerRadius = 18, Outline = Rgba.FromHex("#2A9D8F"), OutlineWidth = 4 });
        var list = canvas.AddChild(new SceneObject("List", 820, 80, 380, 400));
        var content = list.AddChild(new SceneObject("Content", 0, 0, 380, 1000));
        list.AddComponent(new ScrollView { content = content });
        // Ten rows 100 apart fill the 1000 high content, of which the list shows 400. Scrolled to
        // 130, row 1 (100 to 190) is cut off at the top with 60 units showing, so clipping is
        // tested too.
        for (var i = 0; i < 10; i++)
        {
            var row = content.AddChild(new SceneObject($"{i}", 10, i * 100, 360, 90));
            row.AddComponent(new Image { color = Rgba.FromHex("#0F4C5C"), CornerRadius = 16, Shadow = true });
            row.AddChild(new SceneObject("Label", 0, 0, 360, 90)).AddComponent(new TextLabel { text = $"Level {i + 1}", fontSize = 32, color = Rgba.White, Bold = true });
        }
        return new Board(scene, word, card, list);
    }

    private static Picture Picture(string name) => new(name, Path.Combine(RepoPaths.Assets, "pictures", name + ".png"), 300, 200);

    /// <summary>
    /// Each edit is applied to a board already drawn once, and its name appears in the failure
    /// message. An entry added here also runs against the kept back buffer, and must change
    /// something visible, since both tests require LastRedrawn to be above zero.
    /// </summary>
    public static TheoryData<string, Action<Board>> Changes => new()
    {
        { "a card turned over", b => b.Card.RequireComponent<Image>().sprite = Picture("card_front") },
        { "a card half-way through its flip, over the word", b => b.Card.Layout = b.Card.Layout with { X = 380.5f, Width = 150 } },
        { "another word, its marks and all", b => b.Word.FindRequired("Text").RequireComponent<TextLabel>().text = "مَدْرَسَةٌ" },
        { "a card gone", b => b.Card.SetActive(false) },
        { "the list scrolled", b => b.List.RequireComponent<ScrollView>().ScrollY = 130 },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_frame_drawn_only_where_it_changed_matches_the_frame_drawn_whole(string change, Action<Board> apply) => window.Run(faces =>
    {
        // The text cache, the renderer and both frames are made inside Run, where the faces are
        // given and the context can be used.
        using var texts = new TextTextureCache(new TextRasterizer(faces));
        using var renderer = new SceneRenderer(texts);
        using var kept = new RetainedFrame();
        using var whole = new RetainedFrame();
        kept.Make(Width, Height);
        whole.Make(Width, Height);
        var t = CanvasTransform.ForWindow(Width, Height);
        var board = Build();
        // Nothing has been drawn into this frame yet, so it is drawn whole, which LastRedrawn
        // reports as null.
        kept.Draw(renderer.Record(board.Scene, t), Letterbox);
        Assert.Null(kept.LastRedrawn);
        apply(board);
        kept.Draw(renderer.Record(board.Scene, t), Letterbox);
        Assert.True(kept.LastRedrawn > 0, $"{change}: drawn {kept.LastRedrawn?.ToString() ?? "whole"}, not where it changed");
        // This frame's first draw comes after the change, so it is a whole drawing of the same
        // scene to compare with.
        whole.Draw(renderer.Record(board.Scene, t), Letterbox);

        var (a, b) = (kept.Read(), whole.Read());
        try
        {
            var differing = new List<string>();
            for (var y = 0; y < Height; y++)
                for (var x = 0; x < Width; x++)
                {
                    // Colours must match exactly, alpha included; a tolerance could hide faint
                    // leftovers of a shadow or a smoothed edge.
                    var (p, q) = (Raylib.GetImageColor(a, x, y), Raylib.GetImageColor(b, x, y));
                    if ((p.R, p.G, p.B, p.A) != (q.R, q.G, q.B, q.A))
                        differing.Add($"({x},{y}) {p.R},{p.G},{p.B},{p.A} against {q.R},{q.G},{q.B},{q.A}");
                }
            Assert.True(differing.Count == 0, $"{change}: {differing.Count} pixels differ: {string.Join("; ", differing.Take(5))}");
        }
        finally
        {
            // The images read back are unmanaged memory, so they are released even when the
            // comparison fails.
            Raylib.UnloadImage(a);
            Raylib.UnloadImage(b);
        }
    });

    [Fact]
    public void A_frame_the_window_already_shows_is_not_drawn_again_until_the_scene_or_the_overlay_changes() => window.Run(faces =>
    {
        using var texts = new TextTextureCache(new TextRasterizer(faces));
        using var renderer = new SceneRenderer(texts);
        using var kept = new RetainedFrame();
        kept.Make(Width, Height);
        var t = CanvasTransform.ForWindow(Width, Height);
        var board = Build();
        var overlay = new DrawList();
        var focusRing = DrawCommand.Rectangle(new Rectangle(10, 10, 40, 40), Color.Orange);
        overlay.Add(focusRing);

        // Drawn, but not at the window until the frame ends.
        kept.Draw(renderer.Record(board.Scene, t), Letterbox);
        Assert.False(kept.Shows(renderer.Record(board.Scene, t), overlay));
        // Presented records that the drawn frame and this overlay are now at the window; without
        // it Shows stays false.
        kept.Presented(overlay);
        Assert.True(kept.Shows(renderer.Record(board.Scene, t), overlay));

        var moved = new DrawList();
        // The first command is a copy equal to the presented ring, so only the added rectangle
        // makes this overlay differ.
        moved.Add(focusRing with { });
        moved.Add(DrawCommand.Rectangle(new Rectangle(60, 10, 40, 40), Color.Orange));
        Assert.False(kept.Shows(renderer.Record(board.Scene, t), moved));
        // The overlay is again the presented one, so the card's new colour alone must make Shows
        // false.
        board.Card.RequireComponent<Image>().color = Rgba.FromHex("#D1495B");
        Assert.False(kept.Shows(renderer.Record(board.Scene, t), overlay));
        // Drawn but not yet at the window.
        kept.Draw(renderer.Record(board.Scene, t), Letterbox);
        // The kept frame now matches the scene, but Presented has not been called since the draw.
        Assert.False(kept.Shows(renderer.Record(board.Scene, t), overlay));
    });
}
