using System.Globalization;
using System.IO.Compression;
using Zawiro.Game;
using Zawiro.Platform;

namespace Zawiro.Levels;

/// <summary>
/// The recordings of one downloaded bundle, read and checked off the main thread: every entry is
/// inflated within the limits and decoded once, so that what reaches the game is sound.
/// </summary>
public sealed class LevelBundle
{
    private LevelBundle(List<AudioClip> recordings, List<string> skipped)
    {
        Recordings = recordings;
        Skipped = skipped;
    }

    /// <summary>The recordings in archive order, kept in memory.</summary>
    public IReadOnlyList<AudioClip> Recordings { get; }

    /// <summary>What was left out, one line a recording, for the log.</summary>
    public IReadOnlyList<string> Skipped { get; }

    /// <summary>
    /// Reads a bundle for the words of <paramref name="wordKeys"/>. A recording that does not decode is
    /// left out (the word keeps its other recordings); a bundle past a limit, or with no recording for one
    /// of the words, is an <see cref="InvalidDataException"/>.
    /// </summary>
    public static LevelBundle Read(byte[] bundle, IReadOnlyList<string> wordKeys, ContentLimits limits)
    {
        try
        {
            return ReadArchive(bundle, wordKeys, limits);
        }
        catch (InvalidDataException)
        {
            throw;
        }
        catch (Exception e)
        {
            // An archive can be broken in more ways than the zip reader names as invalid data.
            throw new InvalidDataException($"it is not a readable archive ({e.GetType().Name}: {e.Message})", e);
        }
    }

    private static LevelBundle ReadArchive(byte[] bundle, IReadOnlyList<string> wordKeys, ContentLimits limits)
    {
        using var archive = new ZipArchive(new MemoryStream(bundle, writable: false), ZipArchiveMode.Read);
        var entries = archive.Entries;
        if (entries.Count > limits.MaxEntries)
            throw new InvalidDataException($"it holds {entries.Count} entries, more than the {limits.MaxEntries} allowed");
        var recordings = new List<AudioClip>();
        var skipped = new List<string>();
        var names = new List<string>();
        long inflated = 0;
        foreach (var entry in entries)
        {
            if (entry.Name.Length == 0)
                continue;
            var name = Path.GetFileNameWithoutExtension(entry.Name);
            // A bundle is flat: what sits in a folder of it is not one of the level's recordings.
            if (entry.FullName != entry.Name)
            {
                skipped.Add($"the entry '{entry.FullName}' is skipped: it is not at the top of the bundle");
                continue;
            }
            names.Add(name);
            var data = Inflate(entry, limits, ref inflated);
            try
            {
                OggDecoder.Decode(data, limits.MaxRecordingSeconds);
            }
            catch (RecordingTooLongException e)
            {
                throw new InvalidDataException($"the recording '{name}' is too long: {e.Message}");
            }
            catch (InvalidDataException e)
            {
                skipped.Add($"the recording '{name}' is skipped: it cannot be played ({e.Message})");
                continue;
            }
            recordings.Add(AudioClip.FromBytes(name, data));
        }
        var missing = wordKeys.Where(key => !names.Any(n => _GameManager.RecordingMatches(n, key))).ToList();
        if (missing.Count > 0)
            throw new InvalidDataException(
                $"it holds no recording for {missing.Count} of the level's {wordKeys.Count} words ({string.Join(", ", missing.Take(5))}{(missing.Count > 5 ? ", …" : "")})");
        return new LevelBundle(recordings, skipped);
    }

    /// <summary>Inflates one entry, counting the bytes as they come rather than trusting the sizes the archive claims.</summary>
    private static byte[] Inflate(ZipArchiveEntry entry, ContentLimits limits, ref long inflated)
    {
        using var source = entry.Open();
        using var copy = new MemoryStream();
        var chunk = new byte[81920];
        int n;
        while ((n = source.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (copy.Length + n > limits.MaxEntryBytes)
                throw new InvalidDataException($"the entry '{entry.FullName}' inflates past the {Bytes(limits.MaxEntryBytes)} allowed for one entry");
            inflated += n;
            if (inflated > limits.MaxInflatedBytes)
                throw new InvalidDataException($"its entries inflate past the {Bytes(limits.MaxInflatedBytes)} allowed for a bundle");
            copy.Write(chunk, 0, n);
        }
        return copy.ToArray();
    }

    private static string Bytes(long n) => n.ToString(CultureInfo.InvariantCulture) + " bytes";
}
