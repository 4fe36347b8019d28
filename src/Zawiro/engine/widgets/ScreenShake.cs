/*
 * A vibration sets an end time, and Update swings the object's X around its rest position until
 * then, requesting frames meanwhile.
 */
namespace Zawiro.Platform.Widgets;

/// <summary>Shakes its object sideways for a moment whenever the device is asked to vibrate.</summary>
public sealed class ScreenShake : Behaviour
{
    private double until = double.NegativeInfinity;
    private float restX;
    private bool shaking;

    public double Seconds { get; set; } = 0.3;

    public float Amplitude { get; set; } = 12;

    protected internal override void Awake() => engine.Services.Vibration.Vibrated += Shake;

    private void Shake()
    {
        // A vibration during a shake keeps the first rest position, since X is displaced then.
        if (!shaking)
            restX = gameObject.Layout.X;
        shaking = true;
        until = engine.Clock.RealTime + Seconds;
    }

    protected internal override void Update()
    {
        if (!shaking)
            return;
        var left = until - engine.Clock.RealTime;
        // Halfway through, the swing is at most half of Amplitude; once time runs out, X is
        // exactly restX.
        var x = restX;
        if (left > 0)
            x += (float)(Math.Sin(left * 70) * Amplitude * (left / Seconds));
        else
            shaking = false;
        if (shaking)
            engine.WantNextFrame();
        gameObject.Layout = gameObject.Layout with { X = x };
    }
}
