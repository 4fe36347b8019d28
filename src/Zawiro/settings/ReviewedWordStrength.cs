using Zawiro.Platform;
using Zawiro.Reviews;

namespace Zawiro.Settings;

/// <summary>A word's strength as the review history holds it: stable for weeks and still recalled now.</summary>
public sealed class ReviewedWordStrength(Engine engine) : IWordStrength
{
    public bool IsStrong(string wordKey) => engine.Services.Reviews.IsStrong(wordKey, engine.Services.LocalClock.UtcNow);
}
