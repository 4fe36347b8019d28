/*
 * Chains the font faces into a shaper and the shaper into a rasterizer, so tests can enter at
 * either stage; disposing the faces ends the use of all three.
 */
using Zawiro.Desktop.Text;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Text;

/// <summary>The shipped faces, loaded once per test class.</summary>
public sealed class TextFixture : IDisposable
{
    public TextFixture()
    {
        Faces = new FontFaces(FontsFolder);
        Shaper = new TextShaper(Faces);
        Rasterizer = new TextRasterizer(Shaper);
    }

    public static string FontsFolder => Path.Combine(RepoPaths.Assets, "fonts");

    public FontFaces Faces { get; }

    public TextShaper Shaper { get; }

    public TextRasterizer Rasterizer { get; }

    public void Dispose() => Faces.Dispose();
}
