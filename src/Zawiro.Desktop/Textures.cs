using System.Buffers;
using Raylib_cs;

namespace Zawiro.Desktop;

/// <summary>
/// Every texture of the game is uploaded here, in one sampler state: RGBA8, bilinear, clamped to
/// its edge, and no side a power of two. A software OpenGL (llvmpipe) compiles a shader for each
/// distinct state it meets, a format, a wrap mode, even whether a side is a power of two; on a
/// learner's first start, with no shader cache yet, each one costs tens of milliseconds before the
/// first picture. raylib's own shapes are drawn through a white region of one such texture, not
/// through its grey-and-alpha default font.
/// </summary>
public static class Textures
{
    /// <summary>Uploads RGBA pixels; a side that is a power of two grows by repeating its last row or column.</summary>
    public static unsafe UploadedTexture Upload(ReadOnlySpan<byte> rgba, int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"{rgba.Length} bytes are not {width}x{height} RGBA pixels", nameof(rgba));
        var (paddedWidth, paddedHeight) = (OffPowerOfTwo(width), OffPowerOfTwo(height));
        // The padded copy only lives for the upload: a pooled buffer, not garbage for every text.
        var padded = paddedWidth == width && paddedHeight == height ? null : ArrayPool<byte>.Shared.Rent(paddedWidth * paddedHeight * 4);
        if (padded != null)
            Pad(rgba, width, height, padded.AsSpan(0, paddedWidth * paddedHeight * 4), paddedWidth, paddedHeight);
        Texture2D texture;
        fixed (byte* data = padded ?? rgba)
        {
            var image = new Raylib_cs.Image { Data = data, Width = paddedWidth, Height = paddedHeight, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(image);
        }
        if (padded != null)
            ArrayPool<byte>.Shared.Return(padded);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        // Edge samples must not wrap round to the opposite side (and repeat is a state of its own).
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return new UploadedTexture(texture, width, height);
    }

    /// <summary>A picture file as RGBA pixels, whatever its channels; null when raylib cannot read it.</summary>
    public static unsafe UploadedTexture? Load(string path)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            if (image.Width <= 0 || image.Height <= 0 || image.Data == null)
                return null;
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            return Upload(new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4), image.Width, image.Height);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Three by three white pixels; raylib's rectangles are drawn through the middle one.</summary>
    public static UploadedTexture UseForShapes()
    {
        var white = Upload(Enumerable.Repeat((byte)255, 3 * 3 * 4).ToArray(), 3, 3);
        Raylib.SetShapesTexture(white.Texture, new Rectangle(1, 1, 1, 1));
        return white;
    }

    /// <summary>The smallest size from <paramref name="side"/> on that is not a power of two.</summary>
    public static int OffPowerOfTwo(int side)
    {
        while ((side & (side - 1)) == 0)
            side++;
        return side;
    }

    /// <summary>The image at the top left of a larger one, its last column and row repeated to fill it.</summary>
    public static void Pad(ReadOnlySpan<byte> rgba, int width, int height, Span<byte> padded, int toWidth, int toHeight)
    {
        for (var y = 0; y < toHeight; y++)
        {
            var row = rgba.Slice(Math.Min(y, height - 1) * width * 4, width * 4);
            var to = padded.Slice(y * toWidth * 4, toWidth * 4);
            row.CopyTo(to);
            for (var x = width; x < toWidth; x++)
                row[^4..].CopyTo(to[(x * 4)..]);
        }
    }
}
