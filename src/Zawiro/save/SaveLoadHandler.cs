using Zawiro.Platform;

namespace Zawiro.Save;

/// <summary>The live progress: the learning modes, the level menu and the settings change its members and call <see cref="SaveHandler"/>.</summary>
public sealed class SaveLoadHandler : Behaviour
{
    private static readonly EngineSlot<SaveLoadHandler> _instance = new();

    public SaveData? currentSave;

    public bool SoundOn;

    public int currentlvlindex;

    public int LastUnlockedLevel;

    public List<LvlSection> CurrentSectionPerLevel = [];

    /// <summary>The handler of the running scene, made on demand when the scene has none.</summary>
    public static SaveLoadHandler Instance
    {
        get
        {
            var engine = Engine.Current ?? throw new InvalidOperationException("No engine is running.");
            var handler = _instance.Value;
            if (handler == null || handler.gameObject.Scene != engine.Scene)
                engine.Scene.AddRoot(new SceneObject("SaveLoadHandler")).AddComponent(new SaveLoadHandler());
            return _instance.Required;
        }
    }

    protected internal override void Awake() => _instance.Value = this;

    public void SaveHandler()
    {
        var save = SaveData.currentSave;
        save.currentlvlindex = currentlvlindex;
        save.LastUnlockedLevel = LastUnlockedLevel;
        save.SoundOn = SoundOn;
        save.CurrentSectionPerLevel = CurrentSectionPerLevel;
        SaveLoadGame.Save();
    }

    /// <summary>The window closes or the process is asked to stop: what the run earned is written once more.</summary>
    protected internal override void OnApplicationQuit()
    {
        if (currentSave != null)
            SaveHandler();
    }

    public void LoadHandler()
    {
        currentSave ??= SaveLoadGame.Load();
        SoundOn = currentSave.SoundOn;
        currentlvlindex = currentSave.currentlvlindex;
        LastUnlockedLevel = currentSave.LastUnlockedLevel;
        CurrentSectionPerLevel = currentSave.CurrentSectionPerLevel;
    }

    /// <summary>Fresh progress after an unreadable save: a record of its own for every level, written when the disk allows.</summary>
    public void StartFresh(int levelCount)
    {
        CurrentSectionPerLevel = [];
        for (var i = 0; i < levelCount; i++)
            CurrentSectionPerLevel.Add(new LvlSection(0, 23));
        SoundOn = true;
        currentlvlindex = 0;
        LastUnlockedLevel = 0;
        SaveHandler();
        currentSave = SaveData.currentSave;
    }

    /// <summary>
    /// The first run's save: a record of its own for every level, so that when the file cannot be
    /// written (and so is not read back) completing one level does not complete them all.
    /// </summary>
    public void CreateFirstSave(int levelCount)
    {
        for (var i = 0; i < levelCount; i++)
            CurrentSectionPerLevel.Add(new LvlSection(0, 23));
        SoundOn = true;
        SaveHandler();
    }
}
