namespace Zawiro.Platform.Objects;

/// <summary>Something attached to a scene object: a widget, an audio source or a controller.</summary>
// Copies of a scene object point their references at the copies by walking the fields.
[System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(
    System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicFields | System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.NonPublicFields)]
public abstract class Component
{
    private SceneObject? owner;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject gameObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    internal bool IsAttached => owner != null;

    internal void Attach(SceneObject target) => owner = target;

    /// <summary>A copy for a copied object. Fields that point into the copied tree are remapped by the copier.</summary>
    internal virtual Component CloneForCopy() => (Component)MemberwiseClone();
}
