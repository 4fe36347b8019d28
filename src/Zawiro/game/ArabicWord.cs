using Zawiro.Platform;

namespace Zawiro.Game;

/// <summary>The Arabic entry of a word, with its recorded pronunciations in matching order.</summary>
public class ArabicWord : Word
{
    public List<AudioClip> sounds = [];
}
