/*
 * Maps name and category pairs to panels and moves their alpha over the frames. The show and hide
 * calls end in Set, which either applies the final state at once or records a fade for Tick to
 * carry on. A panel has at most one fade, so a call in the other direction replaces it and goes on
 * from the current alpha. Panels must be registered first; an unknown pair only logs a warning.
 */
namespace Zawiro.Platform.Objects;

/// <summary>
/// The panels of the scene by element name and category. Showing fades a panel in, hiding fades
/// it out and then deactivates it; either can also happen at once.
/// </summary>
public sealed class UIElementRegistry
{
    private readonly Engine engine;
    private readonly Dictionary<(string Name, string Category), SceneObject> elements = [];
    private readonly Dictionary<SceneObject, Fade> fades = [];

    internal UIElementRegistry(Engine engine) => this.engine = engine;

    /// <summary>Seconds a fade lasts, in real time so that a paused game still shows its popups.</summary>
    public double FadeSeconds { get; set; } = 0.2;

    /// <summary>Every show and hide happens at once, a cut instead of a fade (the learner's reduced motion).</summary>
    public bool Cuts { get; set; }

    public IEnumerable<(string Name, string Category)> Names => elements.Keys;

    public bool IsFading => fades.Count > 0;

    public void Register(string name, string category, SceneObject panel)
    {
        // Registering the same panel again under its pair is accepted; only a different panel
        // throws.
        if (elements.TryGetValue((name, category), out var existing) && existing != panel)
            throw new InvalidOperationException($"The element '{name}' of '{category}' is registered twice.");
        elements[(name, category)] = panel;
    }

    public SceneObject? Get(string name, string category) => elements.GetValueOrDefault((name, category));

    /// <summary>
    /// A panel fading out is still active but already counts as hidden, while one fading in counts
    /// as visible from the start.
    /// </summary>
    public bool IsVisible(string name, string category) =>
        Get(name, category) is { } panel && panel.activeSelf && !(fades.TryGetValue(panel, out var f) && !f.Showing);

    public void Show(string name, string category, bool instant = false) => Set(name, category, true, instant);

    public void Show(PanelId panel, bool instant = false) => Set(panel.Name, panel.Category, true, instant);

    public void Hide(PanelId panel, bool instant = false) => Set(panel.Name, panel.Category, false, instant);

    public bool IsVisible(PanelId panel) => IsVisible(panel.Name, panel.Category);

    public void Hide(string name, string category, bool instant = false) => Set(name, category, false, instant);

    /// <summary>Hides every element of a category, say all the popups.</summary>
    public void HideCategory(string category, bool instant = false)
    {
        // Iterates over a copy of the keys, so a Register call set off by hiding a panel cannot
        // break the loop.
        foreach (var (name, cat) in elements.Keys.ToArray())
            if (cat == category)
                Hide(name, cat, instant);
    }

    private void Set(string name, string category, bool show, bool instant)
    {
        if (Get(name, category) is not { } panel)
        {
            engine.Log.Warning($"No element '{name}' in category '{category}' to {(show ? "show" : "hide")}");
            return;
        }
        if (show && !panel.activeSelf)
            engine.Log.Info($"Shows {(category == "Menu" ? "screen" : category == "Popups" ? "popup" : category)} {name}");
        // Input follows the request, not the fade: a panel stops taking presses as soon as it
        // starts to fade out, and takes them again as soon as it starts to fade in.
        panel.AcceptsInput = show;
        if (instant || Cuts)
        {
            // A fade left here would keep changing the alpha in later ticks and could deactivate a
            // panel that was just shown.
            fades.Remove(panel);
            panel.Alpha = 1f;
            panel.AcceptsInput = true;
            panel.SetActive(show);
            return;
        }
        if (show)
        {
            // Only an inactive panel starts from zero; one caught at alpha 0.4 while fading out
            // rises from 0.4 without a jump.
            if (!panel.activeSelf)
                panel.Alpha = 0f;
            panel.SetActive(true);
        }
        else if (!panel.activeSelf)
        {
            return;
        }
        fades[panel] = new Fade(show, panel.Alpha);
    }

    internal void Tick()
    {
        if (fades.Count == 0)
            return;
        // A frame of 0.05 s with a fade of 0.2 s gives a step of 0.25, so four frames for the full
        // range. The lower bound keeps a fade time of zero from dividing by zero.
        var step = (float)(engine.Clock.UnscaledDeltaTime / Math.Max(FadeSeconds, 1e-6));
        // The loop removes finished fades, hence the copy.
        foreach (var (panel, fade) in fades.ToArray())
        {
            var alpha = Math.Clamp(panel.Alpha + (fade.Showing ? step : -step), 0f, 1f);
            panel.Alpha = alpha;
            if (fade.Showing && alpha >= 1f)
            {
                fades.Remove(panel);
            }
            else if (!fade.Showing && alpha <= 0f)
            {
                fades.Remove(panel);
                panel.SetActive(false);
                // Full alpha and input come back once the panel is inactive, so it is not left
                // transparent or deaf if something activates it directly.
                panel.Alpha = 1f;
                panel.AcceptsInput = true;
            }
        }
    }

    private readonly record struct Fade(bool Showing, float From);
}
