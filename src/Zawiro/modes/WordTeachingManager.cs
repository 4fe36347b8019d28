using Zawiro.Game;
using Zawiro.Lang;
using Zawiro.Platform;

namespace Zawiro.Modes;

/// <summary>The word-teaching screen. For now it keeps the chosen level's words and shows the first one.</summary>
public sealed class WordTeachingManager : Behaviour
{
    public List<ArabicWord> ArabicWords = [];

    public List<Word> ForeignWords = [];

    public TextLabel? LevelNbr;

    public TextLabel? Word;

    public TextLabel? Traduction;

    public bool startFromMenu;

    private static readonly EngineSlot<WordTeachingManager> InstanceSlot = new();

    /// <summary>The running engine's WordTeachingManager.</summary>
    public static WordTeachingManager Instance
    {
        get => InstanceSlot.Value!;
        private set => InstanceSlot.Value = value;
    }

    protected internal override void Awake() => Instance = this;

    public void InitWordTeachingData(int lvlNbr, MyMultiList[] WordListPerLevel)
    {
        ArabicWords.Clear();
        ForeignWords.Clear();
        foreach (var (arabic, translation) in WordPairs.Of(WordListPerLevel))
        {
            ArabicWords.Add(arabic);
            ForeignWords.Add(translation);
        }
        if (LevelNbr != null)
            LevelNbr.text = $"{LocalizationManager.instance.GetWord("Level")} {lvlNbr + 1}";
    }

    public void initGame()
    {
        if (ArabicWords.Count == 0)
            return;
        if (Word != null)
            Word.text = ArabicTextShaper.Fix(ArabicWords[0].wordTxt);
        if (Traduction != null)
            Traduction.text = ForeignWords[0].wordTxt;
    }
}
