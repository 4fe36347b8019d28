using Zawiro.Game;
using Zawiro.Platform;

namespace Zawiro.Reviews;

/// <summary>Turns an answer of one of the game's activities into a review of the running game's log.</summary>
public static class LearnerAnswers
{
    /// <summary>The key of word <paramref name="index"/> of level <paramref name="level"/>, or null outside the word files.</summary>
    public static string? KeyOf(int level, int index)
    {
        var keys = _GameManager.Instance.keys;
        var at = 24 * level + index;
        return level >= 0 && index is >= 0 and < 24 && at < keys.Length ? keys[at] : null;
    }

    /// <summary>Records an answer now, on the learner's clock; <paramref name="responseSeconds"/> of real time.</summary>
    public static void Record(Engine engine, string? wordKey, ReviewGrade grade, ReviewSource source, double responseSeconds, string? pickedInstead = null)
    {
        if (wordKey == null)
            return;
        var clock = engine.Services.LocalClock;
        var ms = (int)Math.Clamp(Math.Round(responseSeconds * 1000), 0, int.MaxValue);
        engine.Services.Reviews.Record(new Review(wordKey, clock.UtcNow, DateOnly.FromDateTime(clock.Now), grade, source, ms, pickedInstead));
    }
}
