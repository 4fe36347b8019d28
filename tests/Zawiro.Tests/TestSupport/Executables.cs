using System.Diagnostics;

namespace Zawiro.Tests.TestSupport;

/// <summary>
/// Writes the scripts the tests run so that this process never holds them open for writing. Another
/// test thread that forks while a descriptor is open hands it to its child until that child execs,
/// and running the script in that moment fails with "Text file busy"; a child process that writes
/// the file has no such siblings.
/// </summary>
public static class Executables
{
    /// <summary>Writes an executable script at <paramref name="path"/>.</summary>
    public static void WriteScript(string path, string text)
    {
        var draft = path + ".draft";
        File.WriteAllText(draft, text);
        Run("install", "-m", "0755", draft, path);
        File.Delete(draft);
    }

    /// <summary>Copies a folder with its scripts, modes kept.</summary>
    public static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(to))!);
        Run("cp", "-R", from, to);
    }

    private static void Run(string program, params string[] args)
    {
        var copy = ToolRun.Start(program, args);
        Assert.True(copy.ExitCode == 0, $"{program} {string.Join(' ', args)}: {copy.Errors}");
    }
}
