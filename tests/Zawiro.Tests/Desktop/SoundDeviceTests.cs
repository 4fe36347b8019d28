using Zawiro.Desktop;
using Zawiro.Platform;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Desktop;

/// <summary>
/// The desktop's sound devices, on ALSA's null device (<see cref="SilentSoundDevice"/>): the game's
/// own mixer where no sound server answers, raylib's where one does.
/// </summary>
[Collection(SoundDeviceCollection.Name)]
public sealed class SoundDeviceTests
{
    private static List<AudioClip> Recordings(int count) =>
        Directory.GetFiles(Path.Combine(RepoPaths.Assets, "recordings"), "10*.ogg").Order().Take(count).Select(AudioClip.FromFile).ToList();

    public static TheoryData<string> Kinds => ["alsa", "raylib"];

    private static ISoundDevice Make(string kind, GameLog log, long budget = 12L * 1024 * 1024, double idleSeconds = double.PositiveInfinity, Func<double>? clock = null) =>
        kind == "alsa"
            ? new AlsaAudioBackend(log, 30, budget, clock, idleSeconds)
            : new RaylibAudioBackend(log, 30, budget, idleSeconds, clock);

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Recordings_stay_decoded_within_a_budget_in_bytes_the_latest_ones_kept(string kind)
    {
        var log = new GameLog(null, echoToConsole: false);
        var clips = Recordings(12);
        long one;
        using (var measuring = Make(kind, log))
        {
            measuring.Play(clips[0], 0).Stop();
            one = measuring.DecodedBytes;
        }
        Assert.InRange(one, 1000, 8L * 1024 * 1024);

        using var device = Make(kind, log, budget: 3 * one);
        foreach (var clip in clips)
        {
            device.Play(clip, 0).Stop();
            device.Trim();
            Assert.InRange(device.DecodedBytes, 1, 3 * one + one);
        }
        // The ones played last are still decoded; the first ones were let go.
        Assert.NotNull(clips[^1].BackendData);
        Assert.Null(clips[0].BackendData);
        Assert.InRange(clips.Count(c => c.BackendData != null), 2, 4);
        Assert.Empty(log.Lines);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_device_opens_when_a_screen_prepares_its_sounds_and_a_play_reaches_it(string kind)
    {
        var log = new GameLog(null, echoToConsole: false);
        var clip = Recordings(1)[0];
        using var device = Make(kind, log);
        device.Plays = [];
        Assert.False(device.IsOpen);
        device.Prepare(clip);
        Assert.True(device.IsOpen);

        var sound = device.Play(clip, 0.1f);
        Assert.NotNull(clip.BackendData);
        var (playedAt, reachedDevice) = Assert.Single(device.Plays);
        // raylib's device spins through ALSA's null device and may be done with a sound at once;
        // the game's own keeps it to real time.
        if (kind == "alsa")
        {
            Assert.True(sound.IsPlaying);
            Assert.True(device.IsPlaying);
            // The device's own thread hands the first samples over; it has no frame to wait for.
            Assert.True(SpinWait.SpinUntil(() => reachedDevice() != null, TimeSpan.FromSeconds(10)), "the samples never reached the device");
            Assert.True(reachedDevice() >= playedAt);
        }
        sound.Stop();
        Assert.False(device.IsPlaying);
        device.Trim();
        Assert.True(device.IsOpen);
        Assert.Empty(log.Lines);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Recordings_not_played_for_the_idle_time_are_let_go_and_decode_again_when_played(string kind)
    {
        var log = new GameLog(null, echoToConsole: false);
        var clips = Recordings(4);
        var now = 0.0;
        using var device = Make(kind, log, idleSeconds: 90, clock: () => now);
        // Played at 0, 10, 20 and 30 s; the second again at 60 s.
        foreach (var clip in clips)
        {
            device.Play(clip, 0).Stop();
            device.Trim();
            now += 10;
        }
        now = 60;
        device.Play(clips[1], 0).Stop();
        var all = device.DecodedBytes;

        now = 89.9;
        device.Trim();
        Assert.Equal(all, device.DecodedBytes);
        now = 115;
        device.Trim();
        Assert.Equal([false, true, false, true], clips.Select(c => c.BackendData != null));

        // Played again, a recording let go is decoded again at once, nothing said about it.
        var replayed = device.Play(clips[0], 0);
        Assert.NotNull(clips[0].BackendData);
        replayed.Stop();
        now = 1000;
        device.Trim();
        Assert.Equal(0, device.DecodedBytes);
        Assert.All(clips, c => Assert.Null(c.BackendData));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_recording_still_playing_is_not_let_go_however_idle_it_counts()
    {
        var log = new GameLog(null, echoToConsole: false);
        var clip = Recordings(1)[0];
        // Idle from the moment it is played; the game's own device keeps real time, so the word is
        // still playing when the frame ends.
        using var device = Make("alsa", log, idleSeconds: 0);
        var sound = device.Play(clip, 0);
        device.Trim();
        Assert.True(sound.IsPlaying);
        Assert.NotNull(clip.BackendData);
        sound.Stop();
        device.Trim();
        Assert.Null(clip.BackendData);
        Assert.Equal(0, device.DecodedBytes);
    }
}
