using Zawiro.Game;
using Zawiro.Levels;
using Zawiro.Platform;

namespace Zawiro.Scenes;

/// <summary>What a screen's Build method gets: the kit, where screens and popups go, the controllers' object, the game language and the level buttons the level menu builder made.</summary>
public sealed record ScreenParts(SceneKit Kit, SceneObject Screens, SceneObject Popups, SceneObject Managers, WordLang Language, IReadOnlyList<LevelMenuButton> LevelButtons)
{
    public Engine Engine => Kit.Engine;
}
