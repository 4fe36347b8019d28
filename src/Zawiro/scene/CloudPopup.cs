/*
 * Lays out the cloud popup on a fixed-size card and connects its controls; what happens after a
 * click on a kind, sign in or sign out is left to the CloudSettings component. Build first makes
 * the header button that opens the popup, then the card's controls from top to bottom, then hands
 * them to CloudSettings, and only then attaches the click handlers that call it. The boxes are
 * relative to their parent, so fields inside a section are placed from the section's corner and
 * not from the card's.
 */
using Zawiro.Platform;
using Zawiro.Services.Cloud;
using Zawiro.Save;

namespace Zawiro.Scenes;

/// <summary>
/// The Cloud popup, opened from the level menu's header: no cloud, a synced folder or WebDAV, their
/// fields, sign in and out, the last merge and the reviews' last sync.
/// </summary>
public static class CloudPopup
{
    /// <summary>
    /// Opening, closing and building all refer to the popup by this name, so it is kept in one
    /// place.
    /// </summary>
    public const string Name = "Cloud popup";
    private const float CardWidth = 900;
    private const float CardHeight = 620;
    private const float Margin = 40;
    /// <summary>
    /// The width between the margins: 900 - 2 * 40 = 820. HalfField below then comes to (820 - 20)
    /// / 2 = 400, two fields with a gap of 20.
    /// </summary>
    private const float Inner = CardWidth - 2 * Margin;
    private const float HalfField = (Inner - 20) / 2;

    /// <summary>Left of the language button in the level menu's header.</summary>
    private static readonly Box HeaderButton = SceneKit.TopRightIcon with { X = SceneKit.TopRightIcon.X - 88 };
    private static readonly Box Title = new(20, 8, CardWidth - 40, 68);
    private static readonly Box Hint = new(Margin, 76, Inner, 44);

    // Wide enough for every kind's name on one line ("Dossier synchronisé", the longest).
    private static readonly Grid Kinds = Grid.Row(Margin, 122, 3, (Inner - 2 * 20) / 3, 82, 20);
    /// <summary>
    /// This section and the WebDAV one cover the same part of the card, so showing both at once
    /// would put their fields on top of each other.
    /// </summary>
    private static readonly Box FolderSection = new(0, 214, CardWidth, 120);
    private static readonly Box WebDavSection = new(0, 210, CardWidth, 180);
    /// <summary>
    /// The three text lines stack without gaps: 396 + 48 = 444, 444 + 36 = 480, and the last ends
    /// at 516, above the buttons at 528. A change of one height has to be carried down the column.
    /// </summary>
    private static readonly Box Status = new(Margin, 396, Inner, 48);
    private static readonly Box LastMerge = new(Margin, 444, Inner, 36);
    private static readonly Box ReviewSync = new(Margin, 480, Inner, 36);
    private static readonly Box SignIn = new(Margin, 528, 300, 72);
    private static readonly Box SignOut = new(Margin + 320, 528, 260, 72);
    /// <summary>
    /// Counted from the right edge: 900 - 40 - 220 = 640, which leaves 20 after the sign out
    /// button, whose right edge is at 360 + 260 = 620.
    /// </summary>
    private static readonly Box Close = new(CardWidth - Margin - 220, 528, 220, 72);

    /// <summary>The popup, and the header button of <paramref name="panel"/> that opens it.</summary>
    public static SceneObject Build(ScreenParts parts, SceneObject panel)
    {
        var kit = parts.Kit;
        var open = kit.IconButton(panel, "CloudBtn", HeaderButton, "icon_cloud", "CloudTitle");
        UIButtonActions.Wire(open, show: [(Name, Popups.Category)]);

        var popup = kit.Popup(parts.Popups, Name, out var card, CardWidth, CardHeight);
        var title = kit.Text(card, "Title", Title, "CloudTitle", 36, Palette.Teal, bold: true);
        var hint = kit.Text(card, "Hint", Hint, "SignInHint", 22, Palette.Muted);
        SceneKit.ReadAs(popup, title);
        popup.AddComponent(new PopupAnnouncement { lines = [title, hint] });

        // Each name serves both as the button's object name and as its label key. The order
        // matters: choices[0] to choices[2] are handed to CloudSettings below by position.
        var kinds = new (string Name, CloudKind Kind)[] { ("CloudNone", CloudKind.None), ("CloudFolder", CloudKind.Folder), ("CloudWebDav", CloudKind.WebDav) };
        var choices = kinds.Select((k, i) => kit.Button(card, k.Name, Kinds.Cell(i), ButtonStyle.Primary(23), k.Name)).ToArray();

        var folder = SceneKit.Add(card, "FolderSection", FolderSection);
        var path = Field(kit, folder, "CloudPath", "CloudPathLabel", new Box(Margin, 0, Inner, 0), "/home/…/Nextcloud/Zawiro");
        var webDav = SceneKit.Add(card, "WebDavSection", WebDavSection);
        var url = Field(kit, webDav, "CloudUrl", "CloudUrlLabel", new Box(Margin, 0, Inner, 0), "https://cloud.example.org/remote.php/dav/files/…/Zawiro");
        // The second row starts at 92 because a label and its field take 38 + 52 = 90.
        var user = Field(kit, webDav, "CloudUser", "CloudUserLabel", new Box(Margin, 92, HalfField, 0), "");
        var password = Field(kit, webDav, "CloudPassword", "CloudPasswordLabel", new Box(Margin + HalfField + 20, 92, HalfField, 0), "");
        password.Masked = true;

        // These three lines start empty and are passed to CloudSettings as its text outputs.
        var status = kit.Label(card, "CloudStatus", Status, "", 22, Palette.Ink);
        var lastMerge = kit.Label(card, "CloudLastMerge", LastMerge, "", 22, Palette.Muted);
        var reviewSync = kit.Label(card, "CloudReviewSync", ReviewSync, "", 22, Palette.Muted);
        var signIn = kit.Button(card, "CloudSignIn", SignIn, ButtonStyle.Action(28), "SignIn");
        signIn.Shortcut = GameKey.Enter;
        var signOut = kit.Button(card, "CloudSignOut", SignOut, ButtonStyle.Primary(26), "CloudSignOut");
        var close = kit.Button(card, "CloudClose", Close, ButtonStyle.Primary(26), "CloudClose");
        close.Shortcut = GameKey.Escape;
        UIButtonActions.Wire(close, hide: [(Name, Popups.Category)]);

        // Created after the controls because it takes references to them, and before the click
        // handlers because they call it.
        var settings = popup.AddComponent(new CloudSettings
        {
            LoadingPopup = new(Popups.LoadingPopup, Popups.Category),
            NoneButton = choices[0],
            FolderButton = choices[1],
            WebDavButton = choices[2],
            SignInButton = signIn,
            SignOutButton = signOut,
            FolderSection = folder,
            WebDavSection = webDav,
            PathField = path,
            UrlField = url,
            UserField = user,
            PasswordField = password,
            Status = status,
            LastMergeText = lastMerge,
            ReviewSyncText = reviewSync,
            ChosenColour = Palette.Coral,
            OtherColour = Palette.Teal,
        });
        for (var i = 0; i < kinds.Length; i++)
        {
            // The copy is needed: the handlers share the loop's single i, which is 3 by the time
            // of a click, so reading kinds[i] inside them would run past the end of the array.
            var kind = kinds[i].Kind;
            SceneActions.OnClick(choices[i], () => settings.Choose(kind));
        }
        SceneActions.OnClick(signIn, settings.SignIn);
        SceneActions.OnClick(signOut, settings.SignOut);
        return popup;
    }

    /// <summary>A label over a one-line field; <paramref name="at"/> gives where the label starts and how wide both are.</summary>
    private static TextField Field(SceneKit kit, SceneObject parent, string name, string labelKey, Box at, string placeholder)
    {
        // The height in the given box is not used, which is why callers pass 0; label and field
        // set their own.
        kit.Text(parent, name + "Label", at with { H = 38 }, labelKey, 20, Palette.Muted, align: TextAlign.Left);
        var obj = SceneKit.Add(parent, name, at with { Y = at.Y + 38, H = 52 });
        obj.AddComponent(new Image { color = Rgba.White, CornerRadius = 12 });
        return obj.AddComponent(new TextField { Placeholder = placeholder, fontSize = 24, color = Palette.Ink });
    }
}
