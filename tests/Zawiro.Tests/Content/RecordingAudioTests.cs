namespace Zawiro.Tests.Content;

public class RecordingAudioTests
{
    private const double MinSeconds = 0.3;
    private const double MaxSeconds = 4.0;

    // Quieter than this is a recording that came out silent.
    private const float MinPeak = 0.05f;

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

    [Theory]
    [InlineData("right")]
    [InlineData("wrong")]
    [InlineData("complete")]
    public void Jingle_decodes_to_a_short_sound(string name)
    {
        var path = Path.Combine(ShippedContent.SoundsDir, name + ".ogg");
        Assert.True(File.Exists(path), $"missing jingle {path}");

        var (seconds, peak) = ShippedContent.Decode(File.ReadAllBytes(path));

        Assert.InRange(seconds, 0.1, 2.0);
        Assert.True(peak >= MinPeak, $"{name}.ogg is silent (peak {peak:0.000})");
    }
}
