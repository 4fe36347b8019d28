namespace Zawiro.Platform.Objects;

/// <summary>A picture of the game: a PNG of the assets with its native size, read from its header without decoding it.</summary>
public sealed class Picture
{
    /// <param name="pixelsPerUnit">File pixels per design pixel: a picture drawn at twice its size for sharp edges has 2.</param>
    public Picture(string name, string path, int width, int height, float pixelsPerUnit = 1)
    {
        this.name = name;
        Path = path;
        Width = width;
        Height = height;
        PixelsPerUnit = pixelsPerUnit;
    }

    public string name { get; }

    public string Path { get; }

    public int Width { get; }

    public int Height { get; }

    public float PixelsPerUnit { get; }

    /// <summary>The size the picture is meant to be shown at, in design pixels.</summary>
    public (float Width, float Height) NativeSize => (Width / PixelsPerUnit, Height / PixelsPerUnit);

    public static Picture Load(string path, float pixelsPerUnit = 1)
    {
        // Read whole and capped: a pipe or a device in its place must not hold the start.
        var header = BoundedFile.ReadAllBytes(path, new ContentLimits().MaxPackagedMediaBytes);
        if (header.Length < 24 || header[1] != 'P' || header[2] != 'N' || header[3] != 'G')
            throw new InvalidDataException($"{path} is not a PNG picture");
        var width = (header[16] << 24) | (header[17] << 16) | (header[18] << 8) | header[19];
        var height = (header[20] << 24) | (header[21] << 16) | (header[22] << 8) | header[23];
        return new Picture(System.IO.Path.GetFileNameWithoutExtension(path), path, width, height, pixelsPerUnit);
    }

    public override string ToString() => name;
}
