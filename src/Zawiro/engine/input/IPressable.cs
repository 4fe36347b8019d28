namespace Zawiro.Platform.Input;

/// <summary>A widget a pointer can press: buttons and toggles.</summary>
public interface IPressable
{
    /// <summary>Active, enabled and interactable.</summary>
    bool CanPress { get; }

    /// <summary>Presses it as a click would; false when it cannot be pressed now.</summary>
    bool Press();
}
