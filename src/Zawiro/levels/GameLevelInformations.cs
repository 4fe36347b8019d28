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

    protected internal override void Awake() => Instance = this;

    public static int LevelOf(LevelButtonScript btn) => int.Parse(btn.gameObject.name, NumberStyles.None, CultureInfo.InvariantCulture);

    /// <summary>Whether a press opens the level: it is unlocked and its recordings are here.</summary>
    public static bool Opens(LevelButtonScript btn) =>
        btn.Unlocked && (LevelOf(btn) < 10 || LevelBundleLoader.Instance.IsFetched(LevelOf(btn) + 1));

    public void lvlBtnListener(LevelButtonScript btn)
    {
        var level = LevelOf(btn);
        var handler = SaveLoadHandler.Instance;
        if (btn.Unlocked)
        {
            // A level whose recordings are still to come waits for them, so no word of it ever plays silent.
            if (!Opens(btn))
            {
                if (!LevelBundleLoader.Instance.IsFetching(level + 1))
                    _GameManager.Instance.StartCoroutine(LevelBundleLoader.Instance.GetAssetBundle(level + 1));
                return;
            }
            var manager = _GameManager.Instance;
            manager.initWords(level);
            MemoryGameManager.Instance.InitMemoryGameData(level, btn.WordListPerLevel);
            SoundRecoManager.Instance.InitSoundRecoGameData(level, btn.WordListPerLevel);
            WordTeachingManager.Instance.InitWordTeachingData(level, btn.WordListPerLevel);
            manager.state = gameState.MainMenu;
            handler.currentlvlindex = level;
            return;
        }
        var records = handler.CurrentSectionPerLevel;
        var quietCase = level >= 4 && handler.currentlvlindex >= 3 && records.Count > 3 && records[3].isSRCompleted && handler.LastUnlockedLevel != 3;
        if (!quietCase)
            engine.UI.Show("Locked popup", "Popups");
    }
}
