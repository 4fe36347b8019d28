using Zawiro.Platform;

namespace Zawiro.Lang;

/// <summary>
/// A diagnostic panel over the game: a greeting in the interface language and three buttons that
/// store a language code. Its first frame stores "ES", which has no table, to show lookups failing.
/// </summary>
public sealed class GUITest : Behaviour
{
    public Picture? EN;

    public Picture? ES;

    public Picture? FR;

    // The code whose failed lookup was logged last, so a failing greeting is one log line, not one a frame.
    private string? failedCode;

    protected internal override void Start() => LocalizationManager.instance.SetLang("ES");

    protected internal override void OnGUI(IImmediateGui gui)
    {
        var w = gui.ScreenWidth;
        var h = gui.ScreenHeight;
        gui.Label(new RectLayout(w / 2 - 64, h / 2 - 16, 128, 32), Greeting());
        if (Face(gui, new RectLayout(8, 8, 96, 64), EN, "EN"))
            LocalizationManager.instance.SetLang("EN");
        if (Face(gui, new RectLayout(8, 80, 96, 64), ES, "ES"))
            LocalizationManager.instance.SetLang("ES");
        if (Face(gui, new RectLayout(8, 152, 96, 64), FR, "FR"))
            LocalizationManager.instance.SetLang("FR");
    }

    /// <summary>The greeting; a failed lookup leaves the label empty so the buttons still draw and can mend it.</summary>
    private string Greeting()
    {
        try
        {
            var text = LocalizationManager.instance.GetWord("Hello");
            failedCode = null;
            return text;
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException)
        {
            var code = LocalizationManager.instance.GetLang();
            if (failedCode != code)
                engine.Log.Error("The diagnostic panel's greeting has no text", e);
            failedCode = code;
            return "";
        }
    }

    private static bool Face(IImmediateGui gui, RectLayout rect, Picture? face, string name) =>
        face != null ? gui.Button(rect, face) : gui.Button(rect, name);
}
