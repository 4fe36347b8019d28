using System.Numerics;
using Raylib_cs;

namespace Zawiro.Desktop;

/// <summary>
/// An image uploaded as a texture, with the image's own size: the texture itself may be a pixel
/// wider or taller (see <see cref="Textures"/>), so it is always drawn through its own rectangle.
/// </summary>
public sealed record UploadedTexture(Texture2D Texture, int Width, int Height)
{
    public Rectangle Source => new(0, 0, Width, Height);

    public void Draw(float x, float y, Color tint) => Raylib.DrawTextureRec(Texture, Source, new Vector2(x, y), tint);

    public void Draw(Rectangle destination, Color tint) => Raylib.DrawTexturePro(Texture, Source, destination, Vector2.Zero, 0, tint);

    public void Unload() => Raylib.UnloadTexture(Texture);
}
