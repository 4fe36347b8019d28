using System.Globalization;
using Zawiro.Lang;
using Zawiro.Platform;
using Zawiro.Save;

namespace Zawiro.Scenes;

/// <summary>Shows "Level" and the current level's number whenever its screen is shown.</summary>
public sealed class CurrentLevelTitle : Behaviour
{
    public TextLabel? label;

    protected internal override void OnEnable()
    {
        if (label == null)
            return;
        try
        {
            label.text = $"{LocalizationManager.instance.GetWord("Level")} {(SaveLoadHandler.Instance.currentlvlindex + 1).ToString(CultureInfo.InvariantCulture)}";
        }
        catch (InvalidOperationException)
        {
            // Before the language tables load the scene's own text stays.
        }
    }
}
