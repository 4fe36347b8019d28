using SkiaSharp;

namespace PictureMaker;

/// <summary>One output file: its name, logical size and how to draw it in logical units.</summary>
internal sealed record Picture(string FileName, int Width, int Height, Action<SKCanvas> Draw);
