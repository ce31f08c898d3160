/*
 * Checks the editor's drawing board, StageDraft, without any screen: strokes, undo and redo, row
 * edits, and the marking of faults. Each test starts a new draft over a shared brick catalogue,
 * applies edits, and either compares the board as text through Picture or looks for an expected
 * LayoutProblem.
 */
using Quarrow.Game.Data;
using Quarrow.Game.Player;

namespace Quarrow.Game.Tests.Editor;

public sealed class StageDraftTests
{
    /// <summary>
    /// Reading the tables is the slow part, so it happens once, on first use, and the tests share
    /// the result.
    /// </summary>
    private static readonly Lazy<(IReadOnlyDictionary<string, BlockData> Blocks, IReadOnlySet<string> Colors)> Catalogue =
        new(() => StageLayoutRules.Catalogue(new DataManager(DataManager.DefaultDataFolder)));

    private static StageDraft NewDraft() => new(Catalogue.Value.Blocks, Catalogue.Value.Colors);

    private static readonly LayoutBrick Plain = new("BLK001", 5, "BKC001");
    private static readonly LayoutBrick Wide3 = new("BLK020", 5, "BKC002");
    private static readonly LayoutBrick Tall2 = new("BLK022", 5, "BKC003");

    /// <summary>
    /// Writes the rows from the bottom up, 11 cells each, parted by slashes. A brick's own cell
    /// shows the last character of its kind, a further cell it covers shows '+', and an empty one
    /// '.'. Wide3 (BLK020) at (2, 0) gives "..0++......".
    /// </summary>
    private static string Picture(StageDraft d) =>
        string.Join("/", Enumerable.Range(0, d.Layout.Rows).Select(y => string.Concat(Enumerable.Range(0, 11).Select(x =>
            d.Layout[x, y] is { } b ? b.Kind[^1] : d.Owner(x, y) is null ? '.' : '+'))));

    [Fact]
    public void AStrokeIsOneUndoStepAndRedoGivesItBack()
    {
        var d = NewDraft();
        d.BeginStroke();
        for (var x = 0; x < 4; x++)
        {
            d.Place(x, 0, Plain);
        }

        d.EndStroke();
        d.Place(0, 2, Plain);
        var full = Picture(d);
        Assert.True(d.Undo());
        // 34 characters are two full rows with their slashes (24) and ten cells of row 2, which
        // include (0, 2), where the undone brick stood.
        Assert.Equal("1111......./.........../..........", Picture(d)[..34]);
        Assert.True(d.Undo());
        // One undo clears all four bricks of the stroke, and nothing is left to undo.
        Assert.StartsWith("...........", Picture(d));
        Assert.False(d.CanUndo);
        Assert.True(d.Redo());
        Assert.True(d.Redo());
        Assert.Equal(full, Picture(d));
        d.Undo();
        d.Erase(1, 0);
        Assert.False(d.CanRedo);  // a new change drops what was undone
    }

    /// <summary>
    /// The strings hold just the lowest rows, as the test compares the start of the picture. In the
    /// first case Wide3 at column 2 covers columns 2 to 4, so the brick at 3 goes and the one at 5
    /// stays: "..0++1.....".
    /// </summary>
    public static TheoryData<string, Action<StageDraft>, string> Edits() => new()
    {
        { "a wide brick takes the bricks under it off", d => { d.Place(3, 0, Plain); d.Place(5, 0, Plain); d.Place(2, 0, Wide3); }, "..0++1....." },
        { "erasing any cell of a wide brick takes it all", d => { d.Place(2, 0, Wide3); d.Erase(4, 0); }, "..........." },
        { "a tall brick covers the cell above", d => { d.Place(0, 1, Plain); d.Place(0, 0, Tall2); }, "2........../+.........." },
        { "a row inserted under a brick lifts it", d => { d.Place(6, 0, Plain); d.InsertRow(0); }, ".........../......1...." },
        { "a removed row takes its bricks and lowers the rest", d => { d.Place(6, 0, Plain); d.Place(1, 1, Plain); d.RemoveRow(0); }, ".1........." },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void EditsChangeTheBoardAsTheBrushSays(string what, Action<StageDraft> edit, string bottom)
    {
        var d = NewDraft();
        edit(d);
        Assert.True(Picture(d).StartsWith(bottom, StringComparison.Ordinal), $"{what}: {Picture(d)}");
    }

    /// <summary>
    /// A fault is marked at the brick's own cell, not at the cell that sticks out. A fault of the
    /// whole board, such as having no objective, is given at (-1, -1).
    /// </summary>
    public static TheoryData<string, Action<StageDraft>, int, int, LayoutFault> Marks() => new()
    {
        { "a wide brick at the right edge", d => d.Place(10, 2, Wide3), 10, 2, LayoutFault.LeavesGridSide },
        { "a tall brick in the top row", d => d.Place(4, StageDraft.NewRows - 1, Tall2), 4, StageDraft.NewRows - 1, LayoutFault.LeavesMapTop },
        { "a tall brick whose upper row was removed", d => { d.Place(1, 0, Plain); d.Place(3, 8, Tall2); d.RemoveRow(9); }, 3, 8, LayoutFault.LeavesMapTop },
        { "an empty board", _ => { }, -1, -1, LayoutFault.NoObjective },
    };

    [Theory]
    [MemberData(nameof(Marks))]
    public void AnUnplayableLayoutIsMarkedAtItsCellWithTheReason(string what, Action<StageDraft> edit, int x, int y, LayoutFault fault)
    {
        var d = NewDraft();
        edit(d);
        Assert.True(d.Problems().Contains(new LayoutProblem(x, y, fault)), $"{what}: {string.Join(", ", d.Problems())}");
        // Takes back the last edit only; in the removed-row case that returns the row the tall
        // brick needs. The brick placed next gives the board an objective.
        d.Undo();
        d.Place(0, 0, Plain);
        // The x >= 0 limits this to faults that have a cell, so the board-wide one is not looked
        // for here.
        Assert.DoesNotContain(d.Problems(), p => p.Column == x && p.Row == y && p.Fault == fault && x >= 0);
    }
}
