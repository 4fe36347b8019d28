/*
 * Turns a save's bytes or text into a SaveData and a list of repair messages. The bytes are
 * decoded first, the text is parsed into a JsonTree, and one record is then filled member by
 * member, each value passing through a converter that returns what it could read or a fallback. A
 * running count of usable top-level members decides at the end between a result and an
 * InvalidDataException. The converters append to one shared list of messages, so their order
 * follows the reading.
 */
using System.Globalization;
using System.Text.Json;
using Zawiro.Platform;

namespace Zawiro.Save;

/// <summary>
/// Reads a save file field by field, so that one damaged or hand-edited field costs only itself:
/// every member that can be read is kept, the others keep their defaults, and each repair is named
/// in <see cref="Problems"/>. Only a file in which no member can be read at all is refused.
/// </summary>
internal sealed class SaveFileReader
{
    private readonly List<string> problems = [];

    private SaveFileReader()
    {
    }

    /// <summary>What was repaired or left out while reading; empty for a sound file.</summary>
    public IReadOnlyList<string> Problems => problems;

    /// <summary>
    /// Read fills this record in place; a member that is absent or unreadable keeps what SaveData
    /// starts with: false, 0 or an empty list.
    /// </summary>
    public SaveData Data { get; private set; } = new();

    /// <summary>The file's bytes as text, as <see cref="TextBytes.Decode"/> reads them.</summary>
    public static string TextOf(byte[] bytes) => TextBytes.Decode(bytes, out _);

    /// <summary>Reads a save file; an <see cref="InvalidDataException"/> when nothing in it is a save.</summary>
    public static SaveFileReader Read(byte[] bytes, out string text)
    {
        text = TextBytes.Decode(bytes, out var repair);
        var reader = Read(text);
        // The text overload has already filled the list by now, so the decoding repair goes to the
        // front, where it stands in the order the steps ran.
        if (repair != null)
            reader.problems.Insert(0, repair);
        return reader;
    }

    /// <summary>Reads the text of a save; an <see cref="InvalidDataException"/> when nothing in it is a save.</summary>
    public static SaveFileReader Read(string text)
    {
        var reader = new SaveFileReader();
        var tree = JsonTree.Parse(text, out var damage);
        // Damage alone does not end the reading: when a tree comes back along with it, its members
        // are still used.
        if (damage != null)
            reader.problems.Add(damage);
        if (tree is not JsonTree.Obj root)
            throw new InvalidDataException(tree == null ? "it holds no JSON value" : "it is not a JSON object");
        var read = 0;
        var data = reader.Data;
        foreach (var (key, value) in root.Members)
        {
            switch (key)
            {
                case "SoundOn":
                    // The fallback is the value already in the record, so an unreadable member
                    // changes nothing and leaves the count as it was.
                    data.SoundOn = reader.Bool(value, "SoundOn", data.SoundOn, ref read);
                    break;
                case "currentlvlindex":
                    data.currentlvlindex = reader.Int(value, "currentlvlindex", data.currentlvlindex, ref read);
                    break;
                case "LastUnlockedLevel":
                    data.LastUnlockedLevel = reader.Int(value, "LastUnlockedLevel", data.LastUnlockedLevel, ref read);
                    break;
                case "CurrentSectionPerLevel":
                    if (value is JsonTree.Arr levels)
                    {
                        // ToList converts the records at once, so their messages are listed before
                        // the next member is read. The list counts as one readable member even
                        // when it is empty or its records are damaged.
                        data.CurrentSectionPerLevel = levels.Items.Select((l, i) => reader.Level(l, i)).ToList();
                        read++;
                    }
                    else
                    {
                        reader.problems.Add("\"CurrentSectionPerLevel\" is not a list; no level record is kept");
                    }
                    break;
            }
        }
        // Only top-level members count. {} and {"SoundOn": "maybe"} both end at 0 and are refused;
        // {"SoundOn": "True"} ends at 1 and is accepted with a message. Damage found by the parser
        // is given as the reason before the general one.
        if (read == 0)
            throw new InvalidDataException(damage ?? "it holds none of the save's members");
        return reader;
    }

    /// <summary>
    /// Gathers the values in locals first, because the members may come in any order while the
    /// LvlSection constructor needs the section and word index together.
    /// </summary>
    private LvlSection Level(JsonTree value, int index)
    {
        var at = $"level record {index}";
        if (value is not JsonTree.Obj obj)
        {
            problems.Add($"{at} is not an object; it starts afresh");
            return new LvlSection(0, 23);
        }
        // Bool and Int require a counter; this one is thrown away, so values inside a record do
        // not add to the count in Read.
        var ignored = 0;
        int wordIndex = 0, section = 0;
        bool? completed = null;
        // Null means the member is absent, and the list LvlSection made for itself then stays. A
        // member that is present but not a list gives an empty list instead; the memory array
        // below follows the same pattern.
        List<int>? answered = null;
        bool[]? memory = null;
        foreach (var (key, v) in obj.Members)
        {
            switch (key)
            {
                case "currentWordIndex":
                    wordIndex = Int(v, $"{at} \"currentWordIndex\"", wordIndex, ref ignored);
                    break;
                case "sectionIndex":
                    section = Int(v, $"{at} \"sectionIndex\"", section, ref ignored);
                    break;
                case "isSRCompleted":
                    completed = Bool(v, $"{at} \"isSRCompleted\"", completed ?? false, ref ignored);
                    break;
                case "SR_completedWord":
                    answered = Answered(v, at);
                    break;
                case "isMGCompleted":
                    memory = Sections(v, at);
                    break;
            }
        }
        // Int accepts any 32-bit number, so the range is checked here, before the constructor is
        // called with it.
        if (section is < 0 or > 3)
        {
            problems.Add($"{at} \"sectionIndex\" {section} is not a section of a level (0 to 3); it is read as 0");
            section = 0;
        }
        var level = new LvlSection(section, wordIndex);
        level.isSRCompleted = completed ?? false;
        if (answered != null)
            level.SR_completedWord = answered;
        if (memory != null)
            level.isMGCompleted = memory;
        return level;
    }

    /// <summary>The numbers of a level's answered words: only distinct word numbers, 0 to 23, count.</summary>
    private List<int> Answered(JsonTree value, string at)
    {
        var name = $"{at} \"SR_completedWord\"";
        if (value is not JsonTree.Arr list)
        {
            problems.Add($"{name} is not a list; it starts empty");
            return [];
        }
        // Traced with [3, "3", 24, 2.0]: 3 is added, "3" is a duplicate and dropped, 24 is out of
        // range and dropped, 2.0 is added as 2. The result is [3, 2] with two dropped, and "3" and
        // 2.0 are also reported as inexact.
        var answered = new List<int>();
        var dropped = 0;
        foreach (var item in list.Items)
        {
            var n = AsInt(item, out var exact);
            if (n is >= 0 and <= 23 && !answered.Contains(n.Value))
                answered.Add(n.Value);
            else
                dropped++;
            if (n != null && !exact)
                problems.Add($"{name} holds {Show(item)}, read as {n}");
        }
        if (dropped > 0)
            problems.Add($"{name}: {dropped} entries that are not distinct word numbers 0 to 23 were left out");
        return answered;
    }

    /// <summary>The memory game's sections as the file gives them; an unreadable entry is an unfinished section.</summary>
    private bool[] Sections(JsonTree value, string at)
    {
        var name = $"{at} \"isMGCompleted\"";
        if (value is not JsonTree.Arr list)
        {
            problems.Add($"{name} is not a list; no section counts as done");
            return new bool[4];
        }
        var ignored = 0;
        // An unreadable entry stays in its place as false, so the sections after it keep their
        // index.
        return list.Items.Select((item, i) => Bool(item, $"{name}[{i}]", false, ref ignored)).ToArray();
    }

    /// <summary>
    /// Text is matched without regard to case or outer blanks, so " TRUE " gives true with a
    /// message. Anything else, the numbers 0 and 1 included, returns the fallback and leaves the
    /// count alone.
    /// </summary>
    private bool Bool(JsonTree value, string name, bool fallback, ref int read)
    {
        switch (value)
        {
            case JsonTree.Bool b:
                read++;
                return b.Value;
            case JsonTree.Str s when bool.TryParse(s.Value.Trim(), out var parsed):
                problems.Add($"{name} is written as the text {Show(value)}; read as {(parsed ? "true" : "false")}");
                read++;
                return parsed;
            default:
                problems.Add($"{name} holds {Show(value)}, not true or false; it is read as {(fallback ? "true" : "false")}");
                return fallback;
        }
    }

    private int Int(JsonTree value, string name, int fallback, ref int read)
    {
        var n = AsInt(value, out var exact);
        if (n == null)
        {
            problems.Add($"{name} holds {Show(value)}, not a whole number; it is read as {fallback.ToString(CultureInfo.InvariantCulture)}");
            return fallback;
        }
        if (!exact)
            problems.Add($"{name} holds {Show(value)}, read as {n.Value.ToString(CultureInfo.InvariantCulture)}");
        // A repaired number counts as read just like an exact one; only the fallback path above
        // does not.
        read++;
        return n.Value;
    }

    /// <summary>A 32-bit whole number, also when written as a text or with a zero fraction (then not <paramref name="exact"/>).</summary>
    private static int? AsInt(JsonTree value, out bool exact)
    {
        exact = false;
        var raw = value switch
        {
            JsonTree.Num n => n.Raw,
            JsonTree.Str s => s.Value.Trim(),
            _ => null,
        };
        if (raw == null)
            return null;
        if (int.TryParse(raw, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i))
        {
            // The text "7" gives 7 but is not exact, which makes the callers report it as a
            // repair.
            exact = value is JsonTree.Num;
            return i;
        }
        // Takes forms the integer parse refuses: 3.0 gives 3 and 1e3 gives 1000, both not exact.
        // 2.5 fails the comparison with its floor and 3000000000 fails the range test, which must
        // come before the cast because a double outside the int range has no dependable int value.
        if (double.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue)
            return (int)d;
        return null;
    }

    private static string Show(JsonTree value)
    {
        var text = value switch
        {
            JsonTree.Str s => "\"" + s.Value + "\"",
            JsonTree.Num n => n.Raw,
            JsonTree.Bool b => b.Value ? "true" : "false",
            JsonTree.Null => "null",
            JsonTree.Arr => "a list",
            _ => "an object",
        };
        // Keeps a message short: a 50-character text is 52 with its quotes and is cut to 40 plus
        // the ellipsis, losing the closing quote.
        return text.Length > 40 ? text[..40] + "…" : text;
    }
}
