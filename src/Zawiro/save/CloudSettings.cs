using System.Globalization;
using Zawiro.Lang;
using Zawiro.Platform;
using Zawiro.Reviews;
using Zawiro.Services.Cloud;
using Zawiro.Services.Portals;

namespace Zawiro.Save;

/// <summary>
/// The Cloud popup: the learner chooses no cloud, a synced folder or a WebDAV account, types its
/// values, signs in or out, and sees when the last sync happened and what it did. A typed app
/// password goes straight to the Secret Service and the field is emptied. A choice is kept only
/// once its sign-in worked: a failed one leaves the cloud as it was.
/// </summary>
public sealed class CloudSettings : Behaviour
{
    /// <summary>The popup shown while a sync runs, handed over by the scene that builds it.</summary>
    public PanelId LoadingPopup { get; set; }

    public Button? NoneButton;
    public Button? FolderButton;
    public Button? WebDavButton;
    public Button? SignInButton;
    public Button? SignOutButton;
    public SceneObject? FolderSection;
    public SceneObject? WebDavSection;
    public TextField? PathField;
    public TextField? UrlField;
    public TextField? UserField;
    public TextField? PasswordField;
    public TextLabel? Status;
    public TextLabel? LastMergeText;
    public TextLabel? ReviewSyncText;
    public Rgba ChosenColour;
    public Rgba OtherColour;

    /// <summary>A problem to show instead of the sign-in state, as an interface text key.</summary>
    private string? problem;

    private bool storingPassword;
    private bool attempted;
    private bool signingIn;

    /// <summary>The kind the learner has picked in the popup; it is kept once they sign in.</summary>
    public CloudKind Selected { get; private set; }

    protected internal override void OnEnable()
    {
        var account = engine.Cloud;
        Selected = account.Kind;
        if (PathField != null)
            PathField.text = account.Folder;
        if (UrlField != null)
            UrlField.text = account.Url;
        if (UserField != null)
            UserField.text = account.User;
        if (PasswordField != null)
            PasswordField.text = "";
        problem = null;
        attempted = false;
        ShowChoice();
        Refresh();
    }

    protected internal override void Update() => Refresh();

    public void Choose(CloudKind kind)
    {
        Selected = kind;
        problem = null;
        attempted = false;
        ShowChoice();
        Refresh();
        if (kind == CloudKind.Folder && engine.FolderChooser is { } chooser)
            ChooseFolder(chooser);
    }

    /// <summary>
    /// Inside a sandbox no typed path outside it can be reached: the desktop's own chooser picks the
    /// folder, and the path it gives (under the document portal) is the one kept.
    /// </summary>
    private void ChooseFolder(PortalFileChooser chooser)
    {
        var title = LocalizationManager.instance?.GetWord("CloudPathLabel") ?? "Zawiro";
        engine.Services.MainThread.Run(() => chooser.ChooseFolderAsync(title, CancellationToken.None),
            chosen =>
            {
                if (chosen != null && PathField != null)
                    PathField.text = chosen;
            },
            failed => engine.Log.Warning($"The desktop's folder chooser did not answer ({failed.Message}); the folder can be typed instead"));
    }

    public void SignIn()
    {
        if (Selected == CloudKind.None || signingIn)
            return;
        problem = Check();
        if (problem != null)
            return;
        var account = engine.Cloud;
        var before = (account.Kind, account.Folder, account.Url, account.User);
        account.Kind = Selected;
        if (Selected == CloudKind.Folder)
            account.Folder = PathField!.text.Trim();
        if (Selected == CloudKind.WebDav)
        {
            account.Url = UrlField!.text.Trim();
            account.User = UserField!.text.Trim();
        }
        attempted = true;
        signingIn = true;
        var typed = PasswordField?.text ?? "";
        if (PasswordField != null)
            PasswordField.text = "";
        if (Selected != CloudKind.WebDav || typed.Length == 0)
        {
            StartSignIn(before);
            return;
        }
        WebDavSavedGames.CheckAddress(account.Url, out var folder);
        var user = account.User;
        storingPassword = true;
        engine.Services.MainThread.Run(async () =>
        {
            using var cancel = new CancellationTokenSource(SavedGameClient.OperationTimeout);
            await account.StorePasswordAsync(folder!, user, typed, cancel.Token).WaitAsync(cancel.Token);
            return true;
        }, _ =>
        {
            storingPassword = false;
            StartSignIn(before);
        }, e =>
        {
            storingPassword = false;
            signingIn = false;
            Restore(before);
            problem = "CloudKeyringMissing";
            engine.Log.Error("Cloud: the Secret Service cannot keep the app password", e);
        });
    }

    public void SignOut()
    {
        var account = engine.Cloud;
        if (account.Kind == CloudKind.WebDav && WebDavSavedGames.CheckAddress(account.Url, out var folder) == null)
        {
            var user = account.User.Trim();
            engine.Services.MainThread.Run(async () =>
            {
                using var cancel = new CancellationTokenSource(SavedGameClient.OperationTimeout);
                return await account.ForgetPasswordAsync(folder!, user, cancel.Token).WaitAsync(cancel.Token);
            }, _ => { }, e => engine.Log.Error("Cloud: the Secret Service cannot forget the app password", e));
        }
        engine.SavedGames.SignOut();
        account.Kind = CloudKind.None;
        PlayGameScript.Instance.UseChosenCloud();
        engine.Log.Info("Cloud: signed out; the progress stays on this computer");
        Choose(CloudKind.None);
    }

    private void StartSignIn((CloudKind Kind, string Folder, string Url, string User) before)
    {
        PlayGameScript.Instance.UseChosenCloud();
        PlayGameScript.Instance.SignIn(ok =>
        {
            signingIn = false;
            if (ok)
                return;
            engine.Log.Warning($"Cloud: the {Selected} sign-in failed; the cloud stays as it was ({before.Kind})");
            Restore(before);
        });
    }

    /// <summary>Puts back the cloud that was chosen before a sign-in that did not work, so no start tries the failed one again.</summary>
    private void Restore((CloudKind Kind, string Folder, string Url, string User) before)
    {
        var account = engine.Cloud;
        (account.Kind, account.Folder, account.Url, account.User) = before;
        PlayGameScript.Instance.UseChosenCloud();
    }

    /// <summary>What must be mended before signing in, as an interface text key; null when nothing.</summary>
    private string? Check()
    {
        switch (Selected)
        {
            case CloudKind.Folder when !Path.IsPathRooted(PathField!.text.Trim()):
                return "CloudNeedsFolder";
            case CloudKind.Folder when FolderSavedGames.CheckFolder(PathField!.text.Trim()) is { } refused:
                engine.Log.Warning($"Cloud: the folder \"{PathField.text.Trim()}\" is refused: {refused}");
                return "CloudSystemFolder";
            case CloudKind.WebDav when WebDavSavedGames.CheckAddress(UrlField!.text, out _) != null:
                return "CloudNeedsHttps";
            case CloudKind.WebDav when UserField!.text.Trim().Length == 0:
                return "CloudNeedsUser";
            default:
                return null;
        }
    }

    private void ShowChoice()
    {
        FolderSection?.SetActive(Selected == CloudKind.Folder);
        WebDavSection?.SetActive(Selected == CloudKind.WebDav);
        foreach (var (button, kind) in new[] { (NoneButton, CloudKind.None), (FolderButton, CloudKind.Folder), (WebDavButton, CloudKind.WebDav) })
            if (button?.image != null)
                button.image.color = kind == Selected ? ChosenColour : OtherColour;
    }

    private void Refresh()
    {
        // Sign in needs a cloud to sign in to; sign out needs one chosen.
        if (SignInButton != null)
            SignInButton.interactable = Selected != CloudKind.None && !signingIn;
        if (SignOutButton != null)
            SignOutButton.interactable = engine.Cloud.Kind != CloudKind.None;
        // The kept password is never shown; the field only says that there is one.
        if (PasswordField != null)
            PasswordField.Placeholder = engine.Cloud.Kind == CloudKind.WebDav && engine.SavedGames.IsAuthenticated ? Text("CloudPasswordKept") : "";
        Set(Status, StatusText());
        Set(LastMergeText, MergeText());
        Set(ReviewSyncText, ReviewSyncLine());
    }

    private string StatusText()
    {
        if (problem != null)
            return Text(problem);
        if (storingPassword || engine.UI.IsVisible(LoadingPopup))
            return Text("CloudSigningIn");
        if (Selected == CloudKind.None)
            return Text("CloudLocalOnly");
        var client = engine.SavedGames;
        if (engine.Cloud.Kind == Selected && client.IsAuthenticated)
            return string.Format(CultureInfo.InvariantCulture, Text("CloudSignedIn"), client.Store switch
            {
                FolderSavedGames folder => folder.Folder,
                WebDavSavedGames dav => $"{dav.User} @ {dav.Folder.Host}",
                var other => other.Description,
            });
        if (!attempted)
            return Text("CloudNotSignedIn");
        return Text(Selected == CloudKind.Folder ? "CloudFolderFailed" : "CloudSignInFailed");
    }

    private string MergeText()
    {
        if (PlayGameScript.Instance?.LastMerge is not { } merge)
            return Text("CloudNoMerge");
        var what = string.Format(CultureInfo.InvariantCulture, Text("Cloud" + merge.Outcome), merge.LevelNumber);
        return string.Format(CultureInfo.InvariantCulture, Text("CloudLastMerge"), merge.Time.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture), what);
    }

    /// <summary>From how many computers the cloud holds reviews, and when they were last exchanged.</summary>
    private string ReviewSyncLine()
    {
        if (ReviewLogSync.Last(engine.Preferences) is not { } last)
            return Text("CloudReviewsNone");
        return string.Format(CultureInfo.InvariantCulture, Text(last.Computers == 1 ? "CloudReviewsOne" : "CloudReviews"), last.Computers,
            last.Time.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture));
    }

    private static string Text(string key) => LocalizationManager.instance.GetWord(key);

    private static void Set(TextLabel? label, string text)
    {
        if (label != null && label.text != text)
            label.text = text;
    }
}
