using System.Diagnostics;
using Zawiro.Platform;

namespace Zawiro.Desktop;

/// <summary>
/// Plays recordings on ALSA's default device, mixed by the game on a thread of the device's own. A
/// recording is decoded in managed code the first time it plays (or ahead, when a screen says it
/// will) and only its samples reach the device, so a damaged file never meets a native decoder.
/// Only the recently played ones stay decoded (not played for <paramref name="idleSeconds"/>, one is
/// let go), up to a budget in bytes, so a long session does not keep every word in memory.
/// Used where no sound server answers (<see cref="SoundDevices"/>). The device opens ahead, on a
/// worker, as soon as a screen prepares its sounds, so the first key is heard at once. An open
/// device costs nothing while quiet: its thread sleeps until a sound plays, and the stream runs
/// only while one does, kept to real time even where the device never blocks
/// (<see cref="PacedStream"/>). It closes after a long silence all the same, so the game does not
/// hold a card it no longer needs.
/// </summary>
/// <param name="pace">
/// The clock a device that never blocks is kept to (seconds), the monotonic one unless given; the
/// window's runs ahead by what <c>--fast</c> skipped. A device that blocks keeps real time whatever it is.
/// Also the clock that says how long a recording has not been played.
/// </param>
public sealed class AlsaAudioBackend(GameLog log, double maxRecordingSeconds, long budgetBytes = 12L * 1024 * 1024, Func<double>? pace = null,
    double idleSeconds = double.PositiveInfinity) : ISoundDevice
{
    /// <summary>The device's rate: the chimes' own, twice the recordings'.</summary>
    public const int Rate = 44100;

    public const int Channels = 2;

    /// <summary>About what raylib's device had (three periods of 10 ms).</summary>
    public static readonly TimeSpan Latency = TimeSpan.FromMilliseconds(30);

    public static readonly TimeSpan SilenceBeforeClosing = TimeSpan.FromMinutes(1);

    private readonly RecentSounds<DeviceSound> sounds = new(s => s.Bytes, pace ?? Now);
    private readonly List<SoundMixer.Voice> playing = [];
    private readonly Stopwatch sinceLastSound = new();
    private Task<Device?>? opening;
    private Device? device;
    private bool unavailable;

    /// <summary>Bytes of the sounds held decoded now, in the device's format.</summary>
    public long DecodedBytes => sounds.Bytes;

    /// <summary>Whether any sound is playing now.</summary>
    public bool IsPlaying => playing.Any(v => v.IsPlaying);

    /// <summary>How often the device ran dry since it last opened.</summary>
    public int Underruns => device?.Underruns ?? 0;

    /// <summary>Whether the device is open (or opening).</summary>
    public bool IsOpen => device != null || opening != null;

    public List<(double PlayedAt, Func<double?> ReachedDevice)>? Plays { get; set; }

    /// <summary>The clock of <see cref="Plays"/> and of the voices' times: monotonic seconds.</summary>
    public static double Now() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    public IPlayingSound Play(AudioClip clip, float volume)
    {
        var playedAt = Now();
        if (Open() is not { } open)
            return new SilentSound();
        sinceLastSound.Restart();
        if (clip.BackendData is not DeviceSound sound)
        {
            if (clip.TryDecode(maxRecordingSeconds, log) is not { } pcm)
                return new SilentSound();
            sound = DeviceSound.At(pcm, Rate);
            sounds.Add(clip, sound);
        }
        sounds.Played(clip, sound);
        var voice = open.Mixer.Play(sound, volume);
        playing.Add(voice);
        Plays?.Add((playedAt, () => voice.FirstWrittenAt));
        return voice;
    }

    public void Prepare(AudioClip clip)
    {
        OpenAhead();
        if (clip.BackendData is not DeviceSound)
            clip.DecodeAhead(maxRecordingSeconds, log);
    }

    /// <summary>Opens the device on a worker, so a sound asked for soon finds it open.</summary>
    public void OpenAhead()
    {
        if (device != null || opening != null || unavailable)
            return;
        sinceLastSound.Restart();
        opening = Task.Run(() => Device.Open(log, pace ?? Now));
    }

    private Device? Open()
    {
        if (device is { Failed: true })
            Close(unavailableFromNow: true);
        if (device != null || unavailable)
            return device;
        OpenAhead();
        device = opening!.GetAwaiter().GetResult();
        opening = null;
        unavailable = device == null;
        return device;
    }

    public void CatchUp(TimeSpan most)
    {
        if (playing.Count > 0)
            device?.CatchUp(pace ?? Now, most);
    }

    /// <summary>
    /// Between frames: forgets the plays that ended, lets go of the recordings long unplayed or past
    /// the budget that are not playing, and closes the device after its long silence.
    /// </summary>
    public void Trim()
    {
        playing.RemoveAll(v => !v.IsPlaying);
        if (opening is { IsCompleted: true })
            Open();
        if (device != null && playing.Count == 0 && (device.Failed || sinceLastSound.Elapsed >= SilenceBeforeClosing))
            Close(unavailableFromNow: device.Failed);
        sounds.Trim(budgetBytes, idleSeconds, sound => playing.Any(v => v.Sound == sound), _ => { });
    }

    private void Close(bool unavailableFromNow)
    {
        foreach (var voice in playing)
            voice.Stop();
        playing.Clear();
        device?.Dispose();
        device = null;
        unavailable |= unavailableFromNow;
    }

    public void Dispose()
    {
        if (opening != null)
            Open();
        Close(unavailableFromNow: true);
        // What this device decoded is its own and counted in its budget alone.
        sounds.Clear(_ => { });
    }

    /// <summary>The open stream, its mixer and the thread that feeds one from the other.</summary>
    private sealed class Device : IDisposable
    {
        private readonly AlsaPcm pcm;
        private readonly PacedStream stream;
        private readonly Thread thread;
        private readonly GameLog log;
        private volatile bool closing, failed;

        private Device(AlsaPcm pcm, GameLog log, Func<double> pace)
        {
            this.pcm = pcm;
            this.log = log;
            Mixer = new SoundMixer(pcm.Channels);
            stream = new PacedStream(pcm, Mixer, pace, Thread.Sleep, voice => voice.FirstWrittenAt = Now());
            thread = new Thread(Feed) { IsBackground = true, Name = "Sound device" };
            thread.Start();
        }

        public SoundMixer Mixer { get; }

        public int Underruns => pcm.Underruns;

        /// <summary>The device stopped taking sound; the game goes on silent.</summary>
        public bool Failed => failed;

        public static Device? Open(GameLog log, Func<double> pace)
        {
            try
            {
                return new Device(AlsaPcm.Open("default", Rate, Channels, Latency), log, pace);
            }
            catch (IOException e)
            {
                log.Warning($"No sound device: the game runs silent ({e.Message})");
                return null;
            }
        }

        private readonly object progress = new();

        public void CatchUp(Func<double> pace, TimeSpan most)
        {
            var until = Now() + most.TotalSeconds;
            lock (progress)
                while (!failed && stream.IsBehind(pace()) && Now() < until)
                    Monitor.Wait(progress, TimeSpan.FromMilliseconds(5));
        }

        private void Feed()
        {
            try
            {
                while (!closing)
                {
                    Mixer.WaitForSound();
                    bool more;
                    do
                    {
                        more = stream.Step();
                        lock (progress)
                            Monitor.PulseAll(progress);
                    }
                    while (!closing && more);
                }
            }
            catch (IOException e)
            {
                log.Warning($"The sound device failed: the game runs silent from now ({e.Message})");
                failed = true;
                Mixer.StopAll();
            }
            finally
            {
                if (stream.Running)
                    pcm.Stop();
            }
        }

        public void Dispose()
        {
            closing = true;
            Mixer.Wake();
            // A device that hangs in a write (a frozen sound server) must not keep the game from
            // ending; its stream is then left to the process's end rather than closed under it.
            if (thread.Join(TimeSpan.FromSeconds(1)))
                pcm.Dispose();
            else
                log.Warning("The sound device did not stop within a second; it is left open");
        }
    }
}
