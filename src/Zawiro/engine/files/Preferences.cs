using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zawiro.Platform.Files;

/// <summary>A key-value store kept in a file of the data directory, rewritten safely at every change.</summary>
public sealed class Preferences
{
    private readonly string path;
    private readonly GameLog log;
    private readonly SortedDictionary<string, string> values = new(StringComparer.Ordinal);

    public Preferences(string path, GameLog log)
    {
        this.path = path;
        this.log = log;
        Read();
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) ? v : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : defaultValue;

    public void SetString(string key, string value)
    {
        // Word lists set the language for every word they build; an unchanged value costs no disk write.
        if (values.TryGetValue(key, out var old) && old == value)
            return;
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
        if (!File.Exists(path))
            return;
        try
        {
            var stored = JsonSerializer.Deserialize(File.ReadAllText(path), PreferencesJson.Default.DictionaryStringString);
            foreach (var (k, v) in stored ?? [])
                if (v != null)
                    values[k] = v;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // Kept aside rather than overwritten by the next change, so nothing in it is lost.
            var aside = path + ".unreadable";
            try
            {
                File.Move(path, aside, overwrite: true);
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                aside = path;
            }
            log.Error($"The preferences file {path} cannot be read (kept as {aside}); starting with no preferences", e);
        }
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
