/*
 * Damages one font in a private copy of the fonts folder and checks that FontFaces refuses to open
 * it with the expected exception, naming the file. xUnit makes a new instance for each case, so
 * the constructor copies intact fonts every time and Dispose removes them.
 */
using Zawiro.Desktop.Text;

namespace Zawiro.Tests.Text;

public sealed class FontFacesTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "zawiro-fonts-" + Guid.NewGuid().ToString("N"));

    public FontFacesTests()
    {
        Directory.CreateDirectory(_folder);
        foreach (var file in Directory.GetFiles(TextFixture.FontsFolder, "*.ttf"))
            File.Copy(file, Path.Combine(_folder, Path.GetFileName(file)));
    }

    [Theory]
    [InlineData(FontFaces.ArabicRegularFile, "missing", typeof(FileNotFoundException))]
    [InlineData(FontFaces.LatinBoldFile, "missing", typeof(FileNotFoundException))]
    [InlineData(FontFaces.ArabicBoldFile, "garbage", typeof(InvalidDataException))]
    [InlineData(FontFaces.LatinRegularFile, "empty", typeof(InvalidDataException))]
    [InlineData(FontFaces.ArabicRegularFile, "swapped", typeof(InvalidDataException))]
    public void A_broken_font_file_is_named_in_the_error(string file, string damage, Type expected)
    {
        var path = Path.Combine(_folder, file);
        switch (damage)
        {
            case "missing":
                File.Delete(path);
                break;
            case "garbage":
                // A fixed pattern, 0, 31, 62 and so on cut to a byte, so that each run sees the
                // same garbage.
                File.WriteAllBytes(path, Enumerable.Range(0, 4096).Select(i => (byte)(i * 31)).ToArray());
                break;
            case "empty":
                File.WriteAllBytes(path, []);
                break;
            // A readable font under the wrong name: parsing alone cannot reject it.
            case "swapped":
                File.Copy(Path.Combine(_folder, FontFaces.LatinRegularFile), path, overwrite: true);
                break;
        }

        // Assert.Throws wants exactly this type, not a derived one.
        var error = Assert.Throws(expected, () => new FontFaces(_folder).Dispose());

        Assert.Contains(file, error.Message, StringComparison.Ordinal);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
