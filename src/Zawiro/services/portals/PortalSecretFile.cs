/*
 * Keeps labelled secrets together in one encrypted file and stores, finds or removes them by their
 * attributes. An operation takes the gate, derives the key afresh, decrypts the whole list with
 * Read and, if something changes, seals the whole list again with Write. The gate lets one such
 * round run at a time within an instance, so two stores cannot overwrite each other's entry. The
 * derived key lives for a single operation: KeyAsync hands it over and the operation zeroes it
 * when done.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Zawiro.Services.Secrets;

namespace Zawiro.Services.Portals;

/// <summary>
/// Secrets inside a sandbox that may not reach the Secret Service: kept in secrets.bin of the data
/// directory, sealed with AES-GCM under a key derived from the Secret portal's key for this app. The
/// file alone gives nothing away; nothing here writes a secret in the clear or to the log.
/// </summary>
public sealed class PortalSecretFile(string path, Func<CancellationToken, Task<byte[]>> portalKey) : ISecretStore
{
    /// <summary>
    /// Read checks this before it loads the file, so an oversized file is refused without being
    /// pulled into memory.
    /// </summary>
    private const int MaxFileBytes = 256 * 1024;
    private const int NonceBytes = 12;
    private const int TagBytes = 16;
    /// <summary>
    /// Marks the file's first four bytes, and also serves as the associated data of the AES-GCM
    /// seal and as the salt of the key derivation. Changing it makes files already written
    /// unreadable.
    /// </summary>
    private static readonly byte[] Magic = "ZWS1"u8.ToArray();
    private readonly SemaphoreSlim gate = new(1, 1);

    public async Task StoreAsync(string label, IReadOnlyDictionary<string, string> attributes, string secret, CancellationToken cancel)
    {
        await gate.WaitAsync(cancel).ConfigureAwait(false);
        var key = await KeyAsync(cancel).ConfigureAwait(false);
        try
        {
            // Dropping the matching entries before adding the new one is what makes a store
            // replace. With no file yet, Read gives an empty list and the first store creates it.
            var entries = Read(key).Where(e => !Matches(e.Attributes, attributes)).ToList();
            entries.Add(new Entry(label, new Dictionary<string, string>(attributes), secret));
            Write(key, entries);
        }
        finally
        {
            Array.Clear(key);
            gate.Release();
        }
    }

    public async Task<string?> LookupAsync(IReadOnlyDictionary<string, string> attributes, CancellationToken cancel)
    {
        // Without a file there is nothing to find, so the portal is not asked for its key.
        if (!File.Exists(path))
            return null;
        await gate.WaitAsync(cancel).ConfigureAwait(false);
        var key = await KeyAsync(cancel).ConfigureAwait(false);
        try
        {
            return Read(key).FirstOrDefault(e => Matches(e.Attributes, attributes))?.Secret;
        }
        finally
        {
            Array.Clear(key);
            gate.Release();
        }
    }

    public async Task<bool> ClearAsync(IReadOnlyDictionary<string, string> attributes, CancellationToken cancel)
    {
        if (!File.Exists(path))
            return false;
        await gate.WaitAsync(cancel).ConfigureAwait(false);
        var key = await KeyAsync(cancel).ConfigureAwait(false);
        try
        {
            var entries = Read(key);
            var kept = entries.Where(e => !Matches(e.Attributes, attributes)).ToList();
            // Nothing matched, so the file is left as it is rather than sealed again with the same
            // content.
            if (kept.Count == entries.Count)
                return false;
            Write(key, kept);
            return true;
        }
        finally
        {
            Array.Clear(key);
            gate.Release();
        }
    }

    private sealed record Entry(string Label, Dictionary<string, string> Attributes, string Secret);

    /// <summary>
    /// The stored attributes may hold more than the wanted ones: {user=ann} matches an entry with
    /// {user=ann, host=x}, but not the other way round. An empty wanted set matches each entry.
    /// </summary>
    private static bool Matches(IReadOnlyDictionary<string, string> stored, IReadOnlyDictionary<string, string> wanted) =>
        wanted.All(w => stored.TryGetValue(w.Key, out var value) && value == w.Value);

    /// <summary>The file's key: the portal's secret stretched to 256 bits for this one use.</summary>
    private async Task<byte[]> KeyAsync(CancellationToken cancel)
    {
        var secret = await portalKey(cancel).ConfigureAwait(false);
        try
        {
            return HKDF.DeriveKey(HashAlgorithmName.SHA256, secret, 32, salt: Magic, info: "Zawiro secret file"u8.ToArray());
        }
        finally
        {
            // Zeroes the array the delegate returned, so the delegate must hand over one that
            // nobody else still uses.
            Array.Clear(secret);
        }
    }

    private List<Entry> Read(byte[] key)
    {
        var file = new FileInfo(path);
        if (!file.Exists)
            return [];
        // The shortest acceptable file is 4 + 12 + 16 = 32 bytes, which guarantees that the slices
        // below stay in range. A symbolic link is refused too.
        if (file.LinkTarget != null || file.Length > MaxFileBytes || file.Length < Magic.Length + NonceBytes + TagBytes)
            throw new InvalidDataException($"{path} is not a secret file of the game");
        var sealedBytes = File.ReadAllBytes(path);
        if (!sealedBytes.AsSpan(0, Magic.Length).SequenceEqual(Magic))
            throw new InvalidDataException($"{path} is not a secret file of the game");
        // Layout: magic at 0 to 3, nonce at 4 to 15, tag at 16 to 31, ciphertext from 32 on. Write
        // must keep the same order.
        var nonce = sealedBytes.AsSpan(Magic.Length, NonceBytes);
        var tag = sealedBytes.AsSpan(Magic.Length + NonceBytes, TagBytes);
        var cipher = sealedBytes.AsSpan(Magic.Length + NonceBytes + TagBytes);
        var plain = new byte[cipher.Length];
        try
        {
            using var aes = new AesGcm(key, TagBytes);
            try
            {
                aes.Decrypt(nonce, cipher, tag, plain, Magic);
            }
            catch (AuthenticationTagMismatchException)
            {
                throw new InvalidDataException($"{path} does not open with this app's key (another app's, or damaged)");
            }
            return Parse(plain);
        }
        finally
        {
            Array.Clear(plain);
        }
    }

    private static List<Entry> Parse(byte[] plain)
    {
        using var document = JsonDocument.Parse(plain);
        // Expects the JSON that Write produces: a missing property throws, while a null string
        // becomes an empty one.
        return [.. document.RootElement.EnumerateArray().Select(e => new Entry(
            e.GetProperty("label").GetString() ?? "",
            e.GetProperty("attributes").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString() ?? ""),
            e.GetProperty("secret").GetString() ?? ""))];
    }

    private void Write(byte[] key, List<Entry> entries)
    {
        using var buffer = new MemoryStream();
        // The writer's block must end before the buffer is copied, since disposing it flushes the
        // remaining JSON.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartArray();
            foreach (var entry in entries)
            {
                json.WriteStartObject();
                json.WriteString("label", entry.Label);
                json.WriteStartObject("attributes");
                foreach (var (name, value) in entry.Attributes)
                    json.WriteString(name, value);
                json.WriteEndObject();
                json.WriteString("secret", entry.Secret);
                json.WriteEndObject();
            }
            json.WriteEndArray();
        }
        var plain = buffer.ToArray();
        var sealedBytes = new byte[Magic.Length + NonceBytes + TagBytes + plain.Length];
        try
        {
            Magic.CopyTo(sealedBytes, 0);
            var nonce = sealedBytes.AsSpan(Magic.Length, NonceBytes);
            // The derived key is the same as long as the portal's secret is, so each write needs a
            // fresh nonce; AES-GCM loses its protection when a nonce repeats under one key.
            RandomNumberGenerator.Fill(nonce);
            using var aes = new AesGcm(key, TagBytes);
            aes.Encrypt(nonce, plain, sealedBytes.AsSpan(Magic.Length + NonceBytes + TagBytes, plain.Length),
                sealedBytes.AsSpan(Magic.Length + NonceBytes, TagBytes), Magic);
            SafeFile.WriteAllBytes(path, sealedBytes);
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        finally
        {
            Array.Clear(plain);
            buffer.SetLength(0);
        }
    }
}
