using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace Zawiro.Desktop.Text;

/// <summary>
/// The four shipped faces, loaded once. Each typeface gets one HarfBuzz shaper for the
/// lifetime of the game, because building a shaper parses the whole font file.
/// Not thread-safe: shape and draw from one thread.
/// </summary>
public sealed class FontFaces : IDisposable
{
    public const string ArabicRegularFile = "NotoNaskhArabic-Regular.ttf";
    public const string ArabicBoldFile = "NotoNaskhArabic-Bold.ttf";
    public const string LatinRegularFile = "NotoSans-Regular.ttf";
    public const string LatinBoldFile = "NotoSans-Bold.ttf";

    private readonly SKTypeface[] _typefaces = new SKTypeface[4];
    private readonly SKShaper[] _shapers = new SKShaper[4];
    private bool _disposed;

    /// <summary>Loads the faces from <paramref name="fontsFolder"/>.</summary>
    /// <exception cref="FileNotFoundException">A font file is missing; the message names it.</exception>
    /// <exception cref="InvalidDataException">A font file is not a usable font; the message names it.</exception>
    public FontFaces(string fontsFolder)
    {
        ArgumentNullException.ThrowIfNull(fontsFolder);
        try
        {
            Load(fontsFolder, ArabicRegularFile, arabic: true, FontWeight.Regular);
            Load(fontsFolder, ArabicBoldFile, arabic: true, FontWeight.Bold);
            Load(fontsFolder, LatinRegularFile, arabic: false, FontWeight.Regular);
            Load(fontsFolder, LatinBoldFile, arabic: false, FontWeight.Bold);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public SKTypeface Typeface(bool arabic, FontWeight weight)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return _typefaces[Index(arabic, weight)];
    }

    public SKShaper Shaper(bool arabic, FontWeight weight)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return _shapers[Index(arabic, weight)];
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        foreach (var shaper in _shapers)
            shaper?.Dispose();
        foreach (var typeface in _typefaces)
            typeface?.Dispose();
    }

    private static int Index(bool arabic, FontWeight weight) => (arabic ? 0 : 2) + (weight == FontWeight.Bold ? 1 : 0);

    private void Load(string folder, string fileName, bool arabic, FontWeight weight)
    {
        var path = Path.Combine(folder, fileName);
        if (!File.Exists(path))
            throw new FileNotFoundException($"Font file {fileName} not found in {Path.GetFullPath(folder)}.", path);
        // Skia's own open would wait on a pipe for ever.
        if (BoundedFile.NotARegularFile(path) is { } odd)
            throw new InvalidDataException($"Font file {fileName} ({Path.GetFullPath(path)}) is {odd}, not a font file.");

        var typeface = SKTypeface.FromFile(path)
            ?? throw new InvalidDataException($"Font file {fileName} ({Path.GetFullPath(path)}) could not be read as a font.");

        // A swapped or wrong file would otherwise show up as boxes on screen much later.
        var probe = arabic ? '\u0628' : 'A';
        if (!typeface.ContainsGlyph(probe))
        {
            typeface.Dispose();
            throw new InvalidDataException(
                $"Font file {fileName} ({Path.GetFullPath(path)}) has no {(arabic ? "Arabic" : "Latin")} letters.");
        }

        var index = Index(arabic, weight);
        _typefaces[index] = typeface;
        _shapers[index] = new SKShaper(typeface);
    }
}
