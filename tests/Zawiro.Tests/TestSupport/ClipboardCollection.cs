namespace Zawiro.Tests.TestSupport;

/// <summary>Tests that read the display's one clipboard take turns, so none reads another's text.</summary>
[CollectionDefinition(Name)]
public sealed class ClipboardCollection : ICollectionFixture<DesktopDisplay>
{
    public const string Name = "Clipboard";
}
