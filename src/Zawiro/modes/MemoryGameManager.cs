using System.Collections;
using System.Globalization;
using Zawiro.Game;
using Zawiro.Lang;
using Zawiro.Platform;
using Zawiro.Reviews;
using Zawiro.Save;

namespace Zawiro.Modes;

/// <summary>
/// The memory card game: a level's 24 words in four sections of six, each played on a board of
/// twelve face-down cards, the Arabic entries and their translations. A pair that matches stays up
/// and plays its word; any other pair turns back after a pause.
/// </summary>
public sealed class MemoryGameManager : Behaviour
{
    public float showSelectedWordTime = 2f;

    public int maxSelectedWord = 2;

    /// <summary>Cards on a board, and matched cards that complete it.</summary>
    public static readonly int level = 12;

    public int Clicked;

    /// <summary>The popup of a finished section, handed over by the screen that builds it.</summary>
    public PanelId SectionPopup { get; set; }

    public Picture? Pressed;

    public Picture? Normal;

    public Button? replay;

    public Button? Prev;

    public Button? Next;

    public Button? ConfirmNextSectionBtn;

    public AudioClip? Right;

    public AudioClip? Wrong;

    public AudioClip? Win;

    public AudioSource? Audio;

    public SceneObject? WordsGrid;

    public SceneObject? CardBtn;

    public int currentSection;

    public int lvlindex;

    public UIElement? replayUIE;

    public UIElement? checkmark;

    public List<Word> wordList = [];

    /// <summary>By word number, the recording a match plays: the variant its Arabic card shows.</summary>
    public List<AudioClip?> SoundList = [];

    public List<WordBtn> WordBtnList = [];

    public List<WordBtn> selectedWords = [];

    public bool waitingForSelectorWordToBeCleared;

    public bool created;

    public TextLabel? levelText;

    public TextLabel? QuestionText;

    public TextLabel? LvlpopupText;

    /// <summary>
    /// The wrong pair whose pause is running. A reset or the end of the pause clears it, so a pause
    /// that outlives its board or its pair touches nothing.
    /// </summary>
    private WordBtn[]? pendingPair;

    private static readonly EngineSlot<MemoryGameManager> InstanceSlot = new();

    /// <summary>The running engine's MemoryGameManager.</summary>
    public static MemoryGameManager Instance
    {
        get => InstanceSlot.Value!;
        private set => InstanceSlot.Value = value;
    }

    private LvlSection Record => SaveLoadHandler.Instance.CurrentSectionPerLevel[lvlindex];

    private const int Sections = 4;

    /// <summary>The level's completed sections, one flag each; a shorter list read from a save is filled up with open sections.</summary>
    private bool[] SectionFlags
    {
        get
        {
            var record = Record;
            if (record.isMGCompleted.Length < Sections)
                Array.Resize(ref record.isMGCompleted, Sections);
            return record.isMGCompleted;
        }
    }

    private Random Dice => engine.Scene.Random;

    protected internal override void Awake()
    {
        Instance = this;
        engine.Input.Unclaimed += RepeatLastTurned;
    }

    /// <summary>The Arabic card turned last, whose word R plays again; a translation card has no word to play.</summary>
    private WordBtn? lastTurned;

    /// <summary>R while the board can be played: the last turned Arabic card's recording again, as a match plays it.</summary>
    private bool RepeatLastTurned(GameKey key, List<IPressable> reachable)
    {
        // The board is in play when a card or its section arrows can be pressed (no popup over it, not another screen).
        var boardInPlay = reachable.Any(p => p == Prev || p == Next || WordBtnList.Any(c => c.btn == p));
        if (key != GameKey.R || !boardInPlay || lastTurned?.Word is not ArabicWord word || word.index >= SoundList.Count || SoundList[word.index] is not { } clip)
            return false;
        PlayOn(clip, 1f);
        return true;
    }

    protected internal override void Start()
    {
        if (replay != null)
        {
            replay.onClick.AddListener(resetGame);
            replay.onClick.AddListener(() =>
            {
                initGame();
                SetPrevNextBtnListeners();
            });
            replayUIE = replay.gameObject.GetComponent<UIElement>();
        }
        Prev?.onClick.AddListener(() => showSectionPopup(-1));
        Next?.onClick.AddListener(() => showSectionPopup(1));
        replayUIE?.Hide(instant: true);
    }

    public void InitMemoryGameData(int btnNameIndex, MyMultiList[] WordListPerLevel)
    {
        lvlindex = btnNameIndex;
        currentSection = Record.sectionIndex;
        // A save edited by hand may name a section the level does not have; its first one is dealt instead.
        if (currentSection is < 0 or >= Sections)
        {
            engine.Log.Warning($"The save names section {currentSection} of level {lvlindex + 1}, which has sections 0 to {Sections - 1}; section 0 is dealt");
            currentSection = 0;
        }
        FillList(WordListPerLevel);
    }

    public void StartGame()
    {
        initGame();
        SetPrevNextBtnListeners();
    }

    public void resetGame()
    {
        foreach (var card in WordBtnList)
        {
            TurnDown(card);
            if (card.btn == null)
                continue;
            if (!card.btn.gameObject.activeSelf)
                card.btn.gameObject.SetActive(true);
            if (card.txt != null && !card.txt.gameObject.activeSelf)
                card.txt.gameObject.SetActive(true);
            card.btn.onClick.RemoveAllListeners();
        }
        Clicked = 0;
        selectedWords.Clear();
        lastTurned = null;
        waitingForSelectorWordToBeCleared = false;
        pendingPair = null;
    }

    public void initGame()
    {
        // Only a loaded level can be dealt; the game waits for one rather than dealing a broken board.
        if (wordList.Count < level || CardBtn == null || WordsGrid == null)
        {
            engine.Log.Warning($"The memory game has no board to deal: {wordList.Count} entries loaded for level {lvlindex + 1}");
            return;
        }
        if (SectionFlags[currentSection])
            checkmark?.Show(instant: true);
        else
            checkmark?.Hide(instant: true);
        // Play again belongs to the board just finished: a newly dealt one has not been played yet.
        replayUIE?.Hide(instant: true);

        for (var i = 0; i < wordList.Count; i++)
        {
            var j = Dice.Next(i, wordList.Count);
            (wordList[i], wordList[j]) = (wordList[j], wordList[i]);
        }

        for (var i = 0; i < level; i++)
        {
            if (!created)
            {
                var copy = SceneObject.Instantiate(CardBtn, WordsGrid);
                copy.name = "Card" + i.ToString(CultureInfo.InvariantCulture);
                WordBtnList.Add(copy.RequireComponent<WordBtn>());
                copy.SetActive(true);
            }
            var card = WordBtnList[i];
            var e = wordList[i];
            if (e.wordTxt.Contains(','))
            {
                var parts = e.wordTxt.Split(',');
                var v = Dice.Next(0, parts.Length);
                v = checkforDouble(v, parts);
                card.Word = new Word { index = e.index, wordLang = e.wordLang, wordTxt = parts[v] };
                if (e is ArabicWord arabic)
                    SoundList[e.index] = RecordingOf(arabic, v);
            }
            else
            {
                card.Word = e;
            }
            if (card.txt != null)
                card.txt.enabled = false;
            var position = i;
            card.btn?.onClick.AddListener(() => OnSelectWord(WordBtnList[position]));
        }
        created = true;
    }

    public void OnSelectWord(WordBtn wordBtn)
    {
        if (selectedWords.Count < maxSelectedWord)
        {
            if (wordBtn.btn?.image?.sprite == Pressed)
                return;
            if (wordBtn.txt != null)
                wordBtn.txt.enabled = true;
            if (wordBtn.btn?.image != null)
                wordBtn.btn.image.sprite = Pressed;
            selectedWords.Add(wordBtn);
            if (wordBtn.Word is ArabicWord)
                lastTurned = wordBtn;
        }
        if (selectedWords.Count < maxSelectedWord)
            return;

        var a = selectedWords[0].Word!;
        var b = selectedWords[1].Word!;
        if (a.index == b.index && a.wordTxt != b.wordTxt)
        {
            LearnerAnswers.Record(engine, LearnerAnswers.KeyOf(lvlindex, a.index), ReviewGrade.Good, ReviewSource.Match, 0);
            SpokenAnswers.Pair(engine, (a is ArabicWord ? b : a).wordTxt);
            if (SaveLoadHandler.Instance.SoundOn)
            {
                PlayOn(Right, 0.5f);
                StartCoroutine(WaitTillEndOfSound(a.index));
            }
            else
            {
                PlayOn(SoundList[a.index], 1f);
            }
            foreach (var card in selectedWords.Take(2))
            {
                if (card.btn != null)
                    card.btn.interactable = false;
                if (card.txt != null)
                    card.txt.enabled = true;
            }
            selectedWords.Clear();
            Clicked += 2;
            if (Clicked != level)
                return;
            replayUIE?.Show(instant: true);
            checkmark?.Show(instant: true);
            Record.sectionIndex = currentSection;
            SectionFlags[currentSection] = true;
            SaveLoadHandler.Instance.SaveHandler();
            if (SaveLoadHandler.Instance.SoundOn)
                PlayOn(Win, 0.5f);
            return;
        }

        if (waitingForSelectorWordToBeCleared)
            return;
        SpokenAnswers.Pair(engine, null);
        if (SaveLoadHandler.Instance.SoundOn)
            PlayOn(Wrong, 0.5f);
        pendingPair = [selectedWords[0], selectedWords[1]];
        StartCoroutine(LittleWait());
        StartCoroutine(wait());
    }

    public void SetPrevNextBtnListeners()
    {
        if (levelText != null)
            levelText.text = Place(currentSection);
        var (prev, next) = currentSection switch
        {
            0 => (false, true),
            1 or 2 => (true, true),
            3 => (true, false),
            _ => (Prev?.interactable ?? false, Next?.interactable ?? false),
        };
        if (Prev != null)
            Prev.interactable = prev;
        if (Next != null)
            Next.interactable = next;
    }

    public void showSectionPopup(int i)
    {
        var backwards = i < 0;
        if (LvlpopupText != null)
            LvlpopupText.text = Place(backwards ? currentSection - 1 : currentSection + 1);
        if (Next != null)
            Next.interactable = false;
        if (Prev != null)
            Prev.interactable = false;
        if (QuestionText != null)
            QuestionText.text = LocalizationManager.instance.GetWord("NextSection");
        if (ConfirmNextSectionBtn != null)
        {
            ConfirmNextSectionBtn.onClick.RemoveAllListeners();
            ConfirmNextSectionBtn.onClick.AddListener(() => goToNextSection(i));
        }
        engine.UI.Show(SectionPopup);
    }

    public void goToNextSection(int i)
    {
        currentSection += i < 0 ? -1 : 1;
        FillList(_GameManager.Instance.LevelBtnList[lvlindex].WordListPerLevel);
        resetGame();
        initGame();
        SetPrevNextBtnListeners();
        Record.sectionIndex = currentSection;
        SaveLoadHandler.Instance.SaveHandler();
    }

    public void FillList(MyMultiList[] WordListPerLevel)
    {
        wordList.Clear();
        SoundList.Clear();
        wordList.AddRange(WordListPerLevel[currentSection].wordList);
        foreach (var list in WordListPerLevel)
            foreach (var entry in list.wordList)
                if (entry is ArabicWord arabic && entry.wordLang == WordLang.Ar)
                    SoundList.Add(RecordingOf(arabic, 0));
    }

    public int checkforDouble(int r, string[] array)
    {
        var exceptNr = new List<int> { r };
        foreach (var entry in wordList)
            if (!entry.wordTxt.Contains(',') && entry.wordTxt.Contains(array[r], StringComparison.Ordinal))
                return RandomExceptList(0, array.Length, exceptNr);
        return r;
    }

    public int RandomExceptList(int fromNr, int exclusiveToNr, List<int> exceptNr)
    {
        var candidate = exceptNr[0];
        while (exceptNr.Contains(candidate))
            candidate = Dice.Next(fromNr, exclusiveToNr);
        return candidate;
    }

    public IEnumerator WaitTillEndOfSound(int index)
    {
        var length = Audio?.clip?.length ?? 0;
        yield return new WaitForSeconds(length - 1);
        PlayOn(SoundList[index], 1f);
    }

    public IEnumerator LittleWait()
    {
        var pair = pendingPair;
        yield return new WaitForSecondsRealtime(0.2);
        if (pair == null || pair != pendingPair)
            yield break;
        foreach (var card in pair)
            if (card.btn != null)
                card.btn.interactable = false;
    }

    public IEnumerator wait()
    {
        var pair = pendingPair;
        waitingForSelectorWordToBeCleared = true;
        yield return new WaitForSeconds(showSelectedWordTime);
        if (pair == null || pair != pendingPair)
            yield break;
        foreach (var card in pair)
            TurnDown(card);
        selectedWords.Clear();
        waitingForSelectorWordToBeCleared = false;
        pendingPair = null;
    }

    /// <summary>Face down and pressable again: the label hidden, the back shown.</summary>
    private void TurnDown(WordBtn card)
    {
        if (card.txt != null)
            card.txt.enabled = false;
        if (card.btn == null)
            return;
        if (card.btn.image != null)
            card.btn.image.sprite = Normal;
        card.btn.interactable = true;
    }

    /// <summary>A new start cuts whatever the source was playing.</summary>
    private void PlayOn(AudioClip? clip, float volume)
    {
        if (Audio == null)
            return;
        Audio.clip = clip;
        Audio.volume = volume;
        Audio.Play();
    }

    /// <summary>Recording <paramref name="variant"/> of an entry; a missing one is logged and the first one, if any, stands in.</summary>
    private AudioClip? RecordingOf(ArabicWord entry, int variant)
    {
        if (variant < entry.sounds.Count)
            return entry.sounds[variant];
        engine.Log.Warning($"Word {entry.index} of level {lvlindex + 1} ('{entry.wordTxt}') has no recording {variant}; its match plays {(entry.sounds.Count > 0 ? "the first one" : "nothing")}");
        return variant > 0 && entry.sounds.Count > 0 ? entry.sounds[0] : null;
    }

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>"Level 1 · cards 2 of 4": the level and which of its boards, in the interface language.</summary>
    private string Place(int section) =>
        string.Format(CultureInfo.InvariantCulture, LocalizationManager.instance.GetWord("MemoryPlace"), Number(lvlindex + 1), Number(section + 1), Number(Sections));
}
