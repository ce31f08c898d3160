namespace Quarrow.Game.Data;

/// <summary>What a numbered brick does besides taking hits (the table's <c>ActionTypeInt</c>).</summary>
public enum BrickAction
{
    None = 0,

    /// <summary>Blocks on alternate turns.</summary>
    Shield = 1,

    /// <summary>Never drops and holds the bricks stacked on it.</summary>
    Anchor = 2,
    AnchorShield = 3,

    /// <summary>Always blocks, never breaks, never drops.</summary>
    Steel = 4,

    /// <summary>On breaking clears the 8 cells around it.</summary>
    Bomb = 5,
    ColumnBomb = 6,
    RowBomb = 7,
    PlusBomb = 8,
    DiagonalBomb = 9,
}

/// <summary>An item brick: no number, a ball passes through and sets it off (the table's <c>ItemTypeInt</c>).</summary>
public enum BrickItem
{
    None = 0,
    Fan = 1,
    ColumnLaser = 2,
    RowLaser = 3,

    /// <summary>Takes a point from the 8 cells around it.</summary>
    SquareLaser = 4,
    WarpEnter = 5,
    WarpExit = 6,
    PlusLaser = 7,
    DiagonalLaser = 8,

    /// <summary>Adds one ball to the next volley; ExtraBall1 + n − 1 adds n (up to 5).</summary>
    ExtraBall1 = 101,
    ExtraBall5 = 105,
}
