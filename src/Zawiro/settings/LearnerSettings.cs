using System.Globalization;
using Zawiro.Game;
using Zawiro.Platform;

namespace Zawiro.Settings;

/// <summary>
/// The learner's own settings, kept in the preferences: vowel marks, Arabic size, reduced motion and
/// weekly reminders (the slow speed is the slow playback's, the feedback sounds the save's). Screens
/// ask it how to show a word; the settings popup changes it.
/// </summary>
public sealed class LearnerSettings : Behaviour
{
    public const string MarksKey = "VowelMarks";
    public const string ArabicSizeKey = "ArabicSizePercent";
    public const string ReduceMotionKey = "ReduceMotion";
    public const string RemindersKey = "WeeklyReminders";

    /// <summary>The Arabic sizes offered, in percent of the screens' own.</summary>
    public static readonly int[] ArabicSizes = [100, 125, 150];

    private static readonly EngineSlot<LearnerSettings> InstanceSlot = new();

    /// <summary>The running engine's settings, or null in a scene that has none (every mark, today's size, motion).</summary>
    public static LearnerSettings? Instance
    {
        get => InstanceSlot.Value;
        private set => InstanceSlot.Value = value;
    }

    /// <summary>Where "fade as I learn" learns which words are strong: the review history, unless a test gives another.</summary>
    public IWordStrength? Strength { get; set; }

    /// <summary>Raised after any setting changes.</summary>
    public event Action? Changed;

    protected internal override void Awake()
    {
        Instance = this;
        Strength = new ReviewedWordStrength(engine);
    }

    protected internal override void Start()
    {
        ApplyArabicSize();
        engine.UI.Cuts = ReduceMotion;
    }

    public VowelMarks Marks
    {
        get => Enum.TryParse<VowelMarks>(engine.Preferences.GetString(MarksKey), out var marks) && Enum.IsDefined(marks) ? marks : VowelMarks.All;
        set => Store(MarksKey, value.ToString());
    }

    public int ArabicSizePercent
    {
        get
        {
            var stored = engine.Preferences.GetInt(ArabicSizeKey, 100);
            return ArabicSizes.Contains(stored) ? stored : 100;
        }
        set
        {
            if (!ArabicSizes.Contains(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "an Arabic size of 100, 125 or 150 %");
            Store(ArabicSizeKey, value.ToString(CultureInfo.InvariantCulture));
            ApplyArabicSize();
        }
    }

    /// <summary>Card turns and panel fades become cuts.</summary>
    public bool ReduceMotion
    {
        get => engine.Preferences.GetInt(ReduceMotionKey) == 1;
        set
        {
            Store(ReduceMotionKey, value ? "1" : "0");
            engine.UI.Cuts = value;
        }
    }

    /// <summary>On until the learner turns them off.</summary>
    public bool Reminders
    {
        get => engine.Preferences.GetInt(RemindersKey, 1) == 1;
        set => Store(RemindersKey, value ? "1" : "0");
    }

    /// <summary>Whether a word shows its marks where the learner's level applies (the quiz, the memory game, the review).</summary>
    public bool ShowsMarks(int level, Word word) => Marks switch
    {
        VowelMarks.None => false,
        // The review store keeps every word's memory in memory, so asking it each frame costs no disk.
        VowelMarks.Fade => KeyOf(level, word) is not { } key || Strength?.IsStrong(key) != true,
        _ => true,
    };

    /// <summary>
    /// The word as a screen under the learner's level shows it: every mark, or the word with its marks
    /// taken out; <paramref name="revealed"/> (H held, the pointer on the word) shows them all again.
    /// </summary>
    public static string Shown(int level, Word word, bool revealed)
    {
        var text = word.wordTxt;
        if (!revealed && Instance is { } settings && !settings.ShowsMarks(level, word))
            text = ArabicMarks.Strip(text);
        return ArabicTextShaper.Fix(text);
    }

    private static string? KeyOf(int level, Word word)
    {
        var keys = _GameManager.Instance?.keys ?? [];
        var position = level * 24 + word.index;
        return position >= 0 && position < keys.Length ? keys[position] : null;
    }

    private void ApplyArabicSize() => engine.Scene.ArabicTextScale = ArabicSizePercent / 100f;

    private void Store(string key, string value)
    {
        if (engine.Preferences.HasKey(key) && engine.Preferences.GetString(key) == value)
            return;
        engine.Preferences.SetString(key, value);
        Changed?.Invoke();
    }
}
