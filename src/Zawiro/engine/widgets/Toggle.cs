namespace Zawiro.Platform.Widgets;

/// <summary>An on/off switch whose change event fires only when its state really changes, also when code sets it.</summary>
public sealed class Toggle : Component, IPressable
{
    private bool state;
    private List<Action<bool>> onValueChanged = [];

    public bool interactable { get; set; } = true;

    /// <summary>The image whose picture is the toggle's face; without one the toggle is drawn as a switch.</summary>
    public Image? image { get; set; }

    public bool isOn
    {
        get => state;
        set
        {
            if (state == value)
                return;
            state = value;
            foreach (var handler in onValueChanged.ToArray())
            {
                try
                {
                    handler(value);
                }
                catch (Exception e) when (Engine.Current != null)
                {
                    Engine.Current.Log.Error("A toggle handler failed", e);
                }
            }
        }
    }

    public void AddListener(Action<bool> handler) => onValueChanged.Add(handler);

    public void RemoveAllListeners() => onValueChanged.Clear();

    /// <summary>Sets the state without telling anyone, for a screen that shows a stored setting.</summary>
    public void SetIsOnWithoutNotify(bool value) => state = value;

    public bool CanPress => interactable && IsAttached && gameObject.activeInHierarchy && gameObject.AcceptsInputInHierarchy;

    public bool Press()
    {
        if (!CanPress)
            return false;
        isOn = !isOn;
        return true;
    }

    internal override Component CloneForCopy()
    {
        var copy = (Toggle)base.CloneForCopy();
        copy.onValueChanged = [.. onValueChanged];
        return copy;
    }
}
