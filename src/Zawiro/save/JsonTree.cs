using System.Text;
using System.Text.Json;

namespace Zawiro.Save;

/// <summary>
/// A JSON value read as far as it is sound: where the text breaks off or turns to junk, the
/// objects and lists read so far are kept and the damage is reported, rather than all being lost.
/// </summary>
internal abstract record JsonTree
{
    // A save nests three deep; the reader stops anything far past that before it can run the stack down.
    private const int MaxDepth = 64;

    public sealed record Obj(List<(string Key, JsonTree Value)> Members) : JsonTree;

    public sealed record Arr(List<JsonTree> Items) : JsonTree;

    public sealed record Str(string Value) : JsonTree;

    public sealed record Num(string Raw) : JsonTree;

    public sealed record Bool(bool Value) : JsonTree;

    public sealed record Null : JsonTree;

    /// <summary>The first value of the text; <paramref name="damage"/> says what was wrong past the sound part, if anything.</summary>
    public static JsonTree? Parse(string text, out string? damage)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            MaxDepth = MaxDepth,
        });
        damage = null;
        if (!Next(ref reader, ref damage))
            return null;
        var value = ReadValue(ref reader, ref damage);
        if (damage == null)
        {
            // A stray character, NUL padding or a second value after the record: the record is whole.
            try
            {
                if (reader.Read())
                    damage = $"text follows the record at byte {reader.TokenStartIndex}; it is ignored";
            }
            catch (JsonException e)
            {
                damage = $"text follows the record ({e.Message}); it is ignored";
            }
        }
        return value;
    }

    private static bool Next(ref Utf8JsonReader reader, ref string? damage)
    {
        try
        {
            if (reader.Read())
                return true;
            damage ??= "the text ends before the record does";
            return false;
        }
        catch (JsonException e)
        {
            damage ??= $"the text breaks off: {e.Message}";
            return false;
        }
    }

    /// <summary>A string token's text; one holding a lone surrogate escape keeps its raw form.</summary>
    private static string TextOf(ref Utf8JsonReader reader)
    {
        try
        {
            return reader.GetString() ?? "";
        }
        catch (InvalidOperationException)
        {
            return Encoding.UTF8.GetString(reader.ValueSpan);
        }
    }

    private static JsonTree? ReadValue(ref Utf8JsonReader reader, ref string? damage)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                var members = new List<(string, JsonTree)>();
                while (Next(ref reader, ref damage) && reader.TokenType == JsonTokenType.PropertyName)
                {
                    var key = TextOf(ref reader);
                    if (!Next(ref reader, ref damage))
                        break;
                    var member = ReadValue(ref reader, ref damage);
                    if (member != null)
                        members.Add((key, member));
                    if (damage != null)
                        break;
                }
                return new Obj(members);
            case JsonTokenType.StartArray:
                var items = new List<JsonTree>();
                while (Next(ref reader, ref damage) && reader.TokenType != JsonTokenType.EndArray)
                {
                    var item = ReadValue(ref reader, ref damage);
                    if (item != null)
                        items.Add(item);
                    if (damage != null)
                        break;
                }
                return new Arr(items);
            case JsonTokenType.String:
                return new Str(TextOf(ref reader));
            case JsonTokenType.Number:
                return new Num(Encoding.UTF8.GetString(reader.ValueSpan));
            case JsonTokenType.True:
                return new Bool(true);
            case JsonTokenType.False:
                return new Bool(false);
            case JsonTokenType.Null:
                return new Null();
            default:
                damage ??= $"an unexpected {reader.TokenType} at byte {reader.TokenStartIndex}";
                return null;
        }
    }
}
