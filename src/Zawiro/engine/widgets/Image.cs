namespace Zawiro.Platform.Widgets;

/// <summary>A picture or a plain rounded shape filling its object's rectangle.</summary>
public sealed class Image : Component
{
    public Picture? sprite { get; set; }

    /// <summary>The fill colour, or the tint of the picture.</summary>
    public Rgba color { get; set; } = Rgba.White;

    public float CornerRadius { get; set; }

    public bool Shadow { get; set; }

    /// <summary>A line drawn just inside the edge, following the corners; none when null.</summary>
    public Rgba? Outline { get; set; }

    public float OutlineWidth { get; set; } = 4;

    /// <summary>Stops pointer presses reaching what lies below, as a popup's backdrop does.</summary>
    public bool BlocksPointer { get; set; }

    /// <summary>Keeps the picture's proportions inside the rectangle.</summary>
    public bool PreserveAspect { get; set; } = true;

    /// <summary>Resizes the object to the picture's own size, keeping its top left corner.</summary>
    public void SetNativeSize()
    {
        if (sprite == null)
            return;
        var (w, h) = sprite.NativeSize;
        gameObject.Layout = gameObject.Layout with { Width = w, Height = h };
    }
}
