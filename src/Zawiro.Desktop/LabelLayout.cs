using Zawiro.Desktop.Text;

namespace Zawiro.Desktop;

/// <summary>A label's measured and wrapped text, and the inputs it was made from.</summary>
public sealed class LabelLayout
{
    private (string Text, FontWeight Weight, float Size, float Width, float Height) made = ("", FontWeight.Regular, -1, -1, -1);

    public (string Text, float Size) Result { get; private set; } = ("", 0);

    /// <summary>Whether the layout was made for exactly this text, font, size and box.</summary>
    public bool Fits(string text, FontWeight weight, float size, float width, float height) =>
        made == (text, weight, size, width, height);

    public void Set(string text, FontWeight weight, float size, float width, float height, (string Text, float Size) result)
    {
        made = (text, weight, size, width, height);
        Result = result;
    }

    /// <summary>
    /// The text as it is drawn in its box and the size to draw it at. Too wide for one line, it is
    /// wrapped at blanks, or kept on one line and shrunk, whichever keeps it larger: a title whose
    /// box holds one line must not become two tiny lines. Nothing shrinks below half its size.
    /// </summary>
    public static (string Text, float Size) Fit(string text, float size, float boxWidth, float boxHeight, Func<string, float, (float Width, float Height)> measure)
    {
        var (width, height) = measure(text, size);
        if (width <= boxWidth || width <= 0)
            return (text, size);
        var oneLine = size * Shrink(width, height, boxWidth, boxHeight);
        var wrapped = Wrap(text, size, boxWidth, measure);
        if (wrapped == text)
            return (text, oneLine);
        var (wrappedWidth, wrappedHeight) = measure(wrapped, size);
        var wrappedSize = size * Shrink(wrappedWidth, wrappedHeight, boxWidth, boxHeight);
        return wrappedSize > oneLine ? (wrapped, wrappedSize) : (text, oneLine);
    }

    private static float Shrink(float width, float height, float boxWidth, float boxHeight)
    {
        var fit = Math.Min(width > boxWidth ? boxWidth / width : 1f, height > boxHeight ? boxHeight / height : 1f);
        return fit < 1f ? Math.Max(0.5f, fit) : 1f;
    }

    private static string Wrap(string text, float size, float maxWidth, Func<string, float, (float Width, float Height)> measure)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && measure(candidate, size).Width > maxWidth)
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
