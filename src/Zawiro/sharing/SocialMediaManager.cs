using Zawiro.Platform;
using Zawiro.Services.Sharing;

namespace Zawiro.Sharing;

/// <summary>
/// The sharing screen: a short invitation in the learner's language with the link to the game's
/// page, through the share sheet or straight to the web share page of Facebook, X or WhatsApp; a
/// service that cannot be used here opens its own web page instead.
/// </summary>
public sealed class SocialMediaManager : Behaviour
{
    /// <summary>The key of the invitation in the language file.</summary>
    public const string InvitationKey = "ShareText";

    /// <summary>The invitation in the interface language, ending in the blank before the link.</summary>
    public static string ShareText => Lang.LocalizationManager.instance.GetWord(InvitationKey) + " ";

    public Button? Instagram;

    public Button? Facebook;

    public Button? Twitter;

    public Button? Whatsapp;

    private List<ShareOption> m_excludedOptions = null!;

    private ISharing Sharing => engine.Services.Sharing;

    private GameSettings Settings => engine.Settings;

    protected internal override void Awake() => m_excludedOptions = [];

    protected internal override void Start()
    {
        Instagram?.onClick.AddListener(() => Share(0));
        Facebook?.onClick.AddListener(() => Share(1));
        Twitter?.onClick.AddListener(() => Share(2));
        Whatsapp?.onClick.AddListener(() => Share(3));
    }

    public void Share(int index)
    {
        switch (index)
        {
            case 0:
                ShareURLUsingShareSheet();
                break;
            case 1:
                ShareOrOpenStore(ShareOption.Facebook, ShareURLOnFB, Settings.FacebookStoreLink);
                break;
            case 2:
                ShareOrOpenStore(ShareOption.Twitter, ShareURLOnTwitter, Settings.TwitterStoreLink);
                break;
            case 3:
                ShareOrOpenStore(ShareOption.WhatsApp, ShareTextMessageOnWhatsApp, Settings.WhatsAppStoreLink);
                break;
        }
    }

    /// <summary>The service's composer where it can open, else its store page; the desktop is asked off the main thread.</summary>
    private void ShareOrOpenStore(ShareOption service, Action share, string storeLink) =>
        Sharing.WhenAvailabilityKnown(service, available =>
        {
            if (available)
                share();
            else
                Sharing.OpenURL(storeLink);
        });

    public void ShareURLUsingShareSheet()
    {
        Sharing.AnchorPopoversAtLastTouch();
        Sharing.ShowShareSheet(ShareText, Settings.ShareLink, m_excludedOptions, FinishedSharing);
        engine.Log.Info("share sheet");
    }

    public void ShareURLOnFB()
    {
        Sharing.ShowComposer(ShareOption.Facebook, ShareText, Settings.ShareLink, FinishedSharing);
        engine.Log.Info("fb share");
    }

    public void ShareURLOnTwitter()
    {
        Sharing.ShowComposer(ShareOption.Twitter, ShareText, Settings.ShareLink, FinishedSharing);
        engine.Log.Info("twitter share");
    }

    public void ShareTextMessageOnWhatsApp()
    {
        Sharing.ShowComposer(ShareOption.WhatsApp, ShareText + Settings.ShareLink, null, FinishedSharing);
        engine.Log.Info("whatsApp share");
    }

    /// <summary>A share view closed; the game goes on the same whatever happened.</summary>
    public void FinishedSharing(ShareResult result)
    {
    }
}
