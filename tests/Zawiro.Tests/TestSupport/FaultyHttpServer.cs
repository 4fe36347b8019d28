using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Zawiro.Tests.TestSupport;

/// <summary>
/// A loopback HTTP server written on raw sockets, so that it can answer the way a broken content host
/// does: a slow or stalled body, a dropped connection, a length that lies, a body without end.
/// </summary>
public sealed class FaultyHttpServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly Func<string, Answer> answers;
    private readonly Task serving;

    /// <summary>How to answer one path.</summary>
    public sealed record Answer(byte[] Body, Fault Fault = Fault.None, long? AnnouncedLength = null);

    public enum Fault
    {
        None,
        /// <summary>The body arrives in small pieces with pauses.</summary>
        Slow,
        /// <summary>Half the body, then nothing more, with the connection left open.</summary>
        Stall,
        /// <summary>Half the body, then the connection is closed.</summary>
        Drop,
        /// <summary>Zeros without end and without a length.</summary>
        Endless,
        /// <summary>One byte at a time with a pause after each, never stalling long enough for a read to time out (slow loris).</summary>
        Drip,
    }

    public FaultyHttpServer(Func<string, Answer> answers)
    {
        this.answers = answers;
        listener.Start();
        serving = Task.Run(Serve);
    }

    public string BaseAddress => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/zawiro/raw/upload/ZWBundleAssets/";

    private async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            _ = Task.Run(() => Answer1(client));
        }
    }

    private async Task Answer1(TcpClient client)
    {
        using var _ = client;
        var token = stop.Token;
        try
        {
            var stream = client.GetStream();
            var path = await ReadRequestPath(stream, token);
            var answer = answers(path[(path.LastIndexOf('/') + 1)..]);
            long? length = answer.Fault == Fault.Endless ? null : answer.AnnouncedLength ?? answer.Body.Length;
            var head = "HTTP/1.1 200 OK\r\nContent-Type: application/octet-stream\r\nConnection: close\r\n"
                       + (length is { } n ? $"Content-Length: {n}\r\n" : "") + "\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head), token);
            var body = answer.Body;
            switch (answer.Fault)
            {
                case Fault.None:
                    await stream.WriteAsync(body, token);
                    break;
                case Fault.Slow:
                    for (var at = 0; at < body.Length; at += body.Length / 8 + 1)
                    {
                        await stream.WriteAsync(body.AsMemory(at, Math.Min(body.Length / 8 + 1, body.Length - at)), token);
                        await Task.Delay(25, token);
                    }
                    break;
                case Fault.Stall:
                    await stream.WriteAsync(body.AsMemory(0, body.Length / 2), token);
                    await Task.Delay(Timeout.Infinite, token);
                    break;
                case Fault.Drop:
                    await stream.WriteAsync(body.AsMemory(0, body.Length / 2), token);
                    client.Client.LingerState = new LingerOption(true, 0);
                    break;
                case Fault.Drip:
                    for (var at = 0; at < body.Length; at++)
                    {
                        await stream.WriteAsync(body.AsMemory(at, 1), token);
                        await Task.Delay(50, token);
                    }
                    break;
                case Fault.Endless:
                    var zeros = new byte[64 * 1024];
                    while (!token.IsCancellationRequested)
                        await stream.WriteAsync(zeros, token);
                    break;
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The game hung up: what a client may do.
        }
    }

    private static async Task<string> ReadRequestPath(NetworkStream stream, CancellationToken token)
    {
        var seen = new StringBuilder();
        var one = new byte[1];
        while (!seen.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await stream.ReadAsync(one, token) == 1)
            seen.Append((char)one[0]);
        var line = seen.ToString().Split("\r\n")[0].Split(' ');
        return line.Length > 1 ? line[1] : "/";
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        serving.Wait(TimeSpan.FromSeconds(5));
        stop.Dispose();
    }
}
