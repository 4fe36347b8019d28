using Zawiro.Game;
using Zawiro.Platform;

namespace Zawiro.Modes;

/// <summary>The listening quiz. For now it keeps the chosen level's lists and shows the level on its screen.</summary>
public sealed class SoundRecoManager : Behaviour
{
    public int lvlIndex;

    public bool startFromMenu;

    public MyMultiList[] WordListPerLevel = [];

    public TextLabel? LevelNbr;

    public static SoundRecoManager Instance { get; private set; } = null!;

    protected internal override void Awake() => Instance = this;

    public void InitSoundRecoGameData(int lvlNbr, MyMultiList[] wordListPerLevel)
    {
        lvlIndex = lvlNbr;
        WordListPerLevel = wordListPerLevel;
    }

    public void initGame()
    {
        if (LevelNbr != null)
            LevelNbr.text = (lvlIndex + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void resetGame() => startFromMenu = false;
}
