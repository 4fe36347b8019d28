namespace Zawiro.Tests.Content;

public class LanguageFileTests
{
    public static TheoryData<string> Codes => new(ShippedContent.LanguageCodes);

    public static TheoryData<string> CodesButFrench => new(ShippedContent.LanguageCodes.Where(c => c != "FR"));

    [Fact]
    public void Language_file_parses_without_a_DTD_and_has_the_root_Data()
    {
        var doc = ShippedContent.LoadLanguageFile();

        Assert.Null(doc.DocumentType);
        Assert.Equal("Data", doc.Root!.Name.LocalName);
    }

    [Theory]
    [MemberData(nameof(Codes))]
    public void Entries_carry_Key_and_Word_and_no_key_repeats(string code)
    {
        var table = ShippedContent.Table(code);

        Assert.True(table.Count > 0, $"no {code} entries");
        var incomplete = table.Select((e, i) => (e, i)).Where(x => x.e.Key is null || x.e.Word is null).Select(x => $"entry {x.i + 1}");
        Assert.True(!incomplete.Any(), $"{code} entries without Key or Word: " + string.Join(", ", incomplete));
        var repeated = table.GroupBy(e => e.Key).Where(g => g.Count() > 1).Select(g => g.Key);
        Assert.True(!repeated.Any(), $"{code} keys given twice: " + string.Join(", ", repeated));
    }

    [Theory]
    [MemberData(nameof(Codes))]
    public void Every_word_key_has_a_translation(string code)
    {
        var table = ShippedContent.TableByKey(code);

        var missing = ShippedContent.Keys.Select((k, i) => (k, i))
            .Where(x => !table.TryGetValue(x.k, out var word) || string.IsNullOrWhiteSpace(word))
            .Select(x => $"{x.k} (level {x.i / ShippedContent.WordsPerLevel + 1})");
        Assert.True(!missing.Any(), $"{code} has no translation for: " + string.Join(", ", missing));
    }

    [Theory]
    [MemberData(nameof(CodesButFrench))]
    public void Every_language_holds_the_keys_of_French(string code)
    {
        var french = ShippedContent.TableByKey("FR").Keys.ToHashSet();
        var other = ShippedContent.TableByKey(code).Keys.ToHashSet();

        var missing = french.Except(other).Order(StringComparer.Ordinal);
        var extra = other.Except(french).Order(StringComparer.Ordinal);
        Assert.True(!missing.Any() && !extra.Any(),
            $"{code} differs from FR; missing: [{string.Join(", ", missing)}], only in {code}: [{string.Join(", ", extra)}]");
    }

    [Theory]
    [MemberData(nameof(Codes))]
    public void Texts_use_the_typographic_apostrophe(string code)
    {
        var straight = ShippedContent.Table(code).Where(e => e.Word?.Contains('\'') == true).Select(e => $"{e.Key} '{e.Word}'");

        Assert.True(!straight.Any(), $"{code} texts with a straight apostrophe instead of \u2019: " + string.Join(", ", straight));
    }
}
