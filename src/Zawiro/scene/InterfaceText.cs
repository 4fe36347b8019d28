using Zawiro.Lang;
using Zawiro.Platform;

namespace Zawiro.Scenes;

/// <summary>Fills a label with the interface text of its key once the language tables are loaded.</summary>
[ExecutionOrder(-500)]
public sealed class InterfaceText : Behaviour
{
    public string key = "";

    /// <summary>A fixed language code, or null for the current interface language.</summary>
    public string? language;

    public TextLabel? label;

    protected internal override void Start() => Refresh();

    public void Refresh()
    {
        var target = label ?? gameObject.RequireComponent<TextLabel>();
        target.text = language == null ? LocalizationManager.instance.GetWord(key) : LocalizationManager.instance.GetWord(language, key);
    }
}
