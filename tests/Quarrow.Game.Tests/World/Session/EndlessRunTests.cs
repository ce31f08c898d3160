/*
 * Plays endless mode on a small hand-made table and checks how rows arrive, what a thunderbolt
 * does, and how a loss or a continue ends. Table builds the record and a loader that needs several
 * polls. The tests pass both to a fresh SessionHarness, whose Session is a real GameManager, and
 * then wait with UntilReady until aiming is allowed. PlayUntilLoss takes a run to the last-chance
 * offer, which OnLastChance then refuses or accepts. The tests share no state.
 */
using System.Numerics;
using Quarrow.Game.Data;
using Quarrow.Game.World;

namespace Quarrow.Game.Tests.World.Session;

public class EndlessRunTests
{
    private static readonly Vector2 Up = SessionHarness.Up;

    /// <summary>An endless table of one record for turns 1 … 7 with a 7-row map; each row has one brick in column 0.</summary>
    private static (EndlessStageDataCollection Table, SlowMapLoader Loader) Table()
    {
        var map = new MapBuilder(7);
        for (var r = 0; r < 7; r++)
        {
            map.Put(0, r, hp: r == 3 ? 2 : 1);
        }

        var table = new EndlessStageDataCollection
        {
            DataArray = [new EndlessStageData { DataIndex = 0, ID = "INF0", TurnMin = 1, TurnMax = 7, MapFilePath = "inf0" }],
        };
        table.BuildDataDict();
        // With frames at 2 a request reports "not done" on its first two polls and "done" on the
        // third, so a run cannot start before it has waited for its map.
        return (table, new SlowMapLoader(new Dictionary<string, StageMapData> { ["inf0"] = map.Build() }, frames: 2));
    }

    /// <summary>
    /// Fires upward turn after turn until the last chance is offered. The wait also ends on the
    /// offer, because the run may stop there instead of returning to aiming. A brick enters view at
    /// row 12 and drops one row a turn, so 20 turns are enough to reach the bottom; the closing
    /// assertion fails a run that never gets there.
    /// </summary>
    private static void PlayUntilLoss(SessionHarness h)
    {
        for (var turn = 0; turn < 20 && !h.Session.IsLastChanceOffered; turn++)
        {
            h.Fire(Up);
            h.RunUntil(() => h.Session.IsAimEnabled || h.Session.IsLastChanceOffered, 3000);
        }

        Assert.True(h.Session.IsLastChanceOffered);
    }

    [Fact]
    public void AnEndlessRunWaitsForItsMapsThenBringsOneRowAtATime()
    {
        var (table, loader) = Table();
        var h = new SessionHarness(infinity: table, maps: loader);
        h.Session.StartEndlessMapLoading();
        h.Session.StartGameModeEndless();
        h.UntilReady();

        Assert.True(h.Session.IsEndlessMapsLoaded);
        // Preloading and then starting the mode make one request together, since the table's
        // single map is not asked for twice.
        Assert.Equal(1, loader.Requests);
        Assert.Equal(GameModeType.Endless, h.World.LastGameModeType);
        Assert.Equal((0, 1), (h.World.TurnCount, h.Session.BallCount));
        Assert.Equal(["game:Endless"], h.Screens.Opened);
        var plan = table.DataArray[0]!.MapLineIndexList;
        // Sorted, the plan gives 0 to 6: a reordering of the seven map lines in which each occurs
        // once.
        Assert.Equal(Enumerable.Range(0, 7), plan.Order());

        // The first row, entered at row 13, has moved into view at row 12 with 1-point bricks (2 when doubled).
        var first = Assert.Single(h.World.AllBricks);
        Assert.Equal((0, 12), (first.HorzIndex, first.VertIndex));
        Assert.Equal(plan[0], h.World.Endless.LastRow.Line);
        Assert.Equal(plan[0] == 3 ? 2 : 1, first.HealthPoint);
        Assert.Equal(0, h.World.AppearanceRecord.TotalObjectiveBlockCount);
        Assert.Equal(15, h.World.Bricks.GetLength(1));

        // The shot misses column 0, so the first brick survives and drops to row 11 while plan[1]
        // supplies the new one at row 12.
        h.Fire(Up);
        h.UntilReady();
        Assert.Equal(1, h.World.TurnCount);
        Assert.Equal(plan[1], h.World.Endless.LastRow.Line);
        Assert.Equal([11, 12], h.World.AllBricks.Select(b => b.VertIndex).Order());
    }

    [Fact]
    public void AThunderboltInEndlessModeNeverEndsTheRun()
    {
        var (table, loader) = Table();
        var h = new SessionHarness(infinity: table, maps: loader);
        h.Session.StartGameModeEndless();
        h.UntilReady();

        // Slot 3 is the thunderbolt. It removes the only brick, which in a stage would finish the
        // run; here the board may be empty and the session stays ready to shoot.
        Assert.True(h.Session.UseGameItem(3));
        h.Steps(3);
        Assert.Empty(h.World.AllBricks);
        Assert.False(h.Session.IsGameOver);
        Assert.Equal(QuarrowWorld.State.AllBallReady, h.World.CurrentState);
    }

    [Fact]
    public void AnEndlessLossKeepsTheBestScoreAndTurnAndSendsNoReport()
    {
        var (table, loader) = Table();
        var h = new SessionHarness(infinity: table, maps: loader);
        // The saved turn of 50 is beyond the 20 turns PlayUntilLoss can play, so it must survive,
        // while the saved score of 5 may be beaten.
        h.Progress.SetGameModeInt(GameModeType.Endless, Constant.BestScoreKey, 5);
        h.Progress.SetGameModeInt(GameModeType.Endless, Constant.BestTurnKey, 50);
        h.Session.StartGameModeEndless();
        h.UntilReady();

        // Straight up, away from the bricks in column 0: the rows come down until one reaches the bottom.
        PlayUntilLoss(h);

        Assert.Equal("lastchance:Endless", h.Screens.Opened[^1]);
        // TurnCount starts at 0, so the number shown to the player is one higher.
        var turns = h.World.TurnCount + 1;

        h.Session.OnLastChance(false);

        // The new-best flag depends on the score alone; the unbeaten turn record does not affect
        // it.
        Assert.Equal($"endless:{h.World.Score}:{turns}:{h.World.Score > 5}", h.Screens.Opened[^1]);
        Assert.Equal(50, h.Progress.GetGameModeInt(GameModeType.Endless, Constant.BestTurnKey));
        Assert.Equal(Math.Max(5, h.World.Score), h.Progress.GetGameModeInt(GameModeType.Endless, Constant.BestScoreKey));
        Assert.Empty(h.Reports.Reports);
        Assert.Empty(h.Analytics.UsageEvents);
    }

    [Fact]
    public void AnAcceptedEndlessContinueClearsTheBottomRowsAndGoesStraightBackToAiming()
    {
        var (table, loader) = Table();
        var h = new SessionHarness(infinity: table, maps: loader);
        h.Session.StartGameModeEndless();
        h.UntilReady();
        PlayUntilLoss(h);

        var turn = h.World.TurnCount;
        h.Session.OnLastChance(true);
        h.Step();

        Assert.True(h.Session.IsAimEnabled);
        Assert.Equal(turn, h.World.TurnCount);
        // Struck bricks can stay listed while they are being destroyed, so only live ones in rows
        // 0 to 2 count as a failure.
        Assert.DoesNotContain(h.World.AllBricks, b => !b.IsDestroying && b.VertIndex <= 2);
    }
}
