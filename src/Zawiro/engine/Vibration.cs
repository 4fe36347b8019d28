namespace Zawiro.Platform;

/// <summary>
/// The device's vibration. A desktop has no motor in the machine: the screen shakes instead and a
/// connected gamepad rumbles, each by listening here; tests count the calls.
/// </summary>
public sealed class Vibration
{
    public int Count { get; private set; }

    public event Action? Vibrated;

    public void Vibrate()
    {
        Count++;
        Vibrated?.Invoke();
    }
}
