using System.Text.RegularExpressions;

namespace Zawiro.Tests.Content;

/// <summary>Spellings a review once found by hand; a learner must not learn them.</summary>
public class ArabicSpellingTests
{
    private const string Fatha = "\u064E", Damma = "\u064F", Kasra = "\u0650", Yaa = "\u064A", Sukun = "\u0652";

    private static readonly Dictionary<string, Regex> Rules = new()
    {
        // One convention for hamzat al-wasl: bare, as in most beginners' books (السَّبْت, ابْن).
        ["hamzat al-wasl written with a vowel sign"] = new($"^\u0627[{Fatha}{Damma}{Kasra}]"),
        // An indefinite noun of a final-weak root, -aaCi + yaa, says its yaa as tanwin kasra: قَاضٍ, مُحَامٍ.
        ["indefinite defective noun that keeps its final yaa"] = new($"^(?!\u0627\u0644).*\u0627[\u0621-\u064A]{Kasra}{Yaa}{Sukun}?$"),
    };

    public static TheoryData<string> RuleNames => new(Rules.Keys);

    [Theory]
    [MemberData(nameof(RuleNames))]
    public void No_shipped_Arabic_word_breaks_the_rule(string rule)
    {
        var faults = ShippedContent.ArabicWords
            .Select((entry, n) => (entry, key: ShippedContent.Keys[n]))
            .SelectMany(e => e.entry.Split(',', ' ').Where(word => Rules[rule].IsMatch(word)).Select(word => $"{e.key} {word}"));

        Assert.True(!faults.Any(), $"{rule}: " + string.Join(", ", faults));
    }

    [Theory]
    [InlineData("hamzat al-wasl written with a vowel sign", "اَلسَّبْتْ", true)]
    [InlineData("hamzat al-wasl written with a vowel sign", "اِسْمْ", true)]
    [InlineData("hamzat al-wasl written with a vowel sign", "السَّبْتْ", false)]
    [InlineData("hamzat al-wasl written with a vowel sign", "أَنَا", false)]
    [InlineData("indefinite defective noun that keeps its final yaa", "قَاضِي", true)]
    [InlineData("indefinite defective noun that keeps its final yaa", "مُحَامِيْ", true)]
    [InlineData("indefinite defective noun that keeps its final yaa", "قَاضٍ", false)]
    [InlineData("indefinite defective noun that keeps its final yaa", "الْقَاضِي", false)]
    [InlineData("indefinite defective noun that keeps its final yaa", "تَاكْسِي", false)]
    [InlineData("indefinite defective noun that keeps its final yaa", "اسْمِي", false)]
    [InlineData("indefinite defective noun that keeps its final yaa", "رَمَادِيّ", false)]
    public void Rule_tells_the_fault_from_sound_spellings(string rule, string word, bool fault)
    {
        Assert.Equal(fault, Rules[rule].IsMatch(word));
    }
}
