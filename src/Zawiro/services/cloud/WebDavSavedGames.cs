using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Zawiro.Services.Cloud;

/// <summary>
/// Saved games as files in a folder of a WebDAV server (Nextcloud, ownCloud, any RFC 4918 server).
/// The open reads the file and its ETag; a commit is conditional on that ETag, so a version written
/// in between by another device is a conflict (412) rather than lost.
/// </summary>
public sealed partial class WebDavSavedGames : ISavedGameStore, IReviewLogStore
{
    private static readonly HttpMethod Propfind = new("PROPFIND");
    private static readonly HttpMethod Mkcol = new("MKCOL");

    // Certificates are checked as the system checks them; redirects are not followed, so the
    // password never goes to another address than the one the learner typed.
    private static readonly HttpClient Http = new(new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = false })
    {
        Timeout = TimeSpan.FromSeconds(30),
        // No answer is buffered whole past what any answer of the game may hold (a folder's listing).
        MaxResponseContentBufferSize = new ContentLimits().MaxCloudAnswerBytes,
    };

    private readonly Func<CancellationToken, Task<string?>> password;
    private volatile string? signedInPassword;

    /// <param name="folder">The folder's address, checked by <see cref="CheckAddress"/>.</param>
    /// <param name="password">Fetches the password, from the Secret Service, at each sign-in.</param>
    public WebDavSavedGames(Uri folder, string user, Func<CancellationToken, Task<string?>> password)
    {
        if (CheckAddress(folder.OriginalString, out var checkedFolder) is { } problem)
            throw new ArgumentException(problem, nameof(folder));
        Folder = checkedFolder!;
        User = user;
        this.password = password;
    }

    public Uri Folder { get; }

    /// <summary>A record is a few bytes: a body past this is no record, and the sign-in ends.</summary>
    public int MaxRecordBytes { get; init; } = new ContentLimits().MaxCloudRecordBytes;

    public string User { get; }

    public string Description => $"WebDAV {Folder} as {User}";

    public bool IsSignedIn => signedInPassword != null;

    /// <summary>
    /// Null when <paramref name="text"/> is an address the game may send a password to: https, or
    /// plain http to this computer only. Otherwise the reason, for the log and the screen.
    /// </summary>
    public static string? CheckAddress(string text, out Uri? folder)
    {
        folder = null;
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri) || uri.Scheme is not ("https" or "http"))
            return "The address must start with https://";
        if (uri.Scheme == "http" && !IsLoopback(uri))
            return "Plain http:// is only for this computer; use https://";
        if (!string.IsNullOrEmpty(uri.UserInfo) || uri.Query.Length > 0 || uri.Fragment.Length > 0)
            return "The address must not hold a user, a query or a fragment";
        var path = uri.AbsolutePath.EndsWith('/') ? uri.AbsolutePath : uri.AbsolutePath + "/";
        folder = new UriBuilder(uri) { Path = path }.Uri;
        return null;
    }

    private static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.DnsSafeHost, out var address) && IPAddress.IsLoopback(address));

    public async Task<bool> SignInAsync(CancellationToken cancel)
    {
        signedInPassword = null;
        var secret = await password(cancel);
        if (string.IsNullOrEmpty(secret))
            throw new UnauthorizedAccessException($"No app password is kept for {User} at {Folder}");
        using (var found = await Send(Propfind, Folder, secret, cancel, depth: "0"))
        {
            if (found.StatusCode == HttpStatusCode.NotFound)
            {
                using var made = await Send(Mkcol, Folder, secret, cancel);
                if (!made.IsSuccessStatusCode)
                    throw Failure("create the folder", made);
            }
            else if (found.StatusCode is HttpStatusCode.Unauthorized or HttpStatusCode.Forbidden)
            {
                return false;
            }
            else if (!found.IsSuccessStatusCode)
            {
                throw Failure("reach the folder", found);
            }
        }
        signedInPassword = secret;
        return true;
    }

    public void SignOut() => signedInPassword = null;

    public async Task<StoreOpen> OpenAsync(string name, CancellationToken cancel) => new(await Get(name, cancel), []);

    public Task ResolveAsync(string name, StoredVersion kept, StoredVersion other, CancellationToken cancel) =>
        throw new InvalidOperationException("A WebDAV open never finds two versions");

    public async Task<CommitOutcome> CommitAsync(string name, StoredVersion basis, byte[] data, CancellationToken cancel)
    {
        var secret = signedInPassword ?? throw new UnauthorizedAccessException("Not signed in");
        using var put = new HttpRequestMessage(HttpMethod.Put, new Uri(Folder, Uri.EscapeDataString(name))) { Content = new ByteArrayContent(data) };
        put.Content.Headers.ContentType = new MediaTypeHeaderValue("text/plain");
        if (!basis.Exists)
            put.Headers.TryAddWithoutValidation("If-None-Match", "*");
        else if (basis.Tag is { } tag)
            AddCondition(put, tag);
        using var response = await Send(put, secret, cancel);
        if (response.StatusCode == HttpStatusCode.PreconditionFailed)
            return CommitOutcome.ConflictWith(await Get(name, cancel));
        if (!response.IsSuccessStatusCode)
            throw Failure("write " + name, response);
        return CommitOutcome.Wrote(new StoredVersion(data, response.Headers.ETag?.ToString()));
    }

    /// <summary>
    /// If-Match compares strongly, so a weak ETag (Apache gives one for a file changed within the last
    /// second) would never match; WebDAV's own If header compares it as it stands.
    /// </summary>
    private static void AddCondition(HttpRequestMessage request, string tag)
    {
        if (tag.StartsWith("W/", StringComparison.Ordinal))
            request.Headers.TryAddWithoutValidation("If", $"([{tag}])");
        else
            request.Headers.TryAddWithoutValidation("If-Match", tag);
    }

    private async Task<StoredVersion> Get(string name, CancellationToken cancel)
    {
        var secret = signedInPassword ?? throw new UnauthorizedAccessException("Not signed in");
        using var response = await Send(HttpMethod.Get, new Uri(Folder, Uri.EscapeDataString(name)), secret, cancel);
        if (response.StatusCode == HttpStatusCode.NotFound)
            return StoredVersion.Missing();
        if (!response.IsSuccessStatusCode)
            throw Failure("read " + name, response);
        return new StoredVersion(await ReadCapped(response, MaxRecordBytes, name, cancel), response.Headers.ETag?.ToString());
    }

    /// <summary>
    /// The body, counted while it arrives: an announced length past the cap is refused before a byte
    /// is read, an endless or slow one within the client's timeout. Either signs out, so the Cloud
    /// popup says the sign-in failed and the progress stays local.
    /// </summary>
    private async Task<byte[]> ReadCapped(HttpResponseMessage response, int cap, string name, CancellationToken cancel)
    {
        if (response.Content.Headers.ContentLength is { } announced && announced > cap)
            throw TooLarge(name, $"announces {announced} bytes");
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(Http.Timeout);
        await using var body = await response.Content.ReadAsStreamAsync(timeout.Token);
        var buffer = new byte[cap + 1];
        var read = 0;
        while (read < buffer.Length)
        {
            var n = await body.ReadAsync(buffer.AsMemory(read), timeout.Token);
            if (n == 0)
                return buffer[..read];
            read += n;
        }
        throw TooLarge(name, "sends more");
    }

    private InvalidDataException TooLarge(string name, string what)
    {
        SignOut();
        return new InvalidDataException($"{Folder}{name} {what} than the {MaxRecordBytes} bytes a saved game may have; signed out");
    }

    private Task<HttpResponseMessage> Send(HttpMethod method, Uri uri, string secret, CancellationToken cancel, string? depth = null)
    {
        var request = new HttpRequestMessage(method, uri);
        if (depth != null)
            request.Headers.TryAddWithoutValidation("Depth", depth);
        return SendOwned(request, secret, cancel);
    }

    private async Task<HttpResponseMessage> SendOwned(HttpRequestMessage request, string secret, CancellationToken cancel)
    {
        using (request)
            return await Send(request, secret, cancel);
    }

    private async Task<HttpResponseMessage> Send(HttpRequestMessage request, string secret, CancellationToken cancel)
    {
        request.Headers.Authorization = new AuthenticationHeaderValue("Basic", Convert.ToBase64String(Encoding.UTF8.GetBytes($"{User}:{secret}")));
        // Headers only: a body is read by the caller, within its cap, or not at all (a listing, a PUT's answer).
        var response = await Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel);
        if (response.StatusCode == HttpStatusCode.Unauthorized && request.Method != Propfind)
        {
            response.Dispose();
            throw new UnauthorizedAccessException($"{Folder} refused {User}'s password");
        }
        return response;
    }

    private static HttpRequestException Failure(string what, HttpResponseMessage response) =>
        new($"Cannot {what}: HTTP {(int)response.StatusCode} {response.ReasonPhrase}", null, response.StatusCode);
}
