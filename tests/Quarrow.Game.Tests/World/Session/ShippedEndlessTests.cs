/*
 * Runs endless mode on the data delivered with the game instead of a made-up table. The tests
 * check that each record has enough map rows, play up to 40 turns with changing aims, and ask for
 * rows at turn numbers far past the end of the table. The two that use a GameManager also listen
 * to the static Log.Written event, collect the errors logged during the run and stop listening in
 * a finally block.
 */
using System.Numerics;
using Quarrow.Engine;
using Quarrow.Game.Data;
using Quarrow.Game.World;

namespace Quarrow.Game.Tests.World.Session;

public class ShippedEndlessTests
{
    /// <summary>
    /// Static and lazy, so the data is loaded once, on first use, and shared by all tests here;
    /// they must only read it.
    /// </summary>
    private static readonly Lazy<DataManager> _data = new(() => new DataManager(DataManager.DefaultDataFolder));

    [Fact]
    public void EveryEndlessRowSetHasARowForEachOfItsTurnsAndTheItemLasersExist()
    {
        var data = _data.Value;
        foreach (var record in data.RawEndlessStageDataCollection.DataArray.OfType<EndlessStageData>())
        {
            var map = data.LoadEndlessMap(record.MapFilePath!);
            Assert.True(map.RowCount >= 2, $"{record.ID} has {map.RowCount} rows");
            // Both ends of the range count, hence the + 1: a record for turns 1 to 7 needs at
            // least 7 rows, or a turn would have no row of its own.
            Assert.True(map.RowCount >= record.TurnMax - record.TurnMin + 1, $"{record.ID} serves {record.TurnMax - record.TurnMin + 1} turns with {map.RowCount} rows");
        }

        // A type of 0 would make a laser block an ordinary brick instead of an item.
        Assert.All(FieldItems.RandomLaserBlockIDs, id => Assert.NotEqual(0, data.RawBlockDataCollection.DataDict[id].ItemTypeInt));
    }

    [Fact]
    public void AShippedEndlessRunMakesARowEveryTurnWithTheTurnsPoints()
    {
        var data = _data.Value;
        var catalog = new WorldCatalog(data.RawBlockDataCollection.DataArray.OfType<BlockData>(), data.RawBlockColorDataCollection.DataArray.OfType<BlockColorData>());
        var ball = data.RawBallDataCollection.DataArray.OfType<BallData>().First();
        var clock = new ManualClock();
        var gm = new GameManager(new WorldLayout(), catalog, ball, clock, new SeededRandom(9))
        {
            Services = GameSessionServices.FromData(data, new ImmediateMapLoader(data.LoadStageMap, data.LoadEndlessMap)),
        };
        var errors = new List<string>();
        // Errors are gathered instead of thrown, so the run goes on and the test can show them all
        // at the end.
        void Sink(LogLevel level, string text)
        {
            if (level == LogLevel.Error)
            {
                errors.Add(text);
            }
        }

        // The event is static and outlives the test. Without the removal in the finally block, a
        // failed assertion would leave this handler attached during later tests.
        Log.Written += Sink;
        try
        {
            gm.StartGameModeEndless();
            var aims = new[] { 25f, -30f, 8f, -12f, 50f, -55f };
            // Counted over the whole run and not per turn, so the limit of 400,000 frames ends a
            // run that stops settling instead of looping forever.
            var frames = 0;
            for (var turn = 0; turn < 40 && !gm.IsGameOver; turn++)
            {
                while (!gm.IsAimEnabled && !gm.IsGameOver)
                {
                    clock.FrameCount++;
                    clock.UnscaledDeltaTime = 1f / 60f;
                    // The clock keeps unscaled time while the game receives time multiplied by
                    // TimeScale, so any speed-up the session sets applies here too.
                    gm.Update(clock.UnscaledDeltaTime * clock.TimeScale);
                    Assert.True(++frames < 400_000, $"turn {turn} never settled");
                }

                var (record, line) = gm.World.Endless.LastRow;
                Assert.NotNull(record);
                var hp = gm.World.Endless.BlockHP;
                var t = gm.World.TurnCount;
                // A row's base points for a turn have two possible values, depending on the flag
                // given to BlockHP. The test does not know which was drawn, so it accepts either.
                Assert.Contains(hp, new[] { EndlessRowRules.BlockHP(t, true), EndlessRowRules.BlockHP(t, false) });
                if (!gm.IsGameOver)
                {
                    // The six angles are used in turn, so turn 7 takes aims[1], which is -30 and
                    // is passed to Rotate as 30. Varied shots reach different parts of the board.
                    gm.OnFireShooting(ObjectBall.Rotate(new Vector2(0f, 1f), -aims[turn % aims.Length]));
                }
            }
        }
        finally
        {
            Log.Written -= Sink;
        }

        Assert.Empty(errors);
        // The loop may end early on a lost run, so this makes sure that enough turns were played
        // for the checks above to mean something.
        Assert.True(gm.World.TurnCount > 5);
    }

    [Theory]
    [InlineData(99_998)]
    [InlineData(99_999)] // the table's last turn (turn 100 000 as shown)
    [InlineData(100_000)] // the first turn past it
    [InlineData(123_456)]
    [InlineData(5_000_000)]
    [InlineData(int.MaxValue - 1)]
    public void EndlessRowsKeepComingPastTheTablesLastTurn(int turnCount)
    {
        var data = _data.Value;
        var catalog = new WorldCatalog(data.RawBlockDataCollection.DataArray.OfType<BlockData>(), data.RawBlockColorDataCollection.DataArray.OfType<BlockColorData>());
        var gm = new GameManager(new WorldLayout(), catalog, data.RawBallDataCollection.DataArray.OfType<BallData>().First(), new ManualClock(), new SeededRandom(4))
        {
            Services = GameSessionServices.FromData(data, new ImmediateMapLoader(data.LoadStageMap, data.LoadEndlessMap)),
        };
        var errors = new List<string>();
        void Sink(LogLevel level, string text)
        {
            if (level == LogLevel.Error)
            {
                errors.Add(text);
            }
        }

        Log.Written += Sink;
        try
        {
            gm.StartGameModeEndless();
            var world = gm.World;
            var before = world.AllBricks.Count;
            // The row is requested directly, without playing the turns before it. Nothing here
            // calls Update, so the maps must already be there after the start, which the immediate
            // loader provides.
            world.Endless.AddRow(turnCount);
            Assert.Empty(errors);

            // The record of the last turns, its plan read round and round from the record's first turn.
            var last = data.RawEndlessStageDataCollection.DataArray.OfType<EndlessStageData>().MaxBy(r => r.TurnMax)!;
            var (record, line) = world.Endless.LastRow;
            Assert.Same(last, record);
            var plan = last.MapLineIndexList;
            // The turn number is turnCount + 1, and its distance from TurnMin wraps around the
            // plan. With TurnMin 1 and a plan of 7 lines, turnCount 8 gives (8 + 1 - 1) % 7 = 1,
            // the second line. The sum is done in long, so it cannot overflow near the int limit.
            Assert.Equal(plan[(int)(((long)turnCount + 1 - last.TurnMin) % plan.Count)], line);
            Assert.True(world.AllBricks.Count > before, "the row has bricks");
            // Bricks past the earlier count are the new row's. However high the turn, their points
            // have to stay between 1 and the maximum, which an overflow would break.
            Assert.All(world.AllBricks.Skip(before), b => Assert.InRange(b.HealthPoint, 1, EndlessRowRules.MaxBrickPoints));
        }
        finally
        {
            Log.Written -= Sink;
        }
    }
}
