/*
 * Builds damaged variants of one good Ogg recording and checks that each either decodes to bounded
 * samples or is refused with one log line. The byte edits, cuts and seeded random damage all start
 * from the same good bytes, which the helpers copy and never write to. One test decodes each
 * variant directly, one plays them all through a single sound device, and one gives the undamaged
 * recording too small a time limit. The refused flag in the table is one-sided: true demands a
 * refusal, false accepts either outcome.
 */
using Zawiro.Desktop;
using Zawiro.Platform;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Faults;

/// <summary>Recordings damaged on the way: each is decoded in managed code or skipped with a line naming it; nothing brings the process down.</summary>
[Collection(SoundDeviceCollection.Name)]
public sealed class DamagedRecordingTests
{
    /// <summary>
    /// Shared by every fixture and loaded once, so an edit in place would damage the rows built
    /// after it and the tests that need a sound recording.
    /// </summary>
    private static readonly byte[] Good = File.ReadAllBytes(Path.Combine(RepoPaths.Assets, "recordings", "1001.ogg"));

    // The identification header: "\x01vorbis" at 28, channels at 39, sample rate at 40, block sizes at 56.
    private const int Channels = 39;
    /// <summary>
    /// Four bytes, little-endian. The rows write an int 0 or uint.MaxValue here through
    /// BitConverter, and both are four bytes wide, so the fields behind stay as they were.
    /// </summary>
    private const int Rate = 40;
    /// <summary>
    /// Two four-bit exponents share this byte, so 0xFF asks for blocks of 2^15 = 32768 samples,
    /// above the 8192 that Vorbis allows.
    /// </summary>
    private const int BlockSizes = 56;

    /// <summary>
    /// Hands the change a clone, so each row differs from the good recording only by its own edit.
    /// </summary>
    private static byte[] With(Action<byte[]> change)
    {
        var copy = (byte[])Good.Clone();
        change(copy);
        return copy;
    }

    /// <summary>
    /// A range on an array makes a new array, so the result shares no bytes with the good
    /// recording.
    /// </summary>
    private static byte[] Cut(int length) => Good[..length];

    /// <summary>
    /// Rebuilt on each read. The names, order and count still agree between reads because the files
    /// are sorted ordinally and the random seed is fixed, so rows can be counted again after a loop
    /// over them.
    /// </summary>
    public static TheoryData<string, byte[], bool> Fixtures
    {
        get
        {
            var data = new TheoryData<string, byte[], bool>
            {
                // what is wrong, the bytes, whether it must be refused (else it may also decode what is left)
                { "no bytes", [], true },
                { "a page signature only", "OggS"u8.ToArray(), true },
                { "cut inside the headers", Cut(60), true },
                { "cut after the headers", Cut(Good.Length / 2), false },
                { "cut one byte short", Cut(Good.Length - 1), false },
                { "31 bytes changed in the headers", Bundles.Damaged(Good, at: 100), true },
                { "31 bytes changed in the sound", Bundles.Damaged(Good, at: Good.Length - 200), false },
                { "no channels", With(d => d[Channels] = 0), true },
                { "255 channels", With(d => d[Channels] = 255), true },
                { "a sample rate of 0", With(d => BitConverter.GetBytes(0).CopyTo(d, Rate)), true },
                { "a sample rate of 4 GHz", With(d => BitConverter.GetBytes(uint.MaxValue).CopyTo(d, Rate)), true },
                { "impossible block sizes", With(d => d[BlockSizes] = 0xFF), true },
                { "a last page claiming a day of sound", With(d => BitConverter.GetBytes(22050L * 86400).CopyTo(d, LastPage() + 6)), false },
                { "noise", [.. Enumerable.Range(0, 9000).Select(i => (byte)(i * 31 + (i >> 3)))], true },
            };
            // Two that brought raylib's own decoder down (a segmentation fault, an abort on a double free).
            foreach (var file in Directory.GetFiles(Path.Combine(RepoPaths.Root, "tests/Zawiro.Tests/Fixtures/recordings"), "*.ogg").Order(StringComparer.Ordinal))
                data.Add(Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(file), false);
            // A few seeded light damages of the kinds a bad transfer makes: a run of changed bytes, flipped bits, a cut.
            var random = new Random(15);
            // Twelve rounds over three kinds give four of each. All draw from one generator, so
            // adding or reordering a draw changes the bytes of every later round.
            for (var i = 0; i < 12; i++)
            {
                var bytes = (byte[])Good.Clone();
                switch (i % 3)
                {
                    case 0:
                        // Stopping 31 short of the length keeps the last write, at + 30, inside
                        // the array.
                        var at = random.Next(bytes.Length - 31);
                        for (var j = 0; j < 31; j++)
                            bytes[at + j] = (byte)random.Next(256);
                        break;
                    // Eight single-bit flips at independent places; two may land on the same bit
                    // and cancel out.
                    case 1:
                        for (var j = 0; j < 8; j++)
                            bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
                        break;
                    default:
                        // The length can be anything from 0 to one byte short, so an empty or
                        // nearly whole recording is possible.
                        bytes = bytes[..random.Next(bytes.Length)];
                        break;
                }
                data.Add($"seeded damage {i}", bytes, false);
            }
            return data;
        }
    }

    /// <summary>
    /// Searches backwards from the last place where a 27-byte page header still fits. This also
    /// leaves room for the eight bytes the caller writes at offset 6, the page's 64-bit sample
    /// position.
    /// </summary>
    private static int LastPage()
    {
        for (var i = Good.Length - 27; i >= 0; i--)
            if (Good.AsSpan(i, 4).SequenceEqual("OggS"u8))
                return i;
        throw new InvalidDataException("no page");
    }

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void A_damaged_recording_decodes_to_sound_or_is_skipped_once_with_a_line_naming_it(string damage, byte[] bytes, bool refused)
    {
        var log = new GameLog(null, echoToConsole: false);
        var clip = AudioClip.FromBytes("1001", bytes);

        var pcm = clip.TryDecode(30, log);

        if (pcm == null)
        {
            Assert.True(clip.IsDamaged, damage);
            Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("'1001' is skipped"));
            // The second attempt must give null without a second line, so the refusal is
            // remembered by the clip.
            Assert.Null(clip.TryDecode(30, log));
            Assert.Single(log.Lines);
        }
        else
        {
            Assert.False(refused, $"{damage} decoded");
            Assert.InRange(pcm.Channels, 1, 2);
            // The lower bound rejects an empty result passed off as a success; the upper one is
            // the limit given to TryDecode.
            Assert.InRange(pcm.Seconds, 0.001, 30);
            Assert.Empty(log.Lines);
        }
    }

    [Fact]
    public void The_sound_device_is_handed_only_samples_so_every_damaged_recording_plays_or_stays_silent()
    {
        var log = new GameLog(null, echoToConsole: false);
        using var device = new AlsaAudioBackend(log, 30);
        var decoded = 0;
        foreach (var row in Fixtures)
        {
            var clip = AudioClip.FromBytes((string)row[0], (byte[])row[1]);
            var sound = device.Play(clip, 0.2f);
            // Nothing else here decodes the clip, so playing it must settle the outcome: either it
            // is marked damaged or it holds backend data, never both or neither.
            Assert.Equal(!clip.IsDamaged, clip.BackendData != null);
            if (clip.IsDamaged)
                Assert.False(sound.IsPlaying, (string)row[0]);
            else
                decoded++;
            sound.Stop();
        }
        device.Trim();
        // Played last on the same device, to show that the damaged clips before it left the device
        // usable.
        var good = AudioClip.FromBytes("good", Good);
        device.Play(good, 0.2f);
        Assert.False(good.IsDamaged);
        Assert.NotNull(good.BackendData);
        // At least one row must decode and at least one be refused, or one branch of the loop
        // would have gone untested.
        Assert.InRange(decoded, 1, Fixtures.Count - 1);
        Assert.Equal(Fixtures.Count - decoded, log.Lines.Count(l => l.Text.Contains("is skipped")));
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains("No sound device"));
    }

    [Fact]
    public void A_recording_longer_than_allowed_is_refused_while_it_decodes()
    {
        var log = new GameLog(null, echoToConsole: false);
        var clip = AudioClip.FromBytes("1001", Good);

        // The same recording is the basis of all the fixtures, so only the 0.1 second limit can be
        // the reason for null.
        Assert.Null(clip.TryDecode(0.1, log));
        Assert.Contains(log.Lines, l => l.Text.Contains("longer than 0.1 s"));
    }
}
