using Zawiro.Game;
using Zawiro.Platform;

namespace Zawiro.Scenes;

/// <summary>What a screen's Build method gets: the kit, where screens and popups go, the controllers' object, the game language and the level count.</summary>
public sealed record ScreenParts(SceneKit Kit, SceneObject Screens, SceneObject Popups, SceneObject Managers, WordLang Language, int LevelCount)
{
    public Engine Engine => Kit.Engine;
}
