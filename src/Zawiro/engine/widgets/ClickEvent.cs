namespace Zawiro.Platform.Widgets;

/// <summary>
/// A button's click handlers. Handlers set up by the scene stay when the game removes its own,
/// as a scene's wiring is data rather than code.
/// </summary>
public sealed class ClickEvent
{
    private readonly List<Action> sceneListeners = [];
    private List<Action> listeners = [];

    public int ListenerCount => listeners.Count;

    public void AddListener(Action handler) => listeners.Add(handler);

    public void RemoveAllListeners() => listeners.Clear();

    internal void AddSceneListener(Action handler) => sceneListeners.Add(handler);

    internal void Invoke(GameLog? log)
    {
        foreach (var handler in sceneListeners.Concat(listeners).ToArray())
        {
            try
            {
                handler();
            }
            catch (Exception e) when (log != null)
            {
                log.Error("A click handler failed", e);
            }
        }
    }

    internal ClickEvent Copy()
    {
        var copy = new ClickEvent { listeners = [.. listeners] };
        copy.sceneListeners.AddRange(sceneListeners);
        return copy;
    }
}
