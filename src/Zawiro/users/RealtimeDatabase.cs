using System.Text;
using Zawiro.Platform;

namespace Zawiro.Users;

/// <summary>
/// A Firebase Realtime Database reached through its REST interface: a write is a PUT of JSON text at
/// "{address}/{path}.json". Writes go out in the background one after the other, in the order they
/// were asked for, so the last write to a path is the one that stays.
/// </summary>
public sealed class RealtimeDatabase
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(30) };
    private readonly Uri address;
    private readonly GameLog log;
    private readonly Lock gate = new();
    private Task last = Task.CompletedTask;

    private RealtimeDatabase(Uri address, GameLog log)
    {
        this.address = address;
        this.log = log;
    }

    /// <summary>The database at <paramref name="databaseAddress"/>: https, or plain http to this machine only, so nothing goes out in the clear.</summary>
    public static RealtimeDatabase Open(string databaseAddress, GameLog log)
    {
        if (!Uri.TryCreate(databaseAddress.Trim(), UriKind.Absolute, out var uri) || uri.Scheme is not ("https" or "http"))
            throw new ArgumentException($"The database address '{databaseAddress}' is not an https address", nameof(databaseAddress));
        if (uri.Scheme == "http" && !uri.IsLoopback)
            throw new ArgumentException($"The database address '{uri.GetLeftPart(UriPartial.Path)}' must use https; plain http is only for this machine", nameof(databaseAddress));
        return new RealtimeDatabase(uri, log);
    }

    public DatabaseReference RootReference => new(this, []);

    /// <summary>The REST address of a path; each key is escaped as one segment and the address's own query is kept.</summary>
    internal Uri AddressOf(IReadOnlyList<string> path) => new UriBuilder(address)
    {
        Path = address.AbsolutePath.TrimEnd('/') + "/" + string.Join('/', path.Select(Uri.EscapeDataString)) + ".json",
        Fragment = "",
    }.Uri;

    internal Task Put(IReadOnlyList<string> path, string json)
    {
        var target = AddressOf(path);
        lock (gate)
            return last = Send(last, target, json);
    }

    private async Task Send(Task previous, Uri target, string json)
    {
        await previous.ConfigureAwait(false);
        // The query may carry an access token, so only the path is ever logged.
        var where = target.AbsolutePath;
        try
        {
            using var content = new StringContent(json, Encoding.UTF8, "application/json");
            using var response = await Http.PutAsync(target, content).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                log.Warning($"The database refused the write at {where}: {(int)response.StatusCode} {response.ReasonPhrase}");
        }
        catch (Exception e)
        {
            // Whatever the failure, this task ends well: the writes queued behind it wait on it and must still go out.
            log.Warning($"The write at {where} did not reach the database: {e.Message}");
        }
    }
}
