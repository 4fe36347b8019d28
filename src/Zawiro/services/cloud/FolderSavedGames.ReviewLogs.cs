namespace Zawiro.Services.Cloud;

/// <summary>The review logs as files beside the saved game, one per computer; the sync client carries each as a whole file.</summary>
public sealed partial class FolderSavedGames
{
    public const string ReviewLogPrefix = "zawiro-reviews-";
    public const string ReviewLogExtension = ".jsonl";

    public Task<IReadOnlyList<string>> ListReviewLogsAsync(int max, CancellationToken cancel)
    {
        cancel.ThrowIfCancellationRequested();
        // A link could lead anywhere (a device, another program's file): only plain entries are logs.
        IReadOnlyList<string> names = Directory.EnumerateFiles(Folder, ReviewLogPrefix + "*" + ReviewLogExtension)
            .Where(p => new FileInfo(p).LinkTarget == null)
            .Select(p => Path.GetFileName(p))
            .Order(StringComparer.Ordinal)
            .Take(max)
            .ToList();
        return Task.FromResult(names);
    }

    public Task<ReviewLogChunk> ReadReviewLogAsync(string name, long from, int maxBytes, CancellationToken cancel)
    {
        cancel.ThrowIfCancellationRequested();
        var path = LogPath(name);
        try
        {
            var data = BoundedFile.ReadRange(path, from, maxBytes, out var length);
            return Task.FromResult(new ReviewLogChunk(data, length));
        }
        catch (FileNotFoundException)
        {
            return Task.FromResult(new ReviewLogChunk([], 0));
        }
        catch (UnreadableFileException e)
        {
            throw new InvalidDataException($"{path} holds no review log: {e.Reason}", e);
        }
    }

    public Task AppendReviewLogAsync(string name, byte[] lines, CancellationToken cancel)
    {
        cancel.ThrowIfCancellationRequested();
        var path = LogPath(name);
        if (BoundedFile.NotARegularFile(path) is { } what)
            throw new IOException($"{path} is {what}, not a review log");
        // A line cut by a crash stays one bad line: the next one starts on a line of its own.
        var length = File.Exists(path) ? new FileInfo(path).Length : 0;
        var cut = length > 0 && BoundedFile.ReadRange(path, length - 1, 1, out _) is [not (byte)'\n'];
        using var file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
        if (cut)
            file.WriteByte((byte)'\n');
        file.Write(lines);
        file.Flush(flushToDisk: true);
        return Task.CompletedTask;
    }

    /// <summary>The path of a log in the folder; a name is a plain file name, never one that leaves it.</summary>
    private string LogPath(string name)
    {
        if (name.Length == 0 || name != Path.GetFileName(name) || name is "." or ".." || name.Contains('\\'))
            throw new ArgumentException($"\"{name}\" is not the name of a file in the folder", nameof(name));
        var path = Path.Combine(Folder, name);
        if (new FileInfo(path).LinkTarget != null)
            throw new IOException($"{path} is a link, not a review log");
        return path;
    }
}
