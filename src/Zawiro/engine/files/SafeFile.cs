using System.Text;

namespace Zawiro.Platform.Files;

/// <summary>Whole-file writes that never leave a half-written file behind.</summary>
public static class SafeFile
{
    private const string TempSuffix = ".tmp";

    /// <summary>
    /// Removes the temporary files of writes that a killed process left behind; the files they were
    /// to replace are still whole. Returns how many were removed.
    /// </summary>
    /// <param name="ofFilesStartingWith">In a folder the game shares with other programs, only the leftovers of its own files.</param>
    public static int RemoveLeftovers(string folder, string ofFilesStartingWith = "")
    {
        var removed = 0;
        try
        {
            foreach (var file in Directory.EnumerateFiles(folder, "." + ofFilesStartingWith + "*" + TempSuffix))
            {
                var name = Path.GetFileName(file);
                var dot = name.LastIndexOf('.', name.Length - TempSuffix.Length - 1);
                if (dot < 1 || !Guid.TryParseExact(name[(dot + 1)..^TempSuffix.Length], "N", out _))
                    continue;
                File.Delete(file);
                removed++;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be cleaned is still one the game can run in.
        }
        return removed;
    }

    /// <summary>UTF-8 text without a byte order mark, written as <see cref="WriteAllBytes"/> does.</summary>
    public static void WriteAllText(string path, string text) => WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text));

    /// <summary>Writes a temporary file in the same folder, flushes it to disk, then puts it in place.</summary>
    public static void WriteAllBytes(string path, byte[] bytes)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        var temp = Path.Combine(folder, $".{Path.GetFileName(path)}.{Guid.NewGuid():N}{TempSuffix}");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp))
                File.Delete(temp);
        }
    }
}
