namespace Zawiro.Scenes;

/// <summary>A rectangle of the 1280 x 720 design canvas, relative to its parent.</summary>
public readonly record struct Box(float X, float Y, float W, float H);
