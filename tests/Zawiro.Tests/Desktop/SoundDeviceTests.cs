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

    private static ISoundDevice Make(string kind, GameLog log, long budget = 12L * 1024 * 1024) =>
        kind == "alsa" ? new AlsaAudioBackend(log, 30, budget) : new RaylibAudioBackend(log, 30, budget);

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
}
