using System.Runtime.InteropServices;
using Raylib_cs;

namespace Zawiro.Desktop;

/// <summary>
/// The window's own back buffer as the kept frame, on a software renderer whose GLX copies part of
/// the back buffer to the window (GLX_MESA_copy_sub_buffer, as Mesa's has): a frame is drawn into
/// the back buffer only where it changed, and only those rectangles are copied to the window. The
/// buffer is never swapped, so it keeps the last frame (a swap leaves it undefined, and this GLX
/// tells no buffer age). Against a kept frame off screen this saves copying the whole window twice a
/// frame (the target into the back buffer, the back buffer to the window), and the target itself.
/// </summary>
public sealed partial class KeptBackBuffer
{
    private const int Renderer = 0x1F01;
    private readonly nint display, drawable;
    private readonly unsafe delegate* unmanaged[Cdecl]<nint, nint, int, int, int, int, void> copy;
    // The last frame's draws, copied: the renderer records the next frame into its own list.
    private readonly DrawList last = new();
    private List<PixelRect>? drawn;
    private bool holdsLast, shown;
    private (int Width, int Height) size;
    // The back buffer's own size: the driver gives it the window's new size only at a swap.
    private (int Width, int Height)? bufferSize;

    private unsafe KeptBackBuffer(nint display, nint drawable, nint copy)
    {
        this.display = display;
        this.drawable = drawable;
        this.copy = (delegate* unmanaged[Cdecl]<nint, nint, int, int, int, int, void>)copy;
    }

    /// <summary>How the last frame was drawn: the rectangles drawn again; null for a whole frame.</summary>
    public int? LastRedrawn => drawn?.Count;

    /// <summary>
    /// For the window's current GL context: only where the renderer is a software one (a GPU draws a
    /// whole frame for next to nothing, and its swap keeps to the screen's refresh) and its GLX copies
    /// part of the back buffer; null elsewhere (another GLX, EGL, Wayland), where frames are swapped.
    /// </summary>
    public static KeptBackBuffer? ForCurrentContext()
    {
        try
        {
            if (!IsSoftware(Marshal.PtrToStringUTF8(glGetString(Renderer))))
                return null;
            var (display, drawable) = (glXGetCurrentDisplay(), glXGetCurrentDrawable());
            if (display == 0 || drawable == 0)
                return null;
            var extensions = Marshal.PtrToStringUTF8(glXQueryExtensionsString(display, XDefaultScreen(display))) ?? "";
            if (!extensions.Split(' ').Contains("GLX_MESA_copy_sub_buffer"))
                return null;
            var address = glXGetProcAddressARB("glXCopySubBufferMESA");
            return address == 0 ? null : new KeptBackBuffer(display, drawable, address);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Mesa's renderers that shade on the processor.</summary>
    public static bool IsSoftware(string? renderer) =>
        renderer != null && (renderer.StartsWith("llvmpipe", StringComparison.Ordinal) || renderer.StartsWith("softpipe", StringComparison.Ordinal)
                             || renderer.StartsWith("Software Rasterizer", StringComparison.Ordinal));

    /// <summary>
    /// Whether the window already shows this frame (the overlay drawn over it included) at this
    /// size: then there is nothing to draw, let alone to copy.
    /// </summary>
    public bool Shows(DrawList frame, int width, int height) => shown && size == (width, height) && bufferSize == size && last.SameAs(frame);

    /// <summary>The back buffer or the window lost the last frame (a minimised window's clear, an uncovered window): the next is drawn whole.</summary>
    public void Overdrawn() => holdsLast = shown = false;

    /// <summary>
    /// Whether a frame of this size must be swapped instead of copied: the window changed size, and
    /// the back buffer keeps its old size until a swap, so a copy would put its rows out of place.
    /// </summary>
    public bool NeedsSwap(int width, int height) => bufferSize is { } buffer && buffer != (width, height);

    /// <summary>The frame was swapped: the back buffer has the window's size now, and what it holds is undefined.</summary>
    public void Swapped(int width, int height)
    {
        bufferSize = (width, height);
        Overdrawn();
    }

    /// <summary>
    /// Draws a frame into the back buffer (after raylib's BeginDrawing): only where it differs from
    /// the last frame, whole when there is none, the window changed size or most of it changed.
    /// </summary>
    public void Draw(DrawList frame, Color background, int width, int height)
    {
        drawn = holdsLast && size == (width, height) ? DirtyRegion.Between(last, frame, width, height) : null;
        size = (width, height);
        bufferSize ??= size;
        if (drawn == null)
        {
            Raylib.ClearBackground(background);
            frame.Execute();
        }
        else
        {
            frame.Redraw(drawn, background);
        }
        last.CopyFrom(frame);
        holdsLast = true;
        shown = false;
    }

    /// <summary>Copies what the last <see cref="Draw"/> drew to the window, instead of raylib's swap.</summary>
    public unsafe void Present()
    {
        Rlgl.DrawRenderBatchActive();
        // GL counts rows from the bottom.
        if (drawn == null)
            copy(display, drawable, 0, 0, size.Width, size.Height);
        else
            foreach (var r in drawn)
                copy(display, drawable, r.X, size.Height - r.Bottom, r.Width, r.Height);
        shown = true;
    }

    [LibraryImport("libGL.so.1")]
    private static partial nint glGetString(int name);

    [LibraryImport("libGL.so.1")]
    private static partial nint glXGetCurrentDisplay();

    [LibraryImport("libGL.so.1")]
    private static partial nint glXGetCurrentDrawable();

    [LibraryImport("libGL.so.1")]
    private static partial nint glXQueryExtensionsString(nint display, int screen);

    [LibraryImport("libGL.so.1", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint glXGetProcAddressARB(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(nint display);
}
