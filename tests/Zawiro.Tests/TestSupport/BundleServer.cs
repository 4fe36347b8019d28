using System.Net;
using System.Net.Sockets;

namespace Zawiro.Tests.TestSupport;

/// <summary>A loopback HTTP server that answers each path with given bytes, or 404.</summary>
public sealed class BundleServer : IDisposable
{
    private readonly HttpListener listener;
    private readonly Dictionary<string, byte[]> files;
    private readonly Task serving;

    public BundleServer(Dictionary<string, byte[]> files)
    {
        this.files = files;
        (listener, Port) = StartOnFreePort();
        serving = Task.Run(() => ServeEach(listener, Handle));
    }

    public int Port { get; }

    public string BaseAddress => $"http://127.0.0.1:{Port}/zawiro/raw/upload/ZWBundleAssets/";

    public List<string> Requested { get; } = [];

    /// <summary>A loopback port that nothing listens on.</summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>
    /// A listener started on a free loopback port, and the port. Tests run side by side, so a port
    /// found free can be taken before the listener binds it: then another is tried, with a new
    /// listener, since a failed start closes the one that tried.
    /// </summary>
    public static (HttpListener Listener, int Port) StartOnFreePort()
    {
        for (var attempt = 1; ; attempt++)
        {
            var port = FreePort();
            var listener = new HttpListener();
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                listener.Start();
                return (listener, port);
            }
            catch (HttpListenerException) when (attempt < 20)
            {
                listener.Close();
            }
        }
    }

    /// <summary>Hands each request to <paramref name="handle"/>, one at a time, until the listener is closed.</summary>
    public static async Task ServeEach(HttpListener listener, Func<HttpListenerContext, Task> handle)
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            await handle(context);
        }
    }

    private async Task Handle(HttpListenerContext context)
    {
        var path = context.Request.Url!.AbsolutePath;
        lock (Requested)
            Requested.Add(path);
        var name = path[(path.LastIndexOf('/') + 1)..];
        if (files.TryGetValue(name, out var body))
        {
            context.Response.ContentLength64 = body.Length;
            await context.Response.OutputStream.WriteAsync(body);
        }
        else
        {
            context.Response.StatusCode = 404;
        }
        context.Response.Close();
    }

    public void Dispose()
    {
        // Close alone: after a Stop it would bind the port once more to take the prefixes off,
        // and fail where a program started meanwhile still holds the port.
        listener.Close();
        serving.Wait(TimeSpan.FromSeconds(5));
    }
}
