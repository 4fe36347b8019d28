namespace Zawiro.Platform.Objects;

/// <summary>The registry element of its object: shows and hides it by its name and category.</summary>
public sealed class UIElement : Component
{
    public string Name { get; init; } = "";

    public string Category { get; init; } = "";

    /// <summary>Registers the object under a name and category and gives it its element.</summary>
    public static UIElement On(SceneObject obj, string name, string category)
    {
        Registry().Register(name, category, obj);
        return obj.AddComponent(new UIElement { Name = name, Category = category });
    }

    public void Show(bool instant = false) => Registry().Show(Name, Category, instant);

    public void Hide(bool instant = false) => Registry().Hide(Name, Category, instant);

    public bool IsVisible => Registry().IsVisible(Name, Category);

    private static UIElementRegistry Registry() =>
        (Engine.Current ?? throw new InvalidOperationException("No engine is running.")).UI;
}
