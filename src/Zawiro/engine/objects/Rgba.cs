/*
 * Represents an immutable colour, parsed from hex digits or derived by replacing the alpha.
 */
namespace Zawiro.Platform.Objects;

/// <summary>A colour with alpha, 0 to 255 a channel.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    /// <summary>
    /// Six digits give an opaque colour; eight end with alpha, so #FF000080 has alpha 128.
    /// </summary>
    public static Rgba FromHex(string hex)
    {
        var h = hex.TrimStart('#');
        if (h.Length is not (6 or 8))
            throw new FormatException($"Not a colour: '{hex}'");
        byte Part(int i) => Convert.ToByte(h.Substring(i, 2), 16);
        return new Rgba(Part(0), Part(2), Part(4), h.Length == 8 ? Part(6) : (byte)255);
    }

    public Rgba WithAlpha(byte alpha) => this with { A = alpha };

    /// <summary>
    /// Takes 0 to 1, so 1f is opaque, while the literal 1 binds to the byte overload.
    /// </summary>
    public Rgba WithAlpha(float alpha) => this with { A = (byte)Math.Clamp(MathF.Round(alpha * 255f), 0, 255) };

    public static Rgba White => new(255, 255, 255);

    public static Rgba Transparent => new(0, 0, 0, 0);
}
