using Zawiro.Platform;

namespace Zawiro.Scenes;

/// <summary>The game's colours: calm teal and sand, one coral for the action that matters.</summary>
public static class Palette
{
    public static readonly Rgba Teal = Rgba.FromHex("#0F4C5C");
    public static readonly Rgba Sand = Rgba.FromHex("#F4E9D8");
    public static readonly Rgba Coral = Rgba.FromHex("#E36414");
    public static readonly Rgba Green = Rgba.FromHex("#2A9D8F");
    public static readonly Rgba Rose = Rgba.FromHex("#D1495B");
    public static readonly Rgba Ink = Rgba.FromHex("#1D1D1B");
    public static readonly Rgba Card = Rgba.FromHex("#FFFDF8");
    public static readonly Rgba Muted = Rgba.FromHex("#6B6B63");
}
