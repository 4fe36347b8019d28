using System.Xml;
using Zawiro.Platform;

namespace Zawiro.Lang;

/// <summary>
/// The interface texts and word translations of every language, loaded once from the language file.
/// The current interface language is the code kept in the preferences under "SLanguageL".
/// </summary>
[ExecutionOrder(-1000)]
public sealed class LocalizationManager : Behaviour
{
    public const string LanguageKey = "SLanguageL";

    public List<string> tags = [];

    public TextAsset? languageFile;

    private string lang = "";

    private Dictionary<string, Dictionary<string, string>>? languages;

    private XmlDocument xmlDoc = null!;

    private XmlReader? reader;

    private static readonly EngineSlot<LocalizationManager> instanceSlot = new();

    /// <summary>The running engine's LocalizationManager.</summary>
    public static LocalizationManager instance
    {
        get => instanceSlot.Value!;
        private set => instanceSlot.Value = value;
    }

    private string Lang
    {
        get => lang;
        set
        {
            engine.Preferences.SetString(LanguageKey, value);
            lang = value;
        }
    }

    protected internal override void Awake()
    {
        instance = this;
        xmlDoc = new XmlDocument();
    }

    /// <summary>Loads the tables; it runs before every other controller's first frame so their lookups work.</summary>
    protected internal override void Start() => Load();

    /// <summary>
    /// The stored code as the file spells it; one that names no language of the file (empty, unknown,
    /// written by hand) gives way to the first of <see cref="tags"/>, so that texts show from the start.
    /// </summary>
    private string KnownCode(string stored)
    {
        var known = tags.FirstOrDefault(t => string.Equals(t, stored.Trim(), StringComparison.OrdinalIgnoreCase));
        if (known != null && known != stored)
            engine.Log.Warning($"The stored language '{stored}' is read as {known}");
        if (known != null || tags.Count == 0)
            return known ?? stored;
        engine.Log.Warning($"The stored language '{stored}' is none of {string.Join(", ", tags)}; {tags[0]} is used");
        return tags[0];
    }

    public string GetWord(string key)
    {
        var code = engine.Preferences.GetString(LanguageKey, "");
        lang = code;
        return GetWord(code, key);
    }

    public string GetWord(string lan, string key)
    {
        if (languages == null)
            throw new InvalidOperationException("The language file is not loaded");
        if (!languages.TryGetValue(lan, out var table))
            throw new KeyNotFoundException($"The language file has no language '{lan}'");
        if (!table.TryGetValue(key, out var text))
            throw new KeyNotFoundException($"The language file has no text '{key}' in '{lan}'");
        return text;
    }

    public void SetLang(string lan) => engine.Preferences.SetString(LanguageKey, lan);

    public string GetLang() => lang;

    private void Load()
    {
        if (engine.Preferences.HasKey(LanguageKey))
            Lang = KnownCode(engine.Preferences.GetString(LanguageKey));
        else if (tags.Count > 0)
            Lang = tags[0];
        else
            throw new InvalidDataException("No language to start with: the language list is empty and none is stored");

        languages = [];
        var file = languageFile ?? throw new GameCannotStartException("No language file is set");
        reader = XmlReader.Create(new StringReader(file.text), new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
        try
        {
            xmlDoc.Load(reader);
        }
        catch (XmlException e)
        {
            // Not one text of the game can be shown without the file.
            throw new GameCannotStartException($"{file.Source}: {e.Message}", e);
        }

        foreach (var code in tags)
        {
            if (languages.ContainsKey(code))
                throw new InvalidDataException($"The language '{code}' is listed twice");
            var table = new Dictionary<string, string>(StringComparer.Ordinal);
            languages[code] = table;
            var data = xmlDoc.DocumentElement is { Name: "Data" } root
                ? root
                : throw new InvalidDataException($"The language file's root is '{xmlDoc.DocumentElement?.Name}', not 'Data'");
            foreach (XmlElement entry in data.GetElementsByTagName(code))
            {
                var key = entry.GetAttributeNode("Key")?.Value
                          ?? throw new InvalidDataException($"An entry of '{code}' has no Key");
                var word = entry.GetAttributeNode("Word")?.Value
                           ?? throw new InvalidDataException($"The entry '{key}' of '{code}' has no Word");
                if (!table.TryAdd(key, word))
                    throw new InvalidDataException($"The key '{key}' is in '{code}' twice");
            }
        }
    }
}
