/*
 * Plays shipped stages without a window or a presenter, to catch turns that never finish and balls
 * that leave the board. Each test builds a GameManager from the shipped tables, then alternates
 * between stepping a manual clock until the world is ready and firing the next shot. The first
 * test uses fixed aims and expects an ending or a full set of turns. The second adds random items,
 * gathers and continues, and checks ball positions on each frame. Seeds come from the stage index,
 * so a failing stage can be replayed.
 */
using System.Numerics;
using Quarrow.Game.Data;
using Quarrow.Game.World;

namespace Quarrow.Game.Tests.World;

public class ShippedStageTests
{
    private static readonly Lazy<DataManager> _data = new(() => new DataManager(DataManager.DefaultDataFolder));

    public static TheoryData<int> FirstStages()
    {
        var d = new TheoryData<int>();
        // Both ends count, so this yields 21 stages, 0 to 20.
        for (var i = 0; i <= 20; i++)
        {
            d.Add(i);
        }

        return d;
    }

    [Theory]
    [MemberData(nameof(FirstStages))]
    public void EachOfTheFirstStagesPlaysTurnAfterTurnToAClearOrALoss(int stageIndex)
    {
        var data = _data.Value;
        var stage = data.RawStageDataCollection.DataArray[stageIndex]!;
        var map = data.LoadStageMap(stage.MapFilePath!);
        var catalog = new WorldCatalog(data.RawBlockDataCollection.DataArray.OfType<BlockData>(), data.RawBlockColorDataCollection.DataArray.OfType<BlockColorData>());
        var ball = data.RawBallDataCollection.DataArray.OfType<BallData>().First();
        var clock = new ManualClock();
        // The seed is the stage index, which makes the game's own draws the same on each run.
        var gm = new GameManager(new WorldLayout(), catalog, ball, clock, new SeededRandom(stageIndex));
        gm.StartStage(stageIndex, stage, map);
        // Degrees from straight up, mixing steep and flat shots to both sides. Turn 10 starts
        // again at the first value.
        var aims = new[] { 25f, -30f, 8f, -12f, 50f, -55f, 3f, 70f, -70f, 15f };
        var frames = 0;
        for (var turn = 0; turn < 60 && !gm.IsGameOver; turn++)
        {
            while (gm.World.CurrentState != QuarrowWorld.State.AllBallReady && !gm.IsGameOver)
            {
                clock.FrameCount++;
                clock.UnscaledDeltaTime = 1f / 60f;
                // The clock keeps real time while the update gets scaled time, as when the game
                // speeds up: at scale 2 a frame advances the world by 1/30 second.
                gm.Update(clock.UnscaledDeltaTime * clock.TimeScale);
                // The counter runs over the whole stage and is not reset per turn, so the limit
                // bounds the total and turns an endless volley into a failure instead of a hang.
                Assert.True(++frames < 400_000, $"stage {stageIndex} turn {turn} never settled");
            }

            // The inner loop also ends when the run is over, and no shot may follow then.
            if (gm.IsGameOver)
            {
                break;
            }

            gm.OnFireShooting(ObjectBall.Rotate(new Vector2(0f, 1f), -aims[turn % aims.Length]));
        }

        // 59 rather than 60, because the loop ends straight after the sixtieth shot and that last
        // volley is never played out.
        Assert.True(gm.IsGameOver || gm.World.TurnCount >= 59);
    }

    public static TheoryData<int> EveryThirdStage()
    {
        var d = new TheoryData<int>();
        // Takes stages 0, 3, 6 and so on up to the table's end. Listing the cases already loads
        // the shared data.
        for (var i = 0; i < _data.Value.RawStageDataCollection.DataArray.Length; i += 3)
        {
            d.Add(i);
        }

        return d;
    }

    [Theory]
    [MemberData(nameof(EveryThirdStage))]
    public void RandomAimsItemsGathersAndContinuesKeepEveryBallOnTheBoard(int stageIndex)
    {
        var data = _data.Value;
        var stage = data.RawStageDataCollection.DataArray[stageIndex]!;
        var map = data.LoadStageMap(stage.MapFilePath!);
        var catalog = new WorldCatalog(data.RawBlockDataCollection.DataArray.OfType<BlockData>(), data.RawBlockColorDataCollection.DataArray.OfType<BlockColorData>());
        var ball = data.RawBallDataCollection.DataArray.OfType<BallData>().First();
        var clock = new ManualClock();
        // A separate generator for the player's choices, so they do not use up draws from the
        // game's own random source.
        var rnd = new Random(stageIndex);
        var gm = new GameManager(new WorldLayout(), catalog, ball, clock, new SeededRandom(stageIndex));
        var layout = gm.Layout;
        gm.StartStage(stageIndex, stage, map);
        var frames = 0;
        var continues = 0;
        for (var turn = 0; turn < 40; turn++)
        {
            while (gm.World.CurrentState != QuarrowWorld.State.AllBallReady)
            {
                clock.FrameCount++;
                clock.UnscaledDeltaTime = 1f / 60f;
                gm.Update(clock.UnscaledDeltaTime * clock.TimeScale);
                foreach (var b in gm.World.AllBalls)
                {
                    Assert.InRange(b.Position.X, layout.LeftWall, layout.RightWall);
                    // The floor gets a tolerance of 0.1, whereas walls and ceiling are exact
                    // limits.
                    Assert.InRange(b.Position.Y, layout.FloorTop - 0.1f, layout.CeilingBottom);
                }

                if (gm.IsGameOver && gm.LastResultSuccess)
                {
                    return;
                }

                if (gm.IsLastChanceOffered)
                {
                    // The value before the increment is compared: offers 0 and 1 are accepted, and
                    // the third ends the test. Without this cap a losing stage could be continued
                    // again and again.
                    if (continues++ == 2)
                    {
                        return;
                    }

                    gm.OnLastChance(true);
                }

                // One chance in 400 per frame of shooting, so short volleys mostly run their
                // course and long ones tend to be gathered.
                if (gm.World.CurrentState == QuarrowWorld.State.BallShooting && rnd.Next(400) == 0)
                {
                    gm.GatherBalls();
                }

                Assert.True(++frames < 600_000, $"stage {stageIndex} turn {turn} never settled");
            }

            // 4 and 5 mean no item, so about a third of the turns use none. Item 3 is skipped when
            // its highest-brick check reports zero points, and item 2 while an iron block is
            // already there.
            var item = rnd.Next(6);
            if (item < 4 && (item != 3 || !gm.World.IsAllZeroHighestBrickVertHP()) && (item != 2 || gm.World.Items.IronBlock is null))
            {
                gm.World.Items.Execute(item);
            }

            // An item can take the world out of the ready state. Then no shot is fired, and the
            // next turn's loop runs until things settle.
            if (gm.World.CurrentState == QuarrowWorld.State.AllBallReady)
            {
                // Spreads the aim evenly from -85 to 85 degrees, which leaves out shots that run
                // almost level.
                gm.OnFireShooting(ObjectBall.Rotate(new Vector2(0f, 1f), (float)((rnd.NextDouble() * 170) - 85)));
            }
        }
    }
}
