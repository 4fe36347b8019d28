using Zawiro.Levels;
using Zawiro.Platform;

namespace Zawiro.Scenes;

/// <summary>
/// The keyboard's way into the level menu: the first arrow lands on the furthest level open, the one
/// the learner plays next, as the menu's colours point the eye there.
/// </summary>
public sealed class FurthestOpenLevel : Behaviour
{
    public LevelButtonScript[] tiles = [];

    private int furthest = -1;

    protected internal override void OnEnable() => Mark(tiles.Length - 1);

    // Levels open one after another while the menu shows (a cloud's progress, a finished quiz): only the next can be new.
    protected internal override void Update()
    {
        if (furthest + 1 < tiles.Length && tiles[furthest + 1].Unlocked)
            Mark(tiles.Length - 1);
    }

    private void Mark(int from)
    {
        var found = from;
        while (found >= 0 && !tiles[found].Unlocked)
            found--;
        furthest = found;
        for (var i = 0; i < tiles.Length; i++)
            if (tiles[i].lvlbtn is { } button)
                button.FirstFocus = i == found;
    }
}
