using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zawiro.Tests.TestSupport;

/// <summary>
/// A loopback stand-in for the Realtime Database's REST interface: PUT "/a/b.json" replaces the value at a/b
/// with the JSON sent, GET returns it ("null" where nothing is); invalid JSON and forbidden keys get a 400.
/// </summary>
public sealed class RealtimeDatabaseServer : IDisposable
{
    private static readonly char[] Forbidden = ['.', '$', '#', '[', ']'];
    private static readonly JsonSerializerOptions Readable = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private readonly HttpListener listener;
    private readonly JsonObject root = [];
    private readonly SemaphoreSlim handled = new(0);
    private readonly Task serving;

    public RealtimeDatabaseServer()
    {
        (listener, var port) = BundleServer.StartOnFreePort();
        Address = $"http://127.0.0.1:{port}/";
        serving = Task.Run(() => BundleServer.ServeEach(listener, Handle));
    }

    public string Address { get; }

    /// <summary>Every request, in arrival order: method, path as sent, body.</summary>
    public List<(string Method, string Path, string Body)> Requests { get; } = [];

    /// <summary>Waits until <paramref name="count"/> more requests have been answered.</summary>
    public void WaitForRequests(int count)
    {
        for (var i = 0; i < count; i++)
            Assert.True(handled.Wait(TimeSpan.FromSeconds(20)), "the database server was not reached");
    }

    /// <summary>The stored value at a path of keys, as JSON text.</summary>
    public string ValueAt(params string[] keys)
    {
        lock (root)
            return Find(keys)?.ToJsonString(Readable) ?? "null";
    }

    private JsonNode? Find(string[] keys)
    {
        JsonNode? node = root;
        foreach (var key in keys)
            node = node is JsonObject o && o.TryGetPropertyValue(key, out var child) ? child : null;
        return node;
    }

    private async Task Handle(HttpListenerContext context)
    {
        var request = context.Request;
        using var reader = new StreamReader(request.InputStream, Encoding.UTF8);
        var body = await reader.ReadToEndAsync();
        var path = request.Url!.AbsolutePath;
        lock (Requests)
            Requests.Add((request.HttpMethod, request.RawUrl ?? path, body));
        var (status, answer) = Answer(request.HttpMethod, path, body);
        var bytes = Encoding.UTF8.GetBytes(answer);
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json; charset=utf-8";
        context.Response.ContentLength64 = bytes.Length;
        await context.Response.OutputStream.WriteAsync(bytes);
        context.Response.Close();
        handled.Release();
    }

    private (int Status, string Body) Answer(string method, string path, string body)
    {
        if (!path.EndsWith(".json", StringComparison.Ordinal))
            return (404, """{"error":"404 Not Found"}""");
        var keys = path[..^".json".Length].Split('/', StringSplitOptions.RemoveEmptyEntries).Select(Uri.UnescapeDataString).ToArray();
        if (keys.Any(k => k.IndexOfAny(Forbidden) >= 0 || k.Any(char.IsControl)))
            return (400, """{"error":"Invalid path: Invalid token in path"}""");
        lock (root)
        {
            if (method == "GET")
                return (200, Find(keys)?.ToJsonString(Readable) ?? "null");
            if (method != "PUT")
                return (405, """{"error":"Method not allowed"}""");
            JsonNode? value;
            try
            {
                value = JsonNode.Parse(body);
            }
            catch (JsonException)
            {
                return (400, """{"error":"Invalid data; couldn't parse JSON object, array, or value."}""");
            }
            if (keys.Length == 0)
            {
                root.Clear();
                if (value is JsonObject whole)
                    foreach (var (k, v) in whole.ToList())
                    {
                        whole.Remove(k);
                        root[k] = v;
                    }
                return (200, body);
            }
            var parent = root;
            foreach (var key in keys[..^1])
            {
                if (parent[key] is not JsonObject next)
                    parent[key] = next = [];
                parent = next;
            }
            if (value == null)
                parent.Remove(keys[^1]);
            else
                parent[keys[^1]] = value;
            return (200, body);
        }
    }

    public void Dispose()
    {
        // Close alone: after a Stop it would bind the port once more to take the prefixes off,
        // and fail where a program started meanwhile still holds the port.
        listener.Close();
        serving.Wait(TimeSpan.FromSeconds(5));
    }
}
