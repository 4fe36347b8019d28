using System.Security.Cryptography;
using Tmds.DBus.Protocol;

namespace Zawiro.Services.Portals;

/// <summary>
/// The desktop portal (org.freedesktop.portal.Desktop) on the session bus: one connection, plain calls,
/// and the request pattern, where a call returns a Request object whose Response signal carries the
/// answer once the learner has answered the desktop's dialog. Signals arrive off the main thread.
/// </summary>
public sealed class PortalBus(string? address = null) : IDisposable
{
    public const string Service = "org.freedesktop.portal.Desktop";
    public const string ObjectPath = "/org/freedesktop/portal/desktop";
    private const string RequestInterface = "org.freedesktop.portal.Request";
    private readonly SemaphoreSlim connecting = new(1, 1);
    private readonly Dictionary<string, TaskCompletionSource<PortalResponse>> pending = [];
    private DBusConnection? connection;
    private string? portalName;

    public delegate void Arguments(ref MessageWriter writer, string handleToken);

    /// <summary>How long the portal may take to take a call; the learner's answer to a dialog may take longer.</summary>
    public TimeSpan AnswerTimeout { get; init; } = TimeSpan.FromSeconds(10);

    public async Task<DBusConnection> ConnectAsync()
    {
        await connecting.WaitAsync().ConfigureAwait(false);
        try
        {
            if (connection != null)
                return connection;
            var bus = SessionBus.Open(address);
            try
            {
                await bus.ConnectAsync().AsTask().WaitAsync(AnswerTimeout).ConfigureAwait(false);
                portalName = await SessionBus.NameOwnerAsync(bus, Service).WaitAsync(AnswerTimeout).ConfigureAwait(false);
                // Only the portal may answer our requests.
                var rule = new MatchRule { Type = MessageType.Signal, Interface = RequestInterface, Member = "Response", Sender = portalName };
                await bus.AddMatchAsync(rule, static (Message m, object? _) => ReadResponse(m), OnResponse, emitOnCapturedContext: false, ObserverFlags.None).ConfigureAwait(false);
            }
            catch
            {
                bus.Dispose();
                throw;
            }
            connection = bus;
            return bus;
        }
        finally
        {
            connecting.Release();
        }
    }

    /// <summary>The unique name of the portal's owner, so its signals can be told from anyone else's.</summary>
    public async Task<string> PortalNameAsync()
    {
        await ConnectAsync().ConfigureAwait(false);
        return portalName!;
    }

    /// <summary>A plain method of a portal interface; <paramref name="read"/> reads its reply.</summary>
    public async Task<T> CallAsync<T>(string @interface, string member, string? signature, Arguments? write, MessageValueReader<T> read)
    {
        var bus = await ConnectAsync().ConfigureAwait(false);
        return await bus.CallMethodAsync(Message(bus, @interface, member, signature, write, ""), read).WaitAsync(AnswerTimeout).ConfigureAwait(false);
    }

    /// <summary>A method that answers through a Request: waits for its Response, however long the learner takes, until cancelled.</summary>
    public async Task<PortalResponse> RequestAsync(string @interface, string member, string signature, Arguments write, CancellationToken cancel)
    {
        var bus = await ConnectAsync().ConfigureAwait(false);
        var token = "zawiro" + Convert.ToHexString(RandomNumberGenerator.GetBytes(8)).ToLowerInvariant();
        // The handle is known before the call, so a Response that comes at once is not missed.
        var expected = $"/org/freedesktop/portal/desktop/request/{bus.UniqueName!.TrimStart(':').Replace('.', '_')}/{token}";
        var answer = new TaskCompletionSource<PortalResponse>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (pending)
            pending[expected] = answer;
        try
        {
            var handle = await bus.CallMethodAsync(Message(bus, @interface, member, signature, write, token),
                static (Message m, object? _) => m.GetBodyReader().ReadObjectPathAsString()).WaitAsync(AnswerTimeout, cancel).ConfigureAwait(false);
            if (handle != expected)
            {
                // An older portal names its requests its own way.
                lock (pending)
                {
                    pending.Remove(expected);
                    pending[handle] = answer;
                }
                expected = handle;
            }
            using (cancel.Register(() => answer.TrySetCanceled(cancel)))
                return await answer.Task.ConfigureAwait(false);
        }
        finally
        {
            lock (pending)
                pending.Remove(expected);
        }
    }

    /// <summary>Listens to a signal of the portal (not of anyone else on the bus).</summary>
    public async Task<IDisposable> WatchAsync<T>(string @interface, string member, MessageValueReader<T> read, Action<T> handler)
    {
        var bus = await ConnectAsync().ConfigureAwait(false);
        var rule = new MatchRule { Type = MessageType.Signal, Interface = @interface, Member = member, Path = ObjectPath, Sender = portalName };
        return await bus.AddMatchAsync(rule, read, (Notification<T> n) =>
        {
            if (n.HasValue)
                handler(n.Value);
        }, emitOnCapturedContext: false, ObserverFlags.None).ConfigureAwait(false);
    }

    /// <summary>A request's options: its handle token, then the given entries.</summary>
    public static void WriteOptions(ref MessageWriter writer, string handleToken, params (string Key, VariantValue Value)[] entries)
    {
        var options = writer.WriteDictionaryStart();
        writer.WriteDictionaryEntryStart();
        writer.WriteString("handle_token");
        writer.WriteVariantString(handleToken);
        foreach (var (key, value) in entries)
        {
            writer.WriteDictionaryEntryStart();
            writer.WriteString(key);
            writer.WriteVariant(value);
        }
        writer.WriteDictionaryEnd(options);
    }

    private static MessageBuffer Message(DBusConnection bus, string @interface, string member, string? signature, Arguments? write, string token)
    {
        // One writer, passed on by reference: a copy would hand its buffer back to the pool under the message.
        var writer = bus.GetMessageWriter();
        try
        {
            writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: @interface, member: member, signature: signature);
            write?.Invoke(ref writer, token);
            return writer.CreateMessage();
        }
        catch
        {
            writer.Dispose();
            throw;
        }
    }

    private static (string Path, PortalResponse Response) ReadResponse(Message m)
    {
        var reader = m.GetBodyReader();
        var code = reader.ReadUInt32();
        var results = reader.ReadDictionaryOfStringToVariantValue();
        return (m.PathAsString ?? "", new PortalResponse(code, results));
    }

    private void OnResponse(Notification<(string Path, PortalResponse Response)> notification)
    {
        if (!notification.HasValue)
            return;
        var (path, response) = notification.Value;
        TaskCompletionSource<PortalResponse>? answer;
        lock (pending)
            pending.TryGetValue(path, out answer);
        answer?.TrySetResult(response);
    }

    public void Dispose()
    {
        connection?.Dispose();
        connection = null;
    }
}

/// <summary>A portal's answer: 0 granted, 1 cancelled by the learner, 2 refused or failed; and what it returned.</summary>
public sealed record PortalResponse(uint Code, Dictionary<string, VariantValue> Results)
{
    public bool Granted => Code == 0;
}
