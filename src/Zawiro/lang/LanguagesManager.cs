using System.Runtime.CompilerServices;
using Zawiro.Game;
using Zawiro.Platform;
using Zawiro.Save;

namespace Zawiro.Lang;

/// <summary>
/// Applies the learner's choice of language in one step: the interface code, the game's learner
/// language, everyone bound to the language, then the current level's word lists.
/// </summary>
public sealed class LanguagesManager : Behaviour
{
    public Button? btn_Eng;

    public Button? btn_Fr;

    public Button? btn_Turc;

    public Button? btn_Ger;

    // The handlers of the running engine, in subscription order; the same handler may stand twice.
    private static readonly EngineSlot<List<Action>> Handlers = new(() => []);

    private static readonly EngineSlot<StrongBox<int>> Changes = new(() => new StrongBox<int>());

    /// <summary>How many language choices the running game has made, for a widget that was not listening yet.</summary>
    internal static int ChangeCount => Changes.Value?.Value ?? 0;

    /// <summary>Raised after each language choice, once the new code is stored.</summary>
    public static event Action OnLangChanged
    {
        add => Handlers.Value?.Add(value);
        remove
        {
            var handlers = Handlers.Value;
            var last = handlers?.LastIndexOf(value) ?? -1;
            if (last >= 0)
                handlers!.RemoveAt(last);
        }
    }

    protected internal override void Start()
    {
        btn_Eng?.onClick.AddListener(() => setLang(1));
        btn_Fr?.onClick.AddListener(() => setLang(0));
        btn_Turc?.onClick.AddListener(() => setLang(2));
        btn_Ger?.onClick.AddListener(() => setLang(3));
    }

    /// <summary>Index as in <see cref="WordLang"/>: 0 French, 1 English, 2 Turkish, 3 German; any other changes no language.</summary>
    public void setLang(int index)
    {
        if (index is >= 0 and <= 3)
        {
            var lang = (WordLang)index;
            LocalizationManager.instance.SetLang(WordLanguages.CodeOf(lang)!);
            _GameManager.Instance.GameLanguage = lang;
        }
        RaiseLangChanged();
        _GameManager.Instance.initWords(SaveLoadHandler.Instance.currentlvlindex);
    }

    /// <summary>
    /// Runs the running game's handlers in subscription order. A handler that fails (a text the new
    /// language lacks) is logged; the others, and the word lists after them, still follow.
    /// </summary>
    internal static void RaiseLangChanged()
    {
        Changes.Required.Value++;
        var handlers = Handlers.Value;
        if (handlers == null || handlers.Count == 0)
            return;
        foreach (var handler in handlers.ToArray())
        {
            try
            {
                handler();
            }
            catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException)
            {
                Engine.Current!.Log.Error("A widget could not follow the language change", e);
            }
        }
    }
}
