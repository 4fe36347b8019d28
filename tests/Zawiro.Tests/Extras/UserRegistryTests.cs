/*
 * Checks how the user registry, FirebaseDb, and the RealtimeDatabase beneath it turn a user into
 * an HTTP write, and when they refuse to. Started loads a scene holding only the registry and runs
 * one frame; WriteNewUser then calls the registry's private method by reflection. Most tests run
 * against a local RealtimeDatabaseServer, which records requests and keeps the resulting tree.
 * Writes are not awaited through the registry, so tests wait for a number of requests before
 * reading the server, or look for a log line.
 */
using System.Reflection;
using System.Text.Json;
using Zawiro.Platform;
using Zawiro.Tests.TestSupport;
using Zawiro.Users;

namespace Zawiro.Tests.Extras;

public sealed class UserRegistryTests
{
    /// <summary>
    /// An address the registry rejects still gives a running game, with the refusal in its log. The
    /// caller disposes the game.
    /// </summary>
    private static (HeadlessGame Game, FirebaseDb Registry) Started(string address)
    {
        var game = HeadlessGame.Create(o => o with { Settings = new GameSettings { DatabaseAddress = address } });
        var scene = new Scene();
        var registry = scene.AddRoot(new SceneObject("Managers")).AddComponent(new FirebaseDb());
        game.Load(scene);
        game.Frame();
        return (game, registry);
    }

    /// <summary>Nothing in the game writes a user; the tests reach the registry's own operation.</summary>
    private static void WriteNewUser(FirebaseDb registry, string userId, string username, string email) =>
        typeof(FirebaseDb).GetMethod("writeNewUser", BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(registry, [userId, username, email]);

    [Fact]
    public void Each_user_is_one_child_of_users_and_a_second_write_replaces_the_first()
    {
        using var server = new RealtimeDatabaseServer();
        var (game, registry) = Started(server.Address);
        using var _ = game;

        WriteNewUser(registry, "u1", "Amina", "amina@example.org");
        // A key may hold blanks, letters of any script and '?': it stays one segment of the address.
        WriteNewUser(registry, "ayşe 7?", "Ayşe", "ayse@example.org");
        WriteNewUser(registry, "u1", "Amina K.", "amina.k@example.org");
        // All three writes must have arrived before the requests are read by position, in the
        // order they were sent.
        server.WaitForRequests(3);

        Assert.All(server.Requests, r => Assert.Equal("PUT", r.Method));
        // The key is escaped as UTF-8 bytes: ş becomes %C5%9F, the blank %20 and the question mark
        // %3F, which would otherwise begin the query.
        Assert.Equal("/users/ay%C5%9Fe%207%3F.json", server.Requests[1].Path);
        Assert.Equal("""{"UserName":"Amina K.","Email":"amina.k@example.org"}""", server.Requests[2].Body);
        // A second write of u1 replaces the whole value, so there are two children after three
        // writes.
        Assert.Equal("""{"u1":{"UserName":"Amina K.","Email":"amina.k@example.org"},"ayşe 7?":{"UserName":"Ayşe","Email":"ayse@example.org"}}""",
            server.ValueAt("users"));
    }

    [Fact]
    public void A_name_with_quotation_marks_and_letters_beyond_ascii_arrives_as_the_same_json_string()
    {
        using var server = new RealtimeDatabaseServer();
        var (game, registry) = Started(server.Address);
        using var _ = game;
        const string name = "Zeynep \"Zizi\" Öztürk \\ عَائِشَة";

        WriteNewUser(registry, "z", name, "zeynep@example.org");
        server.WaitForRequests(1);

        using var sent = JsonDocument.Parse(server.Requests[0].Body);
        Assert.Equal(["UserName", "Email"], sent.RootElement.EnumerateObject().Select(p => p.Name));
        // Compared after parsing, so any valid JSON escaping of the quotes, backslash and Arabic
        // letters is accepted.
        Assert.Equal(name, sent.RootElement.GetProperty("UserName").GetString());
        Assert.Equal(name, JsonDocument.Parse(server.ValueAt("users", "z")).RootElement.GetProperty("UserName").GetString());
    }

    /// <summary>
    /// Covers the empty key, the characters . $ # [ ] and /, and control characters. A slash would
    /// also add a level to the path: a/b would address a child of a.
    /// </summary>
    public static TheoryData<string> RefusedIds => ["", ".", "a.b", "$x", "#x", "a[0]", "x]", "a/b", "../users", "a\u0000b", "a\nb", "\u007f"];

    [Theory]
    [MemberData(nameof(RefusedIds))]
    public void An_identifier_that_is_not_one_database_key_sends_nothing(string userId)
    {
        using var server = new RealtimeDatabaseServer();
        var (game, registry) = Started(server.Address);
        using var _ = game;

        WriteNewUser(registry, userId, "Mallory", "m@example.org");
        // A valid write follows so that there is a request to wait for; had the refused one been
        // sent, its path would appear beside /users/after.json.
        WriteNewUser(registry, "after", "Ben", "ben@example.org");
        server.WaitForRequests(1);

        Assert.Contains(game.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("The user record is not written", StringComparison.Ordinal));
        Assert.Equal(["/users/after.json"], server.Requests.Select(r => r.Path));
        Assert.Equal("""{"after":{"UserName":"Ben","Email":"ben@example.org"}}""", server.ValueAt("users"));
    }

    [Theory]
    [InlineData("https://zawiro-users.example.org/", true)]
    [InlineData("http://127.0.0.1:9000/?ns=zawiro", true)]
    [InlineData("http://localhost:9000", true)]
    [InlineData("http://[::1]:9000/", true)]
    [InlineData("http://zawiro-users.example.org/", false)]
    [InlineData("ftp://127.0.0.1/", false)]
    [InlineData("zawiro-users.example.org", false)]
    [InlineData("", false)]
    public void The_registry_connects_only_over_https_or_to_this_machine(string address, bool connects)
    {
        var (game, registry) = Started(address);
        using var _ = game;

        WriteNewUser(registry, "u1", "Amina", "amina@example.org");

        Assert.Equal(!connects, game.Log.Contains("there is no database connection"));
        // An empty address means no registry was configured: writes still find no connection, but
        // no message says that it stays off.
        Assert.Equal(!connects && address != "", game.Log.Contains("The user registry stays off"));
    }

    [Fact]
    public async Task The_address_keeps_its_query_and_a_write_that_fails_is_logged_not_thrown()
    {
        using var server = new RealtimeDatabaseServer();
        using var game = HeadlessGame.Create();
        var database = RealtimeDatabase.Open(server.Address + "?ns=zawiro", game.Log);
        await database.RootReference.Child("users").Child("u1").SetRawJsonValueAsync("""{"UserName":"A","Email":"a@example.org"}""");
        // The path and its .json ending go before the query of the base address, so ns=zawiro
        // stays a parameter.
        Assert.Equal("/users/u1.json?ns=zawiro", server.Requests.Single().Path);

        var closed = RealtimeDatabase.Open($"http://127.0.0.1:{BundleServer.FreePort()}/", game.Log);
        // No server was started on this port, so the write fails; the await must still complete
        // normally and leave only a warning.
        await closed.RootReference.Child("users").Child("u1").SetRawJsonValueAsync("{}");
        Assert.Contains(game.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("The write at /users/u1.json did not reach the database", StringComparison.Ordinal));
        // The task is discarded, so only an exception thrown by the call itself satisfies this:
        // malformed JSON is rejected before any sending, unlike a failed connection.
        Assert.Throws<ArgumentException>(() => { _ = database.RootReference.SetRawJsonValueAsync("{not json"); });
    }
}
