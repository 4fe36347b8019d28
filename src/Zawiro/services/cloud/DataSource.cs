namespace Zawiro.Services.Cloud;

/// <summary>Where an open may take a saved game from. Neither store keeps a cache, so both read the store itself.</summary>
public enum DataSource
{
    ReadCacheOrNetwork,
    ReadNetworkOnly,
}
