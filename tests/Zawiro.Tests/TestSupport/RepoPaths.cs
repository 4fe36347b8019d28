namespace Zawiro.Tests.TestSupport;

/// <summary>Finds the checkout the tests run from, so tests can read the shipped assets and content.</summary>
public static class RepoPaths
{
    public static string Root { get; } = FindRoot();

    public static string Assets => Path.Combine(Root, "assets");

    public static string Content => Path.Combine(Root, "content");

    private static string FindRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Zawiro.sln")))
            dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("Zawiro.sln not found above " + AppContext.BaseDirectory);
    }
}
