using System.Collections;
using System.Globalization;
using Zawiro.Game;
using Zawiro.Lang;
using Zawiro.Levels;
using Zawiro.Platform;
using Zawiro.Platform.Timing;
using Zawiro.Reviews;
using Zawiro.Save;
using Zawiro.Services.Notifications;

namespace Zawiro.Modes;

/// <summary>
/// The review session from the level menu: the due words of the unlocked levels, most overdue
/// first, asked as the quiz asks (hear, pick among three). A missed word comes back a few items
/// later; a hard word shows its teaching card first; a summary ends it.
/// </summary>
public sealed class ReviewSessionManager : Behaviour
{
    /// <summary>The popup of a finished session, handed over by the screen that builds it.</summary>
    public PanelId SummaryPopup { get; set; }

    /// <summary>The pause after an answer, as in the quiz.</summary>
    public const double AnswerPause = 1.0;

    public Button[] Choices = [];
    public Button? Play;
    public TextLabel? Counter;
    public TextLabel? PlayedWord;
    public SceneObject? HardCard;
    public TextLabel? HardArabic;
    public TextLabel? HardTranslation;
    public TextLabel? SummaryText;
    public TextLabel? NextDueText;
    public AudioClip? Right;
    public AudioClip? Wrong;
    public Picture? Normal;
    public Picture? Correct;
    public Picture? WrongPicture;
    public AudioSource? Audio;

    private ReviewSession? session;
    private WordEntry? asked;
    private Word?[] shown = new Word?[3];
    private int rightChoice;
    private int plays;
    private double openedAt;
    private bool answered;
    private Dictionary<string, int>? positions;

    private static readonly EngineSlot<ReviewSessionManager> InstanceSlot = new();

    public static ReviewSessionManager? Instance
    {
        get => InstanceSlot.Value;
        private set => InstanceSlot.Value = value!;
    }

    /// <summary>A word of a level as the session asks it: its recording, its translation and its level.</summary>
    public sealed record WordEntry(string Key, int Level, ArabicWord Arabic, Word Translation);

    public ReviewSession? Session => session;

    public WordEntry? Asked => asked;

    public bool HasAnswered => answered;

    /// <summary>The game was opened from a reminder: the review opens as soon as the level menu would, while words are due.</summary>
    public bool OpenOnArrival { get; set; }

    protected internal override void Awake()
    {
        Instance = this;
        engine.Services.Notifications.LaunchedWithLocalNotification += _ => OpenOnArrival = true;
    }

    protected internal override void Start()
    {
        Play?.onClick.AddListener(PlayWord);
        for (var i = 0; i < Choices.Length; i++)
        {
            var position = i;
            Choices[i].onClick.AddListener(() => Answer(position));
        }
    }

    private DateTimeOffset Now => engine.Services.LocalClock.UtcNow;

    private DateOnly Today => DateOnly.FromDateTime(engine.Services.LocalClock.Now);

    /// <summary>The keys of the words of every unlocked level that has words.</summary>
    public static HashSet<string> UnlockedWords()
    {
        var manager = _GameManager.Instance;
        var words = new HashSet<string>(StringComparer.Ordinal);
        for (var level = 0; level < manager.LevelBtnList.Count; level++)
        {
            if (!manager.LevelBtnList[level].Unlocked || !manager.HasWords(level))
                continue;
            for (var i = 0; i < 24; i++)
                words.Add(manager.keys[24 * level + i]);
        }
        return words;
    }

    /// <summary>
    /// Gives every word of a level whose quiz was passed before reviews were kept (a save from an
    /// earlier game, or progress from the cloud) the one right answer that passing it took, so its
    /// words come to review too. Words answered since keep their own log. Returns how many were added.
    /// </summary>
    public int KeepLearnedLevels()
    {
        var reviews = engine.Services.Reviews;
        if (!reviews.IsLoaded)
            return 0;
        var manager = _GameManager.Instance;
        var handler = SaveLoadHandler.Instance;
        var added = 0;
        for (var level = 0; level < manager.LevelBtnList.Count && level < handler.CurrentSectionPerLevel.Count; level++)
        {
            if (!(handler.CurrentSectionPerLevel[level].isSRCompleted || level < handler.LastUnlockedLevel) || !manager.HasWords(level))
                continue;
            for (var i = 0; i < 24; i++)
            {
                var key = manager.keys[24 * level + i];
                if (reviews.MemoryOf(key) != null)
                    continue;
                LearnerAnswers.Record(engine, key, ReviewGrade.Good, ReviewSource.EarlierQuiz, 0);
                added++;
            }
        }
        if (added > 0)
            engine.Log.Info($"{added} word(s) of levels passed before reviews were kept enter the review");
        return added;
    }

    /// <summary>How many words of the unlocked levels are due today.</summary>
    public int DueCount() => engine.Services.Reviews.CountDue(Today, UnlockedWords());

    /// <summary>Opens a session of the due words; false (and nothing changes) when none is due.</summary>
    public bool Open()
    {
        // Only words whose recordings are here; each word's lists are built when it is asked, not all at once.
        var due = engine.Services.Reviews.DueWords(Today, UnlockedWords(), Now, random: engine.Scene.Random)
            .Select(m => m.WordKey)
            .Where(HasRecordings)
            .Take(ReviewSession.MaxWords)
            .ToList();
        StopAllCoroutines();
        engine.UI.Hide(SummaryPopup, instant: true);
        if (due.Count == 0)
        {
            // Due words whose recordings are not here yet: the summary says there is nothing to review now.
            session = new ReviewSession([], engine.Scene.Random);
            Finish();
            return false;
        }
        session = new ReviewSession(due, engine.Scene.Random);
        AskCurrent();
        return true;
    }

    /// <summary>Leaves the session where it is: every answer given is already in the log.</summary>
    public void Close()
    {
        StopAllCoroutines();
        Audio?.Stop();
        session = null;
        asked = null;
    }

    private int? PositionOf(string key)
    {
        var manager = _GameManager.Instance;
        positions ??= manager.keys.Select((k, i) => (k, i)).GroupBy(p => p.k).ToDictionary(g => g.Key, g => g.First().i, StringComparer.Ordinal);
        return positions.TryGetValue(key, out var position) ? position : null;
    }

    /// <summary>The word's level can be played: unlocked, and its recordings are here.</summary>
    private bool HasRecordings(string key)
    {
        var manager = _GameManager.Instance;
        return PositionOf(key) is { } position && position / 24 < manager.LevelBtnList.Count && GameLevelInformations.Opens(manager.LevelBtnList[position / 24]);
    }

    /// <summary>The word's level and its entries, its level's lists built on the way.</summary>
    public WordEntry? Entry(string key)
    {
        var manager = _GameManager.Instance;
        if (PositionOf(key) is not { } position)
            return null;
        var level = position / 24;
        var index = position % 24;
        if (level >= manager.LevelBtnList.Count || !manager.HasWords(level))
            return null;
        var lists = manager.LevelBtnList[level].WordListPerLevel;
        if (!lists.Any(l => l.wordList.Count > 0) || lists.SelectMany(l => l.wordList).OfType<Word>().FirstOrDefault(w => w is not ArabicWord)?.wordLang != manager.GameLanguage)
            manager.initWords(level);
        foreach (var list in lists)
            for (var p = 0; p + 1 < list.wordList.Count; p += 2)
                if (list.wordList[p] is ArabicWord arabic && arabic.index == index)
                    return new WordEntry(key, level, arabic, list.wordList[p + 1]);
        return null;
    }

    private void AskCurrent()
    {
        answered = false;
        plays = 0;
        // A word whose entry cannot be made (its recording damaged since) is passed over.
        WordEntry? entry = null;
        while (session?.Current is { } current)
        {
            entry = Entry(current);
            if (entry != null && entry.Arabic.sounds.Any(c => !c.IsDamaged))
                break;
            entry = null;
            session.Skip();
        }
        if (session == null || entry == null)
        {
            Finish();
            return;
        }
        var key = entry.Key;
        asked = entry;
        // The device opens and the word decodes now, so the learner's first press is heard at once.
        if (FirstPlayable(entry.Arabic) is { } clip)
            engine.Audio.Prepare(clip);
        if (Counter != null)
            Counter.text = string.Format(CultureInfo.InvariantCulture, Text("ReviewCount", "{0} / {1}"), session.Position + 1, session.Count);
        if (PlayedWord != null)
            PlayedWord.text = "";
        var distractors = Distractors(entry);
        var order = new List<Word> { entry.Translation, distractors[0], distractors[1] };
        var random = engine.Scene.Random;
        for (var i = 0; i < 3; i++)
        {
            var j = random.Next(i, 3);
            (order[i], order[j]) = (order[j], order[i]);
        }
        for (var i = 0; i < Choices.Length; i++)
        {
            shown[i] = order[i];
            if (ReferenceEquals(order[i], entry.Translation))
                rightChoice = i;
            if (Choices[i].image != null)
                Choices[i].image!.sprite = Normal;
            Choices[i].interactable = false;
            if (Choices[i].gameObject.GetComponentInChildren<TextLabel>() is { } label)
                label.text = order[i].wordTxt;
        }
        var hard = engine.Services.Reviews.MemoryOf(key)?.IsHard == true;
        ShowHardCard(hard);
        if (hard)
        {
            // Its teaching card first: the learner sees and hears it, then is asked.
            if (HardArabic != null)
                HardArabic.text = ArabicTextShaper.Fix(entry.Arabic.wordTxt);
            if (HardTranslation != null)
                HardTranslation.text = entry.Translation.wordTxt;
            PlayClip(FirstPlayable(entry.Arabic), 1f);
            return;
        }
        SpeakChoices();
        PlayWord();
    }

    /// <summary>The card stands where the answers stand; they come back when it goes.</summary>
    private void ShowHardCard(bool shown)
    {
        HardCard?.SetActive(shown);
        foreach (var choice in Choices)
            choice.gameObject.SetActive(!shown);
    }

    private void SpeakChoices() => SpokenAnswers.Choices(engine, shown.Select(w => w?.wordTxt ?? ""));

    /// <summary>The teaching card of a hard word has been seen: now the question.</summary>
    public void CardSeen()
    {
        ShowHardCard(false);
        if (asked != null && !answered)
        {
            SpeakChoices();
            PlayWord();
        }
    }

    /// <summary>Plays the asked word; the first play unlocks the answers.</summary>
    public void PlayWord()
    {
        if (asked == null)
            return;
        CountPlay();
        PlayClip(FirstPlayable(asked.Arabic), 1f);
    }

    /// <summary>A play of the asked word: the first unlocks the answers. Under a hard word's card the word only sounds; the answers wait until the card is seen.</summary>
    private void CountPlay()
    {
        if (answered || HardCard?.activeSelf == true)
            return;
        if (plays++ == 0)
            openedAt = engine.Clock.RealTime;
        foreach (var choice in Choices)
            choice.interactable = true;
    }

    /// <summary>The asked word at the slow speed (key S), a play like any other; a second press while it sounds, slower still.</summary>
    public void PlaySlowly(bool slower = false)
    {
        if (asked == null || Audio == null || SlowPlayback.Instance is not { } slow || FirstPlayable(asked.Arabic) is not { } clip)
            return;
        var percent = slow.SpeedForPress(Audio, slower);
        CountPlay();
        Audio.volume = 1f;
        StartCoroutine(slow.Play(Audio, clip, percent));
    }

    public void Answer(int choice)
    {
        if (session == null || asked == null || answered || choice < 0 || choice >= Choices.Length)
            return;
        answered = true;
        var right = choice == rightChoice;
        var grade = !right ? ReviewGrade.Again : plays > 1 ? ReviewGrade.Hard : ReviewGrade.Good;
        var picked = !right && shown[choice] is { } word ? LearnerAnswers.KeyOf(asked.Level, word.index) : null;
        LearnerAnswers.Record(engine, asked.Key, grade, ReviewSource.Session, plays > 0 ? engine.Clock.RealTime - openedAt : 0, picked);
        session.Answer(right);
        SpokenAnswers.Outcome(engine, right, asked.Translation.wordTxt);
        if (SaveLoadHandler.Instance.SoundOn)
            PlayClip(right ? Right : Wrong, 0.5f);
        else
            engine.Services.Vibration.Vibrate();
        for (var i = 0; i < Choices.Length; i++)
        {
            if (Choices[i].image != null)
                Choices[i].image!.sprite = i == rightChoice ? Correct : WrongPicture;
            Choices[i].interactable = false;
        }
        if (PlayedWord != null)
            PlayedWord.text = ArabicTextShaper.Fix(asked.Arabic.wordTxt);
        StartCoroutine(Next());
    }

    private IEnumerator Next()
    {
        yield return new WaitForSeconds(AnswerPause);
        AskCurrent();
    }

    private void Finish()
    {
        asked = null;
        foreach (var choice in Choices)
            choice.interactable = false;
        var right = session?.Right ?? 0;
        var wrong = session?.Wrong ?? 0;
        if (SummaryText != null)
            SummaryText.text = string.Format(CultureInfo.InvariantCulture, Text("ReviewSummary", "{0} · {1}"), right, wrong);
        if (NextDueText != null)
        {
            // A session takes at most its share of the due words: what it left for today comes first.
            var stillDue = DueCount();
            var next = engine.Services.Reviews.NextDueAfter(Today, UnlockedWords());
            var culture = WordLanguages.CultureOf(_GameManager.Instance.GameLanguage);
            NextDueText.text = stillDue > 0
                ? string.Format(culture, Text("ReviewMoreToday", "{0}"), stillDue)
                : next is { } day
                ? string.Format(culture, Text("ReviewNextDue", "{0}"), day.ToString("D", culture))
                : Text("ReviewNoneDue", "");
        }
        engine.UI.Show(SummaryPopup);
        // The other computers learn of this session's answers, and this one of theirs.
        PlayGameScript.Instance?.SyncReviews();
    }

    /// <summary>Two other translations: first the words this learner took for it, then words of its level; never its own text.</summary>
    private Word[] Distractors(WordEntry entry)
    {
        var own = Normalized(entry.Translation.wordTxt);
        var picked = new List<Word>();
        bool Fits(Word w) => Normalized(w.wordTxt) != own && picked.All(p => Normalized(p.wordTxt) != Normalized(w.wordTxt));
        foreach (var key in engine.Services.Reviews.ConfusionsOf(entry.Key))
            if (picked.Count < 2 && Entry(key) is { } confused && Fits(confused.Translation))
                picked.Add(confused.Translation);
        var level = _GameManager.Instance.LevelBtnList[entry.Level].WordListPerLevel
            .SelectMany(l => l.wordList.Where((_, i) => i % 2 == 1)).ToList();
        var random = engine.Scene.Random;
        foreach (var word in level.OrderBy(_ => random.Next()))
            if (picked.Count < 2 && Fits(word))
                picked.Add(word);
        // A level whose translations all read alike still gets three buttons.
        while (picked.Count < 2)
            picked.Add(level.FirstOrDefault(w => !ReferenceEquals(w, entry.Translation)) ?? entry.Translation);
        return [.. picked];
    }

    private static string Normalized(string text) => text.ToLowerInvariant().Replace(" ", "", StringComparison.Ordinal);

    private static AudioClip? FirstPlayable(ArabicWord word) => word.sounds.FirstOrDefault(s => !s.IsDamaged);

    private void PlayClip(AudioClip? clip, float volume)
    {
        if (Audio == null || clip == null)
            return;
        Audio.clip = clip;
        Audio.volume = volume;
        Audio.Play();
    }

    private static string Text(string key, string fallback)
    {
        try
        {
            return LocalizationManager.instance.GetWord(key);
        }
        catch (KeyNotFoundException)
        {
            return fallback;
        }
    }
}
