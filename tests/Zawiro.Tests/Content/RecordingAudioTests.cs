namespace Zawiro.Tests.Content;

public class RecordingAudioTests
{
    private const double MinSeconds = 0.3;
    private const double MaxSeconds = 4.0;

    // Quieter than this is a recording that came out silent.
    private const float MinPeak = 0.05f;

    // -1 dBFS: louder peaks clip on some players.
    private const float MaxPeak = 0.891f;

    // Words heard one after another must not jump in loudness.
    private const double MaxLoudnessSpread = 2.0;

    // A player that starts a little late must not eat the first consonant: no sound
    // reaches -40 dBFS in the first 50 ms.
    private const double MinLeadSeconds = 0.05;
    private const float OnsetLevel = 0.01f;

    public static TheoryData<string> Sources => new(ShippedContent.Sources);

    [Theory]
    [MemberData(nameof(Sources))]
    public void Every_recording_decodes_to_sound_of_a_playable_length(string source)
    {
        var bad = new List<string>();
        foreach (var recording in ShippedContent.Recordings(source))
        {
            try
            {
                var (seconds, peak) = ShippedContent.Decode(recording.Data);
                if (seconds < MinSeconds || seconds > MaxSeconds)
                    bad.Add($"{recording.FileName} lasts {seconds:0.000} s");
                else if (peak < MinPeak)
                    bad.Add($"{recording.FileName} is silent (peak {peak:0.000})");
            }
            catch (Exception e)
            {
                bad.Add($"{recording.FileName} does not decode: {e.Message}");
            }
        }
        Assert.True(bad.Count == 0, $"{source}, recordings must last {MinSeconds}-{MaxSeconds} s and be heard: " + string.Join("; ", bad));
    }

    public static TheoryData<string> Jingles => new("right", "match", "wrong", "complete");

    /// <summary>Every word's loudness and peak, quietest first; measured once for the tests that compare with them.</summary>
    private static readonly Lazy<List<(string Name, double Lufs, float Peak)>> MeasuredWords = new(() =>
        ShippedContent.Sources
            .SelectMany(source => ShippedContent.Recordings(source).Select(r => (source, r.FileName, sound: ShippedContent.DecodeSound(r.Data))))
            .Select(r => (Name: $"{r.source}/{r.FileName}", Lufs: Loudness.Integrated(r.sound), r.sound.Peak))
            .OrderBy(r => r.Lufs)
            .ToList());

    [Theory]
    [MemberData(nameof(Jingles))]
    public void Jingle_decodes_to_a_short_sound(string name)
    {
        var path = Path.Combine(ShippedContent.SoundsDir, name + ".ogg");
        Assert.True(File.Exists(path), $"missing jingle {path}");

        var (seconds, peak) = ShippedContent.Decode(File.ReadAllBytes(path));

        Assert.InRange(seconds, 0.1, 2.0);
        Assert.True(peak >= MinPeak, $"{name}.ogg is silent (peak {peak:0.000})");
    }

    [Fact]
    public void Every_recording_has_one_loudness_and_peaks_below_minus_1_dBFS()
    {
        var measured = MeasuredWords.Value;
        Assert.NotEmpty(measured);

        var (quietest, loudest) = (measured[0], measured[^1]);
        Assert.True(loudest.Lufs - quietest.Lufs <= MaxLoudnessSpread,
            $"loudness from {quietest.Lufs:0.00} LUFS ({quietest.Name}) to {loudest.Lufs:0.00} LUFS ({loudest.Name}), more than {MaxLoudnessSpread} dB apart");
        var clipping = measured.Where(r => r.Peak > MaxPeak).Select(r => $"{r.Name} {20 * Math.Log10(r.Peak):0.0} dBFS");
        Assert.True(!clipping.Any(), "peaks above -1 dBFS: " + string.Join(", ", clipping));
    }

    [Fact]
    public void No_jingle_is_louder_than_the_words_beside_it_and_none_peaks_above_minus_1_dBFS()
    {
        // A word follows a jingle on the same source: the jingle may be quieter, never more than
        // the words' own spread above the quietest of them.
        var quietest = MeasuredWords.Value[0];
        var faults = new List<string>();
        foreach (var name in Jingles)
        {
            var sound = ShippedContent.DecodeSound(File.ReadAllBytes(Path.Combine(ShippedContent.SoundsDir, name + ".ogg")));
            var lufs = Loudness.Integrated(sound);
            if (lufs > quietest.Lufs + MaxLoudnessSpread)
                faults.Add($"{name}.ogg at {lufs:0.00} LUFS");
            if (sound.Peak > MaxPeak)
                faults.Add($"{name}.ogg peaks at {20 * Math.Log10(sound.Peak):0.0} dBFS");
        }

        Assert.True(faults.Count == 0,
            $"the quietest word is {quietest.Name} at {quietest.Lufs:0.00} LUFS; jingles may reach {quietest.Lufs + MaxLoudnessSpread:0.00} LUFS and -1 dBFS: " + string.Join(", ", faults));
    }

    [Theory]
    [MemberData(nameof(Sources))]
    public void Every_recording_starts_with_a_little_silence(string source)
    {
        var unpadded = ShippedContent.Recordings(source)
            .Select(r => (r.FileName, lead: ShippedContent.DecodeSound(r.Data).SilenceBefore(OnsetLevel)))
            .Where(r => r.lead < MinLeadSeconds)
            .Select(r => $"{r.FileName} after {r.lead * 1000:0} ms");
        Assert.True(!unpadded.Any(), $"{source}, recordings that start sounding within {MinLeadSeconds * 1000} ms: " + string.Join(", ", unpadded));
    }

    [Theory]
    [InlineData(0.1, 0.0, -23.0)]  // a 997 Hz tone of amplitude A in one channel reads 20 log A - 3 LUFS
    [InlineData(0.05, 0.0, -29.0)]
    [InlineData(0.1, 1.0, -23.3)]  // blocks of silence are gated out (ungated: -24.6); the ones partly over the tone stay
    public void Loudness_meter_reads_a_tone_as_BS_1770_does(double amplitude, double silenceSeconds, double lufs)
    {
        const int rate = 22050;
        var silence = (int)(silenceSeconds * rate);
        var samples = new float[silence + 2 * rate];
        for (var i = 0; i < 2 * rate; i++)
            samples[silence + i] = (float)(amplitude * Math.Sin(2 * Math.PI * 997 * i / rate));

        Assert.Equal(lufs, Loudness.Integrated(new ShippedContent.Sound(samples, 1, rate)), 0.1);
    }
}
