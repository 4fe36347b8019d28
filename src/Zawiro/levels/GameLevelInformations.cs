using System.Globalization;
using Zawiro.Game;
using Zawiro.Modes;
using Zawiro.Platform;
using Zawiro.Save;

namespace Zawiro.Levels;

/// <summary>The level menu's configuration: what a press on a level button does.</summary>
public sealed class GameLevelInformations : Behaviour
{
    private static readonly EngineSlot<GameLevelInformations> InstanceSlot = new();

    /// <summary>The running engine's GameLevelInformations.</summary>
    public static GameLevelInformations Instance
    {
        get => InstanceSlot.Value!;
        private set => InstanceSlot.Value = value;
    }

    // The screens a level opens into, as the scene registers them.
    public const string LevelMenuName = "level Menu";
    public const string MainMenuName = "Main Menu";

    protected internal override void Awake() => Instance = this;

    public static int LevelOf(LevelButtonScript btn) => int.Parse(btn.gameObject.name, NumberStyles.None, CultureInfo.InvariantCulture);

    /// <summary>Whether a press opens the level: it is unlocked and its recordings are here.</summary>
    public static bool Opens(LevelButtonScript btn) =>
        btn.Unlocked && (LevelOf(btn) < 10 || LevelBundleLoader.Instance.IsFetched(LevelOf(btn) + 1));

    public void lvlBtnListener(LevelButtonScript btn)
    {
        if (btn.Unlocked)
        {
            OpenLevel(LevelOf(btn));
            return;
        }
        var level = LevelOf(btn);
        var handler = SaveLoadHandler.Instance;
        var records = handler.CurrentSectionPerLevel;
        var quietCase = level >= 4 && handler.currentlvlindex >= 3 && records.Count > 3 && records[3].isSRCompleted && handler.LastUnlockedLevel != 3;
        if (!quietCase)
            engine.UI.Show("Locked popup", "Popups");
    }

    /// <summary>
    /// The one way into a level, for its tile, "Lang" and the next-level button: its words and the
    /// activities' data, the progress's current level, then the level's own menu. A level whose
    /// recordings are not here yet starts fetching them and the level menu shows instead, so no
    /// word of it ever plays silent.
    /// </summary>
    public bool OpenLevel(int level)
    {
        var manager = _GameManager.Instance;
        var btn = manager.LevelBtnList[level];
        if (!Opens(btn))
        {
            if (btn.Unlocked && !LevelBundleLoader.Instance.IsFetching(level + 1))
                manager.StartCoroutine(LevelBundleLoader.Instance.GetAssetBundle(level + 1));
            engine.UI.Show(LevelMenuName, "Menu");
            return false;
        }
        manager.initWords(level);
        var lists = btn.WordListPerLevel;
        MemoryGameManager.Instance.InitMemoryGameData(level, lists);
        SoundRecoManager.Instance.InitSoundRecoGameData(level, lists);
        WordTeachingManager.Instance.InitWordTeachingData(level, lists);
        manager.state = gameState.MainMenu;
        SaveLoadHandler.Instance.currentlvlindex = level;
        engine.UI.Hide(LevelMenuName, "Menu");
        engine.UI.Show(MainMenuName, "Menu");
        return true;
    }
}
