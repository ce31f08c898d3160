using System.Numerics;
using Quarrow.Engine.Rendering;

namespace Quarrow.Game.UI.Framework;

/// <summary>
/// The stage editor's look: its screen (a column down the canvas of the bars, the board, the palette and the verdict),
/// the player's stages over it, the file chooser, the main screen's way in and the stage list's own section. Lengths
/// are canvas units.
/// </summary>
public sealed class EditorTheme
{
    public EditorScreenLook Screen { get; } = new();

    public MyStagesLook Stages { get; } = new();

    public FileChooserLook Chooser { get; } = new();

    public MyStagesRowLook ListRow { get; } = new();

    public EditorEntryLook Entry { get; } = new();
}

/// <summary>The editor's screen, top to bottom.</summary>
public sealed class EditorScreenLook
{
    /// <summary>The label of every bar's button and of the screen's lines.</summary>
    public float LabelSize { get; } = 0.24f;

    /// <summary>From the canvas's top edge to the header's.</summary>
    public float TopDrop { get; } = 0.11f;

    /// <summary>The header: back, my stages, test play, save.</summary>
    public Vector2 HeaderButton { get; } = new(1.55f, 0.68f);

    public float HeaderGap { get; } = 0.25f;

    /// <summary>The tools' bar under it: undo, redo, the rows, the ball count.</summary>
    public float ToolsDrop { get; } = 0.16f;

    public Vector2 ToolButton { get; } = new(0.95f, 0.6f);

    public float ToolGap { get; } = 0.1f;

    /// <summary>The ball count's "-" and "+" and their sign.</summary>
    public Vector2 StepButton { get; } = new(0.55f, 0.55f);

    public float StepSignSize { get; } = 0.36f;

    /// <summary>The room of a counter's line between its buttons (the balls, the points).</summary>
    public Vector2 BallsLine { get; } = new(1.3f, 0.5f);

    public Vector2 PointsLine { get; } = new(1.8f, 0.5f);

    /// <summary>The board under the tools: a cell, the rows in view, and its shift right to make room for the row numbers.</summary>
    public float BoardDrop { get; } = 0.25f;

    public float Cell { get; } = 0.48f;

    public int ViewRows { get; } = 13;

    public float BoardShift { get; } = 0.2f;

    /// <summary>The gap between two cells of the grid drawn on the board, and the grid's colour.</summary>
    public float CellGap { get; } = 0.03f;

    public Color32 Grid { get; } = new(0xFF, 0xFF, 0xFF, 0x14);

    public Color32 SelectedRow { get; } = Color32.FromHex("#F2CC8F") with { A = 0x30 };

    /// <summary>The row numbers left of the board: their size, their middle's distance left of it, their width.</summary>
    public float RowNumberSize { get; } = 0.2f;

    public float RowNumberInset { get; } = 0.35f;

    public float RowNumberWidth { get; } = 0.6f;

    /// <summary>The scroll buttons right of the board, at its top and bottom corners: size, sign, gap and inset.</summary>
    public Vector2 ScrollButton { get; } = new(0.55f, 0.7f);

    public float ScrollSignSize { get; } = 0.34f;

    public float ScrollButtonGap { get; } = 0.105f;

    public float ScrollButtonInset { get; } = 0.05f;

    /// <summary>The rows a scroll button moves the board by.</summary>
    public int ScrollStep { get; } = 3;

    /// <summary>A brick on the board: the gap around its plate, its rounding, its text and the text's inset.</summary>
    public float BrickGap { get; } = 0.05f;

    public float BrickBorder { get; } = 0.06f;

    public float BrickTextSize { get; } = 0.2f;

    public float BrickTextInset { get; } = 0.04f;

    /// <summary>A fault's mark: a frame just inside its cell with a "!" at its corner (a share of the cell off its middle).</summary>
    public Color32 Fault { get; } = Color32.FromHex("#D9534F");

    public float FaultGap { get; } = 0.02f;

    public float FaultBangSize { get; } = 0.3f;

    public float FaultBangShift { get; } = 0.3f;

    /// <summary>The status line under the board: the room of its line, its gap and its width.</summary>
    public float StatusDrop { get; } = 0.16f;

    public float LineHeight { get; } = 0.3f;

    public float LineWidth { get; } = 7f;

    /// <summary>The Watch button of the last test play, at the status line's right end; the line's text moves left beside it.</summary>
    public Vector2 WatchButton { get; } = new(1.3f, 0.46f);

    public Vector2 WatchAt { get; } = new(2.845f, -1.95f);

    public float StatusBesideWatchX { get; } = -0.75f;

    public float StatusBesideWatchWidth { get; } = 5.5f;

    /// <summary>The palette: the kinds and the eraser in rows of <see cref="PaletteColumns"/>, the colours under them.</summary>
    public float PaletteDrop { get; } = 0.13f;

    public int PaletteColumns { get; } = 11;

    public Vector2 PaletteCell { get; } = new(0.54f, 0.54f);

    public Vector2 PaletteGap { get; } = new(0.06f, 0.06f);

    /// <summary>A kind's picture inside its cell: the room it leaves, its rounding, its sign, and how far the sign may overhang.</summary>
    public float KindInset { get; } = 0.12f;

    public float KindBorder { get; } = 0.05f;

    public float KindSignSize { get; } = 0.2f;

    public float KindSignOverhang { get; } = 0.1f;

    public float EraserSignSize { get; } = 0.3f;

    /// <summary>The colours' row: its drop under the kinds, a colour's size, and the ring round the chosen one.</summary>
    public float ColorsDrop { get; } = 0.17f;

    public Vector2 ColorCell { get; } = new(0.54f, 0.42f);

    public Vector2 ColorRingGrowth { get; } = new(0.06f, 0.06f);

    public float ColorRingBorder { get; } = 0.08f;

    /// <summary>The points' row under the colours.</summary>
    public float PointsDrop { get; } = 0.09f;

    /// <summary>The verdict's two lines at the bottom.</summary>
    public float VerdictDrop { get; } = 0.2f;

    public float VerdictStarsDrop { get; } = 0.1f;

    /// <summary>How long the board stays unchanged before the bots' verdict starts, in seconds.</summary>
    public float VerdictDelay { get; } = 0.6f;
}

/// <summary>The player's stages over the editor: a plate of rows a page at a time, the page's buttons and the actions.</summary>
public sealed class MyStagesLook
{
    public Vector2 Plate { get; } = new(6.8f, 10.4f);

    public float PlateBorder { get; } = 0.25f;

    public float LabelSize { get; } = 0.24f;

    /// <summary>From the plate's top edge to the title's middle; how much narrower than the plate the title and the empty line are.</summary>
    public float TitleDrop { get; } = 0.65f;

    public float TitleInset { get; } = 1f;

    public float EmptyInset { get; } = 0.8f;

    /// <summary>The rows: the first one's middle below the plate's top, their pitch, their plate's inset and rounding.</summary>
    public float FirstRowDrop { get; } = 1.9f;

    public float RowPitch { get; } = 1.0f;

    public float RowGap { get; } = 0.1f;

    public float RowInset { get; } = 0.4f;

    public float RowBorder { get; } = 0.15f;

    /// <summary>A row's name over its best score, from the row's left edge, and the stars beside the score.</summary>
    public float NameInset { get; } = 0.2f;

    public float NameLift { get; } = 0.17f;

    public float NameWidth { get; } = 2.9f;

    public float BestDrop { get; } = 0.2f;

    public float BestSize { get; } = 0.2f;

    public float BestWidth { get; } = 1.8f;

    public float StarsX { get; } = -0.95f;

    public float StarPitch { get; } = 0.3f;

    public float Star { get; } = 0.26f;

    /// <summary>
    /// A row's play, edit and delete: their size, first one's middle and pitch. Their labels are the panel's size, the
    /// smallest at which white reads on the green, orange and red plates (3 : 1).
    /// </summary>
    public Vector2 RowButton { get; } = new(0.95f, 0.6f);

    public float RowButtonsX { get; } = 0.55f;

    public float RowButtonPitch { get; } = 1.0f;

    /// <summary>The actions' row over the plate's bottom edge, and the page line over it.</summary>
    public float ActionsLift { get; } = 0.8f;

    public Vector2 ActionButton { get; } = new(1.5f, 0.7f);

    public float ActionGap { get; } = 0.1f;

    public float PageLift { get; } = 0.85f;

    /// <summary>The page buttons at the right of the page line: their size, sign, first one's middle and pitch.</summary>
    public Vector2 PageButton { get; } = new(0.6f, 0.5f);

    public float PageSignSize { get; } = 0.3f;

    public float PageButtonsX { get; } = 2.2f;

    public float PageButtonPitch { get; } = 0.7f;
}

/// <summary>The file chooser: its plate, the folder's lines, the entries a page at a time, the page and the actions.</summary>
public sealed class FileChooserLook
{
    public Vector2 Plate { get; } = new(6.6f, 10f);

    public float PlateBorder { get; } = 0.25f;

    public float LabelSize { get; } = 0.24f;

    /// <summary>The title and the folder under it: drops from the plate's top edge, the folder's size, their inset.</summary>
    public float TitleDrop { get; } = 0.7f;

    public float FolderDrop { get; } = 1.25f;

    public float FolderSize { get; } = 0.2f;

    public float TextInset { get; } = 0.6f;

    /// <summary>The entries: the first one's middle below the plate's top, their pitch and the gap between two.</summary>
    public float FirstRowDrop { get; } = 2.1f;

    public float RowPitch { get; } = 0.75f;

    public float RowGap { get; } = 0.1f;

    /// <summary>The page line's middle over the plate's middle-bottom, the page buttons' size, sign, first middle and pitch.</summary>
    public float PageY { get; } = -3.3f;

    public float PageX { get; } = -2.4f;

    public Vector2 PageButton { get; } = new(0.8f, 0.55f);

    public float PageSignSize { get; } = 0.3f;

    public float PageButtonsX { get; } = 1.9f;

    public float PageButtonPitch { get; } = 0.9f;

    /// <summary>The actions' row over the plate's bottom edge.</summary>
    public float ActionsLift { get; } = 0.8f;

    public Vector2 ActionButton { get; } = new(1.9f, 0.7f);

    public float ActionGap { get; } = 0.12f;
}

/// <summary>The stage list's section of the player's stages: a row of stage buttons, each with its stars under its number.</summary>
public sealed class MyStagesRowLook
{
    public float HeadingWidth { get; } = 6.6f;

    public float ButtonPitch { get; } = 1.3f;

    public Vector2 Button { get; } = new(1.12f, 1.08f);

    public float NumberSize { get; } = 0.36f;

    public float NumberLift { get; } = 0.1f;

    public float Star { get; } = 0.3f;

    public float StarsDrop { get; } = 0.3f;
}

/// <summary>The main screen's way into the editor: a framed button beside the endless mode's, its name under it.</summary>
public sealed class EditorEntryLook
{
    public Vector2 Position { get; } = new(3.02f, -5.45f);

    public Vector2 Size { get; } = new(0.9f, 0.9f);

    public float SignSize { get; } = 0.56f;

    public float NameDrop { get; } = 0.68f;

    public float NameSize { get; } = 0.2f;

    public float NameWidth { get; } = 1.3f;
}
