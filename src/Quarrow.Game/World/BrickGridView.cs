namespace Quarrow.Game.World;

/// <summary>
/// A read-only view of the world's cell grid (column, row): views, tools and collaborators read cells through it,
/// and only the world writes them.
/// </summary>
public readonly struct BrickGridView
{
    private readonly ObjectBrick?[,] _cells;

    internal BrickGridView(ObjectBrick?[,] cells) => _cells = cells;

    public ObjectBrick? this[int x, int y] => _cells[x, y];

    public int GetLength(int dimension) => _cells.GetLength(dimension);
}
