using System.Numerics;
using Quarrow.Game.Data;
using Quarrow.Game.World;

namespace Quarrow.Game.Tests.World;

/// <summary>
/// The bot's player model (aims from the guide alone, with a hand error) and the rules the stars and the curve
/// are tuned by.
/// </summary>
public class PlayerModelTests
{
    private static readonly Lazy<GameContent> _content = new(() => new GameContent(DataManager.DefaultDataFolder));

    private static StageMapData Map(params (int X, int Y, int Hp)[] bricks)
    {
        var cells = new StageMapBlockData?[11, 13];
        var n = 0;
        foreach (var (x, y, hp) in bricks)
        {
            cells[x, y] = new StageMapBlockData { DataID = "BLK001", DataObjectIndex = n++, HorzIndex = x, VertIndex = y, HealthPoint = hp, BlockColorID = "BKC001" };
        }

        return new StageMapData { StageID = "FIXTURE", Blocks = cells };
    }

    /// <summary>
    /// A lone brick anywhere on the board: the guide's line, fired without error in the chosen direction, meets
    /// that brick first — the model aims at what it sees, from the centre and from a firing point off it.
    /// </summary>
    [Theory]
    [InlineData(5, 8, 0f)]
    [InlineData(9, 6, 0f)]
    [InlineData(1, 3, 0f)]
    [InlineData(2, 10, 2.1f)]
    public void TheModelAimsThroughTheBrickItChose(int x, int y, float fireX)
    {
        var content = _content.Value;
        var game = new HeadlessGame(content.Catalog, content.Ball, 1);
        Assert.Equal(VolleyEnd.Ready, game.StartStage(new StageData { ID = "ONE", BallCount = 3, Star2Score = 1, Star3Score = 2 }, Map((x, y, 50)), fireX));

        var (aim, target) = new PlayerBot(content.Catalog, content.Ball, 1, PlayerSkill.Regular).Choose(game);

        Assert.NotNull(target);
        Assert.Equal((x, y), (target.HorzIndex, target.VertIndex));
        var r = aim * (MathF.PI / 180f);
        var hits = new Quarrow.Engine.Physics.CastHit[4];
        var n = game.Session.Collision.CircleCast(game.Session.BallFirePoint, game.Session.SelectedBallData.Size / 200f, new Vector2(MathF.Sin(r), MathF.Cos(r)), 30f, 1 << Constant.LayerBrick, hits);
        Assert.True(n > 0, $"aim {aim:F1} misses ({x},{y})");
        Assert.Same(target, hits[0].Collider.Owner);
    }

    /// <summary>Of two bricks in plain view the lower one is aimed at: it ends the run first.</summary>
    [Fact]
    public void TheLowerOfTwoBricksIsTheTarget()
    {
        var content = _content.Value;
        var game = new HeadlessGame(content.Catalog, content.Ball, 1);
        Assert.Equal(VolleyEnd.Ready, game.StartStage(new StageData { ID = "TWO", BallCount = 3, Star2Score = 1, Star3Score = 2 }, Map((2, 9, 20), (8, 3, 20))));

        var (_, target) = new PlayerBot(content.Catalog, content.Ball, 1, PlayerSkill.Regular).Choose(game);

        Assert.Equal((8, 3), (target!.HorzIndex, target.VertIndex));
    }

    /// <summary>
    /// The same seed plays the same run; other seeds' hands stray differently, so the runs are not all alike. The
    /// levels differ only in their parameters, and every level clears the first stage.
    /// </summary>
    [Theory]
    [InlineData("casual")]
    [InlineData("regular")]
    [InlineData("careful")]
    public void ARunRepeatsForItsSeedAndSeedsDiffer(string level)
    {
        var content = _content.Value;
        var stage = content.Variants[0][6];
        var map = content.Map(stage);
        var skill = PlayerSkill.Named(level);
        var runs = Enumerable.Range(1, 4).Select(seed => new PlayerBot(content.Catalog, content.Ball, seed, skill).PlayStage(stage, map)).ToArray();
        var again = new PlayerBot(content.Catalog, content.Ball, 1, skill).PlayStage(stage, map);

        Assert.Equal(runs[0], again);
        Assert.True(runs.Select(r => (r.Score, r.Turns, r.BallsFired)).Distinct().Count() > 1, string.Join("; ", runs.Select(r => r.ToString())));
        var first = content.Variants[0][0];
        Assert.True(new PlayerBot(content.Catalog, content.Ball, 1, skill).PlayStage(first, content.Map(first)).Cleared);
    }

    /// <summary>
    /// A wall of strong bricks one row above the bottom: a player with items uses them before the loss, then takes
    /// the continue once (the three bottom rows go), and loses for good on the second loss.
    /// </summary>
    [Fact]
    public void ALostBoardTakesItemsThenOneContinue()
    {
        var content = _content.Value;
        var wall = Enumerable.Range(0, 11).SelectMany(x => new[] { (x, 1, 400), (x, 5, 400), (x, 6, 400), (x, 7, 400) }).ToArray();
        var result = new PlayerBot(content.Catalog, content.Ball, 3, PlayerSkill.Regular).PlayStage(new StageData { ID = "WALL", BallCount = 3, Star2Score = 100, Star3Score = 200 }, Map(wall));

        Assert.False(result.Cleared, result.ToString());
        Assert.Equal(1, result.Continues);
        Assert.InRange(result.ItemsUsed, 1, 4);
    }

    /// <summary>
    /// The thresholds keep their promise on any spread of scores and at every place in the stage list: at least
    /// the stage's share of the cleared runs (90% on the first stages, 60% from stage 20) reach the second star, at
    /// least one in six the third (more only where scores tie), never more than the second's share; lost runs do
    /// not count.
    /// </summary>
    [Theory]
    [InlineData(new[] { 100, 200, 300, 400, 500, 600, 700, 800, 900, 1000, 1100, 1200, 1300, 1400, 1500, 1600, 1700, 1800, 1900, 2000 })]
    [InlineData(new[] { 955, 955, 955, 955, 955, 955, 955, 955, 955, 955, 955, 955, 955, 1205, 1205, 1205, 1205, 1205, 1455, 1455 })]
    [InlineData(new[] { 640, 515, 880, 700, 700, 730, 610, 905, 1120, 600 })]
    [InlineData(new[] { 300 })]
    public void TheStarsReachTheTargetSharesOfClearedRuns(int[] scores)
    {
        var runs = scores.Select(s => new RunResult(true, 5, s, 0, 10, 50, 0, 0, 1000))
            .Append(new RunResult(false, 9, 5000, 0, 10, 90, 0, 0, 1000)).ToArray();

        foreach (var index in new[] { 0, 4, 5, 12, 19, 150 })
        {
            var (s2, s3) = PlayerTarget.Stars(runs, 4, index);
            var reach2 = scores.Count(s => s >= s2) / (double)scores.Length;
            var reach3 = scores.Count(s => s >= s3) / (double)scores.Length;

            Assert.True(s2 > 0 && s3 > s2, $"stage {index + 1}: {s2}/{s3}");
            Assert.True(reach2 >= PlayerTarget.Star2ReachAt(index) - 1e-9, $"stage {index + 1}: 2 stars reached by {reach2:P0}");
            Assert.True(reach3 < reach2 || reach2 == 0, $"stage {index + 1}: 3 stars reached by {reach3:P0}, 2 by {reach2:P0}");
            Assert.True(scores.Length < 6 || reach3 >= PlayerTarget.Star3Reach, $"stage {index + 1}: 3 stars reached by {reach3:P0}");
            Assert.True(scores.Distinct().Count() < scores.Length || reach3 <= 0.25, $"stage {index + 1}: 3 stars reached by {reach3:P0}");
        }
    }

    /// <summary>The second star's share: gentle on the first five stages, easing evenly, the general share from stage 20.</summary>
    [Theory]
    [InlineData(0, 0.9)]
    [InlineData(4, 0.9)]
    [InlineData(5, 0.88)]
    [InlineData(11, 0.76)]
    [InlineData(18, 0.62)]
    [InlineData(19, 0.6)]
    [InlineData(219, 0.6)]
    public void TheSecondStarsShareIsGentleOnTheFirstStages(int index, double share) =>
        Assert.Equal(share, PlayerTarget.Star2ReachAt(index), 9);

    /// <summary>Which stages break the curve, as (stage index, too easy).</summary>
    public static TheoryData<double[], (int, bool)[]> Curves => new()
    {
        { [1, 1, 1, .9, 1, 1, .9, 1, 1, .95, 1, 1, .9], [] },
        { [1, 1, 1, .9, 1, .4, .9, 1, 1, .95, 1, 1, .9], [(5, false)] },
        { [.8, .8, .8, .8, .8, .8, .35, .8, .8, .8, .8, .8, .9], [(6, false), (12, true)] },
        { [1, 1, 1, .7, .6, 1, 1, 1, .7, 1, .7, 1, .9], [(4, false), (10, false)] },
        { [1, 1, 1, 1, 1, .9, .9, .9, .9, .9, .9, .9, 1], [(12, true)] },
    };

    [Theory]
    [MemberData(nameof(Curves))]
    public void TheCurveRuleNamesTheStagesThatBreakIt(double[] rates, (int, bool)[] expected)
    {
        var breaks = PlayerTarget.Breaks(rates).Select(b => (b.Index, b.TooEasy)).ToArray();

        Assert.Equal(expected, breaks);
    }

    [Fact]
    public void ThePlayerLineNamesTheStageItsClearsAndItsStars()
    {
        RunResult Run(bool cleared, int stars) => new(cleared, 5, 100, stars, 10, 50, 0, 0, 1000);
        var line = PlayerTarget.PlayerLine(3, [Run(true, 1), Run(true, 3), Run(false, 0), Run(true, 3)], [Run(true, 2), Run(true, 2)]);

        Assert.Equal("stage 3: player clears 3/4, stars 1:1 2:0 3:2, oracle clears 2/2", line);
    }
}
