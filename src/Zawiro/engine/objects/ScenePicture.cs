/*
 * Folds what a scene shows into one integer by walking the object tree depth first from each root,
 * a parent before its children. A single HashCode travels through the whole walk, so order counts
 * as well as values: two siblings swapped give another digest. Focus and text scale go in last,
 * from outside the tree. HashCode is seeded per process, so digests can be compared only within
 * one run, not saved.
 */
namespace Zawiro.Platform.Objects;

/// <summary>
/// A digest of everything the renderer draws: what shows, where, in which colour, with which text.
/// Two equal digests draw the same picture; the engine compares them to know that a frame changed
/// nothing a controller could still react to.
/// </summary>
public static class ScenePicture
{
    public static int Digest(Scene scene, IPressable? focused)
    {
        var hash = new HashCode();
        foreach (var root in scene.Roots)
            Add(ref hash, root);
        hash.Add(focused);
        hash.Add(scene.ArabicTextScale);
        return hash.ToHashCode();
    }

    /// <summary>
    /// Passed by ref because HashCode is a mutable struct: a copy would lose whatever the recursion
    /// adds.
    /// </summary>
    private static void Add(ref HashCode hash, SceneObject o)
    {
        hash.Add(o.activeSelf);
        // An inactive object adds only its false flag, so changes anywhere beneath it leave the
        // digest as it was.
        if (!o.activeSelf)
            return;
        hash.Add(o.Alpha);
        hash.Add(o.Layout.X);
        hash.Add(o.Layout.Y);
        hash.Add(o.Layout.Width);
        hash.Add(o.Layout.Height);
        // A component type without a case adds nothing, so a newly drawn type or property needs a
        // line here to count as a change.
        foreach (var c in o.Components)
            switch (c)
            {
                case Image image:
                    hash.Add(image.sprite);
                    hash.Add(image.color);
                    hash.Add(image.CornerRadius);
                    hash.Add(image.Shadow);
                    hash.Add(image.Outline);
                    hash.Add(image.OutlineWidth);
                    break;
                case TextLabel label:
                    hash.Add(label.text);
                    hash.Add(label.enabled);
                    hash.Add(label.color);
                    hash.Add(label.fontSize);
                    hash.Add(label.Bold);
                    hash.Add(label.alignment);
                    break;
                case Button button:
                    hash.Add(button.interactable);
                    hash.Add(button.IsHeld);
                    hash.Add(button.IsHovered);
                    break;
                case Toggle toggle:
                    hash.Add(toggle.isOn);
                    hash.Add(toggle.interactable);
                    break;
                case TextField field:
                    hash.Add(field.DisplayText);
                    hash.Add(field.DisplayCaretIndex);
                    hash.Add(field.AllSelected);
                    hash.Add(field.Placeholder);
                    break;
            }
        foreach (var child in o.Children)
            Add(ref hash, child);
    }
}
