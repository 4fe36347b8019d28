using Zawiro.Game;
using Zawiro.Platform;

namespace Zawiro.Modes;

/// <summary>The memory card game. For now it keeps the chosen level's lists and shows the level on its screen.</summary>
public sealed class MemoryGameManager : Behaviour
{
    public int lvlindex;

    public int currentSection;

    public MyMultiList[] WordListPerLevel = [];

    public TextLabel? levelText;

    private static readonly EngineSlot<MemoryGameManager> InstanceSlot = new();

    /// <summary>The running engine's MemoryGameManager.</summary>
    public static MemoryGameManager Instance
    {
        get => InstanceSlot.Value!;
        private set => InstanceSlot.Value = value;
    }

    protected internal override void Awake() => Instance = this;

    public void InitMemoryGameData(int btnNameIndex, MyMultiList[] wordListPerLevel)
    {
        lvlindex = btnNameIndex;
        WordListPerLevel = wordListPerLevel;
    }

    public void StartGame()
    {
        if (levelText != null)
            levelText.text = $"{lvlindex + 1} - {currentSection + 1}";
    }

    public void resetGame() => currentSection = Save.SaveLoadHandler.Instance.CurrentSectionPerLevel.ElementAtOrDefault(lvlindex)?.sectionIndex ?? 0;
}
