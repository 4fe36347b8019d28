using System.Collections;
using System.Globalization;
using Zawiro.Game;
using Zawiro.Lang;
using Zawiro.Levels;
using Zawiro.Platform;
using Zawiro.Reviews;
using Zawiro.Save;

namespace Zawiro.Modes;

/// <summary>
/// The listening quiz: a word plays, the learner picks its translation among three. The walk goes
/// from word 23 down to word 0, skipping the words already answered; all 24 complete the level.
/// </summary>
public sealed class SoundRecoManager : Behaviour
{
    public List<Word> wordList = [];

    public List<ArabicWord> ArabicWordList = [];

    private List<Word> lista = [];

    public Button[] Choices = [];

    public Button? Play;

    public Button? goToNextLevelBtn;

    public AudioClip? Right;

    public AudioClip? wrong;

    public AudioSource? Audio;

    public Picture? Normal;

    public Picture? Correct;

    public Picture? Wrong;

    public bool hasAnswerd;

    public TextLabel? WordIndexText;

    public TextLabel? PercentageText;

    private int randomIndex;

    private int WordIndex;

    private int LevelIndex;

    private int w1;

    private int w2;

    private Word[] tempW = new Word[3];

    private float PercentangeValue;

    private bool soundShouldntBePlayed;

    public bool startFromMenu;

    private bool nextLevel;

    /// <summary>The line of the unlocked popup, which says so when there is no level after this one.</summary>
    public TextLabel? UnlockedText;

    private Random? ownRandom;

    /// <summary>Draws the choices and their order: the scene's dice, unless a test gives its own.</summary>
    public Random random
    {
        get => ownRandom ?? engine.Scene.Random;
        set => ownRandom = value;
    }

    /// <summary>The quiz's screen, as the scene registers it.</summary>
    /// <summary>The quiz's screen and the popups of its outcomes, handed over by the screen that builds them.</summary>
    public PanelId Screen { get; set; }

    public PanelId LosePopup { get; set; }

    public PanelId UnlockedPopup { get; set; }

    private static readonly EngineSlot<SoundRecoManager> InstanceSlot = new();

    /// <summary>The running engine's SoundRecoManager.</summary>
    public static SoundRecoManager Instance
    {
        get => InstanceSlot.Value!;
        private set => InstanceSlot.Value = value;
    }

    /// <summary>The position of the word being asked, for the screen and for tests.</summary>
    public int CurrentWordIndex => WordIndex;

    public int LoadedLevel => LevelIndex;

    /// <summary>The position in <see cref="Choices"/> of the answer the learner pressed, until the next question.</summary>
    public int? PickedChoice { get; private set; }

    // Plays of the asked word before its answer (a replay makes a right answer Hard), and when the first one unlocked the answers.
    private int playsBeforeAnswer;
    private double answersOpenedAt;

    /// <summary>The Arabic entry of the word being asked; none before a level is loaded.</summary>
    public ArabicWord? AskedWord => WordIndex >= 0 && WordIndex < ArabicWordList.Count ? ArabicWordList[WordIndex] : null;

    private LvlSection Record => SaveLoadHandler.Instance.CurrentSectionPerLevel[LevelIndex];

    /// <summary>The audio source is taken at creation: a question is prepared before the screen first shows.</summary>
    protected internal override void Awake()
    {
        Instance = this;
        Audio = gameObject.GetComponent<AudioSource>();
    }

    protected internal override void Start() => Play?.onClick.AddListener(PlaySound);

    public void InitSoundRecoGameData(int index, MyMultiList[] WordListPerLevel)
    {
        WordIndex = 23;
        LevelIndex = index;
        ShowPosition();
        if (Record.isSRCompleted)
        {
            if (PercentageText != null)
                PercentageText.text = "100%";
        }
        else
        {
            WritePercentage();
        }
        lista.Clear();
        ArabicWordList.Clear();
        foreach (var (arabic, translation) in WordPairs.Of(WordListPerLevel))
        {
            ArabicWordList.Add(arabic);
            lista.Add(translation);
        }
        wordList = lista;
    }

    /// <summary>The share of the level's words answered, rounded half to even as a whole percentage.</summary>
    public static float Percentage(int answered) => MathF.Round(answered / 24f * 100f, MidpointRounding.ToEven);

    private void WritePercentage()
    {
        PercentangeValue = Percentage(Record.SR_completedWord.Count);
        if (PercentageText != null)
            PercentageText.text = PercentangeValue.ToString(CultureInfo.InvariantCulture) + "%";
    }

    /// <summary>
    /// Where the walk stands, counting up ("1 / 24" for the first word asked): the word's index counts
    /// down from the last word, which reads like a word's number.
    /// </summary>
    private void ShowPosition()
    {
        if (WordIndexText != null)
            WordIndexText.text = (24 - WordIndex).ToString(CultureInfo.InvariantCulture) + " / 24";
    }

    private int GetUncompletedWordIndex()
    {
        var i = WordIndex;
        var answered = Record.SR_completedWord;
        if (i >= 0 && answered.Count > 0)
            while (i >= 0 && answered.Contains(wordList[i].index))
                i--;
        return i;
    }

    private int RandomExceptList(int fromNr, int exclusiveToNr, List<int> exceptNr)
    {
        var answer = Plain(wordList[WordIndex].wordTxt);
        while (true)
        {
            // Every position ruled out: the level has too few different translations to ask this word.
            if (Enumerable.Range(fromNr, exclusiveToNr - fromNr).All(exceptNr.Contains))
                throw new InvalidOperationException($"Level {LevelIndex + 1} has no second translation unlike '{wordList[WordIndex].wordTxt}'");
            var candidate = exceptNr[0];
            while (exceptNr.Contains(candidate))
                candidate = random.Next(fromNr, exclusiveToNr);
            if (Plain(wordList[candidate].wordTxt) != answer)
                return candidate;
            exceptNr.Add(candidate);
            (fromNr, exclusiveToNr) = (0, 24);
        }
    }

    private static string Plain(string text) => text.ToLowerInvariant().Replace(" ", "", StringComparison.Ordinal);

    public void initGame()
    {
        nextLevel = false;
        playsBeforeAnswer = 0;
        WordIndex = GetUncompletedWordIndex();
        if (WordIndex < 0)
        {
            soundShouldntBePlayed = true;
            engine.UI.Show(LosePopup);
            WordIndex = 23;
            WordIndex = GetUncompletedWordIndex();
        }
        ShowPosition();
        if (!Record.isSRCompleted)
            WritePercentage();
        if (Audio != null)
            Audio.clip = FirstPlayable(ArabicWordList[WordIndex]);
        var exceptNr = new List<int> { WordIndex };
        w1 = RandomExceptList(0, 24, exceptNr);
        exceptNr.Add(w1);
        w2 = RandomExceptList(0, 24, exceptNr);
        tempW = [wordList[WordIndex], wordList[w1], wordList[w2]];
        for (var i = 0; i < 3; i++)
        {
            var j = random.Next(i, 3);
            (tempW[i], tempW[j]) = (tempW[j], tempW[i]);
            var choice = Choices[i];
            if (soundShouldntBePlayed)
                choice.interactable = false;
            if (choice.gameObject.GetComponentInChildren<TextLabel>() is { } label)
                label.text = tempW[i].wordTxt;
            choice.onClick.RemoveAllListeners();
            var position = i;
            choice.onClick.AddListener(() => PickedChoice = position);
            if (ReferenceEquals(tempW[i], wordList[WordIndex]))
            {
                randomIndex = i;
                choice.onClick.AddListener(CorrectAnswer);
            }
            else
            {
                choice.onClick.AddListener(WrongAnswer);
            }
        }
        SpokenAnswers.Choices(engine, tempW.Select(w => w.wordTxt));
        if (!soundShouldntBePlayed && !startFromMenu)
            PlaySound();
    }

    /// <summary>A recording that failed to decode is passed over for the word's next one; a word with none stays silent.</summary>
    private static AudioClip? FirstPlayable(ArabicWord word) => word.sounds.FirstOrDefault(s => !s.IsDamaged);

    public void resetGame()
    {
        hasAnswerd = false;
        PickedChoice = null;
        playsBeforeAnswer = 0;
        foreach (var choice in Choices)
        {
            if (choice.image != null)
                choice.image.sprite = Normal;
            if (choice.gameObject.GetComponentInChildren<TextLabel>() is { } label)
                label.text = "";
            choice.interactable = false;
        }
    }

    public void PlaySound()
    {
        startFromMenu = false;
        if (Audio == null)
            return;
        // After an answer the source holds a jingle, after a slow play the slow form.
        if (hasAnswerd || (AskedWord is { } asked && Audio.clip != FirstPlayable(asked)))
            Audio.clip = FirstPlayable(ArabicWordList[WordIndex]);
        if (!hasAnswerd)
        {
            CountPlay();
            foreach (var choice in Choices)
                choice.interactable = true;
        }
        Audio.volume = 1f;
        Audio.Play();
        if (Audio.clip is { } played)
            engine.Log.Info(string.Create(CultureInfo.InvariantCulture, $"The word {played.name} plays at 1x: {SafeLength(played):0.00} s"));
    }

    private static double SafeLength(AudioClip clip)
    {
        try
        {
            return clip.length;
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            return 0;
        }
    }

    /// <summary>
    /// The asked word at the slow speed (key S): like <see cref="PlaySound"/>, a first play unlocks the
    /// answers; a second press while it sounds goes one step slower.
    /// </summary>
    public void PlaySlowly(bool slower = false)
    {
        startFromMenu = false;
        if (Audio == null || SlowPlayback.Instance is not { } slow || AskedWord is not { } asked)
            return;
        var percent = slow.SpeedForPress(Audio, slower);
        if (!hasAnswerd)
        {
            CountPlay();
            foreach (var choice in Choices)
                choice.interactable = true;
        }
        if (FirstPlayable(asked) is not { } clip)
            return;
        Audio.volume = 1f;
        StartCoroutine(slow.Play(Audio, clip, percent));
    }

    private void Jingle(AudioClip? clip)
    {
        if (Audio == null || clip == null)
            return;
        Audio.clip = clip;
        Audio.volume = 0.5f;
        Audio.Play();
    }

    private void Feedback(AudioClip? jingle)
    {
        if (SaveLoadHandler.Instance.SoundOn)
            Jingle(jingle);
        else
            engine.Services.Vibration.Vibrate();
    }

    private void ShowAnswer()
    {
        for (var i = 0; i < Choices.Length; i++)
        {
            if (Choices[i].image != null)
                Choices[i].image!.sprite = i == randomIndex ? Correct : Wrong;
            Choices[i].interactable = false;
        }
    }

    private void CountPlay()
    {
        if (playsBeforeAnswer++ == 0)
            answersOpenedAt = engine.Clock.RealTime;
    }

    /// <summary>The answer as a review: right at the first hearing Good, right after hearing it again Hard, wrong Again.</summary>
    private void RecordAnswer(bool right)
    {
        var picked = !right && PickedChoice is { } p && p < tempW.Length && tempW[p] is { } word ? LearnerAnswers.KeyOf(LevelIndex, word.index) : null;
        var grade = !right ? ReviewGrade.Again : playsBeforeAnswer > 1 ? ReviewGrade.Hard : ReviewGrade.Good;
        LearnerAnswers.Record(engine, LearnerAnswers.KeyOf(LevelIndex, wordList[WordIndex].index), grade, ReviewSource.Quiz,
            playsBeforeAnswer > 0 ? engine.Clock.RealTime - answersOpenedAt : 0, picked);
    }

    public void CorrectAnswer()
    {
        hasAnswerd = true;
        RecordAnswer(right: true);
        var answered = Record.SR_completedWord;
        if (answered.Count <= 23)
            answered.Add(wordList[WordIndex].index);
        SpokenAnswers.Outcome(engine, right: true, wordList[WordIndex].wordTxt);
        // The score behind a popup is the one the answer made, not the one before it.
        if (answered.Count == 24 && PercentageText != null)
            PercentageText.text = "100%";
        else
            WritePercentage();
        Feedback(Right);
        ShowAnswer();
        if (answered.Count != 24)
        {
            StartCoroutine(NextWord());
            return;
        }
        var handler = SaveLoadHandler.Instance;
        handler.currentlvlindex = LevelIndex;
        Record.isSRCompleted = true;
        // A replayed level unlocks nothing new: only a next level still locked is told as unlocked.
        var levels = _GameManager.Instance.LevelBtnList;
        var nextWasLocked = LevelIndex + 1 < levels.Count && !levels[LevelIndex + 1].Unlocked;
        // The level now open is the one reached: the cloud carries only this number, so another
        // computer opens that level too, whether or not the learner moves on to it from here.
        var reached = Math.Min(LevelIndex + 1, levels.Count - 1);
        if (handler.LastUnlockedLevel < reached)
            handler.LastUnlockedLevel = reached;
        engine.UI.Show(UnlockedPopup);
        answered.Clear();
        // A level without words behind its tile is no next level: the learner has finished every level there is.
        var hasNext = LevelIndex + 1 < _GameManager.Instance.LevelBtnList.Count && _GameManager.Instance.HasWords(LevelIndex + 1);
        if (goToNextLevelBtn != null)
        {
            // One handler, not one more per completion: a replayed level would otherwise move on twice.
            goToNextLevelBtn.onClick.RemoveAllListeners();
            if (hasNext)
            {
                var next = goToNextLevelBtn;
                next.onClick.AddListener(() =>
                {
                    // The level shown when the button is pressed, which may have changed since the completion.
                    var level = LevelIndex + 1;
                    var levels = _GameManager.Instance.LevelBtnList;
                    if (level >= levels.Count || !_GameManager.Instance.HasWords(level))
                    {
                        engine.Log.Warning($"The next-level button was pressed on level {LevelIndex}, the last one there is; nothing opens");
                        return;
                    }
                    // Once per completion: a second press would move the progress on past an unplayed level.
                    next.onClick.RemoveAllListeners();
                    goToNextLevel(level, levels[level]);
                    // Then into the next level as its tile would (unlocked first: the level shown may not be the one
                    // completed); one still downloading opens from the level menu once it is here.
                    _GameManager.Instance.CheckUnlock();
                    engine.UI.Hide(Screen, instant: true);
                    GameLevelInformations.Instance.OpenLevel(level);
                });
            }
            goToNextLevelBtn.gameObject.SetActive(hasNext);
        }
        // Unlock and write before the popup's text: a failed lookup must not keep the next level locked or unsaved.
        _GameManager.Instance.CheckUnlock();
        handler.SaveHandler();
        if (nextWasLocked && hasNext && levels[LevelIndex + 1].Unlocked)
            SpokenAnswers.Unlocked(engine, LevelIndex + 2);
        if (UnlockedText != null)
            UnlockedText.text = LocalizationManager.instance.GetWord(hasNext ? "UnlockedText" : "LastLevelText");
    }

    public void WrongAnswer()
    {
        hasAnswerd = true;
        RecordAnswer(right: false);
        SpokenAnswers.Outcome(engine, right: false, wordList[WordIndex].wordTxt);
        Feedback(wrong);
        ShowAnswer();
        StartCoroutine(NextWord());
    }

    public IEnumerator NextWord()
    {
        yield return new WaitForSeconds(1);
        if (WordIndex != 0)
        {
            WordIndex--;
            Record.currentWordIndex = WordIndex;
            SaveLoadHandler.Instance.SaveHandler();
            resetGame();
            initGame();
        }
        else
        {
            // The pass ends here: its answers are written now, not only with the next word.
            Record.currentWordIndex = WordIndex;
            SaveLoadHandler.Instance.SaveHandler();
            engine.UI.Show(LosePopup);
        }
    }

    public void goToNextLevel(int i, LevelButtonScript btn)
    {
        _ = btn;
        WordIndex = 23;
        nextLevel = true;
        resetGame();
        var handler = SaveLoadHandler.Instance;
        handler.CurrentSectionPerLevel[i].sectionIndex = 0;
        handler.currentlvlindex = i;
        if (handler.LastUnlockedLevel < i)
            handler.LastUnlockedLevel = i;
        handler.SaveHandler();
    }

    public void replayGame() => initGame();

    public void ResetFromBegining()
    {
        WordIndex = 23;
        if (!nextLevel)
            soundShouldntBePlayed = false;
        resetGame();
    }

    public void checkHomeBtn()
    {
        if (WordIndex > 0)
            return;
        WordIndex = 23;
        Record.currentWordIndex = 23;
    }
}
