/*
 * Plays shipped recordings through the ALSA backend and looks at what it keeps afterwards. One
 * test follows the decoded samples attached to each clip as the byte budget forces old ones out.
 * The other follows a single sound from opening the device to stopping it. Both end by requiring
 * an empty log, so a problem the backend only logs still fails them.
 */
using Zawiro.Desktop;
using Zawiro.Platform;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Desktop;

/// <summary>The desktop's sound device, on ALSA's null device (<see cref="SilentSoundDevice"/>).</summary>
[Collection(SoundDeviceCollection.Name)]
public sealed class AlsaAudioBackendTests
{
    /// <summary>
    /// Sorted before taking, so the choice does not hang on the order in which the file system
    /// lists the files.
    /// </summary>
    private static List<AudioClip> Recordings(int count) =>
        Directory.GetFiles(Path.Combine(RepoPaths.Assets, "recordings"), "10*.ogg").Order().Take(count).Select(AudioClip.FromFile).ToList();

    [Fact]
    public void Recordings_stay_decoded_within_a_budget_in_bytes_the_latest_ones_kept()
    {
        var log = new GameLog(null, echoToConsole: false);
        var clips = Recordings(12);
        long one;
        // A first device measures what one decoded recording takes, so the budget below can be set
        // in recordings and not in a fixed number of bytes.
        using (var measuring = new AlsaAudioBackend(log, 30))
        {
            measuring.Play(clips[0], 0).Stop();
            one = measuring.DecodedBytes;
        }
        Assert.InRange(one, 1000, 8L * 1024 * 1024);

        using var device = new AlsaAudioBackend(log, 30, budgetBytes: 3 * one);
        foreach (var clip in clips)
        {
            device.Play(clip, 0).Stop();
            device.Trim();
            // Recordings differ in length, so the bound leaves room for one more than the budget
            // of three. For the same reason the count at the end may be 2 to 4.
            Assert.InRange(device.DecodedBytes, 1, 3 * one + one);
        }
        // The ones played last are still decoded; the first ones were let go.
        Assert.NotNull(clips[^1].BackendData);
        Assert.Null(clips[0].BackendData);
        Assert.InRange(clips.Count(c => c.BackendData != null), 2, 4);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void The_device_opens_when_a_screen_prepares_its_sounds_and_a_play_reaches_it_and_ends()
    {
        var log = new GameLog(null, echoToConsole: false);
        var clip = Recordings(1)[0];
        // Setting Plays to an empty list gives the device somewhere to record each play with its
        // time, which the test reads below.
        using var device = new AlsaAudioBackend(log, 30) { Plays = [] };
        Assert.False(device.IsOpen);
        device.Prepare(clip);
        Assert.True(device.IsOpen);

        var sound = device.Play(clip, 0.1f);
        Assert.True(sound.IsPlaying);
        Assert.True(device.IsPlaying);
        var (playedAt, voice) = Assert.Single(device.Plays);
        Assert.Same(sound, voice);
        // The device's own thread hands the first samples over; it has no frame to wait for.
        Assert.True(SpinWait.SpinUntil(() => voice.FirstWrittenAt != null, TimeSpan.FromSeconds(10)), "the samples never reached the device");
        Assert.True(voice.FirstWrittenAt >= playedAt);
        sound.Stop();
        Assert.False(device.IsPlaying);
        device.Trim();
        // Trimming after the sound has stopped must not close the device.
        Assert.True(device.IsOpen);
        Assert.Empty(log.Lines);
    }
}
