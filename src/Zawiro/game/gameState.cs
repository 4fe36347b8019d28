namespace Zawiro.Game;

/// <summary>Where the learner is in the menus.</summary>
public enum gameState
{
    MainMenu = 0,
    LevelMenu = 1,
    ChooseLang = 2,
    SocialMedia = 3,
    MemoryGame = 4,
    SoundReco = 5,
    WordReco = 6,
}
