using Zawiro.Platform;

namespace Zawiro.Desktop;

/// <summary>Sends a key press to the topmost button that has it as its shortcut, unless a popup covers it.</summary>
public static class KeyRouter
{
    public static bool Press(Scene scene, GameKey key)
    {
        Button? target = null;
        // Drawing order: a popup's backdrop comes after the screen below it and hides that screen's buttons.
        foreach (var obj in scene.AllObjects())
        {
            if (!obj.activeInHierarchy)
                continue;
            if (obj.GetComponent<Image>() is { BlocksPointer: true })
                target = null;
            if (obj.GetComponent<Button>() is { } button && button.Shortcut == key && button.CanPress)
                target = button;
        }
        return target?.Press() ?? false;
    }
}
