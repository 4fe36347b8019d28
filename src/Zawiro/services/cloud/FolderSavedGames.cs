using System.Text.RegularExpressions;

namespace Zawiro.Services.Cloud;

/// <summary>
/// Saved games as files in a folder that the learner's own sync client keeps in step (Nextcloud,
/// Dropbox, Syncthing, OneDrive). A conflict is a conflict copy such a client leaves beside the file;
/// after a choice the kept version is the file and the other goes into "conflicts/", never deleted.
/// </summary>
public sealed partial class FolderSavedGames(string folder) : ISavedGameStore, IReviewLogStore
{
    public const string ConflictsFolder = "conflicts";

    /// <summary>A record is a few bytes; a file far larger is not one.</summary>
    public int MaxRecordBytes { get; init; } = new ContentLimits().MaxCloudRecordBytes;

    /// <summary>Folders of the system, never one a sync client keeps: writing there reaches devices or the kernel.</summary>
    private static readonly string[] SystemFolders = ["/dev", "/proc", "/sys", "/run"];

    private volatile bool signedIn;

    public string Folder { get; } = folder;

    public string Description => $"the folder {Folder}";

    /// <summary>The folder is set and was writable at the last sign-in.</summary>
    public bool IsSignedIn => signedIn && Folder.Length > 0 && Directory.Exists(Folder);

    public Task<bool> SignInAsync(CancellationToken cancel)
    {
        signedIn = CheckFolder(Folder) == null && Directory.Exists(Folder) && Writable();
        return Task.FromResult(signedIn);
    }

    /// <summary>
    /// Null when <paramref name="folder"/> could be a folder the learner syncs: a full path, not the
    /// root and not inside /dev, /proc, /sys or /run, where it stands and where its links lead.
    /// Otherwise the reason.
    /// </summary>
    public static string? CheckFolder(string folder)
    {
        if (folder.Length == 0 || !Path.IsPathRooted(folder))
            return "the folder must be given by its full path";
        foreach (var path in new[] { Path.GetFullPath(folder), RealPath(folder) })
        {
            var trimmed = Path.TrimEndingDirectorySeparator(path);
            if (trimmed.Length == 0 || trimmed == "/")
                return "the root of the file system is no folder to sync";
            foreach (var system in SystemFolders)
                if (trimmed == system || trimmed.StartsWith(system + "/", StringComparison.Ordinal))
                    return $"{system} is a folder of the system, not one to sync";
        }
        return null;
    }

    /// <summary>The path with every link on the way followed, as far as it exists.</summary>
    private static string RealPath(string folder)
    {
        var path = Path.GetFullPath(folder);
        for (var hops = 0; hops < 40; hops++)
        {
            var changed = false;
            var done = "/";
            var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
            for (var i = 0; i < parts.Length; i++)
            {
                var next = Path.Combine(done, parts[i]);
                string? target;
                try
                {
                    target = new FileInfo(next).LinkTarget;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    target = null;
                }
                if (target != null)
                {
                    path = Path.GetFullPath(Path.Combine(done, target, string.Join('/', parts[(i + 1)..])));
                    changed = true;
                    break;
                }
                done = next;
            }
            if (!changed)
                return path;
        }
        return path;
    }

    public void SignOut() => signedIn = false;

    private bool Writable()
    {
        var probe = Path.Combine(Folder, $".zawiro-probe-{Guid.NewGuid():N}");
        try
        {
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public async Task<StoreOpen> OpenAsync(string name, CancellationToken cancel)
    {
        var current = await Read(Path.Combine(Folder, name), cancel);
        var copies = new List<StoredVersion>();
        foreach (var path in ConflictCopies(name))
            copies.Add(await Read(path, cancel));
        return new StoreOpen(current, copies);
    }

    /// <summary>The conflict copies of <paramref name="name"/> in the folder, oldest name first.</summary>
    public IEnumerable<string> ConflictCopies(string name)
    {
        var pattern = ConflictCopyPattern(name);
        // A link could point anywhere (a device, another program's file): only plain entries are copies.
        return Directory.EnumerateFiles(Folder).Where(p => pattern.IsMatch(Path.GetFileName(p)) && new FileInfo(p).LinkTarget == null)
            .Order(StringComparer.Ordinal);
    }

    /// <summary>
    /// "name (conflicted copy 2024-05-01 101500).txt" (Nextcloud, ownCloud), "name (Sam's conflicted copy
    /// 2024-05-01).txt" (Dropbox) and "name.sync-conflict-20240501-101500-ABCDEFG.txt" (Syncthing).
    /// </summary>
    public static Regex ConflictCopyPattern(string name)
    {
        var stem = Regex.Escape(Path.GetFileNameWithoutExtension(name));
        var extension = Regex.Escape(Path.GetExtension(name));
        return new Regex($@"^{stem}(?: \((?:[^()/]* )?conflicted copy(?: [^()/]*)?\)|\.sync-conflict-[0-9A-Za-z-]+){extension}$",
            RegexOptions.CultureInvariant);
    }

    public Task ResolveAsync(string name, StoredVersion kept, StoredVersion other, CancellationToken cancel)
    {
        var file = Path.Combine(Folder, name);
        if (kept.Tag == file)
        {
            SetAside(other.Tag!);
            return Task.CompletedTask;
        }
        // The file goes aside first: a stop between the two moves leaves the kept copy as a conflict copy still.
        if (File.Exists(file))
            SetAside(file);
        File.Move(kept.Tag!, file);
        return Task.CompletedTask;
    }

    private void SetAside(string path)
    {
        var aside = Path.Combine(Folder, ConflictsFolder);
        // A link there would carry the copies out of the learner's folder.
        if (new DirectoryInfo(aside).LinkTarget != null)
            throw new IOException($"{aside} is a link, not a folder; the conflict copies stay where they are");
        Directory.CreateDirectory(aside);
        var stem = Path.GetFileNameWithoutExtension(path);
        var extension = Path.GetExtension(path);
        var target = Path.Combine(aside, stem + extension);
        for (var n = 2; File.Exists(target); n++)
            target = Path.Combine(aside, $"{stem} ({n}){extension}");
        File.Move(path, target);
    }

    public async Task<CommitOutcome> CommitAsync(string name, StoredVersion basis, byte[] data, CancellationToken cancel)
    {
        var file = Path.Combine(Folder, name);
        // The sync client may have brought another device's version since the open.
        var now = await Read(file, cancel);
        if (!SameData(now.Data, basis.Data))
            return CommitOutcome.ConflictWith(now);
        SafeFile.WriteAllBytes(file, data);
        return CommitOutcome.Wrote(new StoredVersion(data, file));
    }

    private static bool SameData(byte[]? a, byte[]? b) => a == null ? b == null : b != null && a.AsSpan().SequenceEqual(b);

    private Task<StoredVersion> Read(string path, CancellationToken cancel)
    {
        cancel.ThrowIfCancellationRequested();
        var file = new FileInfo(path);
        if (file.LinkTarget != null)
            throw new IOException($"{path} is a link, not a saved game");
        try
        {
            return Task.FromResult(new StoredVersion(BoundedFile.ReadAllBytes(path, MaxRecordBytes), path));
        }
        catch (FileNotFoundException)
        {
            return Task.FromResult(StoredVersion.Missing(path));
        }
        catch (UnreadableFileException e) when (!e.TooLarge)
        {
            // A pipe or a device holds no record (and is opened without waiting for a writer): an empty
            // version, which loses every merge and is replaced or set aside like one.
            return Task.FromResult(new StoredVersion([], path));
        }
        catch (UnreadableFileException e)
        {
            throw new InvalidDataException($"{path} holds no saved game: {e.Reason}", e);
        }
    }
}
