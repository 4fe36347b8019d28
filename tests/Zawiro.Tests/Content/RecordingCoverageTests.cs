namespace Zawiro.Tests.Content;

public class RecordingCoverageTests
{
    public static TheoryData<int> Levels => new(ShippedContent.Levels);

    public static TheoryData<string> Sources => new(ShippedContent.Sources);

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_Arabic_variant_has_a_recording(int level)
    {
        var source = ShippedContent.SourceOf(level);
        var names = ShippedContent.Recordings(source).Select(r => r.Name).ToList();

        var lacking = ShippedContent.EntriesOf(level)
            .Select(n => (key: ShippedContent.Keys[n], variants: ShippedContent.Variants(ShippedContent.ArabicWords[n]).Length))
            .Select(e => (e.key, e.variants, found: names.Count(name => ShippedContent.BelongsTo(name, e.key))))
            .Where(e => e.found < e.variants)
            .Select(e => $"{e.key}: {e.found} of {e.variants}");
        Assert.True(!lacking.Any(), $"level {level} ({source}) lacks recordings: " + string.Join(", ", lacking));
    }

    [Theory]
    [MemberData(nameof(Sources))]
    public void Each_source_holds_only_the_recordings_of_its_levels(string source)
    {
        var ownKeys = ShippedContent.LevelsOf(source)
            .SelectMany(ShippedContent.EntriesOf)
            .Select(n => ShippedContent.Keys[n])
            .ToList();

        var strays = ShippedContent.Recordings(source)
            .Where(r => r.FileName.Contains('/') || !r.FileName.EndsWith(".ogg", StringComparison.Ordinal)
                        || !ownKeys.Any(k => ShippedContent.BelongsTo(r.Name, k)))
            .Select(r => r.FileName);
        Assert.True(!strays.Any(), $"{source} holds files of no word of its levels: " + string.Join(", ", strays));
    }
}
