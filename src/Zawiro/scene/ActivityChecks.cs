using Zawiro.Save;

namespace Zawiro.Scenes;

/// <summary>
/// The level's menu marks each activity the learner has finished in this level: the memory game
/// when every board of it is done, the quiz when it is completed. Worked out each time the menu shows.
/// </summary>
public sealed class ActivityChecks : Behaviour
{
    public SceneObject? memoryCheck;

    public SceneObject? quizCheck;

    protected internal override void OnEnable()
    {
        var handler = SaveLoadHandler.Instance;
        var records = handler?.CurrentSectionPerLevel;
        var record = records != null && handler!.currentlvlindex >= 0 && handler.currentlvlindex < records.Count ? records[handler.currentlvlindex] : null;
        memoryCheck?.SetActive(record is { isMGCompleted: { Length: > 0 } boards } && boards.All(done => done));
        quizCheck?.SetActive(record is { isSRCompleted: true });
    }
}
