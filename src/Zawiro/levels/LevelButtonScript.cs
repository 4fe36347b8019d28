using Zawiro.Game;
using Zawiro.Platform;

namespace Zawiro.Levels;

/// <summary>One level's button: its four word lists, whether it can be played, and its pictures.</summary>
public sealed class LevelButtonScript : Behaviour
{
    public MyMultiList[] WordListPerLevel = new MyMultiList[4];

    public bool Unlocked;

    public Button? lvlbtn;

    public TextLabel? lvlText;

    public Picture? Won;

    public Picture? LockedBtn;

    public Picture? UnlockedBtn;

    /// <summary>A bar on the button that shows its recordings downloading.</summary>
    public SceneObject? downloadProgress;

    internal override Component CloneForCopy()
    {
        var copy = (LevelButtonScript)base.CloneForCopy();
        copy.WordListPerLevel = [.. WordListPerLevel.Select(l => new MyMultiList([]))];
        return copy;
    }
}
