/*
 * Drives the item, undo and continue keys through the headless game host with the shipped data
 * tables, where other session tests use a hand-built world. Start waits until the first shot can
 * be aimed and hands back the host, the game and the session. A test then presses keys on the game
 * and reads the outcome from the session, stepping the host whenever time has to pass.
 */
using System.Numerics;
using Quarrow.Engine;
using Quarrow.Engine.Headless;
using Quarrow.Game.App;
using Quarrow.Game.Tests.App;
using Quarrow.Game.Data;
using Quarrow.Game.World;

namespace Quarrow.Game.Tests.World.Session;

/// <summary>The session's keys in the real game host, over the shipped tables.</summary>
public sealed class WindowSessionTests : IDisposable
{
    /// <summary>
    /// Loaded on first use and then shared by the tests of this class, so the tables are read from
    /// disk once.
    /// </summary>
    private static readonly Lazy<DataManager> _data = new(() => new DataManager(DataManager.DefaultDataFolder));
    private StageLaunch? _launch;

    public void Dispose() => _launch?.Dispose();

    private (HeadlessHost Headless, QuarrowGameHost Game, GameManager Session) Start(StageLaunch launch)
    {
        // Kept in a field so that Dispose can close the host even when an assertion fails. xUnit
        // builds a new instance for each test, so one field is enough.
        _launch = launch.WaitForAim();
        return (launch.Headless, launch.Game, launch.Game.StagePlay!.Session);
    }

    [Fact]
    public void EndlessStartsFromTheShippedRowSetsAndTheItemKeysWork()
    {
        var (headless, game, session) = Start(StageLaunch.Endless(seed: 3, data: _data.Value));
        Assert.Equal(GameModeType.Endless, session.World.LastGameModeType);
        Assert.NotEmpty(session.World.AllBricks);
        // An endless run opens with bricks in the top row only, which is row 12 of the thirteen.
        Assert.All(session.World.AllBricks, b => Assert.Equal(12, b.VertIndex));

        game.ItemKey(2);
        Assert.NotNull(session.World.Items.IronBlock);
        // The iron block travels to its place first. 1.2 seconds is enough for it to arrive and
        // for input to be released.
        headless.StepSeconds(1.2);
        Assert.False(session.IsInputBlocked);
        Assert.Equal(session.World.Items.IronBlock!.EndPosition, session.World.Items.IronBlock.Position);

        game.ItemKey(1);
        Assert.Contains(session.World.AllBricks, b => b.DataID == "BLK029");
        Assert.Equal(2, session.Progress.GetItemCount(Constant.GameInvenItemID_RandomLaser));
        // The stock text is refreshed by a frame, so it is read only after a step.
        headless.Step();
        Assert.Contains("2 Laser storm ×2", game.StagePlay!.Hud.StockText, StringComparison.Ordinal);
    }

    [Fact]
    public void UndoKeyTakesBackTheVolleyAndTheLastChanceKeysAnswerTheOffer()
    {
        var (headless, game, session) = Start(StageLaunch.Stage(0, seed: 4, balls: 20, data: _data.Value));
        // Sorted because the undo may rebuild the bricks in another order, while the comparison is
        // about cells and points.
        var before = session.World.AllBricks.Select(b => (b.HorzIndex, b.VertIndex, b.HealthPoint)).Order().ToList();
        session.OnFireShooting(Vector2.Normalize(new Vector2(0.2f, 1f)));
        Assert.True(headless.RunUntil(() => session.World.Score > 0, 3000));

        game.UndoKey();
        Assert.True(session.IsUndoProcessing);
        Assert.True(headless.RunUntil(() => session.IsAimEnabled, 3000));
        Assert.Equal(before, session.World.AllBricks.Select(b => (b.HorzIndex, b.VertIndex, b.HealthPoint)).Order().ToList());
        Assert.Equal(0, session.World.Score);

        // Without a continue on offer the continue keys do nothing.
        game.LastChanceKey(true);
        Assert.Equal(0, session.Progress.PlayRecord.LastChanceCount);
    }
}
