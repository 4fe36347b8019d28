/*
 * Writes the catalogue's pictures as PNG files into a folder, or the app icons when asked for
 * those instead. Arguments are checked first, and bad ones print the usage and return 2. Each
 * picture is rendered, saved and then kept in memory, because the optional contact sheet is built
 * from the same images at the end.
 */
using SkiaSharp;

namespace PictureMaker;

internal static class Program
{
    private const string Usage = "usage: PictureMaker OUTPUT_DIR [--sheet SHEET.png] | PictureMaker --app-icons OUTPUT_DIR";

    public static int Main(string[] args)
    {
        // Matches exactly two arguments; a lone --app-icons falls through to the loop below, which
        // rejects it.
        if (args is ["--app-icons", var iconFolder])
        {
            foreach (var path in AppIcons.Write(iconFolder))
            {
                Console.WriteLine(path);
            }

            return 0;
        }

        string? output = null;
        string? sheet = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--sheet" && i + 1 < args.Length)
            {
                // Stepping past the value keeps the loop from reading it again as the output
                // folder.
                sheet = args[++i];
            }
            else if (output is null && !args[i].StartsWith("--", StringComparison.Ordinal))
            {
                output = args[i];
            }
            else
            {
                Console.Error.WriteLine(Usage);
                return 2;
            }
        }

        if (output is null)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }

        Directory.CreateDirectory(output);
        var rendered = new List<(Picture Picture, SKImage Image)>();
        try
        {
            foreach (var picture in PictureCatalog.All())
            {
                var image = PictureRenderer.Render(picture);
                rendered.Add((picture, image));
                string path = Path.Combine(output, picture.FileName);
                PictureRenderer.Save(image, path);
                Console.WriteLine($"{path} {image.Width}x{image.Height}");
            }

            if (sheet is not null)
            {
                ContactSheet.Save(rendered, sheet);
                Console.WriteLine($"{sheet} (contact sheet)");
            }
        }
        finally
        {
            // Also runs when a render or save throws, freeing the images made so far.
            foreach (var (_, image) in rendered)
            {
                image.Dispose();
            }
        }

        return 0;
    }
}
