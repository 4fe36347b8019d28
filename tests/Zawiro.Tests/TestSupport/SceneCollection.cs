namespace Zawiro.Tests.TestSupport;

/// <summary>Scene tests share the engine's class-wide instances, so they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SceneCollection
{
    public const string Name = "Scene";
}
