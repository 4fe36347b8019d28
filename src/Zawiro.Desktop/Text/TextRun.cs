namespace Zawiro.Desktop.Text;

/// <summary>
/// A piece of a line drawn with one face in one direction.
/// <paramref name="IsArabic"/> picks the Arabic face; <paramref name="Level"/> is the bidi
/// embedding level (odd = right to left).
/// </summary>
public readonly record struct TextRun(string Text, bool IsArabic, int Level)
{
    public bool IsRightToLeft => (Level & 1) == 1;
}
