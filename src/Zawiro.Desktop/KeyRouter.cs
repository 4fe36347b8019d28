using Zawiro.Platform;

namespace Zawiro.Desktop;

/// <summary>Sends a key press to the topmost button that has it as its shortcut.</summary>
public static class KeyRouter
{
    public static bool Press(Scene scene, GameKey key)
    {
        var target = scene.AllObjects()
            .Where(o => o.activeInHierarchy)
            .Select(o => o.GetComponent<Button>())
            .LastOrDefault(b => b != null && b.Shortcut == key && b.CanPress);
        return target?.Press() ?? false;
    }
}
