namespace Zawiro.Platform.Widgets;

/// <summary>
/// What a screen reader is told about an object beyond what its widgets say: that it groups a list or
/// is one of its items, a name where the picture alone shows what it is ("Level 3, locked"), a state
/// the picture shows, a bar's value. Each is asked of the object it sits on when the reader's tree is
/// read, so a copied object (a memory card) answers for itself.
/// </summary>
public sealed class ReaderInfo : Component
{
    public ReaderRole Role { get; set; }

    /// <summary>The name in the interface language; null leaves the widget's own (its label).</summary>
    public Func<SceneObject, string?>? Name { get; set; }

    /// <summary>Whether it shows as checked (a turned card); null leaves the widget's own state.</summary>
    public Func<SceneObject, bool>? Checked { get; set; }

    /// <summary>A bar's value between 0 and 1.</summary>
    public Func<SceneObject, double>? Value { get; set; }
}
