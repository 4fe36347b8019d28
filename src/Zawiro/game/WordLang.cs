namespace Zawiro.Game;

/// <summary>The language an entry is written in; the first four are the learner's languages.</summary>
public enum WordLang
{
    Fr = 0,
    Eng = 1,
    Tr = 2,
    Ger = 3,
    Ar = 4,
}
