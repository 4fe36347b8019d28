using Zawiro.Platform;

namespace Zawiro.Lang;

/// <summary>
/// A text or a picture that follows the learner's language: from its first frame on it refreshes
/// at every language change; until then it shows what the scene gave it. A widget of a screen not
/// shown yet has its first frame late: it catches up on its first frame with a change it missed.
/// </summary>
public sealed class LanguageChanger : Behaviour
{
    public TextType TxtType;

    public string key = "";

    public TextLabel? text_txt;

    public Image? img;

    public Picture? fr;

    public Picture? ang;

    public Picture? tr;

    public Picture? ger;

    private int changesAtCreation;

    protected internal override void Awake() => changesAtCreation = LanguagesManager.ChangeCount;

    protected internal override void Start()
    {
        if (TxtType != TextType.Text)
            img ??= gameObject.GetComponent<Image>();
        else
            text_txt ??= gameObject.GetComponent<TextLabel>();
        LanguagesManager.OnLangChanged += OnLangChanged;
        if (LanguagesManager.ChangeCount != changesAtCreation)
            OnLangChanged();
    }

    public void OnLangChanged()
    {
        if (TxtType == TextType.Text)
        {
            var label = text_txt ?? throw new InvalidOperationException($"'{gameObject.name}' has no text to fill");
            label.text = LocalizationManager.instance.GetWord(key);
            return;
        }
        var image = img ?? throw new InvalidOperationException($"'{gameObject.name}' has no image to switch");
        var picture = engine.Preferences.GetString(LocalizationManager.LanguageKey, "EN") switch
        {
            "FR" => fr,
            "EN" => ang,
            "TR" => tr,
            "GER" => ger,
            _ => image.sprite,
        };
        image.sprite = picture;
        image.SetNativeSize();
    }
}
