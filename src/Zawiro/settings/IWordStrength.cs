namespace Zawiro.Settings;

/// <summary>What the learner's review history says of a word: whether it is held strongly enough to read without marks.</summary>
public interface IWordStrength
{
    /// <param name="wordKey">The word's key, as in Keys.txt.</param>
    bool IsStrong(string wordKey);
}
