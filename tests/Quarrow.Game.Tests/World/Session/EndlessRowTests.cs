/*
 * Checks the rules that turn an endless map's rows into an order of play and give bricks their
 * points. BuildRuns cuts the rows into runs of two or three with a coin passed in by the caller, a
 * shuffle mixes the runs, and ExpandRuns lists their rows. Scripted tosses pin down the exact
 * cuts, and a seeded random source covers many row counts.
 */
using Quarrow.Game.World;

namespace Quarrow.Game.Tests.World.Session;

public class EndlessRowTests
{
    /// <summary>
    /// Two and three rows make one run and four make two pairs, all without a toss, as a run of
    /// three out of four would leave a single row. For 7 rows with "tf", the first toss takes rows
    /// 0 and 1, the second takes 2 to 4, and the last two follow without a toss.
    /// </summary>
    public static TheoryData<int, string, string> Plans => new()
    {
        // rows, coin tosses (t = true → run of 2), runs before the shuffle
        { 2, "", "(2,0)" },
        { 3, "", "(3,0)" },
        { 4, "", "(2,0)(2,2)" },
        { 5, "t", "(2,0)(3,2)" },
        { 5, "f", "(3,0)(2,3)" },
        { 7, "tt", "(2,0)(2,2)(3,4)" },
        { 7, "tf", "(2,0)(3,2)(2,5)" },
        { 7, "f", "(3,0)(2,3)(2,5)" },
    };

    [Theory]
    [MemberData(nameof(Plans))]
    public void RowPlanCutsRunsOfTwoAndThree(int rows, string tosses, string expected)
    {
        var queue = new Queue<bool>(tosses.Select(c => c == 't'));
        var runs = new List<(int Count, int FirstRow)>();

        EndlessRowRules.BuildRuns(rows, chance =>
        {
            Assert.Equal(0.5f, chance);
            return queue.Dequeue();
        }, runs);

        Assert.Equal(expected, string.Concat(runs.Select(r => $"({r.Count},{r.FirstRow})")));
        // With Dequeue throwing on an empty queue, this proves that exactly the listed number of
        // tosses was made.
        Assert.Empty(queue);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void AMapOfFewerThanTwoRowsGivesNoRuns(int rows)
    {
        var runs = new List<(int Count, int FirstRow)>();
        EndlessRowRules.BuildRuns(rows, _ => true, runs);
        Assert.Empty(runs);
    }

    [Fact]
    public void EveryRowIsPlayedOnceAndRunsStayConsecutiveAfterTheShuffle()
    {
        var random = new SeededRandom(3);
        for (var rows = 2; rows <= 40; rows++)
        {
            var runs = new List<(int Count, int FirstRow)>();
            var order = new List<int>();
            EndlessRowRules.BuildRuns(rows, random.DiceRandom, runs);
            random.Shuffle(runs);
            EndlessRowRules.ExpandRuns(runs, order);

            Assert.Equal(Enumerable.Range(0, rows), order.Order());
            Assert.All(runs, r => Assert.InRange(r.Count, 2, 3));
            // Walks through the expanded order run by run, so each run's rows must stand together
            // and ascending at its place after the shuffle.
            var at = 0;
            foreach (var (count, first) in runs)
            {
                Assert.Equal(Enumerable.Range(first, count), order.Skip(at).Take(count));
                at += count;
            }
        }
    }

    /// <summary>
    /// The wobble is 5 percent of the turn, rounded before it is added or taken away: 30 gives 1.5,
    /// so 2, and 32 or 28. For 999,999,999 it is 50,000,000, and only the upper value meets the
    /// cap. For int.MaxValue the sum would not fit an int, and both directions end at the cap.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(1, 1, 1)]
    [InlineData(10, 10, 10)] // 0.5 rounds to 0
    [InlineData(20, 21, 19)]
    [InlineData(30, 32, 28)] // 1.5 rounds to 2
    [InlineData(50, 52, 48)] // 2.5 rounds to 2
    [InlineData(100_000, 105_000, 95_000)]
    [InlineData(999_999_999, EndlessRowRules.MaxBrickPoints, 949_999_999)]
    [InlineData(int.MaxValue, EndlessRowRules.MaxBrickPoints, EndlessRowRules.MaxBrickPoints)]
    public void RowPointsWobbleByFivePercentRoundedHalfToEven(int turn, int up, int down)
    {
        Assert.Equal(up, EndlessRowRules.BlockHP(turn, true));
        Assert.Equal(down, EndlessRowRules.BlockHP(turn, false));
    }

    /// <summary>
    /// A cell value of 3 does not triple anything. Doubling 600,000,000 would still fit an int but
    /// is held to the cap.
    /// </summary>
    [Theory]
    [InlineData(7, 2, 14)]
    [InlineData(7, 1, 7)]
    [InlineData(7, 3, 7)]
    [InlineData(EndlessRowRules.MaxBrickPoints, 2, EndlessRowRules.MaxBrickPoints)]
    [InlineData(600_000_000, 2, EndlessRowRules.MaxBrickPoints)]
    public void OnlyCellsMarkedTwoAreDoubled(int rowHp, int cellHp, int expected) =>
        Assert.Equal(expected, EndlessRowRules.CellHP(rowHp, cellHp));
}
