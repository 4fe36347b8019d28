namespace Zawiro.Platform.Widgets;

/// <summary>
/// The scene's own wiring of a button: which registered elements a press shows and hides.
/// It stays when the game removes the button's own handlers.
/// </summary>
public sealed class UIButtonActions : Component
{
    public List<(string Name, string Category)> Show { get; init; } = [];

    public List<(string Name, string Category)> Hide { get; init; } = [];

    public bool Instant { get; init; }

    /// <summary>Attaches the actions to a button; hides run before shows so a panel can replace another.</summary>
    public static UIButtonActions Wire(Button button, IEnumerable<(string, string)>? show = null, IEnumerable<(string, string)>? hide = null, bool instant = false)
    {
        var actions = button.gameObject.AddComponent(new UIButtonActions { Show = [.. show ?? []], Hide = [.. hide ?? []], Instant = instant });
        button.onClick.AddSceneListener(actions.Run);
        return actions;
    }

    private void Run()
    {
        var ui = (Engine.Current ?? throw new InvalidOperationException("No engine is running.")).UI;
        foreach (var (name, category) in Hide)
            ui.Hide(name, category, Instant);
        foreach (var (name, category) in Show)
            ui.Show(name, category, Instant);
    }
}
