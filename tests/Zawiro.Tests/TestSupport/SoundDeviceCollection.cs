namespace Zawiro.Tests.TestSupport;

/// <summary>raylib has one sound device a process: the tests that open and close it take turns.</summary>
[CollectionDefinition(Name)]
public sealed class SoundDeviceCollection
{
    public const string Name = "Sound device";
}
