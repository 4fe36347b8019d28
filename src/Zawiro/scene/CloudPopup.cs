using Zawiro.Platform;
using Zawiro.Platform.Cloud;
using Zawiro.Save;

namespace Zawiro.Scenes;

/// <summary>
/// The Cloud popup, opened from the level menu's header: no cloud, a synced folder or WebDAV, their
/// fields, sign in and out, and the last merge.
/// </summary>
public static class CloudPopup
{
    public const string Name = "Cloud popup";
    private const float CardWidth = 900;
    private const float CardHeight = 620;
    private const float Margin = 40;
    private const float FieldHeight = 52;

    public static SceneObject Build(SceneKit kit, SceneObject canvas)
    {
        var popup = kit.Popup(canvas, Name, out var card, CardWidth, CardHeight);
        kit.Text(card, "Title", 20, 18, CardWidth - 40, 56, "CloudTitle", 36, Palette.Teal, bold: true);
        kit.Text(card, "Hint", Margin, 72, CardWidth - 2 * Margin, 44, "SignInHint", 22, Palette.Muted);

        var kinds = new (string Name, string Key, CloudKind Kind)[]
        {
            ("CloudNone", "CloudNone", CloudKind.None),
            ("CloudFolder", "CloudFolder", CloudKind.Folder),
            ("CloudWebDav", "CloudWebDav", CloudKind.WebDav),
        };
        var choices = new Button[kinds.Length];
        const float choiceWidth = (CardWidth - 2 * Margin - 2 * 20) / 3;
        for (var i = 0; i < kinds.Length; i++)
            choices[i] = kit.Button(card, kinds[i].Name, Margin + i * (choiceWidth + 20), 124, choiceWidth, 64, Palette.Teal, kinds[i].Key, fontSize: 23);

        var folder = card.AddChild(new SceneObject("FolderSection", 0, 206, CardWidth, 120));
        var path = Field(kit, folder, "CloudPath", "CloudPathLabel", Margin, 0, CardWidth - 2 * Margin, "/home/…/Nextcloud/Zawiro");

        var webDav = card.AddChild(new SceneObject("WebDavSection", 0, 200, CardWidth, 180));
        var url = Field(kit, webDav, "CloudUrl", "CloudUrlLabel", Margin, 0, CardWidth - 2 * Margin, "https://cloud.example.org/remote.php/dav/files/…/Zawiro");
        const float half = (CardWidth - 2 * Margin - 20) / 2;
        var user = Field(kit, webDav, "CloudUser", "CloudUserLabel", Margin, 90, half, "");
        var password = Field(kit, webDav, "CloudPassword", "CloudPasswordLabel", Margin + half + 20, 90, half, "");
        password.Masked = true;

        var status = kit.Label(card, "CloudStatus", Margin, 392, CardWidth - 2 * Margin, 56, "", 22, Palette.Ink);
        var lastMerge = kit.Label(card, "CloudLastMerge", Margin, 448, CardWidth - 2 * Margin, 40, "", 22, Palette.Muted);

        var signIn = kit.Button(card, "CloudSignIn", Margin, 516, 300, 72, Palette.Coral, "SignIn", fontSize: 28);
        signIn.Shortcut = GameKey.Enter;
        var signOut = kit.Button(card, "CloudSignOut", Margin + 320, 516, 260, 72, Palette.Teal, "CloudSignOut", fontSize: 26);
        var close = kit.Button(card, "CloudClose", CardWidth - Margin - 220, 516, 220, 72, Palette.Teal, "CloudClose", fontSize: 26);
        close.Shortcut = GameKey.Escape;
        UIButtonActions.Wire(close, hide: [(Name, "Popups")]);

        var settings = popup.AddComponent(new CloudSettings
        {
            NoneButton = choices[0],
            FolderButton = choices[1],
            WebDavButton = choices[2],
            SignOutButton = signOut,
            FolderSection = folder,
            WebDavSection = webDav,
            PathField = path,
            UrlField = url,
            UserField = user,
            PasswordField = password,
            Status = status,
            LastMergeText = lastMerge,
            ChosenColour = Palette.Coral,
            OtherColour = Palette.Teal,
        });
        for (var i = 0; i < kinds.Length; i++)
        {
            var kind = kinds[i].Kind;
            SceneActions.OnClick(choices[i], () => settings.Choose(kind));
        }
        SceneActions.OnClick(signIn, settings.SignIn);
        SceneActions.OnClick(signOut, settings.SignOut);
        return popup;
    }

    /// <summary>The header button that opens the popup.</summary>
    public static Button HeaderButton(SceneKit kit, SceneObject panel, float x)
    {
        var button = kit.IconButton(panel, "CloudBtn", x, 16, "icon_cloud", "CloudTitle");
        UIButtonActions.Wire(button, show: [(Name, "Popups")]);
        return button;
    }

    private static TextField Field(SceneKit kit, SceneObject parent, string name, string labelKey, float x, float y, float w, string placeholder)
    {
        kit.Text(parent, name + "Label", x, y, w, 30, labelKey, 20, Palette.Muted, align: TextAlign.Left);
        var obj = parent.AddChild(new SceneObject(name, x, y + 32, w, FieldHeight));
        obj.AddComponent(new Image { color = Rgba.White, CornerRadius = 12 });
        return obj.AddComponent(new TextField { Placeholder = placeholder, fontSize = 24, color = Palette.Ink });
    }
}
