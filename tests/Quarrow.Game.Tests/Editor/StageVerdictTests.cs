/*
 * Builds small stages in code over the real game data and checks the verdicts that
 * StageVerdictRunner gives for them. Each test starts a runner and then calls Poll itself, because
 * results and progress are taken in from background work by polling. One test follows a plain run
 * to its result; the other two end a run early, by a second Start or by Cancel, and check that
 * nothing stale is reported.
 */
using Quarrow.Game.Data;
using Quarrow.Game.World;

namespace Quarrow.Game.Tests.Editor;

public sealed class StageVerdictTests
{
    private static readonly Lazy<GameContent> Content = new(() => new GameContent(DataManager.DefaultDataFolder));

    /// <summary>
    /// Puts six bricks in row 5, at x = 0, 2, 4, 6, 8 and 10, each worth the given points.
    /// </summary>
    private static (StageData Stage, StageMapData Map) Stage(int points)
    {
        var layout = new StageLayout(6);
        for (var x = 0; x < 11; x += 2)
        {
            layout[x, 5] = new LayoutBrick("BLK001", points, "BKC001");
        }

        var blocks = StageLayoutRules.Catalogue(Content.Value.Data).Blocks;
        return (new StageData { ID = "MY001", BallCount = 20, Star2Score = 1, Star3Score = 2 }, layout.ToMap("MY001", blocks));
    }

    [Fact]
    public void AStageBuiltInTheEditorGetsAVerdict()
    {
        var c = Content.Value;
        var layout = new StageLayout(10);
        for (var x = 1; x < 10; x++)
        {
            layout[x, 7] = new LayoutBrick("BLK001", 5, "BKC006");
        }

        layout[4, 9] = new LayoutBrick("BLK020", 5, "BKC006");
        layout[5, 6] = new LayoutBrick("BLK006", 5, "BKC006");
        var blocks = StageLayoutRules.Catalogue(c.Data).Blocks;
        var runner = new StageVerdictRunner(c.Catalog, c.Ball);
        runner.Start(new Quarrow.Game.Player.PackStage("MY001", "t", 30, 1, 2, layout).ToStageData(), layout.ToMap("MY001", blocks), 11);
        // Stops on a failure too, so the next assertion can show its text at once instead of after
        // the full wait.
        PollUntil(runner, () => runner.Result is not null || runner.Failure is not null);
        Assert.True(runner.Failure is null, runner.Failure);
        Assert.Equal(StageVerdictRunner.Seeds, runner.Result!.OracleClears);
    }

    private static void PollUntil(StageVerdictRunner runner, Func<bool> done)
    {
        for (var i = 0; i < 6000 && !done(); i++)
        {
            runner.Poll();
            Thread.Sleep(10);
        }

        // One more poll after the wait, so a second report still queued would reach the test.
        // Running out of tries, after about a minute, throws nothing: the caller's assertions must
        // catch it.
        runner.Poll();
    }

    [Fact]
    public void AChangeCancelsTheStaleVerdictAndOnlyTheNewOneIsReported()
    {
        var c = Content.Value;
        var runner = new StageVerdictRunner(c.Catalog, c.Ball);
        var reported = new List<StageVerdict>();
        runner.Finished += reported.Add;
        var (stale, staleMap) = Stage(40);
        runner.Start(stale, staleMap, 6);
        // Taken before the second Start, after which Running no longer gives this task.
        var first = runner.Running!;
        var (fresh, freshMap) = Stage(1);
        runner.Start(fresh, freshMap, 6);
        PollUntil(runner, () => runner.Result is not null);

        Assert.True(first.IsCompleted);
        Assert.True(first.IsCanceled, "the stale verdict ran on after the change");
        var verdict = Assert.Single(reported);
        Assert.Equal(StageVerdictRunner.Seeds, verdict.OracleClears);  // six one-point bricks with 20 balls
        Assert.True(verdict.Star2 > 0 && verdict.Star3 > verdict.Star2);
        Assert.Null(runner.Progress);
    }

    [Fact]
    public async Task ACancelledVerdictReportsNothingEvenWhenItsNewsIsAlreadyQueued()
    {
        var c = Content.Value;
        var runner = new StageVerdictRunner(c.Catalog, c.Ball);
        var reported = 0;
        runner.Finished += _ => reported++;
        var (stage, map) = Stage(1);
        runner.Start(stage, map, 6);
        var task = runner.Running!;
        // The worker may already have queued its progress: none of it may show once the verdict is stale.
        await Task.Delay(50);
        runner.Cancel();
        try
        {
            // A timeout throws TimeoutException, which is not caught below, so a worker that
            // ignores the cancel fails the test.
            await task.WaitAsync(TimeSpan.FromMinutes(2));
        }
        catch (OperationCanceledException)
        {
        }

        Assert.True(task.IsCompleted);

        // Gives queued news its chance to come through; without this poll the checks below would
        // prove little.
        runner.Poll();
        Assert.Equal(0, reported);
        Assert.Null(runner.Progress);
        Assert.Null(runner.Result);
    }
}
