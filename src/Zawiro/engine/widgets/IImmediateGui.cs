namespace Zawiro.Platform.Widgets;

/// <summary>
/// Immediate-mode drawing for diagnostic panels, in screen pixels from the window's top left
/// corner: called every frame, a button answers whether it was pressed.
/// </summary>
public interface IImmediateGui
{
    int ScreenWidth { get; }

    int ScreenHeight { get; }

    void Label(RectLayout rect, string text);

    bool Button(RectLayout rect, string text);

    bool Button(RectLayout rect, Picture picture);
}
