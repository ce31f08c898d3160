/*
 * Builds a mouse-driven stage editor and keeps its board, palette and counters in step with one
 * StageDraft. Handlers change the draft, the brush, the selection or the scroll; Update then calls
 * Refresh when the draft's revision differs from the one last shown, and Redraw forces that by
 * marking the shown revision stale. Update also polls the bots' verdict and starts a new one once
 * the draft is free of faults and a delay has passed. Create must be used to make the screen, as
 * it sets the services that Build reads. A test play hides the screen and sets a flag, so that
 * ReturnFromTestPlay can bring the same draft back.
 */
using System.Globalization;
using System.Numerics;
using Quarrow.Engine;
using Quarrow.Engine.Input;
using Quarrow.Engine.Rendering;
using Quarrow.Engine.Scenes;
using Quarrow.Game.App;
using Quarrow.Game.Data;
using Quarrow.Game.Player;
using Quarrow.Game.UI.Framework;
using Quarrow.Game.UI.Framework.Layout;
using Quarrow.Game.World;
using Quarrow.Game.World.Bots;

namespace Quarrow.Game.UI.Screens.Editor;

/// <summary>
/// The stage editor: the 11-column board (13 rows in view, the rest by the wheel or the arrows), a palette of every
/// brick kind of the catalogue with the points and the colour to place, the rows, the ball count, undo and redo, the
/// marks of what keeps the layout from being played, and the bots' verdict worked out beside it. Everything is done
/// with the mouse: a click or a drag places, a right click or the eraser erases; keys are shortcuts only.
/// </summary>
public sealed class StageEditorScreen : Behaviour
{
    // Its sizes, gaps and colours are the theme's (EditorScreenLook); its rows are laid out down the canvas.
    private static EditorScreenLook Look => UITheme.Default.Editor.Screen;

    private static float Cell => Look.Cell;

    private static int ViewRows => Look.ViewRows;

    /// <summary>No revision: what is shown is out of date.</summary>
    private const int Stale = -1;

    /// <summary>
    /// Entries without an ID are left out in Build, so the later ID! reads hold. _kindButtons is
    /// filled in the same order, and Refresh pairs the two lists by index.
    /// </summary>
    private readonly List<BlockData> _kinds = [];
    private readonly List<BlockColorData> _colors = [];
    private readonly Dictionary<string, BlockColorData> _colorById = new(StringComparer.Ordinal);
    private readonly List<UIButton> _kindButtons = [];
    /// <summary>
    /// Plates of the colours that got a button, in the order of _colors. It can be shorter than
    /// _colors, because BuildPalette stops after one grid row.
    /// </summary>
    private readonly List<NineSliceNode> _colorPlates = [];
    private readonly List<TextNode> _rowNumbers = [];
    /// <summary>
    /// Filled column by column, so view cell (x, y) stands at x * ViewRows + y; with 13 rows in
    /// view, cell (2, 3) is at index 29. Refresh relies on this order.
    /// </summary>
    private readonly List<NineSliceNode> _cells = [];
    /// <summary>
    /// Palette shapes of the kinds that take a colour, kept so that Refresh can repaint them when
    /// the brush's colour changes.
    /// </summary>
    private readonly List<NineSliceNode> _tinted = [];
    private ServiceRegistry _run = null!;
    private StageFiles _files = null!;
    private Node _board = null!;
    private Node _bricks = null!;
    private Node _marks = null!;
    private NineSliceNode _selectedRow = null!;
    private TextNode _status = null!;
    private TextNode _verdictLine = null!;
    private TextNode _verdictStars = null!;
    private TextNode _balls = null!;
    private TextNode _points = null!;
    private UIButton _undo = null!;
    private UIButton _redo = null!;
    private UIButton _test = null!;
    private UIButton _save = null!;
    private UIButton _eraser = null!;
    private NineSliceNode _colorRing = null!;
    private MyStagesPanel _stages = null!;
    /// <summary>
    /// The draft revision that Refresh last drew, or Stale to make the next Update draw again
    /// though the draft itself has not changed.
    /// </summary>
    private int _shownRevision = Stale;
    /// <summary>
    /// The draft revision last handed to the verdict. A result counts for the board only while this
    /// equals Draft.Revision.
    /// </summary>
    private int _verdictRevision = Stale;
    /// <summary>
    /// Unscaled time added up by Update while the draft's revision differs from _verdictRevision;
    /// it goes back to zero on a frame where the two are equal.
    /// </summary>
    private float _sinceChange;
    /// <summary>
    /// The map row drawn at view row 0, the bottom of the board. Map row = _scroll + view row, and
    /// the conversions between board and draft all rest on that.
    /// </summary>
    private int _scroll;
    /// <summary>
    /// The selected row as a map row, not a view row, so scrolling leaves the selection on the same
    /// bricks.
    /// </summary>
    private int _row;
    private bool _painting;
    /// <summary>
    /// The cell painted last in the current drag; it keeps repeated drag events inside one cell
    /// from painting it again.
    /// </summary>
    private (int X, int Y)? _lastPainted;

    /// <summary>
    /// Set once in Build. Open loads another stage into this same draft instead of replacing it, so
    /// references to it stay good.
    /// </summary>
    public StageDraft Draft { get; private set; } = null!;

    /// <summary>
    /// Stays null when there is no data or no ball to play with. Its users therefore go through
    /// null checks, and the star thresholds then come from the brick count.
    /// </summary>
    public StageVerdictRunner? Verdict { get; private set; }

    /// <summary>The kind the brush places; null: the eraser.</summary>
    public string? Kind { get; private set; } = "BLK001";

    public string Color { get; private set; } = StageLayoutRules.DefaultColor;

    /// <summary>
    /// Kept between MinPoints and MaxPoints by StepPoints. Changing it affects the bricks placed
    /// from then on, not those already on the board.
    /// </summary>
    public int Points { get; private set; } = StageLayoutRules.MinPoints;

    /// <summary>The lowest row in view.</summary>
    public int Scroll => _scroll;

    /// <summary>
    /// False once the node is destroyed and also while it is not active in the hierarchy. The input
    /// handlers check it because their events come from the engine loop and not from this node.
    /// </summary>
    public bool IsOpen => Node is { IsDestroyed: false, ActiveInHierarchy: true };

    /// <summary>The test play on the game screen comes back here when it ends.</summary>
    public bool IsTestPlaying { get; private set; }

    /// <summary>What the marks say: the faults the board shows now.</summary>
    public IReadOnlyList<LayoutProblem> Problems { get; private set; } = [];

    public MyStagesPanel StagesPanel => _stages;

    /// <summary>
    /// Reads the faults found by the last Refresh, not a fresh check of the draft.
    /// </summary>
    private bool HasFaults => Problems.Count > 0;

    /// <summary>The highest lowest row in view: the map's top row at the view's top.</summary>
    private int MaxScroll => Math.Max(0, Draft.Layout.Rows - ViewRows);

    public static StageEditorScreen Create(Node frame, ServiceRegistry run, StageFiles files)
    {
        // The services are set in the initialiser because Build, called below, already looks up
        // data and texts through them.
        var screen = frame.AddBehaviour(new StageEditorScreen { _run = run, _files = files });
        files.Editor = screen;
        screen.Build();
        // Hidden only after everything is built; Open is what shows it.
        frame.Active = false;
        return screen;
    }

    /// <summary>
    /// Looked up anew on each use and null when no localization is registered, so callers must
    /// bring a fallback text or skip the write.
    /// </summary>
    private Localization? Texts => _run.TryGet<Localization>();

    private void Build()
    {
        var theme = UITheme.Default;
        var data = _run.TryGet<DataManager>();
        if (data is not null)
        {
            // OfType drops null entries of the data array and the filter drops kinds without an
            // ID, which the palette and the lookups need.
            _kinds.AddRange(data.RawBlockDataCollection.DataArray.OfType<BlockData>().Where(b => b.ID is not null));
            _colors.AddRange(data.RawBlockColorDataCollection.DataArray.OfType<BlockColorData>().Where(c => c.ID is not null));
            foreach (var c in _colors)
            {
                // Assigned by index and not with Add, so a repeated colour ID replaces the earlier
                // entry instead of throwing.
                _colorById[c.ID!] = c;
            }
        }

        if (data is null)
        {
            // An empty catalogue still gives a working draft, so the rest of Build and Refresh can
            // run without testing for null.
            Draft = new StageDraft(new Dictionary<string, BlockData>(), new HashSet<string>());
        }
        else
        {
            var (blocks, colorIds) = StageLayoutRules.Catalogue(data);
            Draft = new StageDraft(blocks, colorIds);
        }
        if (data is not null)
        {
            // The verdict needs a ball to play with; without this entry Verdict stays null and
            // Update starts no run.
            var ball = data.RawBallDataCollection.DataArray.OfType<BallData>().FirstOrDefault(b => b.ID == "BAL001");
            if (ball is not null)
            {
                Verdict = new StageVerdictRunner(new WorldCatalog(_kinds, _colors), ball);
            }
        }

        var root = Node;
        UIStyle.AddBackdrop(root, theme.Colors.Deep);
        var look = Look;
        var tone = theme.Colors;
        var line = theme.Text.Body with { Color = tone.Paper, Size = look.LabelSize };

        // Header: back, my stages, test play, save.
        var header = StackLayout.Row(spacing: look.HeaderGap);
        foreach (var (name, key, color, click) in new (string, string, Color32, Action)[]
        {
            ("BackBtn", "EDITOR_BACK", tone.Slate, Close), ("StagesBtn", "EDITOR_STAGES", tone.Purple, OpenStages),
            ("TestBtn", "EDITOR_TEST", tone.Green, TestPlay), ("SaveBtn", "EDITOR_SAVE", tone.Orange, Save),
        })
        {
            var button = Button(root, name, key, look.HeaderButton, color, click);
            header.Add(button.Node, look.HeaderButton);
            _test = name == "TestBtn" ? button : _test;
            _save = name == "SaveBtn" ? button : _save;
        }

        // Tools: undo, redo, rows, the ball count.
        var tools = StackLayout.Row(spacing: look.ToolGap);
        _undo = Button(root, "UndoBtn", "EDITOR_UNDO", look.ToolButton, tone.Slate, () => Undo());
        _redo = Button(root, "RedoBtn", "EDITOR_REDO", look.ToolButton, tone.Slate, () => Redo());
        var addRow = Button(root, "RowAddBtn", "EDITOR_ROW_ADD", look.ToolButton, tone.Blue, InsertRow);
        var removeRow = Button(root, "RowRemoveBtn", "EDITOR_ROW_REMOVE", look.ToolButton, tone.Blue, RemoveRow);
        var fewer = UIButton.Create(root, "BallsDownBtn", "-", Vector2.Zero, look.StepButton, tone.Slate, () => StepBalls(-StageLayoutRules.BallStep), look.StepSignSize);
        _balls = root.AddChild(new TextNode("Balls", "") { Style = line, MaxWidth = look.BallsLine.X });
        var more = UIButton.Create(root, "BallsUpBtn", "+", Vector2.Zero, look.StepButton, tone.Slate, () => StepBalls(StageLayoutRules.BallStep), look.StepSignSize);
        tools.Add(_undo.Node, look.ToolButton).Add(_redo.Node, look.ToolButton).Add(addRow.Node, look.ToolButton).Add(removeRow.Node, look.ToolButton)
            .Add(fewer.Node, look.StepButton).Add(_balls, look.BallsLine).Add(more.Node, look.StepButton);

        // The palette: the kinds and the eraser in a grid, the colours under them, then the points' row.
        var grid = new GridLayout(look.PaletteColumns, look.PaletteCell, look.PaletteGap);
        var gridBox = grid.Fit(PaletteCells);
        // Called without a parent, this gives only the row's measurements for the column;
        // BuildPalette calls it again to make the real buttons at the place reserved here.
        var points = PointsRow();

        // Down the canvas: the bars, the board, its status line, the palette and the verdict's two lines.
        var boardSize = new Vector2(StageLayout.Columns * Cell, ViewRows * Cell);
        var column = StackLayout.Column(padding: Insets.FromTop(look.TopDrop), justify: StackJustify.Start);
        column.Add(header, header.Fit()).Space(look.ToolsDrop).Add(tools, tools.Fit()).Space(look.BoardDrop);
        // Reserve hands back a key, and the place itself is known only after Arrange below. The
        // header and tools rows were added as whole layouts, so they need no such lookup.
        var boardAt = column.Reserve(boardSize);
        column.Space(look.StatusDrop);
        var statusAt = column.Reserve(new Vector2(look.LineWidth, look.LineHeight));
        column.Space(look.PaletteDrop);
        var kindsAt = column.Reserve(gridBox);
        column.Space(look.ColorsDrop);
        var colorsAt = column.Reserve(new Vector2(gridBox.X, look.ColorCell.Y));
        column.Space(look.PointsDrop);
        var pointsAt = column.Reserve(points.Fit());
        column.Space(look.VerdictDrop);
        var verdictAt = column.Reserve(new Vector2(look.LineWidth, look.LineHeight));
        column.Space(look.VerdictStarsDrop);
        var starsAt = column.Reserve(new Vector2(look.LineWidth, look.LineHeight));
        var places = column.Arrange(theme.Sizes.Canvas);

        // The reserved place is moved to the board's bottom-left corner, because CellCentre and
        // CellAt both measure cells from that corner.
        BuildBoard(theme, Place.Snap(places[boardAt] + (look.BoardShift * Vector2.UnitX) + Anchor.BottomLeft.Of(boardSize)));
        _status = root.AddChild(new TextNode("Status", "") { Style = line with { Color = tone.Sun }, LocalPosition = places[statusAt], MaxWidth = look.LineWidth });
        // Comes after _status is made, since the replay button is given that line.
        TestReplayButton.Attach(root, _files, WatchTest, _status);
        BuildPalette(theme, grid, places[kindsAt], places[colorsAt].Y, places[pointsAt]);
        _verdictLine = root.AddChild(new TextNode("Verdict", "") { Style = line, LocalPosition = places[verdictAt], MaxWidth = look.LineWidth });
        _verdictStars = root.AddChild(new TextNode("VerdictStars", "") { Style = line, LocalPosition = places[starsAt], MaxWidth = look.LineWidth });
        _stages = MyStagesPanel.Create(root, _run, _files);
        // Must stay last: it writes to the cells, row numbers, counters, palette buttons and
        // colour ring that the steps above create.
        Refresh();
    }

    private static UIButton Button(Node parent, string name, string key, Vector2 size, Color32 color, Action click)
    {
        var button = UIButton.Create(parent, name, "", Vector2.Zero, size, color, click, Look.LabelSize);
        button.Label.Localize(key);
        return button;
    }

    /// <summary>
    /// The format writes the sign out for both directions: 10 gives "+10" and -1 gives "-1",
    /// whatever the culture.
    /// </summary>
    private UIButton PointsButton(Node parent, string name, int by) =>
        UIButton.Create(parent, name, by.ToString("+0;-0", CultureInfo.InvariantCulture), Vector2.Zero, Look.ToolButton, UITheme.Default.Colors.Slate, () => StepPoints(by), Look.LabelSize);

    /// <summary>The palette's cells: every kind, then the eraser.</summary>
    private int PaletteCells => _kinds.Count + 1;

    private Vector2 BoardOrigin { get; set; }

    /// <summary>The centre of cell (x, row in view) in the board's space.</summary>
    private static Vector2 CellCentre(int x, int viewRow) => new((x + 0.5f) * Cell, (viewRow + 0.5f) * Cell);

    /// <summary>
    /// Makes the fixed parts once: the face, one node per view cell, the row numbers and the scroll
    /// buttons. Scrolling moves none of them; Refresh changes what they show and rebuilds only the
    /// children of Bricks and Marks.
    /// </summary>
    private void BuildBoard(UITheme theme, Vector2 origin)
    {
        var look = Look;
        BoardOrigin = origin;
        var size = new Vector2(StageLayout.Columns * Cell, ViewRows * Cell);
        var middle = size / 2f;
        _board = Node.AddChild(new Node("Board") { LocalPosition = BoardOrigin });
        _board.AddChild(new NineSliceNode("Face", "shape/rect") { Size = size, LocalPosition = middle, Color = theme.Colors.Ink });
        for (var x = 0; x < StageLayout.Columns; x++)
        {
            for (var y = 0; y < ViewRows; y++)
            {
                _cells.Add(_board.AddChild(new NineSliceNode("Cell", "shape/rect") { Size = new Vector2(Cell - look.CellGap), LocalPosition = CellCentre(x, y), Color = look.Grid }));
            }
        }

        _selectedRow = _board.AddChild(new NineSliceNode("SelectedRow", "shape/rect") { Size = new Vector2(size.X, Cell), Color = look.SelectedRow });
        // Bricks are added before marks and both after the cells, and each has its own parent so
        // that Refresh can empty it without touching the fixed nodes.
        _bricks = _board.AddChild(new Node("Bricks"));
        _marks = _board.AddChild(new Node("Marks"));
        // One hit area covers the whole board, and CellAt works out the cell. A press over rows
        // above the map's top still lands here and is dropped because CellAt returns null.
        var hit = _board.AddBehaviour(new HitArea(size, middle));
        hit.Down += e => OnBoardPress(e.WorldPosition);
        hit.Drag += e => OnBoardDrag(e.WorldPosition);
        hit.Up += _ => EndPaint();

        // Row numbers on the left select the row that the row buttons act on.
        for (var y = 0; y < ViewRows; y++)
        {
            // A for loop has one variable shared by its lambdas, so each handler needs its own
            // copy; without it every row number would use the final value of y. _scroll, by
            // contrast, is meant to be read at the click: with _scroll 4, view row 2 selects map
            // row 6.
            var viewRow = y;
            var number = _board.AddChild(new TextNode("RowNumber", "") { Style = theme.Text.Body with { Color = theme.Colors.Paper, Size = look.RowNumberSize }, LocalPosition = new Vector2(-look.RowNumberInset, CellCentre(0, y).Y), MaxWidth = look.RowNumberWidth });
            number.AddBehaviour(new HitArea(new Vector2(look.RowNumberWidth, Cell))).Click += _ => SelectRow(_scroll + viewRow);
            _rowNumbers.Add(number);
        }

        // The scroll buttons stand right of the board's top and bottom corners (the board's node is its bottom-left).
        var button = look.ScrollButton;
        var up = middle + Place.In(size, Anchor.TopRight, button, Anchor.TopLeft, new Vector2(look.ScrollButtonGap, -look.ScrollButtonInset));
        var down = middle + Place.In(size, Anchor.BottomRight, button, Anchor.BottomLeft, new Vector2(look.ScrollButtonGap, look.ScrollButtonInset));
        UIButton.Create(_board, "ScrollUpBtn", "^", up, button, theme.Colors.Slate, () => ScrollBy(look.ScrollStep), look.ScrollSignSize);
        UIButton.Create(_board, "ScrollDownBtn", "", down, button, theme.Colors.Slate, () => ScrollBy(-look.ScrollStep), look.ScrollSignSize).Label.Localize("EDITOR_SIGN_DOWN");
    }

    /// <summary>The points' row: -10, -1, the points, +1, +10 (<paramref name="palette"/> null: its room only).</summary>
    private StackLayout PointsRow(Node? palette = null)
    {
        var look = Look;
        var row = StackLayout.Row(spacing: look.ToolGap);
        var big = StageLayoutRules.PointsBigStep;
        var small = StageLayoutRules.PointsStep;
        if (palette is null)
        {
            // These slots must match the order and sizes of the filled row below, or the column
            // would reserve the wrong room and the buttons would overlap their neighbours.
            return row.Slot(look.ToolButton).Slot(look.ToolButton).Slot(look.PointsLine).Slot(look.ToolButton).Slot(look.ToolButton);
        }

        var minusBig = PointsButton(palette, "PointsMinus10", -big);
        var minusSmall = PointsButton(palette, "PointsMinus1", -small);
        _points = palette.AddChild(new TextNode("Points", "") { Style = UITheme.Default.Text.Body with { Color = UITheme.Default.Colors.Paper, Size = look.LabelSize }, MaxWidth = look.PointsLine.X });
        var plusSmall = PointsButton(palette, "PointsPlus1", small);
        var plusBig = PointsButton(palette, "PointsPlus10", big);
        return row.Add(minusBig.Node, look.ToolButton).Add(minusSmall.Node, look.ToolButton).Add(_points, look.PointsLine).Add(plusSmall.Node, look.ToolButton).Add(plusBig.Node, look.ToolButton);
    }

    private void BuildPalette(UITheme theme, GridLayout grid, Vector2 kindsCentre, float colorsY, Vector2 pointsCentre)
    {
        var look = Look;
        var palette = Node.AddChild(new Node("Palette"));
        // The centre of the first grid cell. PaletteCells counts the eraser too, so the grid is
        // centred on the same number of cells that Build measured.
        var first = kindsCentre + grid.FirstCell(PaletteCells);
        Vector2 At(int slot) => Place.Snap(first + grid.Offset(slot));
        var slot = 0;
        foreach (var kind in _kinds)
        {
            var id = kind.ID!;
            var button = UIButton.Create(palette, "Kind_" + id, "", At(slot), look.PaletteCell, theme.Colors.Slate, () => ChooseKind(id), look.KindSignSize);
            _kindButtons.Add(button);
            DrawKind(button.Node, kind, look.PaletteCell.X - look.KindInset);
            slot++;
        }

        // slot now equals the number of kinds, so the eraser takes the cell right after the last
        // one.
        var eraser = UIButton.Create(palette, "EraserBtn", "", At(slot), look.PaletteCell, theme.Colors.Slate, () => ChooseKind(null), look.EraserSignSize);
        eraser.Label.Localize("EDITOR_SIGN_ERASER");
        _eraser = eraser;

        // Stops at one grid row of colours, since each swatch borrows the x of the kind column
        // above it; colours beyond that get no button.
        for (var i = 0; i < _colors.Count && i < look.PaletteColumns; i++)
        {
            var c = _colors[i];
            var id = c.ID!;
            var at = new Vector2(At(i).X, colorsY);
            var button = UIButton.Create(palette, "Color_" + id, "", at, look.ColorCell, c.BeginColor.ToColor32(), () => ChooseColor(id));
            _colorPlates.Add(button.Plate);
        }

        _colorRing = palette.AddChild(new NineSliceNode("ColorRing", "shape/roundrect") { Size = look.ColorCell + look.ColorRingGrowth, Border = new Vector4(look.ColorRingBorder), Color = theme.Colors.Gold, Hollow = true });
        var points = PointsRow(palette);
        // Arranges the row at exactly the size it asks for, around the centre that Build reserved.
        points.Arrange(points.Fit(), pointsCentre);
    }

    /// <summary>A kind's picture: its size as a bar (wide or tall) and a glyph of what it does.</summary>
    private void DrawKind(Node parent, BlockData kind, float room)
    {
        var w = kind.CellWidth;
        var h = kind.CellHeight;
        // The longer side fills the room and the other keeps its proportion: a 3 by 1 kind becomes
        // a bar of full width and a third of that in height.
        var scale = room / Math.Max(w, h);
        var size = new Vector2(w * scale, h * scale);
        // Kinds that take no colour get the theme's Locked colour, here and on the board, so both
        // pictures agree.
        var color = kind.IsColorize ? ColorOf(Color).BeginColor.ToColor32() : UITheme.Default.Colors.Locked;
        var shape = parent.AddChild(new NineSliceNode("Shape", "shape/roundrect") { Size = size, Border = new Vector4(Look.KindBorder), Color = color });
        if (kind.IsColorize)
        {
            _tinted.Add(shape);
        }
        // The figure is set first and stands for kinds without a sign key; for the others Localize
        // replaces it just below.
        var glyph = parent.AddChild(new TextNode("Glyph", Figure(kind)) { Style = new TextStyle(GameFonts.Bold, Look.KindSignSize, Color32.White), MaxWidth = room + Look.KindSignOverhang });
        if (SignKey(kind) is { } key)
        {
            glyph.Localize(key);
        }
    }

    /// <summary>
    /// A kind's sign: the text key of what it does (a bomb, a laser …), or null when its size or its extra balls say it
    /// (a figure: no letters).
    /// </summary>
    public static string? SignKey(BlockData kind) => (kind.Action, kind.Item) switch
    {
        (BrickAction.Shield, _) => "EDITOR_SIGN_SHIELD",
        (BrickAction.Anchor, _) => "EDITOR_SIGN_ANCHOR",
        (BrickAction.AnchorShield, _) => "EDITOR_SIGN_ANCHOR_SHIELD",
        (BrickAction.Steel, _) => "EDITOR_SIGN_STEEL",
        (BrickAction.Bomb, _) => "EDITOR_SIGN_BOMB",
        (BrickAction.ColumnBomb, _) => "EDITOR_SIGN_VBOMB",
        (BrickAction.RowBomb, _) => "EDITOR_SIGN_HBOMB",
        (BrickAction.PlusBomb, _) => "EDITOR_SIGN_PBOMB",
        (BrickAction.DiagonalBomb, _) => "EDITOR_SIGN_XBOMB",
        (_, BrickItem.Fan) => "EDITOR_SIGN_FAN",
        (_, BrickItem.ColumnLaser) => "EDITOR_SIGN_VLASER",
        (_, BrickItem.RowLaser) => "EDITOR_SIGN_HLASER",
        (_, BrickItem.SquareLaser) => "EDITOR_SIGN_CLASER",
        (_, BrickItem.WarpEnter) => "EDITOR_SIGN_WARP_IN",
        (_, BrickItem.WarpExit) => "EDITOR_SIGN_WARP_OUT",
        (_, BrickItem.PlusLaser) => "EDITOR_SIGN_PLASER",
        (_, BrickItem.DiagonalLaser) => "EDITOR_SIGN_XLASER",
        _ => null,
    };

    /// <summary>The figure of a kind without a sign: its extra balls ("+2") or its size ("3"); "1" for a plain brick.</summary>
    public static string Figure(BlockData kind) => kind.Item is >= BrickItem.ExtraBall1 and <= BrickItem.ExtraBall5
        ? "+" + (kind.Item - BrickItem.ExtraBall1 + 1).ToString(CultureInfo.InvariantCulture)
        : Math.Max(kind.CellWidth, kind.CellHeight).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Never returns null: the exact ID comes first, then the catalogue's first colour, and with an
    /// empty catalogue a made-up entry in the accent colour under the ID asked for.
    /// </summary>
    private BlockColorData ColorOf(string id) =>
        _colorById.TryGetValue(id, out var c) ? c : _colors.FirstOrDefault() ?? new BlockColorData { ID = id, BeginColor = DataColor.FromColor32(UITheme.Default.Colors.Accent), EndColor = DataColor.FromColor32(UITheme.Default.Colors.Accent) };

    // ---- opening and closing -------------------------------------------------------------------

    /// <summary>Opens the editor over the main screen, on <paramref name="stage"/> or a new one.</summary>
    public void Open(PackStage? stage = null)
    {
        if (stage is not null)
        {
            // Another stage on the board: the last test's replay is of the one before.
            Draft.Load(stage);
            _files.ForgetTestReplay();
        }
        else if (!IsTestPlaying && Draft.Layout.Bricks().Any() is false && _files.Store is { } store)
        {
            // Only an empty board outside a test play takes a new id. A null stage otherwise
            // leaves the draft's bricks and id alone, which is how a test play returns to the same
            // layout.
            Draft.Id = store.NewId();
        }

        // Cleared after the test above, which has to know whether this opening ends a test play.
        IsTestPlaying = false;
        Node.Active = true;
        // The editor and the main screen take turns: Open hides the main screen's frame here and
        // Close shows it again. Without a registry only the editor's own node is switched.
        if (SceneInstanceManager.Of(_run) is { } registry)
        {
            registry.MainScreenRectFrame.Active = false;
        }

        Redraw();
        Refresh();
    }

    /// <summary>Opens the editor on the first stage of the pack <paramref name="path"/> (a new stage when null or refused).</summary>
    public void OpenFile(string? path)
    {
        // Stays null when the path or the store is missing, when the pack holds no stage, or when
        // reading throws one of the exceptions caught below; Open then runs without a stage. Other
        // exceptions pass to the caller.
        PackStage? stage = null;
        if (path is not null && _files.Store is { } store)
        {
            try
            {
                stage = StagePackFile.Read(path, store.Blocks, store.Colors).Stages.FirstOrDefault();
            }
            catch (Exception e) when (e is StagePackException or IOException or UnauthorizedAccessException)
            {
                Log.Warning($"{path} does not open in the editor: {e.Message}");
                _status.Text = Texts?.Format("EDITOR_REFUSED", e.Message) ?? e.Message;
            }
        }

        Open(stage);
    }

    public void Close()
    {
        // Stops a running verdict before the screen is hidden, as its result is shown only here.
        Verdict?.Cancel();
        _stages.Hide();
        Node.Active = false;
        if (SceneInstanceManager.Of(_run) is { } registry)
        {
            registry.MainScreenRectFrame.Active = true;
            registry.MainMenuPanel?.Open();
        }
    }

    /// <summary>The test play ended (the game screen left for the main screen): the editor comes back as it was.</summary>
    public void ReturnFromTestPlay()
    {
        // The flag also covers a watched replay. Without it, any return to the main screen would
        // open the editor.
        if (IsTestPlaying)
        {
            Open();
        }
    }

    /// <summary>The board and the counters are drawn anew on the next frame.</summary>
    private void Redraw() => _shownRevision = Stale;

    // ---- the board -----------------------------------------------------------------------------

    /// <summary>The cell under a world point, or null off the board.</summary>
    public (int X, int Y)? CellAt(Vector2 world)
    {
        var local = _board.InverseTransformPoint(world);
        // Floor, not a plain cast: the cast rounds toward zero, so a point 0.3 cells left of the
        // board would become column 0 instead of -1 and count as a hit.
        var x = (int)MathF.Floor(local.X / Cell);
        var y = (int)MathF.Floor(local.Y / Cell);
        // The last test rejects view rows above the map's top: with 8 rows and no scroll, view row
        // 8 is on the board but in no row of the stage.
        if (x is < 0 or >= StageLayout.Columns || y < 0 || y >= ViewRows || _scroll + y >= Draft.Layout.Rows)
        {
            return null;
        }

        return (x, _scroll + y);
    }

    /// <summary>The world point at the middle of cell (x, y), when it is in view.</summary>
    public Vector2? WorldOfCell(int x, int y) =>
        y < _scroll || y >= _scroll + ViewRows ? null : _board.TransformPoint(CellCentre(x, y - _scroll));

    /// <summary>
    /// Starts a stroke that lasts until EndPaint, so the places and erasures of one press and drag
    /// lie between BeginStroke and EndStroke. A press off the map starts nothing, and the drags
    /// after it are ignored because _painting stays false.
    /// </summary>
    private void OnBoardPress(Vector2 world)
    {
        if (CellAt(world) is not { } cell)
        {
            return;
        }

        _painting = true;
        _lastPainted = null;
        Draft.BeginStroke();
        SelectRow(cell.Y);
        Paint(cell);
    }

    private void OnBoardDrag(Vector2 world)
    {
        // Drag events within one cell paint it once; coming back to a cell after another one
        // paints it again.
        if (_painting && CellAt(world) is { } cell && cell != _lastPainted)
        {
            Paint(cell);
        }
    }

    private void EndPaint()
    {
        _painting = false;
        Draft.EndStroke();
    }

    /// <summary>
    /// Changes only the draft. The brick appears when Update sees the new revision, so nothing is
    /// drawn here.
    /// </summary>
    private void Paint((int X, int Y) cell)
    {
        _lastPainted = cell;
        if (Kind is { } kind)
        {
            Draft.Place(cell.X, cell.Y, new LayoutBrick(kind, Points, Color));
        }
        else
        {
            Draft.Erase(cell.X, cell.Y);
        }
    }

    /// <summary>A right click erases the brick under it.</summary>
    private void OnSecondaryClick(PointerEvent e)
    {
        if (IsOpen && !_stages.IsShown && CellAt(e.WorldPosition) is { } cell)
        {
            Draft.Erase(cell.X, cell.Y);
        }
    }

    /// <summary>
    /// Only the direction counts: any positive turn moves one row up, anything else one row down.
    /// The stages panel keeps the board still while it is shown.
    /// </summary>
    private void OnWheel(WheelEvent e)
    {
        if (IsOpen && !_stages.IsShown)
        {
            ScrollBy(e.Notches > 0 ? 1 : -1);
        }
    }

    public void ScrollBy(int rows)
    {
        // MaxScroll is never below 0, which Math.Clamp needs, as it throws when the upper bound is
        // under the lower. With 20 rows and 13 in view the range is 0 to 7; with 8 rows it is 0
        // only.
        _scroll = Math.Clamp(_scroll + rows, 0, MaxScroll);
        Redraw();
    }

    public void SelectRow(int row)
    {
        // The inner Max covers a map without rows, where Rows - 1 would be -1 and Clamp would
        // throw.
        _row = Math.Clamp(row, 0, Math.Max(0, Draft.Layout.Rows - 1));
        Redraw();
    }

    /// <summary>A new row above the selected one.</summary>
    public void InsertRow()
    {
        // With row 4 selected of 10, the new row goes in at index 5 and is then selected. With the
        // top row 9 selected the index is 10, equal to Rows, which puts the new row on top.
        Draft.InsertRow(Math.Min(_row + 1, Draft.Layout.Rows));
        SelectRow(_row + 1);
    }

    public void RemoveRow()
    {
        Draft.RemoveRow(_row);
        // Selecting the same index again clamps it when the top row went, and ScrollBy(0) does the
        // same for the view: going from 20 rows to 19 with 13 in view lowers the highest scroll
        // from 7 to 6.
        SelectRow(_row);
        ScrollBy(0);
    }

    /// <summary>
    /// Needs no Redraw, as Update follows the draft's revision. The result is the draft's own
    /// answer, which the toolbar button ignores.
    /// </summary>
    public bool Undo() => Draft.Undo();

    public bool Redo() => Draft.Redo();

    public void ChooseKind(string? kind)
    {
        Kind = kind;
        // The brush is not part of the draft, so choosing a kind, a colour or points leaves the
        // revision alone; without Redraw the palette would keep its old highlight.
        Redraw();
    }

    public void ChooseColor(string color)
    {
        Color = color;
        Redraw();
    }

    public void StepPoints(int by)
    {
        Points = Math.Clamp(Points + by, StageLayoutRules.MinPoints, StageLayoutRules.MaxPoints);
        Redraw();
    }

    /// <summary>
    /// Passes the sum on unclamped, unlike StepPoints, and leaves the limits to SetBalls.
    /// </summary>
    public void StepBalls(int by) => Draft.SetBalls(Draft.Balls + by);

    // ---- the stage's fate ----------------------------------------------------------------------

    /// <summary>The star thresholds: the verdict's suggestion, else the least that a clear of every brick scores.</summary>
    private (int Star2, int Star3) Stars()
    {
        // A result for an earlier revision describes another layout, so it is used only when the
        // revisions match.
        if (Verdict?.Result is { } v && _verdictRevision == Draft.Revision)
        {
            return (v.Star2, v.Star3);
        }

        // With 10 objective bricks the thresholds are 10 and 11 times StarPointsPerBrick. Max
        // counts a board without such bricks as one, so the lower threshold is not zero.
        var floor = StageLayoutRules.StarPointsPerBrick * Math.Max(1, Draft.ObjectiveBricks());
        return (floor, floor + StageLayoutRules.StarPointsPerBrick);
    }

    /// <summary>
    /// Returns true when the caller must stop. It names the first fault, the same one that Refresh
    /// puts on the status line.
    /// </summary>
    private bool RefuseIfInvalid()
    {
        if (!HasFaults)
        {
            return false;
        }

        _status.Text = Texts?.Format("EDITOR_FIX_FIRST", FaultText(Problems[0])) ?? "";
        return true;
    }

    public void TestPlay()
    {
        if (RefuseIfInvalid())
        {
            return;
        }

        var (s2, s3) = Stars();
        // Set before Play is called, so that the flag already stands when the game screen hands
        // control back.
        IsTestPlaying = true;
        Node.Active = false;
        _files.Play(Draft.ToStage(s2, s3), fromEditor: true);
    }

    /// <summary>Watches the last test play's replay; leaving it comes back here as a test play does.</summary>
    public void WatchTest()
    {
        if (IsOpen && _files.LastTestReplay is { } replay)
        {
            IsTestPlaying = true;
            Node.Active = false;
            _files.Watch(replay);
        }
    }

    public void Save()
    {
        if (RefuseIfInvalid())
        {
            return;
        }

        var (s2, s3) = Stars();
        _files.Save(Draft.ToStage(s2, s3));
    }

    private void OpenStages() => _stages.Show();

    public string FaultText(LayoutProblem p)
    {
        // Falls back to the fault's own description when no localization is registered or the text
        // comes back empty.
        var reason = Texts?.GetLocalizeText("EDITOR_FAULT_" + p.Fault) is { Length: > 0 } t ? t : p.Describe();
        // Rows and columns are counted from 1 for the reader, to match the row numbers beside the
        // board: a fault at row 0, column 0 reads as 1, 1.
        return p.IsStageWide ? reason : Texts?.Format("EDITOR_AT_CELL", p.Row + 1, p.Column + 1, reason) ?? reason;
    }

    // ---- every frame ---------------------------------------------------------------------------

    private EngineLoop? _listening;

    protected override void OnDestroyed()
    {
        Verdict?.Cancel();
        // Unsubscribes from the very loop that Update subscribed to. Otherwise its input events
        // would go on holding and calling a destroyed screen.
        if (_listening is { } loop)
        {
            loop.Input.SecondaryClick -= OnSecondaryClick;
            loop.Input.Wheel -= OnWheel;
        }
    }

    protected override void Update()
    {
        // Subscribes on the first frame that finds an engine loop, and once only, because
        // _listening is set from then on.
        if (_listening is null && _run.TryGet<EngineLoop>() is { } loop)
        {
            _listening = loop;
            loop.Input.SecondaryClick += OnSecondaryClick;
            loop.Input.Wheel += OnWheel;
        }

        Verdict?.Poll();
        if (Draft.Revision != _verdictRevision)
        {
            // Any run still going is for an older revision, so it is stopped before the wait for
            // the next one.
            Verdict?.Cancel();
            _sinceChange += Node.Clock.UnscaledDeltaTime;
            if (!HasFaults && _sinceChange >= Look.VerdictDelay && Verdict is not null && _files.Store is { } store)
            {
                // Recorded before Start, so that the next frame takes the else branch; if it
                // stayed behind, every following frame would cancel the run just begun.
                _verdictRevision = Draft.Revision;
                // The stage needs thresholds to be built at all; the ones to use later come out of
                // the run's result and are read in Stars.
                var stage = Draft.ToStage(StageLayoutRules.AnyStar2, StageLayoutRules.AnyStar3);
                Verdict.Start(stage.ToStageData(), stage.Layout.ToMap(stage.Id, store.Blocks), Draft.ObjectiveBricks());
            }
        }
        else
        {
            _sinceChange = 0f;
        }

        if (_shownRevision != Draft.Revision)
        {
            Refresh();
        }

        // Runs every frame, not only after a change, because the progress moves on while the draft
        // stands still.
        ShowVerdict();
    }

    /// <summary>
    /// The order decides what wins: faults, then a failure, then a run in progress, then a result
    /// for this very revision. When none applies, both lines keep their last text.
    /// </summary>
    private void ShowVerdict()
    {
        var texts = Texts;
        if (texts is null)
        {
            return;
        }

        if (HasFaults)
        {
            _verdictLine.Text = texts.GetLocalizeText("EDITOR_VERDICT_WAIT");
            _verdictStars.Text = "";
        }
        else if (Verdict?.Failure is { } failure)
        {
            _verdictLine.Text = texts.Format("EDITOR_VERDICT_FAILED", failure);
            _verdictStars.Text = "";
        }
        else if (Verdict?.Progress is { } p)
        {
            _verdictLine.Text = texts.Format("EDITOR_VERDICT_RUNNING", p.Done, p.Total);
            _verdictStars.Text = "";
        }
        else if (Verdict?.Result is { } v && _verdictRevision == Draft.Revision)
        {
            _verdictLine.Text = texts.Format("EDITOR_VERDICT", v.OracleClears, v.PlayerClears, v.Seeds);
            _verdictStars.Text = texts.Format("EDITOR_VERDICT_STARS", v.Star2, v.Star3, v.TurnsToSpare);
        }
    }

    /// <summary>Draws the board, the marks and the counters anew after a change.</summary>
    private void Refresh()
    {
        _shownRevision = Draft.Revision;
        // An edit, an undo or a newly loaded stage may have fewer rows, so the scroll is brought
        // back into range before anything is placed by it.
        _scroll = Math.Clamp(_scroll, 0, MaxScroll);
        Problems = Draft.Problems();
        // Walks a copy of the list, so destroying children cannot disturb the loop.
        foreach (var child in _bricks.Children.ToList())
        {
            child.Destroy();
        }

        foreach (var child in _marks.Children.ToList())
        {
            child.Destroy();
        }

        // Taken over all bricks and not just those in view, so a brick keeps its tint while the
        // board scrolls. DefaultIfEmpty is needed because Max throws on an empty sequence of
        // numbers.
        var highest = Math.Max(1, Draft.Layout.Bricks().Select(b => b.Brick.HealthPoint).DefaultIfEmpty(1).Max());
        foreach (var (x, y, b) in Draft.Layout.Bricks())
        {
            var kind = _kinds.FirstOrDefault(k => k.ID == b.Kind);
            var (w, h) = Draft.Size(b.Kind);
            // Cuts the drawing at the right edge: a brick 3 wide at column 9 of 11 is drawn 2
            // wide. The draft keeps its real size.
            w = Math.Min(w, StageLayout.Columns - x);
            // Skips only bricks wholly out of view. With _scroll 5, a brick 2 high at row 4 covers
            // rows 4 and 5 and is still drawn, its centre on the board's bottom edge.
            if (y + h <= _scroll || y >= _scroll + ViewRows)
            {
                continue;
            }

            var centre = new Vector2((x + (w / 2f)) * Cell, (y - _scroll + (h / 2f)) * Cell);
            var color = kind is { IsColorize: true } ? ColorOf(b.Color).TintFor(b.HealthPoint, highest).ToColor32() : UITheme.Default.Colors.Locked;
            var node = _bricks.AddChild(new Node("Brick") { LocalPosition = centre });
            node.AddChild(new NineSliceNode("Plate", "shape/roundrect") { Size = new Vector2((w * Cell) - Look.BrickGap, (h * Cell) - Look.BrickGap), Border = new Vector4(Look.BrickBorder), Color = color });
            var points = b.HealthPoint.ToString(CultureInfo.InvariantCulture);
            // The sign is the localized text of SignKey, else the figure for a kind with an item,
            // else null. A plain, unknown or untranslated kind therefore shows its points alone.
            var sign = kind is null ? null : SignKey(kind) is { } key ? Texts?.GetLocalizeText(key) : kind.Item != BrickItem.None ? Figure(kind) : null;
            // Points stand beside the sign only for objective kinds; other signed kinds show the
            // sign without them.
            var label = sign is null ? points
                : kind is not null && StageLayoutRules.IsObjective(kind) && Texts is { } texts ? texts.Join(" ", [sign, points]) : sign;
            node.AddChild(new TextNode("Points", label) { Style = new TextStyle(GameFonts.Bold, Look.BrickTextSize, Color32.White), MaxWidth = (w * Cell) - Look.BrickTextInset });
        }

        // Stage-wide faults have no cell to mark and appear only in the status line; the rest are
        // marked when their row is in view.
        foreach (var p in Problems.Where(p => !p.IsStageWide && p.Row >= _scroll && p.Row < _scroll + ViewRows))
        {
            var mark = _marks.AddChild(new NineSliceNode("Fault", "shape/roundrect") { Size = new Vector2(Cell - Look.FaultGap), Border = new Vector4(Look.BrickBorder), Color = Look.Fault, Hollow = true, LocalPosition = CellCentre(p.Column, p.Row - _scroll) });
            mark.AddChild(new TextNode("Bang", "!") { Style = new TextStyle(GameFonts.Bold, Look.FaultBangSize, Look.Fault), LocalPosition = new Vector2(Cell * Look.FaultBangShift) });
        }

        for (var y = 0; y < ViewRows; y++)
        {
            var row = _scroll + y;
            // Row numbers start at 1 at the bottom, and view rows above the map's top get an empty
            // label.
            _rowNumbers[y].Text = row < Draft.Layout.Rows ? (row + 1).ToString(CultureInfo.InvariantCulture) : "";
            for (var x = 0; x < StageLayout.Columns; x++)
            {
                // Rows above the map's top are not part of it.
                _cells[(x * ViewRows) + y].Active = row < Draft.Layout.Rows;
            }
        }

        // The selection may be scrolled out of view; the bar is then hidden, as its position below
        // would lie off the board.
        _selectedRow.Active = _row >= _scroll && _row < _scroll + ViewRows;
        _selectedRow.LocalPosition = new Vector2(StageLayout.Columns * Cell / 2f, (_row - _scroll + 0.5f) * Cell);
        _status.Text = HasFaults ? FaultText(Problems[0]) : Texts?.GetLocalizeText("EDITOR_HINT") ?? "";
        _status.Color = HasFaults ? Look.Fault : UITheme.Default.Colors.Sun;
        _balls.LocalizeFormat("EDITOR_BALLS", Draft.Balls);
        _points.LocalizeFormat("EDITOR_POINTS", Points);
        _undo.Interactable = Draft.CanUndo;
        _redo.Interactable = Draft.CanRedo;
        var theme = UITheme.Default.Colors;
        for (var i = 0; i < _kindButtons.Count; i++)
        {
            _kindButtons[i].Color = _kinds[i].ID == Kind ? theme.Gold : theme.Slate;
        }

        _eraser.Color = Kind is null ? theme.Gold : theme.Slate;

        // White does not read on the gold of the chosen eraser; ink does.
        _eraser.Label.Color = Kind is null ? theme.Ink : Color32.White;
        var tint = ColorOf(Color).BeginColor.ToColor32();
        foreach (var shape in _tinted)
        {
            // The palette shows the kinds that take a colour in the colour the brush places.
            shape.Color = tint;
        }
        var chosen = _colors.FindIndex(c => c.ID == Color);
        // The chosen colour may be missing from the catalogue (index -1) or lie past the last
        // swatch; the ring is then hidden instead of indexing out of range.
        _colorRing.Active = chosen >= 0 && chosen < _colorPlates.Count;
        if (_colorRing.Active)
        {
            // Copied in world space, so it holds however the plate sits inside its button.
            _colorRing.WorldPosition = _colorPlates[chosen].WorldPosition;
        }
    }
}
