using System.Numerics;

namespace Quarrow.Game.UI.Framework.Layout;

/// <summary>
/// Cells of one size in rows of <see cref="Columns"/>, filled left to right and top to bottom, with gaps between
/// them (a grid of buttons that grows one cell at a time). Positions are relative to the grid's centre.
/// </summary>
public sealed record GridLayout(int Columns, Vector2 Cell, Vector2 Gap)
{
    public int RowsFor(int count) => Columns <= 0 ? 0 : (Math.Max(0, count) + Columns - 1) / Columns;

    /// <summary>The box of <paramref name="count"/> cells: full rows wide (one row's cells when there are fewer), the rows and their gaps high.</summary>
    public Vector2 Fit(int count)
    {
        var rows = RowsFor(count);
        var columns = Math.Min(Columns, Math.Max(0, count));
        return new Vector2(Span(columns, Cell.X, Gap.X), Span(rows, Cell.Y, Gap.Y));
    }

    /// <summary>The centre of the first cell (top left) of a grid of <paramref name="count"/> cells.</summary>
    public Vector2 FirstCell(int count)
    {
        var box = Fit(count);
        return Place.Snap(new Vector2((Cell.X - box.X) * 0.5f, (box.Y - Cell.Y) * 0.5f));
    }

    /// <summary>
    /// From the first cell's centre to cell <paramref name="index"/>'s: whole pitches (a cell and a gap) across and
    /// down, so cells of one column line up exactly.
    /// </summary>
    public Vector2 Offset(int index) => new((index % Columns) * (Cell.X + Gap.X), -(index / Columns) * (Cell.Y + Gap.Y));

    /// <summary>The centre of cell <paramref name="index"/> of a grid of <paramref name="count"/> cells.</summary>
    public Vector2 CellCentre(int index, int count) => FirstCell(count) + Offset(index);

    private static float Span(int n, float cell, float gap) => n <= 0 ? 0f : (n * cell) + ((n - 1) * gap);
}
