/*
 * Stores, finds and deletes secrets by calling the Secret Service over D-Bus. Each public
 * operation opens its own connection and disposes it at the end, so sessions and unlocked paths
 * are not carried from one operation to the next. Secrets travel through a SecretSession, which
 * OpenSession sets up with a key exchange or, failing that, as plain. Calls that may need the
 * learner return a prompt path, and Prompt must finish with it before the operation goes on.
 * Method calls are built and sent by Call.
 */
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Tmds.DBus.Protocol;

namespace Zawiro.Services.Secrets;

/// <summary>
/// Secrets kept by the desktop's Secret Service (org.freedesktop.secrets on the session bus, as
/// gnome-keyring and KWallet provide it), found by their attributes. Nothing here writes a secret to
/// a file or the log.
/// </summary>
public sealed class SecretService(string? busAddress = null) : ISecretStore
{
    private const string Bus = "org.freedesktop.secrets";
    private const string ServicePath = "/org/freedesktop/secrets";
    private const string ServiceInterface = "org.freedesktop.Secret.Service";
    /// <summary>
    /// The object path that stands for "none": as a prompt it means no dialog is needed, and as the
    /// answer to ReadAlias it means the alias points to no collection.
    /// </summary>
    private const string NoPrompt = "/";

    /// <summary>Longest the desktop's own unlock dialog may stay open.</summary>
    private static readonly TimeSpan PromptTimeout = TimeSpan.FromMinutes(2);

    /// <summary>
    /// Read from the environment once, at construction, when no address is given. A missing address
    /// only shows up as an exception in Connect.
    /// </summary>
    public string? BusAddress { get; } = busAddress ?? Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");

    public async Task StoreAsync(string label, IReadOnlyDictionary<string, string> attributes, string secret, CancellationToken cancel)
    {
        using var connection = await Connect();
        var session = await OpenSession(connection);
        var collection = await Call(connection, ServicePath, ServiceInterface, "ReadAlias", "s", (ref MessageWriter w) => w.WriteString("default"),
            (m, _) => m.GetBodyReader().ReadObjectPathAsString());
        if (collection == NoPrompt)
            throw new InvalidOperationException("The Secret Service has no default collection");
        // The collection must be unlocked before CreateItem; if the learner dismisses the dialog,
        // Prompt throws and nothing is stored.
        await Unlock(connection, [collection], cancel);
        var plain = Encoding.UTF8.GetBytes(secret);
        var (parameters, value) = session.Encrypt(plain);
        // The clear bytes can go at once because Encrypt returns a separate array even in a plain
        // session.
        Array.Clear(plain);
        try
        {
            var (_, prompt) = await Call(connection, collection, "org.freedesktop.Secret.Collection", "CreateItem", "a{sv}(oayays)b",
                (ref MessageWriter w) =>
                {
                    var properties = w.WriteDictionaryStart();
                    w.WriteDictionaryEntryStart();
                    w.WriteString("org.freedesktop.Secret.Item.Label");
                    w.WriteVariantString(label);
                    w.WriteDictionaryEntryStart();
                    w.WriteString("org.freedesktop.Secret.Item.Attributes");
                    w.WriteVariant(new Dict<string, string>(attributes.ToDictionary()).AsVariantValue());
                    w.WriteDictionaryEnd(properties);
                    // The secret as one structure, in the order of (oayays): session path,
                    // parameters (the IV), value, content type. The session path tells the service
                    // which key to decrypt with.
                    w.WriteStructureStart();
                    w.WriteObjectPath(session.Path);
                    w.WriteArray(parameters);
                    w.WriteArray(value);
                    w.WriteString("text/plain; charset=utf8");
                    // The replace argument: an item with the same attributes is overwritten
                    // instead of a second one being added.
                    w.WriteBool(true);
                },
                (m, _) =>
                {
                    var r = m.GetBodyReader();
                    // The reply holds the new item's path, then the prompt's. Both must be read in
                    // that order although only the prompt is used.
                    return (r.ReadObjectPathAsString(), r.ReadObjectPathAsString());
                });
            await Prompt(connection, prompt, cancel);
        }
        finally
        {
            Array.Clear(value);
        }
    }

    public async Task<string?> LookupAsync(IReadOnlyDictionary<string, string> attributes, CancellationToken cancel)
    {
        using var connection = await Connect();
        var items = await Search(connection, attributes, cancel);
        if (items.Length == 0)
            return null;
        var session = await OpenSession(connection);
        // Search lists items that were already unlocked first, so when several match, one of those
        // is preferred.
        var (parameters, encrypted) = await Call(connection, items[0], "org.freedesktop.Secret.Item", "GetSecret", "o", (ref MessageWriter w) => w.WriteObjectPath(session.Path),
            (m, _) =>
            {
                var r = m.GetBodyReader();
                // The reply is one structure, so the reader aligns to it and steps over the
                // session path to reach the parameters and the value. The content type after them
                // is not read.
                r.AlignStruct();
                r.ReadObjectPath();
                return (r.ReadArrayOfByte(), r.ReadArrayOfByte());
            });
        var value = session.Decrypt(parameters, encrypted);
        try
        {
            return Encoding.UTF8.GetString(value);
        }
        finally
        {
            Array.Clear(value);
        }
    }

    public async Task<bool> ClearAsync(IReadOnlyDictionary<string, string> attributes, CancellationToken cancel)
    {
        using var connection = await Connect();
        var items = await Search(connection, attributes, cancel);
        foreach (var item in items)
        {
            // Delete takes no arguments, hence no signature and no body. Items go one at a time,
            // so a dismissed prompt throws and leaves the remaining ones in place, with earlier
            // ones already deleted.
            var prompt = await Call(connection, item, "org.freedesktop.Secret.Item", "Delete", null, null,
                (m, _) => m.GetBodyReader().ReadObjectPathAsString());
            await Prompt(connection, prompt, cancel);
        }
        return items.Length > 0;
    }

    private async Task<DBusConnection> Connect()
    {
        if (string.IsNullOrEmpty(BusAddress))
            throw new InvalidOperationException("No session bus: DBUS_SESSION_BUS_ADDRESS is not set");
        var connection = new DBusConnection(BusAddress);
        try
        {
            await connection.ConnectAsync();
            return connection;
        }
        catch
        {
            // The caller's using only takes over once the connection is returned, so a failed
            // connect has to dispose it here.
            connection.Dispose();
            throw;
        }
    }

    /// <summary>
    /// A session whose secrets cross the bus encrypted (Diffie-Hellman over the 1024-bit group of RFC 2409,
    /// HKDF-SHA256, AES-128-CBC), as libsecret opens them; a service that offers only "plain" gets a plain one.
    /// </summary>
    private static async Task<SecretSession> OpenSession(DBusConnection connection)
    {
        var exchange = new KeyExchange();
        try
        {
            var (serverKey, path) = await Call(connection, ServicePath, ServiceInterface, "OpenSession", "sv",
                (ref MessageWriter w) =>
                {
                    w.WriteString(KeyExchange.Algorithm);
                    w.WriteVariant(new Array<byte>(exchange.PublicKey));
                },
                (m, _) =>
                {
                    var r = m.GetBodyReader();
                    return (r.ReadVariantValue().GetArray<byte>(), r.ReadObjectPathAsString());
                });
            // The service's public key and our private one give the AES key. An unusable server
            // key throws from here and does not lead to the plain session, which is tried only on
            // a NotSupported reply.
            return new SecretSession(path, exchange.SharedKey(serverKey));
        }
        catch (DBusErrorReplyException e) when (e.ErrorName == "org.freedesktop.DBus.Error.NotSupported")
        {
            var path = await Call(connection, ServicePath, ServiceInterface, "OpenSession", "sv",
                (ref MessageWriter w) =>
                {
                    w.WriteString("plain");
                    w.WriteVariantString("");
                },
                (m, _) =>
                {
                    var r = m.GetBodyReader();
                    // The plain reply still carries an output variant before the path; it is read
                    // only to move past it.
                    r.ReadVariantValue();
                    return r.ReadObjectPathAsString();
                });
            return new SecretSession(path, null);
        }
    }

    /// <summary>The items with these attributes, unlocked first when the desktop keeps them locked.</summary>
    private static async Task<string[]> Search(DBusConnection connection, IReadOnlyDictionary<string, string> attributes, CancellationToken cancel)
    {
        var (unlocked, locked) = await Call(connection, ServicePath, ServiceInterface, "SearchItems", "a{ss}",
            (ref MessageWriter w) => WriteAttributes(ref w, attributes),
            (m, _) =>
            {
                var r = m.GetBodyReader();
                return (r.ReadArrayOfObjectPath().Select(p => p.ToString()).ToArray(), r.ReadArrayOfObjectPath().Select(p => p.ToString()).ToArray());
            });
        if (locked.Length == 0)
            return unlocked;
        await Unlock(connection, locked, cancel);
        // The second list is usable now: Unlock returns only after a needed prompt was accepted,
        // and throws otherwise.
        return [.. unlocked, .. locked];
    }

    private static async Task Unlock(DBusConnection connection, string[] objects, CancellationToken cancel)
    {
        var prompt = await Call(connection, ServicePath, ServiceInterface, "Unlock", "ao",
            (ref MessageWriter w) => w.WriteArray(objects.Select(o => new ObjectPath(o)).ToArray()),
            (m, _) =>
            {
                var r = m.GetBodyReader();
                // The objects unlocked without a dialog come first in the reply and are skipped,
                // because the prompt path after them says whether anything is left to ask.
                r.ReadArrayOfObjectPath();
                return r.ReadObjectPathAsString();
            });
        await Prompt(connection, prompt, cancel);
    }

    /// <summary>Lets the desktop ask the learner (to unlock the keyring, say) and waits for the answer.</summary>
    private static async Task Prompt(DBusConnection connection, string prompt, CancellationToken cancel)
    {
        if (prompt == NoPrompt)
            return;
        // Continuations run asynchronously so that the waiting code does not resume inside the
        // connection's signal handler.
        var answered = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        // The watch must be in place before the Prompt call below, or a quick Completed signal
        // could be missed and the wait would run into the timeout.
        using var watch = await connection.WatchSignalAsync(Bus, prompt, "org.freedesktop.Secret.Prompt", "Completed",
            (m, _) => m.GetBodyReader().ReadBool(),
            n =>
            {
                // The signal's boolean says "dismissed", so it is negated: false from the service
                // becomes true, meaning accepted. If the connection ends first, the task fails
                // instead of leaving the caller waiting.
                if (n.HasValue)
                    answered.TrySetResult(!n.Value);
                else if (n.IsCompletion)
                    answered.TrySetException(n.CompletionReason ?? new InvalidOperationException("The Secret Service went away"));
            }, flags: ObserverFlags.None, emitOnCapturedContext: false);
        await Call(connection, prompt, "org.freedesktop.Secret.Prompt", "Prompt", "s", (ref MessageWriter w) => w.WriteString(""), (_, _) => true);
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        // The two minutes start once the Prompt call has returned. Either the caller's token or
        // this limit ends the wait with an OperationCanceledException.
        timeout.CancelAfter(PromptTimeout);
        if (!await answered.Task.WaitAsync(timeout.Token))
            throw new UnauthorizedAccessException("The keyring was not unlocked");
    }

    private static void WriteAttributes(ref MessageWriter w, IReadOnlyDictionary<string, string> attributes)
    {
        var dictionary = w.WriteDictionaryStart();
        foreach (var (key, value) in attributes)
        {
            w.WriteDictionaryEntryStart();
            w.WriteString(key);
            w.WriteString(value);
        }
        w.WriteDictionaryEnd(dictionary);
    }

    /// <summary>
    /// A delegate of its own, since Action cannot take its argument by ref and the writer must be
    /// passed that way to advance.
    /// </summary>
    private delegate void BodyWriter(ref MessageWriter writer);

    /// <summary>
    /// Builds the message synchronously and returns the reply's task. The signature must describe
    /// exactly what the body writes, in the same order, and the reader must follow the reply's
    /// layout. The writer is disposed even when the body throws.
    /// </summary>
    private static Task<T> Call<T>(DBusConnection connection, string path, string @interface, string member, string? signature,
        BodyWriter? body, MessageValueReader<T> reader)
    {
        var writer = connection.GetMessageWriter();
        MessageBuffer message;
        try
        {
            writer.WriteMethodCallHeader(Bus, path, @interface, member, signature, MessageFlags.None);
            body?.Invoke(ref writer);
            message = writer.CreateMessage();
        }
        finally
        {
            writer.Dispose();
        }
        return connection.CallMethodAsync(message, reader);
    }

    /// <summary>An open session: its path and, unless it is plain, the AES key both sides derived.</summary>
    private sealed record SecretSession(string Path, byte[]? Key)
    {
        public (byte[] Parameters, byte[] Value) Encrypt(byte[] plain)
        {
            // A copy, not the same array: StoreAsync zeroes its plain bytes before the value is
            // sent.
            if (Key == null)
                return ([], plain.ToArray());
            // A new IV for each secret, sent along as the parameters. PKCS7 always adds padding,
            // so 10 bytes become 16 and 16 bytes become 32.
            var iv = RandomNumberGenerator.GetBytes(16);
            using var aes = Aes.Create();
            aes.Key = Key;
            return (iv, aes.EncryptCbc(plain, iv, PaddingMode.PKCS7));
        }

        public byte[] Decrypt(byte[] parameters, byte[] value)
        {
            // Here the caller gets the received array itself, so LookupAsync's clearing wipes that
            // one; the parameters are ignored.
            if (Key == null)
                return value;
            using var aes = Aes.Create();
            aes.Key = Key;
            return aes.DecryptCbc(value, parameters, PaddingMode.PKCS7);
        }
    }

    /// <summary>The client's half of the key exchange of the Secret Service's "dh-ietf1024-sha256-aes128-cbc-pkcs7".</summary>
    private sealed class KeyExchange
    {
        public const string Algorithm = "dh-ietf1024-sha256-aes128-cbc-pkcs7";

        // The Second Oakley Group (RFC 2409, section 6.2), generator 2.
        private static readonly BigInteger Prime = BigInteger.Parse(
            "00FFFFFFFFFFFFFFFFC90FDAA22168C234C4C6628B80DC1CD129024E088A67CC74020BBEA63B139B22514A08798E3404DD" +
            "EF9519B3CD3A431B302B0A6DF25F14374FE1356D6D51C245E485B576625E7EC6F44C42E9A637ED6B0BFF5CB6F406B7ED" +
            "EE386BFB5A899FA5AE9F24117C4B1FE649286651ECE65381FFFFFFFFFFFFFFFF", System.Globalization.NumberStyles.HexNumber);

        private const int PrimeBytes = 128;
        /// <summary>
        /// Drawn anew for each KeyExchange, and so for each session; 128 random bytes read as an
        /// unsigned big-endian number.
        /// </summary>
        private readonly BigInteger privateKey = new(RandomNumberGenerator.GetBytes(PrimeBytes), isUnsigned: true, isBigEndian: true);

        /// <summary>
        /// Computed again on each read. Leading zero bytes are dropped, so the array can be shorter
        /// than 128 bytes.
        /// </summary>
        public byte[] PublicKey => BigInteger.ModPow(2, privateKey, Prime).ToByteArray(isUnsigned: true, isBigEndian: true);

        /// <summary>The shared secret, padded to the prime's length, through HKDF-SHA256 with no salt and no info: 16 bytes.</summary>
        public byte[] SharedKey(byte[] serverPublicKey)
        {
            var other = new BigInteger(serverPublicKey, isUnsigned: true, isBigEndian: true);
            // Rejects 0, 1, the prime minus 1 and anything larger. With 1, for instance, the
            // shared value would be 1 whatever our private key is, and so predictable.
            if (other <= 1 || other >= Prime - 1)
                throw new InvalidDataException("The Secret Service sent an unusable public key");
            var shared = BigInteger.ModPow(other, privateKey, Prime).ToByteArray(isUnsigned: true, isBigEndian: true);
            var padded = new byte[PrimeBytes];
            // Right-aligns the value, since both sides must derive from the same 128 bytes: a
            // 127-byte result is copied to offset 1 behind one zero byte. Unpadded, such a session
            // would end up with a different key.
            shared.CopyTo(padded, PrimeBytes - shared.Length);
            var key = HKDF.DeriveKey(HashAlgorithmName.SHA256, padded, 16, salt: [], info: []);
            Array.Clear(padded);
            Array.Clear(shared);
            return key;
        }
    }
}
