namespace Zawiro.Desktop;

/// <summary>
/// Where each character of a label's own text stands once the label is fitted and drawn: the drawn
/// text has its lines broken at blanks and a space after each variant's comma (the Arabic comma
/// between Arabic words), so its characters are matched back to the label's.
/// </summary>
public static class LabelCharacters
{
    /// <summary>One box per UTF-16 character of <paramref name="text"/>, from the boxes of <paramref name="drawn"/>; an empty box where it has none.</summary>
    public static (float X, float Y, float W, float H)[] OfText(string text, string drawn, IReadOnlyList<(float X, float Y, float W, float H)> drawnBoxes)
    {
        var boxes = new (float X, float Y, float W, float H)[text.Length];
        var j = 0;
        for (var i = 0; i < text.Length && j < drawn.Length; j++)
        {
            var same = text[i] == drawn[j] || (text[i] == ' ' && drawn[j] == '\n') || (text[i] == ',' && drawn[j] == '\u060C');
            // Anything else was added by the typesetting (the blank after a comma).
            if (!same)
                continue;
            if (j < drawnBoxes.Count)
                boxes[i] = drawnBoxes[j];
            i++;
        }
        return boxes;
    }
}
