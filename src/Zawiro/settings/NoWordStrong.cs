namespace Zawiro.Settings;

/// <summary>A learner with no review history: no word is strong yet, so "fade as I learn" shows every mark.</summary>
public sealed class NoWordStrong : IWordStrength
{
    public bool IsStrong(string wordKey) => false;
}
