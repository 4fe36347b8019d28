using System.Runtime.InteropServices;
using Raylib_cs;

namespace Zawiro.Desktop;

/// <summary>
/// The last frame kept in an off-screen target of the window's size. Each frame only the pixels
/// that changed are drawn into it again (clipped to the changed rectangles) and the whole is copied
/// to the window: a software renderer shades every pixel of every quad on the processor, so a
/// card turning over costs its own pixels instead of the whole screen's.
/// </summary>
public sealed partial class RetainedFrame : IDisposable
{
    private const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40, ColorBufferBit = 0x4000;

    /// <summary>Frames drawn one after another, the first picture's among them, before the target is made.</summary>
    public const int BackToBackFrames = 10;

    private RenderTexture2D target;
    private bool refused;
    // The last frame's draws, copied: the renderer records the next frame into its own list.
    private readonly DrawList last = new();
    private readonly DrawList shownOverlay = new();
    private bool holdsLast, targetHoldsLast, shown;

    public bool Made => target.Id != 0;

    /// <summary>Not made yet, and not refused: a driver without off-screen targets draws every frame whole.</summary>
    public bool Missing => !Made && !refused;

    public int Width => target.Texture.Width;

    public int Height => target.Texture.Height;

    /// <summary>How the last frame was drawn: the number of rectangles drawn again into the kept frame; null for a whole frame.</summary>
    public int? LastRedrawn { get; private set; }

    /// <summary>
    /// Whether to make the target now: once frames come back to back (something moves), never for
    /// the first picture. A screen that only waits for the learner never pays for it: its memory,
    /// and the software renderer's shader for drawing into it, a frame of about 50 ms the first time.
    /// </summary>
    public static bool MakeNow(int framesInARow) => framesInARow >= BackToBackFrames;

    /// <summary>Makes the target at the window's size, or again at a new size; what it held is forgotten.</summary>
    public void Make(int width, int height)
    {
        if (Made && (Width, Height) == (width, height))
            return;
        Unload();
        // Colour only: the frame is drawn in order, with no depth test.
        var id = Rlgl.LoadFramebuffer();
        unsafe
        {
            var texture = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
            Rlgl.FramebufferAttach(id, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            if (!Rlgl.FramebufferComplete(id))
            {
                Rlgl.UnloadTexture(texture);
                Rlgl.UnloadFramebuffer(id);
                refused = true;
                return;
            }
            target = new RenderTexture2D
            {
                Id = id,
                Texture = new Texture2D { Id = texture, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            };
        }
    }

    /// <summary>
    /// Draws a frame in the window (between raylib's BeginDrawing and EndDrawing): into the kept
    /// frame where little changed, then copied to the window; straight into the window when most
    /// of it changed (a fade), where a copy would only add to the cost.
    /// </summary>
    public void Draw(DrawList frame, Color background)
    {
        shown = false;
        var changes = holdsLast ? DirtyRegion.Between(last, frame, Width, Height) : null;
        if (changes == null && holdsLast)
        {
            Raylib.ClearBackground(background);
            frame.Execute();
            targetHoldsLast = false;
            LastRedrawn = null;
        }
        else
        {
            Keep(frame, targetHoldsLast ? changes : null, background);
            Present();
        }
        last.CopyFrom(frame);
        holdsLast = true;
    }

    /// <summary>
    /// Whether the window already shows this frame with this overlay (the focus ring, the
    /// diagnostic panels) drawn over it: then there is nothing to draw, let alone to copy.
    /// </summary>
    public bool Shows(DrawList frame, DrawList overlay) => shown && last.SameAs(frame) && shownOverlay.SameAs(overlay);

    /// <summary>The frame last given to <see cref="Draw"/> reached the window, with this overlay over it.</summary>
    public void Presented(DrawList overlay)
    {
        shownOverlay.CopyFrom(overlay);
        shown = true;
    }

    /// <summary>The window showed something else (a minimised window's empty frame): the next frame is drawn.</summary>
    public void Overdrawn() => shown = false;

    /// <summary>Draws the frame into the target: whole, or only inside <paramref name="regions"/>.</summary>
    private void Keep(DrawList frame, List<PixelRect>? regions, Color background)
    {
        LastRedrawn = regions?.Count;
        if (regions is { Count: 0 })
            return;
        Raylib.BeginTextureMode(target);
        if (regions == null)
        {
            Raylib.ClearBackground(background);
            frame.Execute();
        }
        else
        {
            frame.Redraw(regions, background);
        }
        Raylib.EndTextureMode();
        targetHoldsLast = true;
    }

    /// <summary>Copies the kept frame to the window's back buffer.</summary>
    public void Present()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, target.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        BlitFramebuffer(0, 0, Width, Height, 0, 0, Width, Height, ColorBufferBit);
        Rlgl.BindFramebuffer(Framebuffer, 0);
    }

    /// <summary>The kept frame's pixels, top row first.</summary>
    public Raylib_cs.Image Read()
    {
        var image = Raylib.LoadImageFromTexture(target.Texture);
        Raylib.ImageFlipVertical(ref image);
        return image;
    }

    public void Dispose() => Unload();

    private void Unload()
    {
        if (!Made)
            return;
        Rlgl.UnloadFramebuffer(target.Id);
        Rlgl.UnloadTexture(target.Texture.Id);
        target = default;
        holdsLast = targetHoldsLast = shown = false;
    }

    // Raylib-cs declares rlBlitFramebuffer without its arguments.
    [LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static partial void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);
}
