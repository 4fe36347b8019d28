using System.Net;
using System.Net.Http.Headers;
using System.Xml;

namespace Zawiro.Services.Cloud;

/// <summary>
/// The review logs as resources of the saved game's collection, one per computer. WebDAV cannot
/// append: a computer reads its own log and puts it back longer, on the condition that it is still
/// the version it read, and no other computer ever writes it.
/// </summary>
public sealed partial class WebDavSavedGames
{
    /// <summary>Bytes a computer's own log may reach; past it the log is not written any more.</summary>
    public int MaxReviewLogBytes { get; init; } = new ContentLimits().MaxReviewLogBytes;

    public async Task<IReadOnlyList<string>> ListReviewLogsAsync(int max, CancellationToken cancel)
    {
        var secret = signedInPassword ?? throw new UnauthorizedAccessException("Not signed in");
        using var request = new HttpRequestMessage(Propfind, Folder);
        request.Headers.TryAddWithoutValidation("Depth", "1");
        request.Content = new StringContent("<?xml version=\"1.0\"?><propfind xmlns=\"DAV:\"><prop><resourcetype/></prop></propfind>",
            System.Text.Encoding.UTF8, "application/xml");
        using var response = await Send(request, secret, cancel);
        if (!response.IsSuccessStatusCode)
            throw Failure("list the review logs", response);
        var body = await ReadLogBody(response, new ContentLimits().MaxCloudAnswerBytes, "the folder's listing", cancel);
        var names = new SortedSet<string>(StringComparer.Ordinal);
        using var xml = XmlReader.Create(new MemoryStream(body), new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
        while (xml.Read() && names.Count < max)
        {
            if (xml.NodeType != XmlNodeType.Element || xml.LocalName != "href" || xml.NamespaceURI != "DAV:")
                continue;
            var href = xml.ReadElementContentAsString().Trim();
            var path = Uri.TryCreate(Folder, href, out var uri) ? uri.AbsolutePath : "";
            // Only the folder's own members: a listing that names a resource elsewhere names nothing of ours.
            if (!path.StartsWith(Folder.AbsolutePath, StringComparison.Ordinal))
                continue;
            var name = Uri.UnescapeDataString(path[Folder.AbsolutePath.Length..]);
            if (name.Length > 0 && !name.Contains('/') && name.StartsWith(FolderSavedGames.ReviewLogPrefix, StringComparison.Ordinal)
                && name.EndsWith(FolderSavedGames.ReviewLogExtension, StringComparison.Ordinal))
                names.Add(name);
        }
        return names.ToList();
    }

    public async Task<ReviewLogChunk> ReadReviewLogAsync(string name, long from, int maxBytes, CancellationToken cancel)
    {
        var secret = signedInPassword ?? throw new UnauthorizedAccessException("Not signed in");
        using var request = new HttpRequestMessage(HttpMethod.Get, LogUri(name));
        request.Headers.Range = new RangeHeaderValue(from, from + maxBytes - 1);
        using var response = await Send(request, secret, cancel);
        switch (response.StatusCode)
        {
            case HttpStatusCode.NotFound:
                return new ReviewLogChunk([], 0);
            case HttpStatusCode.RequestedRangeNotSatisfiable:
                return new ReviewLogChunk([], response.Content.Headers.ContentRange?.Length ?? from);
            case HttpStatusCode.PartialContent:
                var range = response.Content.Headers.ContentRange;
                if (range?.From != from)
                    throw new InvalidDataException($"{Folder}{name} answered a read from {from} with another range");
                var part = await ReadLogBody(response, maxBytes, name, cancel);
                return new ReviewLogChunk(part, range.Length ?? from + part.Length);
            case HttpStatusCode.OK:
                // A server that ignores ranges sends the whole log: what comes before the range is read and dropped.
                var whole = await ReadLogBody(response, (int)Math.Min(int.MaxValue - 1, from + maxBytes), name, cancel, cutAtCap: true);
                var start = (int)Math.Min(from, whole.Length);
                return new ReviewLogChunk(whole[start..], response.Content.Headers.ContentLength ?? whole.Length);
            default:
                throw Failure("read " + name, response);
        }
    }

    public async Task AppendReviewLogAsync(string name, byte[] lines, CancellationToken cancel)
    {
        var secret = signedInPassword ?? throw new UnauthorizedAccessException("Not signed in");
        byte[] held = [];
        string? tag = null;
        using (var get = await Send(HttpMethod.Get, LogUri(name), secret, cancel))
        {
            if (get.StatusCode != HttpStatusCode.NotFound)
            {
                if (!get.IsSuccessStatusCode)
                    throw Failure("read " + name, get);
                held = await ReadLogBody(get, MaxReviewLogBytes, name, cancel);
                tag = get.Headers.ETag?.ToString();
            }
        }
        // A line cut by a crash stays one bad line: the next one starts on a line of its own.
        var cut = held.Length > 0 && held[^1] != (byte)'\n';
        var data = new byte[held.Length + (cut ? 1 : 0) + lines.Length];
        held.CopyTo(data, 0);
        if (cut)
            data[held.Length] = (byte)'\n';
        lines.CopyTo(data, data.Length - lines.Length);
        if (data.Length > MaxReviewLogBytes)
            throw new InvalidDataException($"{Folder}{name} would grow past the {MaxReviewLogBytes} bytes a review log may have");
        using var put = new HttpRequestMessage(HttpMethod.Put, LogUri(name)) { Content = new ByteArrayContent(data) };
        put.Content.Headers.ContentType = new MediaTypeHeaderValue("text/plain");
        if (tag == null)
            put.Headers.TryAddWithoutValidation("If-None-Match", "*");
        else
            AddCondition(put, tag);
        using var response = await Send(put, secret, cancel);
        if (!response.IsSuccessStatusCode)
            throw Failure("write " + name, response);
    }

    private Uri LogUri(string name)
    {
        if (name.Length == 0 || name.Contains('/') || name is "." or "..")
            throw new ArgumentException($"\"{name}\" is not the name of a resource in the folder", nameof(name));
        return new Uri(Folder, Uri.EscapeDataString(name));
    }

    /// <summary>
    /// The body within <paramref name="cap"/> bytes, counted while it arrives. Past the cap it is no
    /// log, unless <paramref name="cutAtCap"/> keeps its first bytes; a log never signs out, unlike a saved game.
    /// </summary>
    private static async Task<byte[]> ReadLogBody(HttpResponseMessage response, int cap, string name, CancellationToken cancel, bool cutAtCap = false)
    {
        if (!cutAtCap && response.Content.Headers.ContentLength is { } announced && announced > cap)
            throw new InvalidDataException($"{name} announces {announced} bytes, more than the {cap} allowed");
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(Http.Timeout);
        await using var body = await response.Content.ReadAsStreamAsync(timeout.Token);
        var buffer = new MemoryStream();
        var chunk = new byte[64 * 1024];
        while (true)
        {
            var n = await body.ReadAsync(chunk.AsMemory(0, (int)Math.Min(chunk.Length, cap + 1L - buffer.Length)), timeout.Token);
            if (n == 0)
                return buffer.ToArray();
            buffer.Write(chunk, 0, n);
            if (buffer.Length > cap)
            {
                if (cutAtCap)
                    return buffer.ToArray()[..cap];
                throw new InvalidDataException($"{name} sends more than the {cap} bytes allowed");
            }
        }
    }
}
