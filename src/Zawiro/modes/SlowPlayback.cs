using System.Collections;
using System.Globalization;
using Zawiro.Platform;

namespace Zawiro.Modes;

/// <summary>
/// Words played slowly at their own pitch. Each recording is stretched once per rate on a worker
/// and kept until another level opens. A press plays the current word at the speed the learner
/// picked last; a long press, or a press while that slow word still sounds, goes one step slower and keeps that speed.
/// </summary>
public sealed class SlowPlayback : Behaviour
{
    /// <summary>The preference that keeps the last speed picked, in percent.</summary>
    public const string SpeedKey = "SlowSpeedPercent";

    /// <summary>The slow speeds, in percent, from the faster to the slower.</summary>
    public static readonly int[] Speeds = [75, 50];

    private readonly Dictionary<(AudioClip Clip, int Percent), BackgroundWork<AudioClip?>> slowed = [];
    private (AudioSource Source, AudioClip Slowed, double Until)? last;

    private static readonly EngineSlot<SlowPlayback> InstanceSlot = new();

    /// <summary>The running engine's slow playback, or null in a scene that has none.</summary>
    public static SlowPlayback? Instance
    {
        get => InstanceSlot.Value;
        private set => InstanceSlot.Value = value;
    }

    protected internal override void Awake() => Instance = this;

    /// <summary>The speed, in percent, that a slow press plays at.</summary>
    public int SpeedPercent
    {
        get
        {
            var stored = engine.Preferences.GetInt(SpeedKey, Speeds[0]);
            return Speeds.Contains(stored) ? stored : Speeds[0];
        }
        set
        {
            if (!Speeds.Contains(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "a slow speed of " + string.Join(" or ", Speeds) + " %");
            if (value == SpeedPercent && engine.Preferences.HasKey(SpeedKey))
                return;
            engine.Preferences.SetInt(SpeedKey, value);
        }
    }

    /// <summary>Another level opens: its words' slow forms are made when they are asked for.</summary>
    public void Forget()
    {
        slowed.Clear();
        last = null;
    }

    /// <summary>
    /// The speed for a press on a slow button over <paramref name="source"/>: one step slower for a long
    /// press or while the slow word it played last still sounds (and kept from then on), else the kept speed.
    /// </summary>
    public int SpeedForPress(AudioSource source, bool slower = false)
    {
        // Timed on the game's clock rather than asked of the device: a sound card that takes samples
        // faster than it plays them (ALSA's null device) would end every sound at once.
        if (slower || (last is { } before && before.Source == source && source.clip == before.Slowed && engine.Clock.Time < before.Until))
        {
            var at = Array.IndexOf(Speeds, SpeedPercent);
            SpeedPercent = Speeds[Math.Min(at + 1, Speeds.Length - 1)];
        }
        return SpeedPercent;
    }

    /// <summary>The recording at <paramref name="percent"/> of its speed, made on a worker the first time it is asked for.</summary>
    public BackgroundWork<AudioClip?> Slowed(AudioClip clip, int percent)
    {
        if (slowed.TryGetValue((clip, percent), out var known))
            return known;
        var log = engine.Log;
        var maxSeconds = engine.Settings.Limits.MaxRecordingSeconds;
        var work = BackgroundWork<AudioClip?>.Run(() =>
        {
            if (clip.TryDecode(maxSeconds, log) is not { } samples)
                return null;
            return AudioClip.FromSamples(clip.name + "@" + percent.ToString(CultureInfo.InvariantCulture), TimeStretch.Stretch(samples, percent / 100.0));
        });
        slowed[(clip, percent)] = work;
        return work;
    }

    /// <summary>
    /// Plays <paramref name="clip"/> slowly on <paramref name="source"/> once its slow form is ready, and
    /// reports how long it lasts (zero when it cannot be played). A routine of the screen that plays it,
    /// so leaving the screen stops it.
    /// </summary>
    public IEnumerator Play(AudioSource source, AudioClip clip, int percent, Action<double>? started = null)
    {
        var work = Slowed(clip, percent);
        if (!work.IsDone)
            yield return work;
        AudioClip? slow = null;
        try
        {
            slow = work.Result;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or OutOfMemoryException)
        {
            engine.Log.Error($"The recording {clip.name} cannot be slowed down", e);
        }
        if (slow == null)
        {
            started?.Invoke(0);
            yield break;
        }
        source.clip = slow;
        source.Play();
        last = (source, slow, engine.Clock.Time + slow.length);
        engine.Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"The word {clip.name} plays at {percent / 100.0:0.##}x: {slow.length:0.00} s ({clip.length:0.00} s at 1x)"));
        started?.Invoke(slow.length);
    }
}
