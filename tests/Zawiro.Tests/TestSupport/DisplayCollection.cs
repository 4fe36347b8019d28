namespace Zawiro.Tests.TestSupport;

/// <summary>Runs of the real window share one display and take turns on it.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DisplayCollection : ICollectionFixture<DesktopDisplay>
{
    public const string Name = "Display";
}
