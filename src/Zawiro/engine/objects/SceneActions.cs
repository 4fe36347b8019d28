namespace Zawiro.Platform.Objects;

/// <summary>Lets scene builders wire a button to code as scene data, surviving the game's RemoveAllListeners.</summary>
public static class SceneActions
{
    public static void OnClick(Button button, Action handler) => button.onClick.AddSceneListener(handler);
}
