namespace Zawiro.Platform;

/// <summary>Immediate-mode drawing for diagnostic panels: called every frame, a button answers whether it was pressed.</summary>
public interface IImmediateGui
{
    void Label(RectLayout rect, string text);

    bool Button(RectLayout rect, string text);

    bool Button(RectLayout rect, Picture picture);
}
