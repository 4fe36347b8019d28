using System.Collections;
using System.Globalization;
using Zawiro.Game;
using Zawiro.Lang;
using Zawiro.Platform;

namespace Zawiro.Modes;

/// <summary>
/// The word-teaching screen: one word of the level at a time, its Arabic shaped above its
/// translation, its recordings played on showing; Previous and Next, a tap to replay, and a loop
/// that plays the words one after another up to the level's last word.
/// </summary>
public sealed class WordTeachingManager : Behaviour
{
    /// <summary>The last word of a level; the bounds are fixed, not the lists' lengths.</summary>
    public const int LastWordIndex = 23;

    /// <summary>The pause after a word's only recording.</summary>
    public const double PauseAfterSingle = 0.75;

    /// <summary>The pause after each recording of a word that has several.</summary>
    public const double PauseAfterEach = 0.25;

    public List<ArabicWord> ArabicWords = [];

    public List<Word> ForeignWords = [];

    public Button? Prev;

    public Button? Next;

    public Button? Loop;

    /// <summary>Plays the word slowly (key S); a long press, or a second press while it sounds, slower still.</summary>
    public Button? SlowBtn;

    public TextLabel? LevelNbr;

    public TextLabel? Word;

    public TextLabel? Traduction;

    private Button? WordBtn;

    private bool isLooping;

    // A run that reached the last word and finished playing it: the loop stays set, but nothing plays.
    private bool runEnded;

    private int CurrentWordIndex;

    public AudioSource? Audio;

    public bool startFromMenu;

    private static readonly EngineSlot<WordTeachingManager> InstanceSlot = new();

    /// <summary>The running engine's WordTeachingManager.</summary>
    public static WordTeachingManager Instance
    {
        get => InstanceSlot.Value!;
        private set => InstanceSlot.Value = value;
    }

    /// <summary>The level whose words are loaded, to name a word's key in the log.</summary>
    private int levelIndex;

    /// <summary>Raised when the shown word or the loop changes, so the screen can redraw what shows them.</summary>
    public event Action? Changed;

    public int WordIndex => CurrentWordIndex;

    public bool IsLooping => isLooping;

    /// <summary>A run of the words plays: the loop is set and its run has not yet played the last word out.</summary>
    public bool IsPlayingAll => isLooping && !runEnded;

    protected internal override void Awake() => Instance = this;

    protected internal override void Start()
    {
        Prev?.onClick.AddListener(() => NextPrevWord(-1));
        Next?.onClick.AddListener(() => NextPrevWord(1));
        Loop?.onClick.AddListener(Looping);
        SlowBtn?.onClick.AddListener(() => PlaySlowly());
        if (SlowBtn != null)
            SlowBtn.onLongPress = () => PlaySlowly(slower: true);
        Audio = gameObject.GetComponent<AudioSource>();
        WordBtn = Word?.gameObject.GetComponent<Button>();
        WordBtn?.onClick.AddListener(PlaySound);
    }

    public void InitWordTeachingData(int lvlNbr, MyMultiList[] WordListPerLevel)
    {
        CurrentWordIndex = 0;
        levelIndex = lvlNbr;
        if (LevelNbr != null)
            LevelNbr.text = LocalizationManager.instance.GetWord("Level") + " " + (lvlNbr + 1).ToString(CultureInfo.InvariantCulture);
        ForeignWords.Clear();
        ArabicWords.Clear();
        foreach (var (arabic, translation) in WordPairs.Of(WordListPerLevel))
        {
            ArabicWords.Add(arabic);
            ForeignWords.Add(translation);
        }
        Changed?.Invoke();
    }

    public void initGame()
    {
        PrevNextListeners();
        if (Word != null)
            Word.text = ArabicTextShaper.Fix(ArabicWords[CurrentWordIndex].wordTxt);
        if (Traduction != null)
            Traduction.text = ForeignWords[CurrentWordIndex].wordTxt;
        Changed?.Invoke();
        if (startFromMenu)
            return;
        StartCoroutine(PlayAllSounds(soundComplete));
    }

    public void NextPrevWord(int i)
    {
        startFromMenu = false;
        CurrentWordIndex += i > 0 ? 1 : -1;
        if (isLooping)
            EndLoop();
        initGame();
    }

    public void Looping()
    {
        StopAllCoroutines();
        startFromMenu = false;
        // A press while the run plays stops it; one after it has played out starts it again from the first word.
        if (isLooping && !runEnded)
        {
            isLooping = false;
            Changed?.Invoke();
            return;
        }
        runEnded = false;
        if (CurrentWordIndex == LastWordIndex)
            CurrentWordIndex = 0;
        isLooping = true;
        initGame();
    }

    public void PlaySound()
    {
        if (isLooping)
            EndLoop();
        StartCoroutine(PlayAllSounds(soundComplete));
    }

    /// <summary>
    /// The current word's first recording at the slow speed. It ends the loop and the playbacks under
    /// way, whose next recording would cut the slow word short.
    /// </summary>
    public void PlaySlowly(bool slower = false)
    {
        if (Audio == null || SlowPlayback.Instance is not { } slow || ArabicWords.Count <= CurrentWordIndex)
            return;
        var percent = slow.SpeedForPress(Audio, slower);
        EndLoop();
        startFromMenu = false;
        if (ArabicWords[CurrentWordIndex].sounds.FirstOrDefault() is { } clip)
            StartCoroutine(slow.Play(Audio, clip, percent));
    }

    /// <summary>Ends the loop and every playback, and silences the word, so nothing plays on after the screen is left.</summary>
    public void Stop()
    {
        EndLoop();
        Audio?.Stop();
    }

    public void soundComplete(bool isCompleted)
    {
        if (!isLooping || !isCompleted)
            return;
        CurrentWordIndex++;
        initGame();
    }

    public void PrevNextListeners()
    {
        switch (CurrentWordIndex)
        {
            case 0:
                SetPressable(prev: false, next: true);
                break;
            case > 0 and < LastWordIndex:
                SetPressable(prev: true, next: true);
                break;
            case LastWordIndex:
                SetPressable(prev: true, next: false);
                break;
        }
    }

    private void SetPressable(bool prev, bool next)
    {
        if (Prev != null)
            Prev.interactable = prev;
        if (Next != null)
            Next.interactable = next;
    }

    /// <summary>
    /// Plays the current word's recordings one after another, each followed by its pause. Every step
    /// reads the word that is current when it runs, so an older playback goes on with a newer word.
    /// </summary>
    public IEnumerator PlayAllSounds(Action<bool> OnComplete)
    {
        var entry = ArabicWords[CurrentWordIndex];
        if (entry.sounds.Count < 2)
        {
            var length = 0.0;
            if (entry.sounds.Count == 0)
                engine.Log.Warning($"The word {KeyOf(entry)} has no recording; it shows without sound");
            else
                length = PlayRecording(entry.sounds[0]);
            yield return new WaitForSeconds(length + PauseAfterSingle);
            OnComplete(true);
        }
        else
        {
            var k = 0;
            while (k <= ArabicWords[CurrentWordIndex].sounds.Count - 1)
            {
                var length = PlayRecording(ArabicWords[CurrentWordIndex].sounds[k]);
                yield return new WaitForSeconds(length + PauseAfterEach);
                k++;
                if (k == ArabicWords[CurrentWordIndex].sounds.Count)
                {
                    OnComplete(true);
                    break;
                }
            }
        }
        // A loop run ends here: word 23's first recording, started by the handler just now, is heard and nothing follows.
        if (CurrentWordIndex == LastWordIndex)
        {
            StopAllCoroutines();
            if (isLooping)
                StartCoroutine(EndRunWhenSilent());
        }
        startFromMenu = false;
    }

    /// <summary>The run's last recording plays out, then the loop no longer looks as if it played.</summary>
    private IEnumerator EndRunWhenSilent()
    {
        while (Audio?.isPlaying == true)
            yield return null;
        runEnded = true;
        Changed?.Invoke();
    }

    /// <summary>Starts a recording on the screen's one source, cutting whatever it played; returns its length.</summary>
    private double PlayRecording(AudioClip clip)
    {
        double length;
        try
        {
            length = clip.length;
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            engine.Log.Error($"The recording {clip.name} cannot be read", e);
            return 0;
        }
        if (Audio != null)
        {
            Audio.clip = clip;
            Audio.Play();
            engine.Log.Info(string.Create(CultureInfo.InvariantCulture, $"The word {clip.name} plays at 1x: {length:0.00} s"));
        }
        return length;
    }

    private void EndLoop()
    {
        isLooping = false;
        runEnded = false;
        StopAllCoroutines();
        Changed?.Invoke();
    }

    private string KeyOf(Word entry)
    {
        var keys = _GameManager.Instance?.keys ?? [];
        var position = levelIndex * 24 + entry.index;
        return position >= 0 && position < keys.Length ? keys[position] : $"number {entry.index} of level {levelIndex + 1}";
    }
}
