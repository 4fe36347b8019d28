/*
 * Runs the portal clients for notifications, links, folders, autostart and secrets against a
 * private desktop bus. The test sets the answer the desktop side will give, calls a client, and
 * then checks both what the client returns and which calls reached the backend. Clients share one
 * PortalBus connected to the address of the PortalDesktop. Some effects arrive only after the
 * client has its answer, so those are awaited with Until.
 */
using System.Diagnostics;
using System.Text;
using Zawiro.Services.Notifications;
using Zawiro.Services.Portals;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Portals;

/// <summary>The portal clients against the real xdg-desktop-portal on a private bus (see <see cref="PortalDesktop"/>).</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class PortalTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the desktop's address exists by the
    /// time the bus is made from it.
    /// </summary>
    private readonly PortalDesktop desktop = new();
    private readonly PortalBus bus;

    public PortalTests() => bus = new PortalBus(desktop.Address);

    /// <summary>
    /// Polls in real time, since other processes do the work and no game clock can be stepped.
    /// After 15 s it throws with the given text, so a missing reply fails the test instead of
    /// hanging it.
    /// </summary>
    private static void Until(Func<bool> done, string what)
    {
        var waited = Stopwatch.StartNew();
        while (!done())
        {
            if (waited.Elapsed > TimeSpan.FromSeconds(15))
                throw new TimeoutException(what);
            Thread.Sleep(20);
        }
    }

    [Fact]
    public async Task A_reminder_shows_through_the_notification_portal_and_a_click_on_it_comes_back_as_activated()
    {
        using var notifications = new PortalNotifications(bus);
        var activated = new List<uint>();
        // The event may be raised on another thread than the test's, so the list is locked here
        // and while polling.
        notifications.Activated += id => { lock (activated) activated.Add(id); };

        var id = await notifications.ShowAsync("Zawiro", "As-salam", "Your words are waiting", "", "Open", sound: false);

        // The portal answers the game first and then passes the notification on.
        Until(() => desktop.Backend.Calls.Any(c => c.Member == "Notification.AddNotification"), "the notification did not reach the desktop: " + desktop.PortalLog);
        var added = Assert.Single(desktop.Backend.Calls, c => c.Member == "Notification.AddNotification");
        var fields = (Dictionary<string, string>)added.Args[2];
        // The default action is what a click on the notification itself stands for, so the same
        // name is sent back by Click below.
        Assert.Equal(("As-salam", "Your words are waiting", "open"), (fields["title"], fields["body"], fields["default-action"]));
        desktop.Backend.Click((string)added.Args[0], (string)added.Args[1], "open");
        Until(() => { lock (activated) return activated.Count > 0; }, "no activation came back: " + desktop.PortalLog);
        // The id that ShowAsync returned must come back, once, so that a caller can tell which
        // reminder was clicked.
        Assert.Equal([id], activated);
    }

    [Fact]
    public async Task A_link_goes_through_the_open_uri_portal_to_the_desktops_own_browser()
    {
        // Answers the question which application should open the link, so that the test browser is
        // started and notes the address.
        desktop.Backend.AppChoice = PortalDesktop.BrowserId;

        var refused = await new PortalOpenUri(bus).OpenAsync("https://play.google.com/store/apps/details?id=zawiro&hl=fr", CancellationToken.None);

        // OpenAsync returns the reason for a refusal, so null means the portal accepted the link.
        Assert.Null(refused);
        Until(() => desktop.OpenedLinks.Length > 0, "the browser was not started: " + desktop.PortalLog);
        Assert.Equal(["https://play.google.com/store/apps/details?id=zawiro&hl=fr"], desktop.OpenedLinks);
    }

    [Fact]
    public async Task The_folder_chooser_gives_the_chosen_folders_path_and_null_when_the_learner_cancels()
    {
        var chooser = new PortalFileChooser(bus);
        // The number is the outcome: 0 comes with the chosen folder, and 1 further down stands for
        // cancelling and has no address. The %20 must be decoded to a space in the path.
        desktop.Backend.FileChooserAnswer = (0, "file:///run/user/1000/doc/8f3a2b1c/Sync%20Folder");

        Assert.Equal("/run/user/1000/doc/8f3a2b1c/Sync Folder", await chooser.ChooseFolderAsync("Folder for Zawiro", CancellationToken.None));
        // Checked before the second request, while there is exactly one call to find.
        var asked = Assert.Single(desktop.Backend.Calls, c => c.Member == "FileChooser.OpenFile");
        Assert.Equal("Folder for Zawiro", asked.Args[1]);
        // Without this option the portal's dialog would choose files rather than a folder.
        Assert.Equal("true", ((Dictionary<string, string>)asked.Args[2])["directory"]);

        desktop.Backend.FileChooserAnswer = (1, null);
        Assert.Null(await chooser.ChooseFolderAsync("Folder for Zawiro", CancellationToken.None));
    }

    [Theory]
    [InlineData("file:///run/user/1000/doc/ab/Sync", "/run/user/1000/doc/ab/Sync")]
    [InlineData("https://example.org/Sync", null)]
    [InlineData("file://otherhost/share/Sync", null)]
    [InlineData("not a uri", null)]
    public void Only_a_local_folder_is_taken_from_the_chooser(string uri, string? path)
    {
        // A file address without a host gives its path. Another scheme, a foreign host or text
        // that is no address throws instead of returning null, since null already means that the
        // learner cancelled.
        if (path != null)
            Assert.Equal(path, PortalFileChooser.LocalPath(uri));
        else
            Assert.Throws<InvalidDataException>(() => PortalFileChooser.LocalPath(uri));
    }

    [Theory]
    [InlineData(true, null)]
    [InlineData(false, "will not start it at login")]
    public async Task The_background_portal_is_asked_to_start_the_reminder_mode_at_login(bool learnerAllows, string? reason)
    {
        desktop.Backend.AllowBackground = learnerAllows;
        var background = new PortalBackground(bus, ["zawiro", "--remind", "--stay"], "Weekly reminders");
        LocalNotification[] reminders = [new() { FireDate = new DateTime(2026, 12, 25, 15, 0, 0), Repeat = RepeatInterval.Week }];

        var refused = await background.InstallAsync(reminders);

        // InstallAsync returns null when autostart was granted, otherwise a message for the
        // learner, of which only a part is compared.
        if (reason == null)
            Assert.Null(refused);
        else
            Assert.Contains(reason, refused);
        // The backend is called with the joined command line in both cases, because it is the one
        // that grants or refuses.
        var autostart = Assert.Single(desktop.Backend.Calls, c => c.Member == "Background.EnableAutostart");
        Assert.Equal(("true", "zawiro --remind --stay"), (autostart.Args[1], autostart.Args[2]));
        // Once granted, a run does not ask again.
        await background.InstallAsync(reminders);
        // A refusal is not remembered, so the second run asks again and the count is 2. After a
        // grant it stays 1.
        Assert.Equal(learnerAllows ? 1 : 2, desktop.Backend.Calls.Count(c => c.Member == "Background.EnableAutostart"));
    }

    [Fact]
    public async Task The_secret_portal_gives_the_same_key_each_time_and_the_secret_file_opens_only_with_it()
    {
        var portal = new PortalSecret(bus);
        var key = await portal.RetrieveAsync(CancellationToken.None);
        Assert.NotEmpty(key);
        // The key has to be stable, or a file written in one run could not be opened in the next.
        Assert.Equal(key, await portal.RetrieveAsync(CancellationToken.None));

        var path = Path.Combine(HeadlessGame.NewDataPath(), "secrets.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var attributes = new Dictionary<string, string> { ["server"] = "https://cloud.example.org", ["user"] = "amira" };
        // The file gets a function that fetches the key rather than the key itself, which lets the
        // test below put in a different one.
        var file = new PortalSecretFile(path, portal.RetrieveAsync);
        await file.StoreAsync("WebDAV amira", attributes, "app-password-123", CancellationToken.None);

        // A new instance shares only the path and the portal with the first, so the password must
        // really come from the disk.
        Assert.Equal("app-password-123", await new PortalSecretFile(path, portal.RetrieveAsync).LookupAsync(attributes, CancellationToken.None));
        // Latin-1 turns each byte into one character, so a password stored as plain text would be
        // found wherever it stood in the file.
        Assert.DoesNotContain("app-password-123", Encoding.Latin1.GetString(File.ReadAllBytes(path)));
        // Exactly read and write for the owner, with nothing for group or others.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        var otherKey = new PortalSecretFile(path, _ => Task.FromResult(Encoding.UTF8.GetBytes("another app's key")));
        // A wrong key throws, which keeps it apart from an entry that does not exist: that gives
        // null, as the last line shows.
        await Assert.ThrowsAsync<InvalidDataException>(() => otherKey.LookupAsync(attributes, CancellationToken.None));

        Assert.True(await file.ClearAsync(attributes, CancellationToken.None));
        Assert.Null(await file.LookupAsync(attributes, CancellationToken.None));
    }

    public void Dispose()
    {
        // The bus goes first, while the desktop it is connected to is still running.
        bus.Dispose();
        desktop.Dispose();
    }
}
