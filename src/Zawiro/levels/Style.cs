namespace Zawiro.Levels;

/// <summary>The kind of level menu: a flat list of levels, or levels grouped in worlds. Only a flat list makes a menu.</summary>
public enum Style
{
    Levels = 0,
    Worlds = 1,
}
