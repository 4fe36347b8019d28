using Zawiro.Platform;

namespace Zawiro.Scenes;

/// <summary>How a rounded button looks: its fill, its label and its corners (-1: half its height, at most 26).</summary>
public readonly record struct ButtonStyle(Rgba Fill, float FontSize = 30, float Radius = -1, Rgba? TextColour = null)
{
    /// <summary>The one action that matters on a screen.</summary>
    public static ButtonStyle Action(float fontSize = 30) => new(Palette.Coral, fontSize);

    /// <summary>Every other button.</summary>
    public static ButtonStyle Primary(float fontSize = 30) => new(Palette.Teal, fontSize);

    /// <summary>A large pressable card, such as an activity of the level menu.</summary>
    public static ButtonStyle Card(float radius) => new(Palette.Card, Radius: radius);
}
