namespace Zawiro.Scenes;

/// <summary>Equal cells in rows of <see cref="Columns"/>, left to right then top to bottom; a row is a grid of one line.</summary>
public readonly record struct Grid(float X, float Y, int Columns, float CellWidth, float CellHeight, float GapX, float GapY = 0)
{
    public static Grid Row(float x, float y, int count, float cellWidth, float cellHeight, float gap) =>
        new(x, y, count, cellWidth, cellHeight, gap);

    public Box Cell(int i) => new(X + i % Columns * (CellWidth + GapX), Y + i / Columns * (CellHeight + GapY), CellWidth, CellHeight);
}
