using System.IO.Pipes;
using Tmds.DBus.Protocol;

namespace Zawiro.Services.Portals;

/// <summary>
/// The game's own secret from org.freedesktop.portal.Secret: the portal writes a key, made for this
/// app and kept in the learner's keyring, into a pipe we hand it. It is the key of a local secret file.
/// </summary>
public sealed class PortalSecret(PortalBus portal)
{
    private const string Interface = "org.freedesktop.portal.Secret";
    private const int MaxSecretBytes = 4096;

    public async Task<byte[]> RetrieveAsync(CancellationToken cancel)
    {
        using var pipe = new AnonymousPipeServerStream(PipeDirection.In, HandleInheritability.None);
        var reading = ReadAllAsync(pipe, cancel);
        PortalResponse response;
        try
        {
            response = await portal.RequestAsync(Interface, "RetrieveSecret", "ha{sv}", (ref MessageWriter w, string token) =>
            {
                w.WriteHandle(pipe.ClientSafePipeHandle);
                PortalBus.WriteOptions(ref w, token);
            }, cancel).ConfigureAwait(false);
        }
        finally
        {
            // Our copy of the writing end goes, so the read ends when the portal closes its copy.
            pipe.DisposeLocalCopyOfClientHandle();
        }
        if (!response.Granted)
            throw new InvalidOperationException("The Secret portal gave no key");
        var secret = await reading.WaitAsync(TimeSpan.FromSeconds(10), cancel).ConfigureAwait(false);
        return secret.Length > 0 ? secret : throw new InvalidDataException("The Secret portal gave an empty key");
    }

    private static async Task<byte[]> ReadAllAsync(Stream pipe, CancellationToken cancel)
    {
        var buffer = new byte[MaxSecretBytes + 1];
        var length = 0;
        int read;
        while ((read = await pipe.ReadAsync(buffer.AsMemory(length), cancel).ConfigureAwait(false)) > 0)
        {
            length += read;
            if (length > MaxSecretBytes)
            {
                Array.Clear(buffer);
                throw new InvalidDataException("The Secret portal's key is larger than a key");
            }
        }
        var secret = buffer[..length];
        Array.Clear(buffer);
        return secret;
    }
}
