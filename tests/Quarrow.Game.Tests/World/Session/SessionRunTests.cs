/*
 * Follows normal stage runs from map loading to the saved result. Stages makes the stage list,
 * LosingMap a board lost on its first turn, and LoseFirstTurn plays that turn up to the continue
 * offer; OnLastChance then decides whether the run ends or goes on. The tests check what each path
 * leaves in the screens, the progress store, the reports and the analytics. The thunderbolt serves
 * as a quick way to clear a board without a volley.
 */
using System.Numerics;
using Quarrow.Game.Data;
using Quarrow.Game.World;

namespace Quarrow.Game.Tests.World.Session;

public class SessionRunTests
{
    private static readonly Vector2 Up = SessionHarness.Up;

    private static StageData[] Stages(int count, int balls = 1) =>
        [.. Enumerable.Range(0, count).Select(i => SessionHarness.Stage(i, balls))];

    /// <summary>A brick that will stand in row 0 after the first drop: the first turn loses.</summary>
    private static StageMapData LosingMap() => new MapBuilder(13).Put(0, 1, hp: 50).Put(10, 12, hp: 50).Build();

    private static void LoseFirstTurn(SessionHarness h)
    {
        h.Fire(Up);
        h.RunUntil(() => h.Session.IsLastChanceOffered);
    }

    [Fact]
    public void StartingAStageLoadsItsMapCountsThePlayAndOpensTheGameScreen()
    {
        var map = new MapBuilder(13).Put(3, 6, hp: 2).Build();
        // With frames at 3 the request is done only on its fourth poll, so the callback must not
        // have run after two steps.
        var loader = new SlowMapLoader(new Dictionary<string, StageMapData> { ["m1"] = map }, frames: 3);
        var h = new SessionHarness(stages: Stages(2, balls: 7), maps: loader);
        // A leftover from an earlier run, which starting a stage has to reset to 0.
        h.Progress.PlayRecord.LastChanceCount = 2;
        var completed = 0;

        h.Session.StartStage(1, () => completed++);
        Assert.True(h.Session.IsStageStarting);
        h.Steps(2);
        Assert.Equal(0, completed);
        h.UntilReady();

        Assert.Equal(1, completed);
        Assert.Equal(1, h.Progress.GamePlayCount);
        Assert.Equal(0, h.Progress.PlayRecord.LastChanceCount);
        Assert.Equal((1, 7), (h.Session.StageIndex, h.Session.BallCount));
        // The session keeps the very map object that was loaded.
        Assert.Same(map, h.Session.LastStageMapData);
        Assert.Equal(["game:Normal"], h.Screens.Opened);
        Assert.Equal("BLK001@3,6:2", h.Board());
    }

    [Fact]
    public void AMapThatFailsToLoadLeavesTheSessionWhereItWas()
    {
        // The loader knows no maps, so the request finishes with an error. The start is then
        // abandoned and no game screen opens.
        var h = new SessionHarness(stages: Stages(1), maps: new SlowMapLoader([], frames: 1));
        h.Session.StartStage(0, null);
        h.Steps(5);
        Assert.False(h.Session.IsStageStarting);
        Assert.Empty(h.Screens.Opened);
    }

    /// <summary>
    /// The loss is announced once and the free gold flag is cleared, but nothing is reported yet:
    /// the player can still accept the continue, so the result is open.
    /// </summary>
    [Fact]
    public void ALossShakesTheCameraThenOffersTheContinue()
    {
        var h = new SessionHarness(stages: Stages(1));
        h.Progress.MainMenuFreeGold = true;
        h.Start(LosingMap(), stage: h.Session.Services.Stages[0]);
        var ended = new List<bool>();
        h.Session.GameEnded += ended.Add;

        LoseFirstTurn(h);

        Assert.Equal([false], ended);
        Assert.False(h.Progress.MainMenuFreeGold);
        Assert.Contains(h.Screens.CameraPositions, p => p.X != 0f);
        Assert.Equal(Constant.CameraRestPosition, h.Session.CameraPosition);
        Assert.Equal("lastchance:Normal", h.Screens.Opened[^1]);
        // Each input block raised during the loss has been released, otherwise the popup would
        // come up over blocked input.
        Assert.Equal(0, h.Screens.Blocked);
        Assert.Empty(h.Reports.Reports);
    }

    [Fact]
    public void ARefusedContinueEndsTheRunAsALossAndReportsIt()
    {
        var h = new SessionHarness(stages: Stages(1));
        h.Start(LosingMap(), stage: h.Session.Services.Stages[0]);
        bool? finished = null;
        h.Session.RunFinished += s => finished = s;
        LoseFirstTurn(h);

        h.Session.OnLastChance(false);

        Assert.False(finished);
        Assert.Equal("failure", h.Screens.Opened[^1]);
        var report = Assert.Single(h.Reports.Reports);
        // Level and the StageLose value are the stage index plus 1, so index 0 appears as 1.
        Assert.Equal((1, false, 1, "BAL001"), (report.Level, report.IsSuccess, report.TurnDownCount, report.BallDataID));
        var (name, parameters) = Assert.Single(h.Analytics.UsageEvents);
        Assert.Equal("GameEnd", name);
        Assert.Equal("1", parameters["StageLose"]);
        // A loss leaves no entry in the stage list, not even one with zero clears.
        Assert.Empty(h.Progress.Stages);
    }

    /// <summary>
    /// Two results differ on purpose here: the report says not successful because a continue was
    /// used, while the local progress gains a clear and the success popup opens.
    /// </summary>
    [Fact]
    public void AClearAfterAContinueIsReportedAsNotSuccessfulButRecordedLocally()
    {
        var h = new SessionHarness(stages: Stages(1));
        h.Start(new MapBuilder(13).Put(0, 1, hp: 50).Build(), stage: h.Session.Services.Stages[0]);
        LoseFirstTurn(h);

        // The continue clears the three bottom rows, which held the only objective brick.
        h.Session.OnLastChance(true);
        h.Steps(3);

        Assert.Equal((1, 1), (h.Progress.PlayRecord.LastChanceCount, h.Progress.PlayRecord.LastChanceRealLogCount));
        var report = Assert.Single(h.Reports.Reports);
        Assert.False(report.IsSuccess);
        Assert.Equal(1, report.LastChanceCount);
        Assert.Equal((1, 1), (report.DestroyedBlockCount, report.TotalBlockCount));
        var entry = Assert.Single(h.Progress.Stages);
        Assert.Equal(("STG000", 1), (entry.StageID, entry.ClearCount));
        Assert.StartsWith("success:", h.Screens.Opened[^1], StringComparison.Ordinal);
        Assert.Equal("1", h.Analytics.UsageEvents.Single().Parameters["LastChanceCount"]);
    }

    [Fact]
    public void ClearingStageSevenAfterStageFourRecordsTheSkippedStagesAndTheMilestoneOnce()
    {
        var progress = new MemoryProgressStore();
        for (var i = 0; i < 4; i++)
        {
            progress.Stages.Add(new StageProgressEntry { StageIndex = i, StageID = $"STG{i:000}", ClearCount = 1, ClearRank = 3 });
        }

        // Index 3 is the highest stage touched, which makes index 6 a first play with level 7 in
        // the analytics.
        progress.SetLogValue(Constant.StageLastTouchIndexLogID, 3);
        var stages = Stages(10);
        var h = new SessionHarness(progress: progress, stages: stages);

        // One brick, struck by the thunderbolt: cleared at once with 10 points, rank 1 below Star2Score.
        h.Start(new MapBuilder(13).Put(6, 6, hp: 9).Build(), stage: stages[6]);
        h.Session.UseGameItem(3);
        h.Steps(2);

        Assert.Equal(7, progress.Stages.Count);
        Assert.Equal(["STG004:1", "STG005:1", "STG006:1"], progress.Stages.Skip(4).Select(e => $"{e.StageID}:{e.ClearRank}"));
        // Stages 4 and 5 are filled in with rank 1 and stage 6 earns rank 1 itself, so three
        // medals are gained.
        Assert.Equal(1 + 1 + 1, h.Session.LastMedalsGained);
        Assert.Equal("success:1:3", h.Screens.Opened[^1]);
        Assert.Equal(7, h.Reports.Reports.Single().Level);
        Assert.Equal("7", h.Analytics.UsageEvents.Single().Parameters["StageTotal_First"]);
        Assert.Empty(h.Analytics.Events); // 7 is no milestone

        // Stage 10 cleared at its first play sends its milestone; a replay does not.
        progress.SetLogValue(Constant.StageLastTouchIndexLogID, 8);
        for (var run = 0; run < 2; run++)
        {
            h.Start(new MapBuilder(13).Put(6, 6, hp: 9).Build(), stage: stages[9]);
            h.Session.UseGameItem(3);
            h.Steps(2);
        }

        Assert.Equal(("stage_0010", "count", "1"), Assert.Single(h.Analytics.Events));
        Assert.Equal("stage_0010", Assert.Single(h.Analytics.AttributionEvents).Name);
        // Stages 7 and 8 were filled in by the first of these clears, so position 9 in the list is
        // stage index 9.
        Assert.Equal(2, progress.Stages[9].ClearCount);
    }

    /// <summary>
    /// A ball of size 30 is 12 larger than one of 18, and the line rises by 0.06, half of that
    /// difference divided by 100. At size 18 the layout's own point is used unchanged.
    /// </summary>
    [Theory]
    [InlineData(18f, 0f)]
    [InlineData(30f, 0.06f)]
    public void ABiggerBallRaisesTheFiringLine(float size, float raise)
    {
        var h = new SessionHarness();
        var big = new BallData { ID = "BAL009", Size = size, SpritePath = "BAL009" };
        // The services are replaced because ChangeSelectBall looks the ball up by ID and the
        // harness only knows BAL001.
        h.Session.Services = new GameSessionServices { Balls = new Dictionary<string, BallData> { ["BAL009"] = big }, Progress = h.Progress };
        h.Session.ChangeSelectBall("BAL009");
        Assert.Equal(h.Session.Layout.BallStartPoint.Y + raise, h.Session.BallStartPoint.Y, 4);
        // Firing and return points have to move along with the start point, or balls would leave
        // from or gather at the old height.
        Assert.Equal(h.Session.BallStartPoint, h.Session.BallFirePoint);
        Assert.Equal(h.Session.BallStartPoint, h.Session.BallReturnPoint);
    }
}
