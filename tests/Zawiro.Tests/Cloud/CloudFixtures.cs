using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Cloud;

/// <summary>The real services the cloud tests reach: one WebDAV server and one Secret Service for the whole collection.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class CloudServers : IDisposable
{
    // Started at the first test that reaches each, so the synced-folder tests need neither.
    private readonly Lazy<WebDavServer> webDav = new(() => new WebDavServer());
    private readonly Lazy<SecretServiceSession> keyring = new(() => new SecretServiceSession());

    public WebDavServer WebDav => webDav.Value;

    public SecretServiceSession Keyring => keyring.Value;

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
        if (webDav is { IsValueCreated: true, Value: var server })
            server.Dispose();
        if (keyring is { IsValueCreated: true, Value: var session })
            session.Dispose();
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
