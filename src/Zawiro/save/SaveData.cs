using System.Text.Json.Serialization;

namespace Zawiro.Save;

/// <summary>The whole progress, as the save file holds it.</summary>
public class SaveData
{
    private static SaveData? _currentSave;

    public bool SoundOn;

    public int currentlvlindex;

    public int LastUnlockedLevel;

    public List<LvlSection> CurrentSectionPerLevel = [];

    /// <summary>The record that is written to the file; made on first use.</summary>
    [JsonIgnore]
    public static SaveData currentSave
    {
        get => _currentSave ??= new SaveData();
        set => _currentSave = value;
    }
}
