using System.Text.Json.Serialization;
using Zawiro.Platform;

namespace Zawiro.Save;

/// <summary>The whole progress, as the save file holds it.</summary>
public class SaveData
{
    private static readonly EngineSlot<SaveData> _currentSave = new(() => new SaveData());

    public bool SoundOn;

    public int currentlvlindex;

    public int LastUnlockedLevel;

    public List<LvlSection> CurrentSectionPerLevel = [];

    /// <summary>The running engine's record that is written to the file; made on first use.</summary>
    [JsonIgnore]
    public static SaveData currentSave
    {
        get => _currentSave.Required;
        set => _currentSave.Value = value;
    }
}
