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
    private const float Cell = 0.48f;
    private const int ViewRows = 13;
    private const float BoardTop = 4.6f;
    private const float BoardX = 0.2f;
    private const float HeaderY = 5.95f;
    private const float ToolsY = 5.15f;
    private const float StatusY = -1.95f;
    private const float PaletteTop = -2.5f;
    private const float PalettePitch = 0.6f;
    private const float PaletteCell = 0.54f;
    private const int PaletteColumns = 11;
    private const float TextSize = 0.24f;
    private const float VerdictDelay = 0.6f;
    private static readonly Vector2 HeaderButton = new(1.55f, 0.68f);
    private static readonly Vector2 ToolButton = new(0.95f, 0.6f);
    private static readonly Vector2 StepButton = new(0.55f, 0.55f);
    private static readonly Color32 FaultColor = Color32.FromHex("#D9534F");
    private static readonly Color32 GridColor = new(0xFF, 0xFF, 0xFF, 0x14);

    private readonly List<BlockData> _kinds = [];
    private readonly List<BlockColorData> _colors = [];
    private readonly Dictionary<string, BlockColorData> _colorById = new(StringComparer.Ordinal);
    private readonly List<NineSliceNode> _kindPlates = [];
    private readonly List<NineSliceNode> _colorPlates = [];
    private readonly List<TextNode> _rowNumbers = [];
    private readonly List<NineSliceNode> _cells = [];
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
    private NineSliceNode _eraserPlate = null!;
    private NineSliceNode _colorRing = null!;
    private MyStagesPanel _stages = null!;
    private int _shownRevision = -1;
    private int _verdictRevision = -1;
    private float _sinceChange;
    private int _scroll;
    private int _row;
    private bool _painting;
    private (int X, int Y)? _lastPainted;

    public StageDraft Draft { get; private set; } = null!;

    public StageVerdictRunner? Verdict { get; private set; }

    /// <summary>The kind the brush places; null: the eraser.</summary>
    public string? Kind { get; private set; } = "BLK001";

    public string Color { get; private set; } = StageLayoutRules.DefaultColor;

    public int Points { get; private set; } = 1;

    /// <summary>The lowest row in view.</summary>
    public int Scroll => _scroll;

    public bool IsOpen => Node is { IsDestroyed: false, ActiveInHierarchy: true };

    /// <summary>The test play on the game screen comes back here when it ends.</summary>
    public bool IsTestPlaying { get; private set; }

    /// <summary>What the marks say: the faults the board shows now.</summary>
    public IReadOnlyList<LayoutProblem> Problems { get; private set; } = [];

    public MyStagesPanel StagesPanel => _stages;

    public static StageEditorScreen Create(Node frame, ServiceRegistry run, StageFiles files)
    {
        var screen = frame.AddBehaviour(new StageEditorScreen { _run = run, _files = files });
        files.Editor = screen;
        screen.Build();
        frame.Active = false;
        return screen;
    }

    private Localization? Texts => _run.TryGet<Localization>();

    private void Build()
    {
        var theme = UITheme.Default;
        var data = _run.TryGet<DataManager>();
        if (data is not null)
        {
            _kinds.AddRange(data.RawBlockDataCollection.DataArray.OfType<BlockData>().Where(b => b.ID is not null));
            _colors.AddRange(data.RawBlockColorDataCollection.DataArray.OfType<BlockColorData>().Where(c => c.ID is not null));
            foreach (var c in _colors)
            {
                _colorById[c.ID!] = c;
            }
        }

        if (data is null)
        {
            Draft = new StageDraft(new Dictionary<string, BlockData>(), new HashSet<string>());
        }
        else
        {
            var (blocks, colorIds) = StageLayoutRules.Catalogue(data);
            Draft = new StageDraft(blocks, colorIds);
        }
        if (data is not null)
        {
            var ball = data.RawBallDataCollection.DataArray.OfType<BallData>().FirstOrDefault(b => b.ID == "BAL001");
            if (ball is not null)
            {
                Verdict = new StageVerdictRunner(new WorldCatalog(_kinds, _colors), ball);
            }
        }

        var root = Node;
        UIStyle.AddBackdrop(root, theme.Colors.Deep);

        // Header: back, my stages, test play, save.
        var header = StackLayout.Row(spacing: 0.25f);
        var back = UIButton.Create(root, "BackBtn", "", Vector2.Zero, HeaderButton, theme.Colors.Slate, Close, TextSize);
        back.Label.Localize("EDITOR_BACK");
        var stages = UIButton.Create(root, "StagesBtn", "", Vector2.Zero, HeaderButton, theme.Colors.Purple, OpenStages, TextSize);
        stages.Label.Localize("EDITOR_STAGES");
        _test = UIButton.Create(root, "TestBtn", "", Vector2.Zero, HeaderButton, theme.Colors.Green, TestPlay, TextSize);
        _test.Label.Localize("EDITOR_TEST");
        _save = UIButton.Create(root, "SaveBtn", "", Vector2.Zero, HeaderButton, theme.Colors.Orange, Save, TextSize);
        _save.Label.Localize("EDITOR_SAVE");
        header.Add(back.Node, HeaderButton).Add(stages.Node, HeaderButton).Add(_test.Node, HeaderButton).Add(_save.Node, HeaderButton);
        header.Arrange(header.Fit(), new Vector2(0f, HeaderY));
        TestReplayButton.Attach(root, _files, WatchTest);

        // Tools: undo, redo, rows, the ball count.
        var tools = StackLayout.Row(spacing: 0.1f);
        _undo = UIButton.Create(root, "UndoBtn", "", Vector2.Zero, ToolButton, theme.Colors.Slate, () => Undo(), TextSize);
        _undo.Label.Localize("EDITOR_UNDO");
        _redo = UIButton.Create(root, "RedoBtn", "", Vector2.Zero, ToolButton, theme.Colors.Slate, () => Redo(), TextSize);
        _redo.Label.Localize("EDITOR_REDO");
        var addRow = UIButton.Create(root, "RowAddBtn", "", Vector2.Zero, ToolButton, theme.Colors.Blue, InsertRow, TextSize);
        addRow.Label.Localize("EDITOR_ROW_ADD");
        var removeRow = UIButton.Create(root, "RowRemoveBtn", "", Vector2.Zero, ToolButton, theme.Colors.Blue, RemoveRow, TextSize);
        removeRow.Label.Localize("EDITOR_ROW_REMOVE");
        var fewer = UIButton.Create(root, "BallsDownBtn", "-", Vector2.Zero, StepButton, theme.Colors.Slate, () => StepBalls(-1), 0.36f);
        _balls = root.AddChild(new TextNode("Balls", "") { Style = theme.Text.Body with { Color = theme.Colors.Paper, Size = TextSize }, MaxWidth = 1.3f });
        var more = UIButton.Create(root, "BallsUpBtn", "+", Vector2.Zero, StepButton, theme.Colors.Slate, () => StepBalls(1), 0.36f);
        tools.Add(_undo.Node, ToolButton).Add(_redo.Node, ToolButton).Add(addRow.Node, ToolButton).Add(removeRow.Node, ToolButton)
            .Add(fewer.Node, StepButton).Add(_balls, new Vector2(1.3f, 0.5f)).Add(more.Node, StepButton);
        tools.Arrange(tools.Fit(), new Vector2(0f, ToolsY));

        BuildBoard(theme);
        _status = root.AddChild(new TextNode("Status", "") { Style = theme.Text.Body with { Color = theme.Colors.Sun, Size = TextSize }, LocalPosition = new Vector2(0f, StatusY), MaxWidth = 7f });
        BuildPalette(theme);
        _verdictLine = root.AddChild(new TextNode("Verdict", "") { Style = theme.Text.Body with { Color = theme.Colors.Paper, Size = TextSize }, LocalPosition = new Vector2(0f, -5.6f), MaxWidth = 7f });
        _verdictStars = root.AddChild(new TextNode("VerdictStars", "") { Style = theme.Text.Body with { Color = theme.Colors.Paper, Size = TextSize }, LocalPosition = new Vector2(0f, -6.0f), MaxWidth = 7f });
        _stages = MyStagesPanel.Create(root, _run, _files);
        Refresh();
    }

    private Vector2 BoardOrigin => new(BoardX - (StageLayout.Columns * Cell / 2f), BoardTop - (ViewRows * Cell));

    /// <summary>The centre of cell (x, row in view) in the board's space.</summary>
    private static Vector2 CellCentre(int x, int viewRow) => new((x + 0.5f) * Cell, (viewRow + 0.5f) * Cell);

    private void BuildBoard(UITheme theme)
    {
        var size = new Vector2(StageLayout.Columns * Cell, ViewRows * Cell);
        _board = Node.AddChild(new Node("Board") { LocalPosition = BoardOrigin });
        _board.AddChild(new NineSliceNode("Face", "shape/rect") { Size = size, LocalPosition = size / 2f, Color = theme.Colors.Ink });
        for (var x = 0; x < StageLayout.Columns; x++)
        {
            for (var y = 0; y < ViewRows; y++)
            {
                _cells.Add(_board.AddChild(new NineSliceNode("Cell", "shape/rect") { Size = new Vector2(Cell - 0.03f), LocalPosition = CellCentre(x, y), Color = GridColor }));
            }
        }

        _selectedRow = _board.AddChild(new NineSliceNode("SelectedRow", "shape/rect") { Size = new Vector2(size.X, Cell), Color = theme.Colors.Sun with { A = 0x30 } });
        _bricks = _board.AddChild(new Node("Bricks"));
        _marks = _board.AddChild(new Node("Marks"));
        var hit = _board.AddBehaviour(new HitArea(size, size / 2f));
        hit.Down += e => OnBoardPress(e.WorldPosition);
        hit.Drag += e => OnBoardDrag(e.WorldPosition);
        hit.Up += _ => EndPaint();

        // Row numbers on the left select the row that the row buttons act on.
        for (var y = 0; y < ViewRows; y++)
        {
            var viewRow = y;
            var number = _board.AddChild(new TextNode("RowNumber", "") { Style = theme.Text.Body with { Color = theme.Colors.Paper, Size = 0.2f }, LocalPosition = new Vector2(-0.35f, CellCentre(0, y).Y), MaxWidth = 0.6f });
            number.AddBehaviour(new HitArea(new Vector2(0.6f, Cell))).Click += _ => SelectRow(_scroll + viewRow);
            _rowNumbers.Add(number);
        }

        var up = UIButton.Create(_board, "ScrollUpBtn", "^", new Vector2(size.X + 0.38f, size.Y - 0.4f), new Vector2(0.55f, 0.7f), theme.Colors.Slate, () => ScrollBy(3), 0.34f);
        _ = up;
        UIButton.Create(_board, "ScrollDownBtn", "", new Vector2(size.X + 0.38f, 0.4f), new Vector2(0.55f, 0.7f), theme.Colors.Slate, () => ScrollBy(-3), 0.34f).Label.Localize("EDITOR_SIGN_DOWN");
    }

    private void BuildPalette(UITheme theme)
    {
        var palette = Node.AddChild(new Node("Palette"));
        var left = -(PaletteColumns - 1) * PalettePitch / 2f;
        var slot = 0;
        foreach (var kind in _kinds)
        {
            var at = new Vector2(left + (slot % PaletteColumns * PalettePitch), PaletteTop - (slot / PaletteColumns * PalettePitch));
            var id = kind.ID!;
            var button = UIButton.Create(palette, "Kind_" + id, "", at, new Vector2(PaletteCell), theme.Colors.Slate, () => ChooseKind(id), 0.2f);
            _kindPlates.Add(button.Plate);
            DrawKind(button.Node, kind, PaletteCell - 0.12f);
            slot++;
        }

        var eraserAt = new Vector2(left + (slot % PaletteColumns * PalettePitch), PaletteTop - (slot / PaletteColumns * PalettePitch));
        var eraser = UIButton.Create(palette, "EraserBtn", "", eraserAt, new Vector2(PaletteCell), theme.Colors.Slate, () => ChooseKind(null), 0.3f);
        eraser.Label.Localize("EDITOR_SIGN_ERASER");
        _eraserPlate = eraser.Plate;

        var rows = (slot / PaletteColumns) + 1;
        var colorY = PaletteTop - (rows * PalettePitch) - 0.05f;
        for (var i = 0; i < _colors.Count && i < PaletteColumns; i++)
        {
            var c = _colors[i];
            var id = c.ID!;
            var button = UIButton.Create(palette, "Color_" + id, "", new Vector2(left + (i * PalettePitch), colorY), new Vector2(PaletteCell, 0.42f), c.BeginColor.ToColor32(), () => ChooseColor(id));
            _colorPlates.Add(button.Plate);
        }

        _colorRing = palette.AddChild(new NineSliceNode("ColorRing", "shape/roundrect") { Size = new Vector2(PaletteCell + 0.06f, 0.48f), Border = new Vector4(0.08f), Color = theme.Colors.Gold, Hollow = true });
        var pointsY = colorY - 0.6f;
        var row = StackLayout.Row(spacing: 0.1f);
        var minus10 = UIButton.Create(palette, "PointsMinus10", "-10", Vector2.Zero, ToolButton, theme.Colors.Slate, () => StepPoints(-10), TextSize);
        var minus1 = UIButton.Create(palette, "PointsMinus1", "-1", Vector2.Zero, ToolButton, theme.Colors.Slate, () => StepPoints(-1), TextSize);
        _points = palette.AddChild(new TextNode("Points", "") { Style = theme.Text.Body with { Color = theme.Colors.Paper, Size = TextSize }, MaxWidth = 1.8f });
        var plus1 = UIButton.Create(palette, "PointsPlus1", "+1", Vector2.Zero, ToolButton, theme.Colors.Slate, () => StepPoints(1), TextSize);
        var plus10 = UIButton.Create(palette, "PointsPlus10", "+10", Vector2.Zero, ToolButton, theme.Colors.Slate, () => StepPoints(10), TextSize);
        row.Add(minus10.Node, ToolButton).Add(minus1.Node, ToolButton).Add(_points, new Vector2(1.8f, 0.5f)).Add(plus1.Node, ToolButton).Add(plus10.Node, ToolButton);
        row.Arrange(row.Fit(), new Vector2(0f, pointsY));
    }

    /// <summary>A kind's picture: its size as a bar (wide or tall) and a glyph of what it does.</summary>
    private void DrawKind(Node parent, BlockData kind, float room)
    {
        var w = kind.CellWidth;
        var h = kind.CellHeight;
        var scale = room / Math.Max(w, h);
        var size = new Vector2(w * scale, h * scale);
        var color = kind.IsColorize ? ColorOf(Color).BeginColor.ToColor32() : UITheme.Default.Colors.Locked;
        var shape = parent.AddChild(new NineSliceNode("Shape", "shape/roundrect") { Size = size, Border = new Vector4(0.05f), Color = color });
        if (kind.IsColorize)
        {
            _tinted.Add(shape);
        }
        var glyph = parent.AddChild(new TextNode("Glyph", Figure(kind)) { Style = new TextStyle(GameFonts.Bold, 0.2f, Color32.White), MaxWidth = room + 0.1f });
        if (SignKey(kind) is { } key)
        {
            glyph.Localize(key);
        }
    }

    /// <summary>
    /// A kind's sign: the text key of what it does (a bomb, a laser …), or null when its size or its extra balls say it
    /// (a figure: no letters).
    /// </summary>
    public static string? SignKey(BlockData kind) => (kind.ActionTypeInt, kind.ItemTypeInt) switch
    {
        (1, _) => "EDITOR_SIGN_SHIELD",
        (2, _) => "EDITOR_SIGN_ANCHOR",
        (3, _) => "EDITOR_SIGN_ANCHOR_SHIELD",
        (4, _) => "EDITOR_SIGN_STEEL",
        (5, _) => "EDITOR_SIGN_BOMB",
        (6, _) => "EDITOR_SIGN_VBOMB",
        (7, _) => "EDITOR_SIGN_HBOMB",
        (8, _) => "EDITOR_SIGN_PBOMB",
        (9, _) => "EDITOR_SIGN_XBOMB",
        (_, 1) => "EDITOR_SIGN_FAN",
        (_, 2) => "EDITOR_SIGN_VLASER",
        (_, 3) => "EDITOR_SIGN_HLASER",
        (_, 4) => "EDITOR_SIGN_CLASER",
        (_, 5) => "EDITOR_SIGN_WARP_IN",
        (_, 6) => "EDITOR_SIGN_WARP_OUT",
        (_, 7) => "EDITOR_SIGN_PLASER",
        (_, 8) => "EDITOR_SIGN_XLASER",
        _ => null,
    };

    /// <summary>The figure of a kind without a sign: its extra balls ("+2") or its size ("3"); "1" for a plain brick.</summary>
    public static string Figure(BlockData kind) => kind.ItemTypeInt is >= 101 and <= 105
        ? "+" + (kind.ItemTypeInt - 100).ToString(CultureInfo.InvariantCulture)
        : Math.Max(kind.CellWidth, kind.CellHeight).ToString(CultureInfo.InvariantCulture);

    private BlockColorData ColorOf(string id) =>
        _colorById.TryGetValue(id, out var c) ? c : _colors.FirstOrDefault() ?? new BlockColorData { ID = id, BeginColor = DataColor.FromColor32(UITheme.Default.Colors.Accent), EndColor = DataColor.FromColor32(UITheme.Default.Colors.Accent) };

    // ---- opening and closing -------------------------------------------------------------------

    /// <summary>Opens the editor over the main screen, on <paramref name="stage"/> or a new one.</summary>
    public void Open(PackStage? stage = null)
    {
        if (stage is not null)
        {
            Draft.Load(stage);
        }
        else if (!IsTestPlaying && Draft.Layout.Bricks().Any() is false && _files.Store is { } store)
        {
            Draft.Id = store.NewId();
        }

        IsTestPlaying = false;
        Node.Active = true;
        if (SceneInstanceManager.Of(_run) is { } registry)
        {
            registry.MainScreenRectFrame.Active = false;
        }

        _shownRevision = -1;
        Refresh();
    }

    /// <summary>Opens the editor on the first stage of the pack <paramref name="path"/> (a new stage when null or refused).</summary>
    public void OpenFile(string? path)
    {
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
        if (IsTestPlaying)
        {
            Open();
        }
    }

    // ---- the board -----------------------------------------------------------------------------

    /// <summary>The cell under a world point, or null off the board.</summary>
    public (int X, int Y)? CellAt(Vector2 world)
    {
        var local = _board.InverseTransformPoint(world);
        var x = (int)MathF.Floor(local.X / Cell);
        var y = (int)MathF.Floor(local.Y / Cell);
        if (x is < 0 or >= StageLayout.Columns || y is < 0 or >= ViewRows || _scroll + y >= Draft.Layout.Rows)
        {
            return null;
        }

        return (x, _scroll + y);
    }

    /// <summary>The world point at the middle of cell (x, y), when it is in view.</summary>
    public Vector2? WorldOfCell(int x, int y) =>
        y < _scroll || y >= _scroll + ViewRows ? null : _board.TransformPoint(CellCentre(x, y - _scroll));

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

    private void OnWheel(WheelEvent e)
    {
        if (IsOpen && !_stages.IsShown)
        {
            ScrollBy(e.Notches > 0 ? 1 : -1);
        }
    }

    public void ScrollBy(int rows)
    {
        _scroll = Math.Clamp(_scroll + rows, 0, Math.Max(0, Draft.Layout.Rows - ViewRows));
        _shownRevision = -1;
    }

    public void SelectRow(int row)
    {
        _row = Math.Clamp(row, 0, Math.Max(0, Draft.Layout.Rows - 1));
        _shownRevision = -1;
    }

    /// <summary>A new row above the selected one.</summary>
    public void InsertRow()
    {
        Draft.InsertRow(Math.Min(_row + 1, Draft.Layout.Rows));
        SelectRow(_row + 1);
    }

    public void RemoveRow()
    {
        Draft.RemoveRow(_row);
        SelectRow(_row);
        ScrollBy(0);
    }

    public bool Undo() => Draft.Undo();

    public bool Redo() => Draft.Redo();

    public void ChooseKind(string? kind)
    {
        Kind = kind;
        _shownRevision = -1;
    }

    public void ChooseColor(string color)
    {
        Color = color;
        _shownRevision = -1;
    }

    public void StepPoints(int by)
    {
        Points = Math.Clamp(Points + by, StageLayoutRules.MinPoints, StageLayoutRules.MaxPoints);
        _shownRevision = -1;
    }

    public void StepBalls(int by) => Draft.SetBalls(Draft.Balls + by);

    // ---- the stage's fate ----------------------------------------------------------------------

    /// <summary>The star thresholds: the verdict's suggestion, else the least that a clear of every brick scores.</summary>
    private (int Star2, int Star3) Stars()
    {
        if (Verdict?.Result is { } v && _verdictRevision == Draft.Revision)
        {
            return (v.Star2, v.Star3);
        }

        var floor = 10 * Math.Max(1, Draft.ObjectiveBricks());
        return (floor, floor + 10);
    }

    private bool RefuseIfInvalid()
    {
        if (Problems.Count == 0)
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
        var reason = Texts?.GetLocalizeText("EDITOR_FAULT_" + p.Fault) is { Length: > 0 } t ? t : p.Describe();
        return p.IsStageWide ? reason : Texts?.Format("EDITOR_AT_CELL", p.Row + 1, p.Column + 1, reason) ?? reason;
    }

    // ---- every frame ---------------------------------------------------------------------------

    private EngineLoop? _listening;

    protected override void OnDestroyed()
    {
        Verdict?.Cancel();
        if (_listening is { } loop)
        {
            loop.Input.SecondaryClick -= OnSecondaryClick;
            loop.Input.Wheel -= OnWheel;
        }
    }

    protected override void Update()
    {
        if (_listening is null && _run.TryGet<EngineLoop>() is { } loop)
        {
            _listening = loop;
            loop.Input.SecondaryClick += OnSecondaryClick;
            loop.Input.Wheel += OnWheel;
        }

        Verdict?.Poll();
        if (Draft.Revision != _verdictRevision)
        {
            Verdict?.Cancel();
            _sinceChange += Node.Clock.UnscaledDeltaTime;
            if (Problems.Count == 0 && _sinceChange >= VerdictDelay && Verdict is not null && _files.Store is { } store)
            {
                _verdictRevision = Draft.Revision;
                var stage = Draft.ToStage(1, 2);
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

        ShowVerdict();
    }

    private void ShowVerdict()
    {
        var texts = Texts;
        if (texts is null)
        {
            return;
        }

        if (Problems.Count > 0)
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
        _scroll = Math.Clamp(_scroll, 0, Math.Max(0, Draft.Layout.Rows - ViewRows));
        Problems = Draft.Problems();
        foreach (var child in _bricks.Children.ToList())
        {
            child.Destroy();
        }

        foreach (var child in _marks.Children.ToList())
        {
            child.Destroy();
        }

        var highest = Math.Max(1, Draft.Layout.Bricks().Select(b => b.Brick.HealthPoint).DefaultIfEmpty(1).Max());
        foreach (var (x, y, b) in Draft.Layout.Bricks())
        {
            var kind = _kinds.FirstOrDefault(k => k.ID == b.Kind);
            var (w, h) = Draft.Size(b.Kind);
            w = Math.Min(w, StageLayout.Columns - x);
            if (y + h <= _scroll || y >= _scroll + ViewRows)
            {
                continue;
            }

            var centre = new Vector2((x + (w / 2f)) * Cell, (y - _scroll + (h / 2f)) * Cell);
            var color = kind is { IsColorize: true } ? ColorOf(b.Color).TintFor(b.HealthPoint, highest).ToColor32() : UITheme.Default.Colors.Locked;
            var node = _bricks.AddChild(new Node("Brick") { LocalPosition = centre });
            node.AddChild(new NineSliceNode("Plate", "shape/roundrect") { Size = new Vector2((w * Cell) - 0.05f, (h * Cell) - 0.05f), Border = new Vector4(0.06f), Color = color });
            var points = b.HealthPoint.ToString(CultureInfo.InvariantCulture);
            var sign = kind is null ? null : SignKey(kind) is { } key ? Texts?.GetLocalizeText(key) : kind.ItemTypeInt != 0 ? Figure(kind) : null;
            var label = sign is null ? points
                : kind is not null && StageLayoutRules.IsObjective(kind) && Texts is { } texts ? texts.Join(" ", [sign, points]) : sign;
            node.AddChild(new TextNode("Points", label) { Style = new TextStyle(GameFonts.Bold, 0.2f, Color32.White), MaxWidth = (w * Cell) - 0.04f });
        }

        foreach (var p in Problems.Where(p => !p.IsStageWide && p.Row >= _scroll && p.Row < _scroll + ViewRows))
        {
            var mark = _marks.AddChild(new NineSliceNode("Fault", "shape/roundrect") { Size = new Vector2(Cell - 0.02f), Border = new Vector4(0.06f), Color = FaultColor, Hollow = true, LocalPosition = CellCentre(p.Column, p.Row - _scroll) });
            mark.AddChild(new TextNode("Bang", "!") { Style = new TextStyle(GameFonts.Bold, 0.3f, FaultColor), LocalPosition = new Vector2(Cell * 0.3f, Cell * 0.3f) });
        }

        for (var y = 0; y < ViewRows; y++)
        {
            var row = _scroll + y;
            _rowNumbers[y].Text = row < Draft.Layout.Rows ? (row + 1).ToString(CultureInfo.InvariantCulture) : "";
            for (var x = 0; x < StageLayout.Columns; x++)
            {
                // Rows above the map's top are not part of it.
                _cells[(x * ViewRows) + y].Active = row < Draft.Layout.Rows;
            }
        }

        _selectedRow.Active = _row >= _scroll && _row < _scroll + ViewRows;
        _selectedRow.LocalPosition = new Vector2(StageLayout.Columns * Cell / 2f, (_row - _scroll + 0.5f) * Cell);
        _status.Text = Problems.Count > 0 ? FaultText(Problems[0]) : Texts?.GetLocalizeText("EDITOR_HINT") ?? "";
        _status.Color = Problems.Count > 0 ? FaultColor : UITheme.Default.Colors.Sun;
        _balls.LocalizeFormat("EDITOR_BALLS", Draft.Balls);
        _points.LocalizeFormat("EDITOR_POINTS", Points);
        _undo.Interactable = Draft.CanUndo;
        _redo.Interactable = Draft.CanRedo;
        var theme = UITheme.Default.Colors;
        for (var i = 0; i < _kindPlates.Count; i++)
        {
            _kindPlates[i].Color = _kinds[i].ID == Kind ? theme.Gold : theme.Slate;
        }

        _eraserPlate.Color = Kind is null ? theme.Gold : theme.Slate;
        var tint = ColorOf(Color).BeginColor.ToColor32();
        foreach (var shape in _tinted)
        {
            // The palette shows the kinds that take a colour in the colour the brush places.
            shape.Color = tint;
        }
        var chosen = _colors.FindIndex(c => c.ID == Color);
        _colorRing.Active = chosen >= 0 && chosen < _colorPlates.Count;
        if (_colorRing.Active)
        {
            _colorRing.WorldPosition = _colorPlates[chosen].WorldPosition;
        }
    }
}
