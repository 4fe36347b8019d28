namespace Zawiro.Save;

/// <summary>The progress of one level; the field order is the key order of the save file.</summary>
public class LvlSection
{
    public int currentWordIndex;

    public bool isSRCompleted;

    public List<int> SR_completedWord;

    public int sectionIndex;

    public bool[] isMGCompleted;

    public LvlSection(int sectionIndex, int currentWordIndex)
    {
        this.sectionIndex = sectionIndex;
        this.currentWordIndex = currentWordIndex;
        isSRCompleted = false;
        SR_completedWord = [];
        isMGCompleted = new bool[4];
    }
}
