using Zawiro.Platform;

namespace Zawiro.Lang;

/// <summary>
/// The learner's choice of language. Its class-wide event tells everything bound to the language
/// (the reminders among them) that a new language is stored; each running game keeps its own listeners.
/// </summary>
public sealed class LanguagesManager : Behaviour
{
    private static readonly EngineSlot<List<Action>> Listeners = new(() => []);

    /// <summary>Raised after each language choice, when the new code is already stored.</summary>
    public static event Action OnLangChanged
    {
        add => ListenersOfCurrent().Add(value);
        remove => ListenersOfCurrent().Remove(value);
    }

    /// <summary>Runs the listeners of the running game in the order they subscribed.</summary>
    internal static void RaiseLangChanged()
    {
        foreach (var listener in ListenersOfCurrent().ToArray())
            listener();
    }

    private static List<Action> ListenersOfCurrent() => Listeners.Value ?? throw new InvalidOperationException("No engine is running.");
}
