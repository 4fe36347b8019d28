namespace Zawiro.Platform.Timing;

/// <summary>Resumes after the current frame has been drawn.</summary>
public sealed class WaitForEndOfFrame
{
    public static WaitForEndOfFrame Instance { get; } = new();
}
