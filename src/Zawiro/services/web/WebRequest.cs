namespace Zawiro.Services.Web;

/// <summary>
/// A GET request for bytes: https:// and http:// through HttpClient, file: from a folder on disk.
/// The transfer runs off the main thread; the game sees the result only when a routine resumes on it.
/// </summary>
public sealed class WebRequest : IRoutineWait, IDisposable
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(60) };

    /// <summary>The longest a whole transfer may take unless told otherwise, body included (the client's own timeout stops at the headers).</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromMinutes(2);

    private readonly CancellationTokenSource cancel = new();
    private readonly long maxBytes;
    private readonly TimeSpan timeout;
    private Task? transfer;
    private volatile bool done;
    private long received;
    private long expected = -1;

    private WebRequest(string url, long maxBytes, TimeSpan timeout)
    {
        this.url = url;
        this.maxBytes = maxBytes;
        this.timeout = timeout;
    }

    public string url { get; }

    public bool isDone => done;

    /// <summary>The error text, or null when the request succeeded.</summary>
    public string? error { get; private set; }

    public long responseCode { get; private set; }

    public byte[]? data { get; private set; }

    /// <summary>0 to 1 while the response's length is known; 0 otherwise until done.</summary>
    public float downloadProgress => done ? 1f : expected > 0 ? Math.Clamp(Interlocked.Read(ref received) / (float)expected, 0f, 1f) : 0f;

    bool IRoutineWait.KeepWaiting => !done;

    /// <summary>A GET of at most <paramref name="maxBytes"/>, ended as failed past <paramref name="timeout"/>.</summary>
    public static WebRequest Get(string url, long maxBytes = long.MaxValue, TimeSpan? timeout = null) =>
        new(url, maxBytes, timeout ?? DefaultTimeout);

    /// <summary>Starts the transfer; yield the request from a routine to resume when it has completed.</summary>
    public WebRequest SendWebRequest()
    {
        if (transfer != null)
            throw new InvalidOperationException("The request was already sent.");
        cancel.CancelAfter(timeout);
        var token = cancel.Token;
        transfer = Task.Run(() => Run(token));
        return this;
    }

    /// <summary>Blocks until the transfer ends; only for tools and tests outside the frame loop.</summary>
    public bool WaitForCompletion(TimeSpan timeout) => transfer?.Wait(timeout) ?? false;

    /// <summary>Cancels a transfer still under way; the transfer releases its own resources when it ends.</summary>
    public void Dispose()
    {
        if (transfer == null)
        {
            cancel.Dispose();
            return;
        }
        try
        {
            cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private async Task Run(CancellationToken token)
    {
        try
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
            {
                error = $"Not an address: {url}";
            }
            else if (uri.IsFile)
            {
                if (!File.Exists(uri.LocalPath))
                {
                    responseCode = 404;
                    error = $"Not found: {uri.LocalPath}";
                }
                else
                {
                    expected = new FileInfo(uri.LocalPath).Length;
                    if (expected > maxBytes)
                    {
                        error = TooLarge(expected);
                        return;
                    }
                    // A pipe or a device in a bundle's place is no bundle, and must not hold the download.
                    data = BoundedFile.ReadAllBytes(uri.LocalPath, maxBytes);
                    received = data.Length;
                    responseCode = 200;
                }
            }
            else if (uri.Scheme is "http" or "https")
            {
                await Download(uri, token);
            }
            else
            {
                error = $"Unsupported address scheme: {uri.Scheme}";
            }
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            error = $"The request for {url} was cancelled or took longer than {timeout.TotalSeconds:0.#} s";
        }
        catch (Exception e)
        {
            // Whatever went wrong is the request's error; a transfer never fails silently.
            error = string.IsNullOrEmpty(e.Message) ? e.GetType().Name : e.Message;
        }
        finally
        {
            cancel.Dispose();
            done = true;
        }
    }

    private async Task Download(Uri uri, CancellationToken token)
    {
        using var response = await Http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, token);
        responseCode = (long)response.StatusCode;
        if (!response.IsSuccessStatusCode)
        {
            error = $"HTTP/1.1 {responseCode} {response.ReasonPhrase}";
            return;
        }
        expected = response.Content.Headers.ContentLength ?? -1;
        if (expected > maxBytes)
        {
            error = TooLarge(expected);
            return;
        }
        await using var body = await response.Content.ReadAsStreamAsync(token);
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int n;
        while ((n = await body.ReadAsync(chunk, token)) > 0)
        {
            // A body that does not say its length, or says it wrongly, is stopped at the limit all the same.
            if (buffer.Length + n > maxBytes)
            {
                error = TooLarge(buffer.Length + n);
                return;
            }
            buffer.Write(chunk, 0, n);
            Interlocked.Add(ref received, n);
        }
        data = buffer.ToArray();
    }

    private string TooLarge(long bytes) => $"The download {url} is larger than the {maxBytes} bytes allowed ({bytes} bytes or more)";
}
