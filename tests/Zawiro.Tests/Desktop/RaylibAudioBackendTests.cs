/*
 * Plays twelve recordings in turn through an audio backend whose budget is three times the decoded
 * size of the first, then checks which clips still hold decoded data. The raylib audio device must
 * be open before a backend is made, and it is closed only after both backends are disposed.
 */
using Raylib_cs;
using Zawiro.Desktop;
using Zawiro.Platform;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Desktop;

[Collection(SoundDeviceCollection.Name)]
public sealed class RaylibAudioBackendTests
{
    [Fact]
    public void Recordings_stay_decoded_within_a_budget_in_bytes_the_latest_ones_kept()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitAudioDevice();
        try
        {
            Assert.True(Raylib.IsAudioDeviceReady(), "no sound device (CI gives raylib ALSA's null device)");
            var log = new GameLog(null, echoToConsole: false);
            var clips = Directory.GetFiles(Path.Combine(RepoPaths.Assets, "recordings"), "10*.ogg").Order().Take(12)
                .Select(AudioClip.FromFile).ToList();
            long one;
            using (var measuring = new RaylibAudioBackend(log, 30))
            {
                // Playing a clip decodes it, so DecodedBytes after one play is that clip's size.
                measuring.Play(clips[0], 0).Stop();
                one = measuring.DecodedBytes;
            }
            Assert.InRange(one, 1000, 8L * 1024 * 1024);

            using var device = new RaylibAudioBackend(log, 30, budgetBytes: 3 * one);
            foreach (var clip in clips)
            {
                device.Play(clip, 0).Stop();
                device.Trim();
                // After a trim the total may pass the budget by up to one clip of the measured
                // size.
                Assert.InRange(device.DecodedBytes, 1, 3 * one + one);
            }
            // The ones played last are still decoded; the first ones were let go.
            Assert.NotNull(clips[^1].BackendData);
            Assert.Null(clips[0].BackendData);
            // The budget counts bytes, not clips, so the number kept may be a little off three.
            Assert.InRange(clips.Count(c => c.BackendData != null), 2, 4);
            Assert.Empty(log.Lines);
        }
        finally
        {
            Raylib.CloseAudioDevice();
        }
    }
}
