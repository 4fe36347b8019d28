/*
 * Sets the saved progress of the first level by hand, opens that level in the real scene and
 * compares the Done marks on its main menu with that progress.
 */
using Zawiro.Game;
using Zawiro.Save;
using Zawiro.Scenes;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Levels;

/// <summary>The level's menu marks the activities finished in that level.</summary>
public sealed class ActivityChecksTests
{
    /// <summary>
    /// Three finished boards out of four earn no memory-game mark: the second row has true, true,
    /// true, false and expects false.
    /// </summary>
    [Theory]
    [InlineData(new[] { false, false, false, false }, false, false, false)]
    [InlineData(new[] { true, true, true, false }, false, false, false)]
    [InlineData(new[] { true, true, true, true }, false, true, false)]
    [InlineData(new[] { false, true, false, false }, true, false, true)]
    [InlineData(new[] { true, true, true, true }, true, true, true)]
    public void A_check_marks_the_memory_game_with_every_board_done_and_the_completed_quiz(bool[] boards, bool quizDone, bool memoryCheck, bool quizCheck)
    {
        using var game = HeadlessGame.Create();
        game.StartRealScene(WordLang.Eng);
        // The record has to be filled before OpenLevel, as the marks are read right after it, and
        // index 0 has to match the level opened.
        var record = SaveLoadHandler.Instance.CurrentSectionPerLevel[0];
        record.isMGCompleted = boards;
        record.isSRCompleted = quizDone;
        game.ToLevelMenu();

        game.OpenLevel(0);

        var menu = game.Engine.UI.Get(GameScene.MainMenu, "Menu")!;
        Assert.False(menu.FindRequired("WordReco").FindRequired("Done").activeSelf);
        Assert.Equal(memoryCheck, menu.FindRequired("MemoryGame").FindRequired("Done").activeSelf);
        Assert.Equal(quizCheck, menu.FindRequired("SoundReco").FindRequired("Done").activeSelf);
    }
}
