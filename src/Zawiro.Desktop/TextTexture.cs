using Raylib_cs;

namespace Zawiro.Desktop;

/// <summary>A rasterised text uploaded as a texture.</summary>
public sealed record TextTexture(Texture2D Texture, int Width, int Height);
