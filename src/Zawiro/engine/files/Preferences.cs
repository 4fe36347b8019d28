/*
 * Keeps string pairs in memory and mirrors them to one JSON file. The constructor loads that file
 * once; lookups then answer from memory alone, and a change updates memory first and rewrites the
 * whole file. File trouble is logged rather than thrown: an unreadable file leaves the store
 * empty, and a failed write leaves memory ahead of the disk.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zawiro.Platform.Files;

/// <summary>A key-value store kept in a file of the data directory, rewritten safely at every change.</summary>
public sealed class Preferences
{
    private readonly string path;
    private readonly GameLog log;
    private readonly long maxBytes;
    /// <summary>
    /// Ordinal comparison makes keys case-sensitive and keeps their order in the file the same
    /// under every culture.
    /// </summary>
    private readonly SortedDictionary<string, string> values = new(StringComparer.Ordinal);

    public Preferences(string path, GameLog log, ContentLimits? limits = null)
    {
        this.path = path;
        this.log = log;
        maxBytes = (limits ?? new ContentLimits()).MaxPreferencesBytes;
        Read();
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) ? v : defaultValue;

    /// <summary>
    /// Text that is not a whole number in int range counts as absent: "-5" gives -5, but "12x" and
    /// "3000000000" give the default.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : defaultValue;

    public void SetString(string key, string value)
    {
        // Word lists set the language for every word they build; an unchanged value costs no disk write.
        if (values.TryGetValue(key, out var old) && old == value)
            return;
        // Set before writing, so a failed write still leaves the new value readable in this
        // session, and the next change writes it out with the rest.
        values[key] = value;
        Write();
    }

    public void SetInt(string key, int value) => SetString(key, value.ToString(CultureInfo.InvariantCulture));

    public void DeleteKey(string key)
    {
        if (values.Remove(key))
            Write();
    }

    private void Read()
    {
        string text;
        string? repair;
        try
        {
            text = BoundedFile.ReadAllText(path, maxBytes, out repair);
        }
        catch (FileNotFoundException)
        {
            // A missing file is a normal empty start. FileNotFoundException is itself an
            // IOException, so the broader catch below must stay second or this case would be
            // reported as unreadable.
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside(BoundedFile.Why(e));
            return;
        }
        Dictionary<string, string?>? stored;
        try
        {
            stored = JsonSerializer.Deserialize(text, PreferencesJson.Default.DictionaryStringString);
        }
        catch (JsonException e)
        {
            SetAside($"it is not a list of preferences ({e.Message})");
            return;
        }
        // Logged only once the text has parsed; the file itself stays as it is until the next
        // change rewrites it.
        if (repair != null)
            log.Warning($"The preferences file {path}: {repair}");
        if (stored == null)
            log.Warning($"The preferences file {path} holds null instead of a list of preferences; starting with no preferences");
        var empty = 0;
        foreach (var (k, v) in stored ?? [])
        {
            // {"a":"1","b":null} loads a and counts one left out; b then disappears from the file
            // at the next write.
            if (v != null)
                values[k] = v;
            else
                empty++;
        }
        if (empty > 0)
            log.Warning($"The preferences file {path} holds {empty} preference(s) without a value; they are left out");
    }

    /// <summary>Kept aside rather than overwritten by the next change, so nothing in it is lost.</summary>
    private void SetAside(string why)
    {
        var aside = path + ".unreadable";
        try
        {
            BoundedFile.MoveAside(path, aside);
        }
        catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
        {
            // From here the variable holds a phrase for the log line below, no longer a usable
            // path.
            aside = $"{path}, where it cannot be moved from ({moveError.Message})";
        }
        log.Error($"The preferences file {path} cannot be read: {why}; it is kept as {aside}, and the game starts with no preferences");
    }

    private void Write()
    {
        try
        {
            SafeFile.WriteAllText(path, JsonSerializer.Serialize(values, PreferencesJson.Default.SortedDictionaryStringString));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"The preferences file {path} cannot be written", e);
        }
    }
}

[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(Dictionary<string, string?>))]
[JsonSerializable(typeof(SortedDictionary<string, string>))]
internal sealed partial class PreferencesJson : JsonSerializerContext;
