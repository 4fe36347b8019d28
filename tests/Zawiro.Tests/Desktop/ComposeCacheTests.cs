using Zawiro.Desktop;

namespace Zawiro.Tests.Desktop;

/// <summary>libX11's Compose table is kept in a folder of the game's cache that only the user can write to.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class ComposeCacheTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "zawiro-tests", "compose-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(root))
            Directory.Delete(root, recursive: true);
    }

    public static TheoryData<string?, string?, string?, string?> Folders => new()
    {
        // HOME, XDG_CACHE_HOME, XCOMPOSECACHE, the folder under the test's root (null: none).
        { "home", null, null, "home/.cache/Zawiro/compose" },
        { "home", "cache", null, "cache/Zawiro/compose" },
        // A relative XDG folder is ignored, as everywhere else.
        { "home", "relative", null, "home/.cache/Zawiro/compose" },
        // The learner's own choice stands, and nothing is made for it.
        { "home", "cache", "/somewhere/else", null },
        // libX11 would read "a=b" as folder "a" and file name "b".
        { "ho=me", null, null, null },
    };

    [Theory]
    [MemberData(nameof(Folders))]
    public void The_folder_is_made_private_under_the_cache_folder_unless_the_learner_chose_one(string? home, string? cache, string? chosen, string? expected)
    {
        var environment = Environment(Absolute(home), cache == "relative" ? cache : Absolute(cache), chosen);

        var folder = ComposeCache.Prepare(environment);

        if (expected == null)
        {
            Assert.Null(folder);
            Assert.False(Directory.Exists(root) && Directory.EnumerateDirectories(root, "compose", SearchOption.AllDirectories).Any());
            return;
        }
        Assert.Equal(Path.Combine(root, expected), folder);
        Assert.True(Directory.Exists(folder));
        // libX11 ignores a cache folder that anyone but its owner can write to.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
    }

    [Fact]
    public void A_folder_from_an_earlier_start_is_used_as_it_is_with_the_table_in_it()
    {
        var environment = Environment(Absolute("home"), null, null);
        var folder = ComposeCache.Prepare(environment)!;
        var table = Path.Combine(folder, "l4_030_table");
        File.WriteAllText(table, "compiled");

        Assert.Equal(folder, ComposeCache.Prepare(environment));
        Assert.Equal("compiled", File.ReadAllText(table));
    }

    [Fact]
    public void No_folder_where_none_can_be_made_or_no_home_is_known()
    {
        Directory.CreateDirectory(root);
        // The cache folder's place is taken by a file.
        File.WriteAllText(Path.Combine(root, "cache"), "");

        Assert.Null(ComposeCache.Prepare(Environment(Absolute("home"), Absolute("cache"), null)));
        Assert.Null(ComposeCache.Prepare(Environment("not/absolute", null, null)));
    }

    private string? Absolute(string? under) => under == null ? null : Path.Combine(root, under);

    private static Func<string, string?> Environment(string? home, string? cache, string? chosen) => name => name switch
    {
        "HOME" => home,
        "XDG_CACHE_HOME" => cache,
        ComposeCache.Variable => chosen,
        _ => null,
    };
}
