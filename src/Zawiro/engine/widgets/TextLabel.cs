namespace Zawiro.Platform.Widgets;

/// <summary>A line or lines of text drawn in its object's rectangle; Arabic runs are shaped by the renderer.</summary>
public sealed class TextLabel : Component
{
    public string text { get; set; } = "";

    public bool Bold { get; set; }

    public float fontSize { get; set; } = 28;

    public Rgba color { get; set; } = new(0x1D, 0x1D, 0x1B);

    public TextAlign alignment { get; set; } = TextAlign.Center;

    /// <summary>A face other than the game's default, when the label has been given one.</summary>
    public Font? font { get; set; }

    /// <summary>A disabled label keeps its text but is not drawn, as a face-down card's word.</summary>
    public bool enabled { get; set; } = true;

    /// <summary>
    /// The size the text is drawn at before any fitting: a label with Arabic in it grows by its face's
    /// Arabic scale and by the learner's Arabic size, its other labels stay as they are.
    /// </summary>
    public float DrawnSize(float arabicTextScale)
    {
        if (!HasArabic(text))
            return fontSize;
        return fontSize * (font?.ArabicScale ?? 1f) * arabicTextScale;
    }

    public static bool HasArabic(string text) => text.Any(c => c is >= '\u0600' and <= '\u06FF');
}
