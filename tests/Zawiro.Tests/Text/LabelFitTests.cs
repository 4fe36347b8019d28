/*
 * Builds the real scene without a window in each interface language and lays its texts out with
 * LabelFitter and the real fonts, to find those that shrink too far, spill or break. Started
 * prepares the game and Check judges one text in one box; faults are gathered in a list and
 * asserted at the end, so one run names them all. Other tests give LabelFitter a made-up measure
 * whose results can be worked out by hand, or examine a tile's picture. Uses of the shared
 * rasterizer are made under MeasureLock.
 */
using Zawiro.Desktop;
using Zawiro.Desktop.Text;
using Zawiro.Game;
using Zawiro.Lang;
using Zawiro.Platform;
using Zawiro.Scenes;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Text;

/// <summary>Every text of every screen and popup, in each language, laid out by the window's own fitting.</summary>
public sealed class LabelFitTests(TextFixture fixture) : IClassFixture<TextFixture>
{
    /// <summary>A label drawn smaller than this share of its size no longer reads as its neighbours do.</summary>
    private const float SmallestShareAllowed = 0.85f;

    /// <summary>
    /// Held around each use of the fixture's rasterizer. It is static because xUnit makes a new
    /// instance of the class for every case, and a lock per instance would exclude nobody.
    /// </summary>
    private static readonly object MeasureLock = new();

    /// <summary>The interface texts set while playing rather than at building, with the label each goes to.</summary>
    private static readonly (string Label, string Key)[] TextsSetInPlay = [("Text", "LastLevelText")];

    /// <summary>The real scene in that interface language, past its first frame.</summary>
    private static HeadlessGame Started(string code)
    {
        var game = HeadlessGame.Create();
        // Stored before the scene is built and run, so that the texts come up in this language
        // from the start.
        game.Engine.Preferences.SetString(LocalizationManager.LanguageKey, code);
        game.Load(GameScene.Build(game.Engine, WordLanguages.FromCode(code)!.Value));
        game.Frame();
        return game;
    }

    [Theory]
    [InlineData("FR")]
    [InlineData("EN")]
    [InlineData("TR")]
    [InlineData("GER")]
    public void Every_label_of_every_screen_and_popup_fits_its_box_at_no_less_than_85_percent(string code)
    {
        using var game = Started(code);
        // Refreshed by hand, since one frame need not have given every label its text.
        foreach (var text in game.Engine.Scene.AllObjects().SelectMany(o => o.Components.OfType<InterfaceText>()))
            text.Refresh();

        var faults = new List<string>();
        foreach (var obj in game.Engine.Scene.AllObjects())
        {
            if (obj.GetComponent<TextLabel>() is not { } label || string.IsNullOrEmpty(label.text))
                continue;
            Check(obj, label.text, label, faults);
            // The label named Text whose key is UnlockedText also shows LastLevelText in play, so
            // that text is tried in the same box with the same font size.
            foreach (var (name, key) in TextsSetInPlay)
                if (obj.name == name && obj.GetComponent<InterfaceText>()?.key == "UnlockedText")
                    Check(obj, LocalizationManager.instance.GetWord(key), label, faults);
        }

        Assert.True(faults.Count == 0, $"{code}:\n" + string.Join('\n', faults));
    }

    [Theory]
    [InlineData("FR")]
    [InlineData("EN")]
    [InlineData("TR")]
    [InlineData("GER")]
    public void Every_translation_fits_a_quiz_answer_clear_of_its_check_or_cross(string code)
    {
        using var game = Started(code);
        var choice = game.Engine.Scene.Find("Choice0")!;
        var answer = choice.FindRequired("Label");
        var label = answer.RequireComponent<TextLabel>();
        // The answer's rim is 5 px deep at its drawn height; two lines must not reach it.
        var (pill, box) = (choice.WorldRect, answer.WorldRect);
        // The 8 px kept free above and below leave 3 px between the label's box and the 5 px rim.
        Assert.True(box.Y >= pill.Y + 8 && box.Y + box.Height <= pill.Y + pill.Height - 8, $"the answer's label {box} reaches the rim of {pill}");

        var faults = new List<string>();
        // One answer's box serves for all words. A repeated key would give the same text in the
        // same box, so each is tried once.
        foreach (var key in _GameManager.Instance.keys.Distinct())
            Check(answer, LocalizationManager.instance.GetWord(code, key), label, faults);

        Assert.True(faults.Count == 0, $"{code}:\n" + string.Join('\n', faults));
    }

    [Theory]
    [InlineData("FR")]
    [InlineData("EN")]
    [InlineData("TR")]
    [InlineData("GER")]
    public void Every_buttons_label_is_drawn_on_one_line(string code)
    {
        using var game = Started(code);
        foreach (var text in game.Engine.Scene.AllObjects().SelectMany(o => o.Components.OfType<InterfaceText>()))
            text.Refresh();

        var broken = new List<string>();
        foreach (var button in game.Engine.Scene.AllObjects().SelectMany(o => o.Components.OfType<Zawiro.Platform.Widgets.Button>()))
        {
            // A button's own label is its first; an activity's card says its hint below it on several lines.
            if (button.gameObject.GetComponentsInChildren<TextLabel>().FirstOrDefault(l => l.enabled) is not { text.Length: > 0 } label)
                continue;
            var box = label.gameObject.WorldRect;
            lock (MeasureLock)
            {
                var (drawn, _) = new LabelFitter(fixture.Rasterizer).Fit(label.text, label.Bold ? FontWeight.Bold : FontWeight.Regular, label.fontSize, box.Width, box.Height);
                // Fit returns the text with its line breaks in it, so a newline means the label
                // takes more than one line.
                if (drawn.Contains('\n'))
                    broken.Add($"'{drawn.Replace("\n", " | ")}' in {Path(label.gameObject)}");
            }
        }

        Assert.True(broken.Count == 0, $"{code}:\n" + string.Join('\n', broken));
    }

    [Fact]
    public void The_three_activity_hints_of_the_level_menu_are_drawn_at_one_size_in_every_language()
    {
        // Sizes are compared within one language only; another language may settle on another
        // size.
        foreach (var code in WordLanguages.Codes)
        {
            using var game = Started(code);
            var hints = game.Engine.UI.Get(GameScene.MainMenu, "Menu")!.SelfAndDescendants().Where(o => o.name == "Hint").ToList();
            var sizes = hints.Select(hint =>
            {
                hint.RequireComponent<InterfaceText>().Refresh();
                var label = hint.RequireComponent<TextLabel>();
                lock (MeasureLock)
                    return new LabelFitter(fixture.Rasterizer).Fit(label.text, FontWeight.Regular, label.fontSize, hint.WorldRect.Width, hint.WorldRect.Height).Size;
            }).ToList();

            // Checked first, because a single hint found would also have just one distinct size.
            Assert.Equal(3, sizes.Count);
            Assert.True(sizes.Distinct().Count() == 1, $"{code}: {string.Join(", ", sizes)}");
        }
    }

    [Fact]
    public void Lines_that_still_spill_once_shrunk_are_broken_again_at_the_smaller_size()
    {
        // Every character half the size wide, every line the size tall.
        static (float, float) Measure(string text, FontWeight _, float size)
        {
            var lines = text.Split('\n');
            return (lines.Max(l => l.Length) * size / 2, lines.Length * size);
        }
        var fitter = new LabelFitter(Measure);

        // At 40 one word a line is four lines, too tall even at the smallest share; two a line fit below 22.
        var (text, size) = fitter.Fit("aaaa bbbb cccc dddd", FontWeight.Regular, 40, 100, 70);

        Assert.Equal("aaaa bbbb\ncccc dddd", text);
        // Two words a line are nine characters, 4.5 times the size wide, so 100 allows at most
        // 22.2; two lines are then 44.4 tall, within 70. One word a line would need 4 times the
        // size within 70, at most 17.5.
        Assert.InRange(size, 40 * LabelFitter.SmallestShare, 100f / 4.5f);
        var (width, height) = Measure(text, FontWeight.Regular, size);
        Assert.True(width <= 100 && height <= 70, $"{width} x {height}");
    }

    [Fact]
    public void Lines_broken_again_at_a_smaller_size_win_over_the_full_sizes_lines_shrunk_when_they_are_larger()
    {
        // Every character half the size wide, every line the size tall.
        static (float, float) Measure(string text, FontWeight _, float size)
        {
            var lines = text.Split('\n');
            return (lines.Max(l => l.Length) * size / 2, lines.Length * size);
        }
        var fitter = new LabelFitter(Measure);

        // At 40 one word a line: three lines, shrunk to 70/120 of the size to fit. Two words a line fit from below 28.6.
        var (text, size) = fitter.Fit("aaa bbb ccc", FontWeight.Regular, 40, 100, 70);

        Assert.Equal("aaa bbb\nccc", text);
        // Three lines fit 70 only up to 23.3, so the lower bound, one above that, can be reached
        // only by the two-line layout. Its seven characters are 3.5 times the size wide, which
        // sets the upper bound.
        Assert.InRange(size, 40f * 70 / 120 + 1, 100f / 3.5f);
    }

    /// <summary>
    /// A comma with a space after it gets no second one. The last three cases separate no variants,
    /// as the comma stands between digits, at the end or at the start, and stay unchanged.
    /// </summary>
    [Theory]
    [InlineData("Thank you,Thanks", "Thank you, Thanks")]
    [InlineData("Merci, merci beaucoup", "Merci, merci beaucoup")]
    [InlineData("أَبْ,وَالِدْ", "أَبْ، وَالِدْ")]
    [InlineData("1,5", "1,5")]
    [InlineData("Yes,", "Yes,")]
    [InlineData(",x", ",x")]
    public void A_variant_separator_is_drawn_as_a_comma_and_a_space_or_the_arabic_comma(string stored, string drawn)
    {
        Assert.Equal(drawn, LabelFitter.TypesetVariants(stored));
    }

    [Fact]
    public void A_locked_tiles_number_reads_at_3_to_1_and_its_lock_keeps_clear_of_any_two_digit_number()
    {
        using var game = HeadlessGame.Create();
        game.StartRealScene(WordLang.Eng);
        var tile = game.Engine.Scene.Find("14")!;
        var number = tile.FindRequired("Label").RequireComponent<TextLabel>();
        var picture = tile.RequireComponent<Image>().sprite!;
        using var bitmap = SkiaSharp.SKBitmap.Decode(picture.Path);
        // Picture pixels per unit of the scene, as the bitmap need not have the size at which the
        // tile is drawn.
        var scale = bitmap.Width / tile.WorldRect.Width;
        // The centre pixel is taken as the colour of the face, on which the number lies.
        var face = bitmap.GetPixel(bitmap.Width / 2, bitmap.Height / 2);

        // The number's colour may be translucent, so the contrast is taken from what is seen after
        // blending.
        var ink = Blend(number.color, face);
        Assert.True(Contrast(ink, face) >= 3, $"the number reads at {Contrast(ink, face):0.00}:1");
        // The widest two digits, in the box the number is drawn in.
        (float Width, float Height) size;
        lock (MeasureLock)
            size = fixture.Rasterizer.Measure("88", FontWeight.Bold, number.fontSize);
        // Centres the measured digits in the tile and converts to picture pixels: with a tile 100
        // wide, digits 40 wide and a scale of 2, left is (100 - 40) / 2 * 2 = 60.
        var (left, top) = ((tile.WorldRect.Width - size.Width) / 2 * scale, (tile.WorldRect.Height - size.Height) / 2 * scale);
        for (var y = (int)top; y < (int)(top + size.Height * scale); y++)
            for (var x = (int)left; x < (int)(left + size.Width * scale); x++)
                Assert.True(Near(bitmap.GetPixel(x, y), face), $"the tile's picture has a mark at {x},{y}, under the number");
    }

    /// <summary>
    /// Lays c over an opaque colour, weighting each channel by the alpha: white at alpha 128 over
    /// black gives 128.
    /// </summary>
    private static SkiaSharp.SKColor Blend(Rgba c, SkiaSharp.SKColor under)
    {
        var a = c.A / 255f;
        byte Mix(byte top, byte below) => (byte)Math.Round(top * a + below * (1 - a));
        return new SkiaSharp.SKColor(Mix(c.R, under.Red), Mix(c.G, under.Green), Mix(c.B, under.Blue));
    }

    /// <summary>
    /// The WCAG contrast ratio. Channels are made linear and weighted into a luminance, then the
    /// lighter is divided by the darker with 0.05 added to both, so the order of the arguments does
    /// not matter. It runs from 1 for equal colours to 21 for black and white.
    /// </summary>
    private static double Contrast(SkiaSharp.SKColor a, SkiaSharp.SKColor b)
    {
        static double Channel(byte v) => v / 255.0 <= 0.03928 ? v / 255.0 / 12.92 : Math.Pow((v / 255.0 + 0.055) / 1.055, 2.4);
        static double Luminance(SkiaSharp.SKColor c) => 0.2126 * Channel(c.Red) + 0.7152 * Channel(c.Green) + 0.0722 * Channel(c.Blue);
        var (la, lb) = (Luminance(a), Luminance(b));
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    // The face has a faint light band at the top; a mark differs far more than that.
    private static bool Near(SkiaSharp.SKColor a, SkiaSharp.SKColor b) =>
        Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue) < 40;

    /// <summary>
    /// Adds at most one fault, shrinking being reported before spilling. The text is passed apart
    /// from the label, so that one the label does not hold yet can be tried with its weight and
    /// font size. A label of size 40 fitted at 32 is at 80 percent and is reported; at 36 it is at
    /// 90 percent and passes if it does not spill.
    /// </summary>
    private void Check(SceneObject obj, string text, TextLabel label, List<string> faults)
    {
        var box = obj.WorldRect;
        var weight = label.Bold ? FontWeight.Bold : FontWeight.Regular;
        // The rasterizer's measure cache is one per fixture, shared by the four languages.
        lock (MeasureLock)
        {
            var fitter = new LabelFitter(fixture.Rasterizer);
            var (drawn, size) = fitter.Fit(text, weight, label.fontSize, box.Width, box.Height);
            // Measured again at the size Fit chose, so that the verdict does not rest on Fit
            // alone. Half a unit of overflow is tolerated.
            var (width, height) = fitter.Measure(drawn, weight, size);
            var where = $"'{text.Replace("\n", " ")}' in {Path(obj)} ({box.Width}x{box.Height})";
            if (size < label.fontSize * SmallestShareAllowed)
                faults.Add($"{where} shrinks to {size / label.fontSize:P0}");
            else if (width > box.Width + 0.5f || height > box.Height + 0.5f)
                faults.Add($"{where} spills: {width:0}x{height:0}");
        }
    }

    /// <summary>
    /// Names are gathered from the object up to its root, hence the reversal, and the three
    /// outermost are dropped to keep messages short. An object no deeper than that gives an empty
    /// string. Inside this class the name hides System.IO.Path.
    /// </summary>
    private static string Path(SceneObject obj)
    {
        var names = new List<string>();
        for (var o = obj; o != null; o = o.Parent)
            names.Add(o.name);
        names.Reverse();
        return string.Join('/', names.Skip(3));
    }
}
