/*
 * Works the Cloud popup as a learner would, by pressing controls and typing, and checks the
 * labels, the stored cloud choice and the keyring afterwards. OnLevelMenu brings a game to the
 * open popup; TypeInto and SignIn then act on it and Label reads the answer. The folder tests use
 * new directories, and the WebDAV tests use the server shared by the collection, as does the
 * keyring. Since server and keyring outlive a single test, each test asks for its own folder or
 * URL.
 */
using Zawiro.Game;
using Zawiro.Platform;
using Zawiro.Reviews;
using Zawiro.Services.Cloud;
using Zawiro.Save;
using Zawiro.Scenes;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Cloud;

/// <summary>The Cloud popup on the real scene: choosing a cloud, typing its values, signing in and out.</summary>
[Collection(CloudCollection.Name)]
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class CloudPopupTests(CloudServers servers)
{
    /// <summary>
    /// Opens the popup with a known level already saved. The optional callback runs before the
    /// scene starts, so preferences it writes are there when the scene first reads them. The level
    /// is set after the start, because the save handler comes with the scene, and saved before the
    /// language is chosen.
    /// </summary>
    private static HeadlessGame OnLevelMenu(CloudServers servers, int lastUnlocked, WordLang language = WordLang.Eng, Action<HeadlessGame>? before = null)
    {
        var game = HeadlessGame.Create(o => o with { Secrets = servers.Keyring.Service });
        before?.Invoke(game);
        game.StartRealScene(language);
        SaveLoadHandler.Instance.LastUnlockedLevel = lastUnlocked;
        SaveLoadHandler.Instance.SaveHandler();
        game.Press("Lang");
        game.Settle();
        game.Step(0.3);
        game.OpenScreen("CloudBtn");
        return game;
    }

    /// <summary>
    /// Pressing the field gives it the focus; typing goes to whatever is focused and adds to the
    /// text already there, so replacing a value means deleting it first.
    /// </summary>
    private static void TypeInto(HeadlessGame game, string field, string text)
    {
        game.Press(field);
        Assert.True(game.Engine.Input.Type(text));
    }

    private static string Label(HeadlessGame game, string name) => game.Engine.Scene.Find(name)!.RequireComponent<TextLabel>().text;

    /// <summary>
    /// The settle lets the sign-in finish and the step lets the popup catch up, so labels are read
    /// only after this returns. Tests that expect an immediate refusal press the button themselves.
    /// </summary>
    private static void SignIn(HeadlessGame game)
    {
        game.Press("CloudSignIn");
        game.Settle();
        game.Step(0.3);
    }

    [Fact]
    public void A_learner_picks_a_synced_folder_signs_in_and_reads_what_the_merge_did()
    {
        var folder = servers.NewFolder();
        File.WriteAllText(Path.Combine(folder, PlayGameScript.SAVE_NAME), "1,6");
        using var game = OnLevelMenu(servers, lastUnlocked: 2);
        Assert.Equal("Your progress stays on this computer.", Label(game, "CloudStatus"));
        Assert.Equal("Not synced yet", Label(game, "CloudLastMerge"));
        Assert.Equal("Reviews not synced yet", Label(game, "CloudReviewSync"));

        game.Press("CloudFolder");
        game.Frame();
        // Choosing the folder kind hides the WebDAV address field.
        Assert.False(game.Engine.Scene.Find("CloudUrl")!.activeInHierarchy);
        TypeInto(game, "CloudPath", "relative/folder");
        game.Press("CloudSignIn");
        game.Frame();
        // A relative path is refused within a frame, before any sign-in is started.
        Assert.Equal("Enter the folder’s full path.", Label(game, "CloudStatus"));

        // One backspace for each of the 15 characters of the refused path empties the field;
        // without them the new path would be appended to it.
        game.Press("CloudPath");
        foreach (var _ in "relative/folder")
            game.Engine.Input.Key(GameKey.Backspace);
        game.Engine.Input.Type(folder);
        SignIn(game);

        Assert.Equal($"Signed in: {folder}", Label(game, "CloudStatus"));
        // The record "1,6" beats the local level 2. Levels are stored from 0 and shown from 1, so
        // stored level 6 reads "Level 7" here and is button 6 in the list.
        Assert.Equal("Last sync 2026-05-04 15:30: Level 7 from the cloud", Label(game, "CloudLastMerge"));
        Assert.Equal("Reviews from 1 computer, last synced 2026-05-04 15:30", Label(game, "CloudReviewSync"));
        Assert.Equal(6, SaveLoadHandler.Instance.LastUnlockedLevel);
        Assert.True(_GameManager.Instance.LevelBtnList[6].Unlocked);
        Assert.Equal(CloudKind.Folder, game.Engine.Cloud.Kind);
        Assert.Equal(folder, game.Engine.Cloud.Folder);
    }

    /// <summary>
    /// The count chooses the wording: "computers" for 3 in English, the singular "Computer" for 1
    /// in German, while Turkish keeps the singular noun after 2.
    /// </summary>
    [Theory]
    [InlineData(WordLang.Eng, 3, "Reviews from 3 computers, last synced 2026-05-04 17:30")]
    [InlineData(WordLang.Fr, 2, "Révisions de 2 ordinateurs, dernière synchronisation le 2026-05-04 17:30")]
    [InlineData(WordLang.Tr, 2, "2 bilgisayardan tekrarlar, son eşitleme 2026-05-04 17:30")]
    [InlineData(WordLang.Ger, 1, "Wiederholungen von 1 Computer, zuletzt abgeglichen am 2026-05-04 17:30")]
    public void The_reviews_last_sync_is_told_in_the_learners_language_at_the_learners_time(WordLang language, int computers, string shown)
    {
        // 17:30 at an offset of two hours is 15:30 in UTC; the label has to show 17:30, so a text
        // printed in UTC would fail.
        var at = new DateTimeOffset(2026, 5, 4, 17, 30, 0, TimeSpan.FromHours(2));
        using var game = OnLevelMenu(servers, lastUnlocked: 1, language,
            g => g.Engine.Preferences.SetString(ReviewLogSync.LastSyncKey, new LastReviewSync(at, computers).Stored));
        Assert.Equal(shown, Label(game, "CloudReviewSync"));
    }

    [Fact]
    public async Task A_typed_app_password_goes_to_the_keyring_only_and_signing_out_forgets_it()
    {
        var url = servers.WebDav.NewFolder();
        using var game = OnLevelMenu(servers, lastUnlocked: 4);
        game.Press("CloudWebDav");
        game.Frame();
        TypeInto(game, "CloudUrl", url);
        // Tab moves the focus from the address to the user and then to the password, so the two
        // values typed next need no press of their own.
        Assert.True(game.Engine.Input.Key(GameKey.Tab));
        game.Engine.Input.Type(WebDavServer.User);
        game.Engine.Input.Key(GameKey.Tab);
        game.Engine.Input.Type(WebDavServer.Password);
        // The field shows one mask character for each one typed, so the length is visible but the
        // text is not.
        Assert.Equal(new string(TextField.MaskCharacter, WebDavServer.Password.Length), ((TextField)game.Engine.Input.Focused!).DisplayText);

        SignIn(game);

        Assert.Equal($"Signed in: {WebDavServer.User} @ 127.0.0.1", Label(game, "CloudStatus"));
        // No record exists in the new folder, so the merge sends the local one: stored level 4 is
        // written as "1,4" and shown as level 5.
        Assert.Equal("Last sync 2026-05-04 15:30: Your level 5 sent to the cloud", Label(game, "CloudLastMerge"));
        Assert.Equal("1,4", WebDavServer.Read(url + PlayGameScript.SAVE_NAME));
        var password = game.Engine.Scene.Find("CloudPassword")!.RequireComponent<TextField>();
        // After a successful sign-in the field is emptied, and its placeholder tells the learner
        // where the password went.
        Assert.Equal("", password.text);
        Assert.Equal("Kept in your keyring", password.Placeholder);
        // The address and user together form the key of the keyring entry. The same attributes are
        // used again after signing out, when the lookup must find nothing.
        var attributes = CloudAccount.PasswordAttributes(new Uri(url), WebDavServer.User);
        Assert.Equal(WebDavServer.Password, await servers.Keyring.Service.LookupAsync(attributes, CancellationToken.None));
        // Looks for the password in the places it could leak to: the files under the data path,
        // then the log, then the text labels of the scene.
        Assert.All(Directory.GetFiles(game.DataPath, "*", SearchOption.AllDirectories),
            file => Assert.DoesNotContain(WebDavServer.Password, File.ReadAllText(file)));
        Assert.DoesNotContain(game.Log.Lines, l => l.Text.Contains(WebDavServer.Password, StringComparison.Ordinal));
        Assert.DoesNotContain(game.Engine.Scene.AllObjects().Select(o => o.GetComponent<TextLabel>()?.text ?? ""), t => t.Contains(WebDavServer.Password, StringComparison.Ordinal));

        game.Press("CloudSignOut");
        game.Settle();

        Assert.Equal("Your progress stays on this computer.", Label(game, "CloudStatus"));
        Assert.False(game.Engine.SavedGames.IsAuthenticated);
        Assert.Equal(CloudKind.None, game.Engine.Cloud.Kind);
        Assert.Null(await servers.Keyring.Service.LookupAsync(attributes, CancellationToken.None));
    }

    [Fact]
    public void A_failed_sign_in_says_what_to_check_and_leaves_the_cloud_as_it_was_with_nothing_to_sign_out_of()
    {
        using var game = OnLevelMenu(servers, lastUnlocked: 0);
        // Looks the button up again at each call, so the state read is the current one.
        Button Control(string name) => game.Engine.Scene.Find(name)!.RequireComponent<Button>();
        Assert.False(Control("CloudSignIn").interactable, "no cloud is chosen: nothing to sign in to");
        Assert.False(Control("CloudSignOut").interactable);

        // A folder inside a file can never be made.
        var file = Path.Combine(servers.NewFolder(), "a-file");
        File.WriteAllText(file, "");
        game.Press("CloudFolder");
        game.Frame();
        // Choosing a kind is enough to enable signing in, even while its fields are still empty.
        Assert.True(Control("CloudSignIn").interactable);
        TypeInto(game, "CloudPath", Path.Combine(file, "Zawiro"));
        SignIn(game);

        Assert.Equal("This folder cannot be used: check that it exists and that you can write to it.", Label(game, "CloudStatus"));
        // The choice is kept only when the sign-in succeeds: after a failure the kind is still
        // None, the folder is empty and there is nothing to sign out of.
        Assert.Equal(CloudKind.None, game.Engine.Cloud.Kind);
        Assert.Equal("", game.Engine.Cloud.Folder);
        Assert.False(Control("CloudSignOut").interactable);

        game.Press("CloudWebDav");
        game.Frame();
        TypeInto(game, "CloudUrl", servers.WebDav.NewFolder());
        TypeInto(game, "CloudUser", WebDavServer.User);
        // The address and user are right and only the password is wrong, so the refusal comes from
        // the server and not from the popup's own checks.
        TypeInto(game, "CloudPassword", "not-the-password");
        SignIn(game);

        Assert.Equal("Sign-in failed: check the address, user and app password.", Label(game, "CloudStatus"));
        Assert.Equal(CloudKind.None, game.Engine.Cloud.Kind);
        Assert.False(Control("CloudSignOut").interactable);
        Assert.False(game.Engine.SavedGames.IsAuthenticated);
    }

    [Fact]
    public void A_plain_http_address_to_another_computer_is_refused_before_any_password_leaves()
    {
        using var game = OnLevelMenu(servers, lastUnlocked: 0);
        game.Press("CloudWebDav");
        game.Frame();
        TypeInto(game, "CloudUrl", "http://cloud.example.org/dav/");
        TypeInto(game, "CloudUser", "sam");
        TypeInto(game, "CloudPassword", "secret");

        game.Press("CloudSignIn");
        game.Settle();

        Assert.Equal("Use an https:// address (plain http:// only on this computer).", Label(game, "CloudStatus"));
        Assert.Equal(CloudKind.None, game.Engine.Cloud.Kind);
        // A refused address leaves the typed password in its field, unlike a successful sign-in,
        // which clears it; the learner can correct the address without typing the password again.
        Assert.Equal("secret", game.Engine.Scene.Find("CloudPassword")!.RequireComponent<TextField>().text);
    }
}
