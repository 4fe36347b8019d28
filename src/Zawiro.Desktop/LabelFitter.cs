using Zawiro.Desktop.Text;

namespace Zawiro.Desktop;

/// <summary>
/// Fits a label's text into its box: typesets the variants of a word, wraps at blanks at the same
/// size, and shrinks only what still does not fit. The same fitting serves the window and the
/// check that every screen's texts fit.
/// </summary>
public sealed class LabelFitter(Func<string, FontWeight, float, (float Width, float Height)> measure)
{
    /// <summary>A label is never drawn smaller than this share of its size, whatever its text.</summary>
    public const float SmallestShare = 0.5f;

    public LabelFitter(TextRasterizer rasterizer)
        : this(rasterizer.Measure)
    {
    }

    public (float Width, float Height) Measure(string text, FontWeight weight, float size) => measure(text, weight, size);

    /// <summary>The text as drawn (with line breaks) and the size it is drawn at.</summary>
    public (string Text, float Size) Fit(string text, FontWeight weight, float size, float boxWidth, float boxHeight)
    {
        text = TypesetVariants(text);
        var (width, height) = measure(text, weight, size);
        if ((width <= boxWidth && height <= boxHeight) || width <= 0)
            return (text, size);
        var oneLine = (text, Shrunk(text, weight, size, boxWidth, boxHeight));
        if (width <= boxWidth)
            return oneLine;
        // Wrapped lines at the full size where the box is tall enough; else whichever needs the lesser shrink.
        var wrapped = Wrap(text, weight, size, boxWidth);
        var lines = (wrapped, Shrunk(wrapped, weight, size, boxWidth, boxHeight));
        var best = lines.Item2 >= oneLine.Item2 ? lines : oneLine;
        // Lines broken at a smaller size can be fewer, and so larger, than the full size's lines shrunk to fit.
        var rewrapped = Rewrapped(text, weight, size, boxWidth, boxHeight);
        if (!Fits(best.Item1, weight, best.Item2, boxWidth, boxHeight))
            return rewrapped ?? best;
        return rewrapped is { } again && again.Size > best.Item2 ? again : best;
    }

    private bool Fits(string text, FontWeight weight, float size, float boxWidth, float boxHeight)
    {
        var (width, height) = measure(text, weight, size);
        return width <= boxWidth && height <= boxHeight;
    }

    /// <summary>
    /// Lines broken at the full size can still spill once shrunk to the smallest share; broken again at
    /// each smaller size, fewer of them may fit: the largest size whose own lines fit, or null.
    /// </summary>
    private (string Text, float Size)? Rewrapped(string text, FontWeight weight, float size, float boxWidth, float boxHeight)
    {
        for (var fitted = size; fitted >= size * SmallestShare; fitted *= 0.95f)
        {
            var lines = Wrap(text, weight, fitted, boxWidth);
            if (Fits(lines, weight, fitted, boxWidth, boxHeight))
                return (lines, fitted);
        }
        return null;
    }

    /// <summary>
    /// A label drawn larger than its design (the learner's Arabic size) at <paramref name="size"/>, or
    /// as it is at <paramref name="designSize"/> where the larger size would have to shrink below that
    /// or could not fit at all: a larger size never makes a text smaller or lets it spill.
    /// </summary>
    public (string Text, float Size) FitLarger(string text, FontWeight weight, float size, float designSize, float boxWidth, float boxHeight)
    {
        var larger = Fit(text, weight, size, boxWidth, boxHeight);
        if (size <= designSize)
            return larger;
        var (width, height) = measure(larger.Text, weight, larger.Size);
        var design = Fit(text, weight, designSize, boxWidth, boxHeight);
        return larger.Size >= design.Size && width <= boxWidth && height <= boxHeight ? larger : design;
    }

    private float Shrunk(string text, FontWeight weight, float size, float boxWidth, float boxHeight)
    {
        var fitted = size;
        // The measure rounds to whole pixels and keeps a margin, so a proportional shrink can fall just short.
        for (var attempt = 0; attempt < 8; attempt++)
        {
            var (width, height) = measure(text, weight, fitted);
            if ((width <= boxWidth && height <= boxHeight) || fitted <= size * SmallestShare)
                break;
            var fit = Math.Min(width > boxWidth ? boxWidth / width : 1f, height > boxHeight ? boxHeight / height : 1f);
            fitted = Math.Max(size * SmallestShare, fitted * Math.Min(fit, 0.99f));
        }
        return fitted;
    }

    /// <summary>
    /// A word's variants are kept as "Thank you,Thanks": drawn, the comma gets its space after it,
    /// and between Arabic words it is the Arabic comma.
    /// </summary>
    public static string TypesetVariants(string text)
    {
        if (!text.Contains(','))
            return text;
        var typeset = new System.Text.StringBuilder(text.Length + 4);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            var followedByText = i + 1 < text.Length && !char.IsWhiteSpace(text[i + 1]) && !char.IsDigit(text[i + 1]);
            if (c != ',' || !followedByText || i == 0)
            {
                typeset.Append(c);
                continue;
            }
            typeset.Append(IsArabic(text[i - 1]) ? "، " : ", ");
        }
        return typeset.ToString();
    }

    private static bool IsArabic(char c) =>
        c is >= '\u0600' and <= '\u06FF' or >= '\u0750' and <= '\u077F' or >= '\uFB50' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFF';

    private string Wrap(string text, FontWeight weight, float size, float maxWidth)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && measure(candidate, weight, size).Width > maxWidth)
            {
                lines.Add(line);
                line = word;
            }
            else
            {
                line = candidate;
            }
        }
        if (line.Length > 0)
            lines.Add(line);
        return string.Join('\n', lines);
    }
}
