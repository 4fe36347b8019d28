namespace Zawiro.Tests.Content;

/// <summary>The quiz and the memory board show a level's words side by side: two equal ones could not be told apart.</summary>
public class DistinctnessTests
{
    public static TheoryData<string> Codes => new(ShippedContent.LanguageCodes);

    [Theory]
    [MemberData(nameof(Codes))]
    public void Translations_within_a_level_differ(string code)
    {
        var table = ShippedContent.TableByKey(code);

        var clashes = ShippedContent.Levels.SelectMany(level =>
            ShippedContent.EntriesOf(level)
                .Select(n => ShippedContent.Keys[n])
                .Where(table.ContainsKey)
                .GroupBy(k => Normalised(table[k] ?? ""))
                .Where(g => g.Count() > 1)
                .Select(g => $"level {level}: {string.Join(" = ", g.Select(k => $"{k} '{table[k]}'"))}"));
        Assert.True(!clashes.Any(), $"{code} translations that read the same: " + string.Join("; ", clashes));
    }

    [Fact]
    public void Arabic_entries_within_a_level_differ()
    {
        var clashes = ShippedContent.Levels.SelectMany(level =>
            ShippedContent.EntriesOf(level)
                .GroupBy(n => ShippedContent.ArabicWords[n], StringComparer.Ordinal)
                .Where(g => g.Count() > 1)
                .Select(g => $"level {level}: keys {string.Join(", ", g.Select(n => ShippedContent.Keys[n]))} '{g.Key}'"));
        Assert.True(!clashes.Any(), "repeated Arabic entries: " + string.Join("; ", clashes));
    }

    private static string Normalised(string text) =>
        new(text.ToLowerInvariant().Where(c => !char.IsWhiteSpace(c)).ToArray());
}
