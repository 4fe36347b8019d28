using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Cloud;

/// <summary>The real services the cloud tests reach: one WebDAV server and one Secret Service for the whole collection.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class CloudServers : IDisposable
{
    public WebDavServer WebDav { get; } = new();

    public SecretServiceSession Keyring { get; } = new();

    public void Dispose()
    {
        WebDav.Dispose();
        Keyring.Dispose();
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class CloudCollection : ICollectionFixture<CloudServers>
{
    public const string Name = "Cloud";
}
