using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Zawiro.Reviews;

/// <summary>
/// A computer's reviews as it leaves them in the cloud: one file per computer, one JSON object per
/// line, each line whole in itself. Lines and not a binary: a log only ever grows at its end, a
/// line cut by a crash or a sync client is one bad line and not a bad file, and the learner can
/// read it. Each line carries its format's version, so a later game can add fields or lines of a
/// new version that this one skips.
/// </summary>
public static partial class ReviewLogFormat
{
    public const int Version = 1;

    /// <summary>A line holds some 200 bytes; one far longer is no review.</summary>
    public const int MaxLineBytes = 1024;

    /// <summary>Keys are short (a word's line in Keys.txt); room to spare for longer ones.</summary>
    public const int MaxWordKeyLength = 64;

    private const string Prefix = "zawiro-reviews-";
    private const string Extension = ".jsonl";

    // Reviews before the game existed or past what a date can hold are a broken clock or a forged line.
    private static readonly long EarliestMs = new DateTimeOffset(2000, 1, 1, 0, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
    private static readonly long LatestMs = new DateTimeOffset(9000, 1, 1, 0, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
    private const int MaxResponseMs = 24 * 3600 * 1000;

    /// <summary>The log's file (or WebDAV resource) name of the computer <paramref name="computerId"/>.</summary>
    public static string FileName(string computerId) => Prefix + computerId + Extension;

    /// <summary>A computer's identity: 32 lower-case hex digits, as made by <see cref="NewComputerId"/>.</summary>
    public static bool IsComputerId(string id) => ComputerIdPattern().IsMatch(id);

    public static string NewComputerId() => Guid.NewGuid().ToString("N");

    /// <summary>The computer whose log <paramref name="fileName"/> is, or null for any other name.</summary>
    public static string? ComputerOf(string fileName)
    {
        var match = LogNamePattern().Match(fileName);
        return match.Success ? match.Groups[1].Value : null;
    }

    public static string Line(LoggedReview logged)
    {
        var review = logged.Review;
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("v", Version);
            json.WriteString("device", logged.Device);
            json.WriteNumber("seq", logged.Seq);
            json.WriteString("word", review.WordKey);
            json.WriteNumber("at", review.At.ToUnixTimeMilliseconds());
            json.WriteNumber("day", review.LocalDay.DayNumber);
            json.WriteNumber("grade", (int)review.Grade);
            json.WriteNumber("source", (int)review.Source);
            json.WriteNumber("ms", review.ResponseMs);
            if (review.PickedInstead != null)
                json.WriteString("picked", review.PickedInstead);
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>The lines of <paramref name="reviews"/>, each ended by a newline.</summary>
    public static byte[] Lines(IEnumerable<LoggedReview> reviews)
    {
        var text = new StringBuilder();
        foreach (var review in reviews)
            text.Append(Line(review)).Append('\n');
        return Encoding.UTF8.GetBytes(text.ToString());
    }

    /// <summary>
    /// The reviews of the whole lines in <paramref name="data"/>. A last line without its newline may
    /// still be on its way: it is left for the next read (<see cref="ParsedLog.Consumed"/> ends before it).
    /// </summary>
    public static ParsedLog Parse(ReadOnlySpan<byte> data)
    {
        var reviews = new List<LoggedReview>();
        var skipped = new List<string>();
        var consumed = 0;
        var lineNumber = 0;
        while (consumed < data.Length)
        {
            var end = data[consumed..].IndexOf((byte)'\n');
            if (end < 0)
                break;
            lineNumber++;
            var line = data.Slice(consumed, end);
            consumed += end + 1;
            if (line.Trim(" \t\r"u8).IsEmpty)
                continue;
            if (TryParse(line, out var review, out var problem))
                reviews.Add(review);
            else
                skipped.Add($"line {lineNumber}: {problem}");
        }
        return new ParsedLog(reviews, consumed, skipped);
    }

    /// <summary>One line as a review, or why it is none. Every field is checked: the line comes from another computer.</summary>
    public static bool TryParse(ReadOnlySpan<byte> line, out LoggedReview review, out string problem)
    {
        review = null!;
        if (line.Length > MaxLineBytes)
        {
            problem = $"{line.Length} bytes, more than a review's {MaxLineBytes}";
            return false;
        }
        try
        {
            using var document = JsonDocument.Parse(line.ToArray(), new JsonDocumentOptions { MaxDepth = 2 });
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = "not a JSON object";
                return false;
            }
            if (NumberField(root, "v") is not Version)
            {
                problem = $"not of version {Version}";
                return false;
            }
            var device = StringField(root, "device");
            var seq = NumberField(root, "seq");
            var word = StringField(root, "word");
            var at = NumberField(root, "at");
            var day = NumberField(root, "day");
            var grade = NumberField(root, "grade");
            var source = NumberField(root, "source");
            var ms = NumberField(root, "ms") ?? 0;
            var picked = root.TryGetProperty("picked", out var p) && p.ValueKind != JsonValueKind.Null ? StringField(root, "picked") ?? "" : null;
            problem = device is null || !IsComputerId(device) ? "no computer's identity"
                : seq is not > 0 ? "no count"
                : !IsWordKey(word) ? "no word"
                : at is not { } atMs || atMs < EarliestMs || atMs > LatestMs ? "no time"
                : day is not { } d || Math.Abs(d - DateOnly.FromDateTime(DateTimeOffset.FromUnixTimeMilliseconds(atMs).UtcDateTime).DayNumber) > 1
                    ? "a day that is not the time's"
                : grade is not { } g || !Enum.IsDefined((ReviewGrade)g) ? "no grade"
                : source is not { } s || !Enum.IsDefined((ReviewSource)s) ? "no source"
                : ms is < 0 or > MaxResponseMs ? "no response time"
                : picked != null && !IsWordKey(picked) ? "no word picked instead"
                : "";
            if (problem.Length > 0)
                return false;
            review = new LoggedReview(device!, seq!.Value, new Review(word!, DateTimeOffset.FromUnixTimeMilliseconds(at!.Value),
                DateOnly.FromDayNumber((int)day!.Value), (ReviewGrade)grade!.Value, (ReviewSource)source!.Value, (int)ms, picked));
            return true;
        }
        catch (JsonException)
        {
            problem = "not JSON";
            return false;
        }
    }

    private static bool IsWordKey(string? key) =>
        key is { Length: > 0 and <= MaxWordKeyLength } && !key.Any(char.IsControl) && key.Trim().Length == key.Length;

    private static string? StringField(JsonElement root, string name) =>
        root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    private static long? NumberField(JsonElement root, string name) =>
        root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var n) ? n : null;

    [GeneratedRegex("^[0-9a-f]{32}$", RegexOptions.CultureInvariant)]
    private static partial Regex ComputerIdPattern();

    [GeneratedRegex("^zawiro-reviews-([0-9a-f]{32})\\.jsonl$", RegexOptions.CultureInvariant)]
    private static partial Regex LogNamePattern();
}

/// <summary>What a read of a log found: its reviews, how many bytes of whole lines it used, and each line it skipped and why.</summary>
public sealed record ParsedLog(IReadOnlyList<LoggedReview> Reviews, int Consumed, IReadOnlyList<string> Skipped);
