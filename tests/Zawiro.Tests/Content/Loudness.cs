namespace Zawiro.Tests.Content;

/// <summary>
/// Integrated loudness after ITU-R BS.1770, in LUFS: K-weighted power over 400 ms blocks
/// every 100 ms, with the absolute gate at -70 LUFS and the relative gate 10 LU below the
/// mean of the blocks that pass it. The recording tool measures the same way.
/// </summary>
internal static class Loudness
{
    private const double BlockSeconds = 0.4;
    private const double StepSeconds = 0.1;
    private const double AbsoluteGate = -70;
    private const double RelativeGate = -10;

    public static double Integrated(ShippedContent.Sound sound)
    {
        var frames = sound.Samples.Length / sound.Channels;
        var squares = new double[frames];
        for (var c = 0; c < sound.Channels; c++)
        {
            var (shelf, highPass) = KWeighting(sound.SampleRate);
            for (var i = 0; i < frames; i++)
            {
                var y = highPass.Next(shelf.Next(sound.Samples[i * sound.Channels + c]));
                squares[i] += y * y;
            }
        }

        var block = (int)Math.Round(BlockSeconds * sound.SampleRate);
        var step = (int)Math.Round(StepSeconds * sound.SampleRate);
        var powers = new List<double>();
        for (var start = 0; start <= Math.Max(frames - block, 0); start += step)
        {
            double sum = 0;
            for (var i = start; i < Math.Min(start + block, frames); i++)
                sum += squares[i];
            powers.Add(sum / block);
        }

        var gated = powers.Where(p => Lufs(p) > AbsoluteGate).ToList();
        if (gated.Count == 0)
            return double.NegativeInfinity;
        var relative = Lufs(gated.Average()) + RelativeGate;
        return Lufs(gated.Where(p => Lufs(p) > relative).Average());
    }

    private static double Lufs(double power) => power > 0 ? -0.691 + 10 * Math.Log10(power) : double.NegativeInfinity;

    /// <summary>The high shelf and the high-pass of the K filter, for any sample rate.</summary>
    private static (Biquad Shelf, Biquad HighPass) KWeighting(int rate)
    {
        double f0 = 1681.974450955533, gain = 3.999843853973347, q = 0.7071752369554196;
        var k = Math.Tan(Math.PI * f0 / rate);
        var vh = Math.Pow(10, gain / 20);
        var vb = Math.Pow(vh, 0.4996667741545416);
        var a0 = 1 + k / q + k * k;
        var shelf = new Biquad((vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0,
            2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);

        f0 = 38.13547087602444;
        q = 0.5003270373238773;
        k = Math.Tan(Math.PI * f0 / rate);
        a0 = 1 + k / q + k * k;
        var highPass = new Biquad(1, -2, 1, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
        return (shelf, highPass);
    }

    private sealed class Biquad(double b0, double b1, double b2, double a1, double a2)
    {
        private double x1, x2, y1, y2;

        public double Next(double x)
        {
            var y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            (x2, x1, y2, y1) = (x1, x, y1, y);
            return y;
        }
    }
}
