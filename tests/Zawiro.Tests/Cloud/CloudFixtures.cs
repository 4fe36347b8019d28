using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Cloud;

/// <summary>The real services the cloud tests reach: one WebDAV server and one Secret Service for the whole collection.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class CloudServers : IDisposable
{
    public WebDavServer WebDav { get; } = new();

    public SecretServiceSession Keyring { get; } = new();

    private readonly string folders = Path.Combine(Path.GetTempPath(), "zawiro-tests", "synced-" + Guid.NewGuid().ToString("N"));

    /// <summary>An empty folder, as a sync client keeps one; all of them go when the collection ends.</summary>
    public string NewFolder()
    {
        var folder = Path.Combine(folders, Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }

    public void Dispose()
    {
        WebDav.Dispose();
        Keyring.Dispose();
        try
        {
            Directory.Delete(folders, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class CloudCollection : ICollectionFixture<CloudServers>
{
    public const string Name = "Cloud";
}
