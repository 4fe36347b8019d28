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
/// A frame whose screens fade over the canvas, drawn through its list against every draw of it
/// made one by one: on a real OpenGL context, in the window's back buffer and in an off-screen
/// target, pixel by pixel.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class DrawListTests : IClassFixture<HiddenGlWindow>
{
    private static readonly Color Letterbox = new(12, 58, 70, 255);
    private readonly HiddenGlWindow window;

    public DrawListTests(DesktopDisplay display, HiddenGlWindow window)
    {
        window.Open(display.Name);
        this.window = window;
    }

    // A screen fading out while the next fades in, each a full panel over the sand with a header,
    // a card with its shadow and an Arabic word; then one alone, half faded, and one fully shown.
    private static Scene Fade(float outgoing, float incoming)
    {
        var scene = new Scene();
        var canvas = scene.AddRoot(new SceneObject("Canvas", 0, 0, 1280, 720));
        canvas.AddComponent(new Image { color = Rgba.FromHex("#F4E9D8") });
        foreach (var (name, alpha, word) in new[] { ("Old", outgoing, "كَلِمَةٌ"), ("New", incoming, "مَدْرَسَةٌ") })
        {
            if (alpha <= 0)
                continue;
            var screen = canvas.AddChild(new SceneObject(name, 0, 0, 1280, 720) { Alpha = alpha });
            screen.AddComponent(new Image { color = Rgba.FromHex(name == "Old" ? "#FBF6EE" : "#E2D3B9") });
            screen.AddChild(new SceneObject("Header", 0, 0, 1280, 104)).AddComponent(new Image { color = Rgba.FromHex("#0F4C5C") });
            var card = screen.AddChild(new SceneObject("Card", name == "Old" ? 100 : 500, 200, 420, 260));
            card.AddComponent(new Image { color = Rgba.White, CornerRadius = 24, Shadow = true });
            card.AddChild(new SceneObject("Text", 0, 0, 420, 260)).AddComponent(new TextLabel { text = word, fontSize = 56, color = Rgba.FromHex("#1D1D1B") });
        }
        return scene;
    }

    public static TheoryData<bool, float, float> Fades => new()
    {
        { true, 0.7f, 0.3f },
        { true, 0.15f, 0.85f },
        { true, 0.5f, 0f },
        { false, 0.7f, 0.3f },
        { false, 0.4f, 0.6f },
    };

    [Theory]
    [MemberData(nameof(Fades))]
    public void Screens_fading_over_the_canvas_come_out_as_every_draw_blended_in_turn(bool backBuffer, float outgoing, float incoming) => window.Run(faces =>
    {
        using var texts = new TextTextureCache(new TextRasterizer(faces));
        using var renderer = new SceneRenderer(texts);
        var (width, height) = backBuffer ? (Raylib.GetRenderWidth(), Raylib.GetRenderHeight()) : (640, 360);
        var target = backBuffer ? default : Raylib.LoadRenderTexture(width, height);
        var frame = renderer.Record(Fade(outgoing, incoming), CanvasTransform.ForWindow(width, height));
        // The case at hand: more than one plain fill over the whole frame before anything else.
        Assert.All(new[] { frame[0], frame[1] }, fill => Assert.Equal((DrawKind.Rectangle, 0f, 0f, 1280f * width / 1280), (fill.Kind, fill.Destination.X, fill.Destination.Y, fill.Destination.Width)));

        byte[] Drawn(Action draw)
        {
            if (backBuffer)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Letterbox);
                draw();
                Rlgl.DrawRenderBatchActive();
                var image = Raylib.LoadImageFromScreen();
                try
                {
                    return Pixels(image, width, height);
                }
                finally
                {
                    Raylib.UnloadImage(image);
                    Raylib.EndDrawing();
                }
            }
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(Letterbox);
            draw();
            Raylib.EndTextureMode();
            var read = Raylib.LoadImageFromTexture(target.Texture);
            Raylib.ImageFlipVertical(ref read);
            try
            {
                return Pixels(read, width, height);
            }
            finally
            {
                Raylib.UnloadImage(read);
            }
        }

        var listed = Drawn(frame.Execute);
        var oneByOne = Drawn(() =>
        {
            for (var i = 0; i < frame.Count; i++)
                frame[i].Execute();
        });
        if (!backBuffer)
            Raylib.UnloadRenderTexture(target);
        var differing = XClient.Differing(listed, oneByOne, width, height);
        Assert.True(differing.Count == 0, $"{differing.Count} pixels differ: {string.Join("; ", differing.Take(5))}");
    });

    /// <summary>An image's red, green and blue a pixel, and one unused byte, top row first.</summary>
    internal static byte[] Pixels(Raylib_cs.Image image, int width, int height)
    {
        var pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var c = Raylib.GetImageColor(image, x, y);
                (pixels[4 * (y * width + x)], pixels[4 * (y * width + x) + 1], pixels[4 * (y * width + x) + 2]) = (c.R, c.G, c.B);
            }
        return pixels;
    }
}
