using Quarrow.Game.Data;

namespace Quarrow.Game.Player;

/// <summary>
/// The stage being edited and its history. Every change is one step of undo; a drag of the brush is one step too
/// (<see cref="BeginStroke"/> … <see cref="EndStroke"/>), so an undo takes back the whole stroke.
/// </summary>
public sealed class StageDraft(IReadOnlyDictionary<string, BlockData> blocks, IReadOnlySet<string> colors)
{
    public const int NewRows = 10;
    public const int NewBalls = 30;
    private const int HistoryLimit = 200;

    private readonly Stack<State> _undo = new();
    private readonly Stack<State> _redo = new();
    private bool _inStroke;
    private bool _strokeChanged;

    private sealed record State(StageLayout Layout, int Balls);

    public StageLayout Layout { get; private set; } = new(NewRows);

    public int Balls { get; private set; } = NewBalls;

    public string Id { get; set; } = "MY001";

    public string Title { get; set; } = "My stage";

    /// <summary>Grows by one at every change (the verdict and the marks redo their work when it moves).</summary>
    public int Revision { get; private set; }

    public bool CanUndo => _undo.Count > 0;

    public bool CanRedo => _redo.Count > 0;

    public IReadOnlyDictionary<string, BlockData> Blocks => blocks;

    public void Load(PackStage stage)
    {
        Id = stage.Id;
        Title = stage.Title;
        Layout = stage.Layout.Clone();
        Balls = stage.BallCount;
        _undo.Clear();
        _redo.Clear();
        Revision++;
    }

    public void BeginStroke()
    {
        _inStroke = true;
        _strokeChanged = false;
    }

    public void EndStroke()
    {
        _inStroke = false;
        _strokeChanged = false;
    }

    /// <summary>Puts a brick with its anchor at (x, y); bricks whose cells it would cover are taken off first.</summary>
    public bool Place(int x, int y, LayoutBrick brick)
    {
        if (x is < 0 or >= StageLayout.Columns || y < 0 || y >= Layout.Rows || Equals(Layout[x, y], brick))
        {
            return false;
        }

        var next = Layout.Clone();
        var (w, h) = Size(brick.Kind);
        for (var i = 0; i < w; i++)
        {
            for (var j = 0; j < h; j++)
            {
                if (Owner(next, x + i, y + j) is { } o)
                {
                    next[o.X, o.Y] = null;
                }
            }
        }

        next[x, y] = brick;
        return Commit(next, Balls);
    }

    /// <summary>Takes off the brick that covers (x, y).</summary>
    public bool Erase(int x, int y)
    {
        if (Owner(Layout, x, y) is not { } o)
        {
            return false;
        }

        var next = Layout.Clone();
        next[o.X, o.Y] = null;
        return Commit(next, Balls);
    }

    public bool InsertRow(int row)
    {
        if (Layout.Rows >= StageLayoutRules.MaxRows)
        {
            return false;
        }

        var next = Layout.Clone();
        next.InsertRow(row);
        return Commit(next, Balls);
    }

    public bool RemoveRow(int row)
    {
        if (Layout.Rows <= 1)
        {
            return false;
        }

        var next = Layout.Clone();
        next.RemoveRow(row);
        return Commit(next, Balls);
    }

    public bool SetBalls(int balls) => balls != Balls && Commit(Layout, Math.Clamp(balls, 1, StageLayoutRules.MaxBalls));

    public bool Undo()
    {
        if (!_undo.TryPop(out var state))
        {
            return false;
        }

        _redo.Push(new State(Layout, Balls));
        (Layout, Balls) = (state.Layout, state.Balls);
        Revision++;
        return true;
    }

    public bool Redo()
    {
        if (!_redo.TryPop(out var state))
        {
            return false;
        }

        _undo.Push(new State(Layout, Balls));
        (Layout, Balls) = (state.Layout, state.Balls);
        Revision++;
        return true;
    }

    /// <summary>What keeps this layout from being played (cells to mark, and faults of the whole stage).</summary>
    public List<LayoutProblem> Problems() => StageLayoutRules.Check(Layout, Balls, StageLayoutRules.AnyStar2, StageLayoutRules.AnyStar3, blocks, colors);

    /// <summary>The brick covering (x, y): its anchor, or null on an empty cell.</summary>
    public (int X, int Y)? Owner(int x, int y) => Owner(Layout, x, y);

    public int ObjectiveBricks() => Layout.Bricks().Count(b => blocks.TryGetValue(b.Brick.Kind, out var k) && StageLayoutRules.IsObjective(k));

    public PackStage ToStage(int star2, int star3) => new(Id, Title, Balls, star2, star3, Layout.Clone());

    public (int Width, int Height) Size(string kind) => blocks.TryGetValue(kind, out var b) ? (b.CellWidth, b.CellHeight) : (1, 1);

    private (int X, int Y)? Owner(StageLayout layout, int x, int y)
    {
        // A brick covers at most 9 cells to its right or upwards, so only those anchors can reach (x, y).
        for (var dx = 0; dx <= 9 && x - dx >= 0; dx++)
        {
            for (var dy = 0; dy <= 9 && y - dy >= 0; dy++)
            {
                if ((dx != 0 && dy != 0) || layout[x - dx, y - dy] is not { } b)
                {
                    continue;
                }

                var (w, h) = Size(b.Kind);
                if (dx < w && dy < h)
                {
                    return (x - dx, y - dy);
                }
            }
        }

        return null;
    }

    private bool Commit(StageLayout next, int balls)
    {
        if (!_inStroke || !_strokeChanged)
        {
            _undo.Push(new State(Layout, Balls));
            if (_undo.Count > HistoryLimit)
            {
                var keep = _undo.Take(HistoryLimit).Reverse().ToList();
                _undo.Clear();
                foreach (var s in keep)
                {
                    _undo.Push(s);
                }
            }

            _strokeChanged = _inStroke;
        }

        _redo.Clear();
        Layout = next;
        Balls = balls;
        Revision++;
        return true;
    }
}
