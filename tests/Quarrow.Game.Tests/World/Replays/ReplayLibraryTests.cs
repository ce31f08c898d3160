/*
 * Checks which files a ReplayLibrary leaves in its folder after runs are kept. Run makes small
 * replays that differ in start time, stage, score and success, Keep stores them, and the tests
 * look at the file names or read the files back. A complete run can be stored twice, as a recent
 * run and as its stage's best, and the two kinds are thinned out by different rules. Start times
 * are fixed, so names and order come out the same on every run.
 */
using Quarrow.Game.World;
using Quarrow.Game.World.Replays;

namespace Quarrow.Game.Tests.World.Replays;

/// <summary>The replay folder keeps the last runs and each stage's best, under its size cap.</summary>
public sealed class ReplayLibraryTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "quarrow-library-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, true);
        }
    }

    private static readonly DateTime T0 = new(2027, 1, 2, 10, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The minute sets the start time and with it the run's file name and age. The inputs are
    /// emptied so that any tick count gives a file that reads, and a stage index of 0 appears as
    /// s001 in the names.
    /// </summary>
    private static Replay Run(int minute, int stage = 0, int score = 100, bool success = true, int ticks = 10, GameModeType mode = GameModeType.Normal) =>
        ReplayFileTests.Sample(ticks) with
        {
            Mode = mode,
            StageIndex = stage,
            Variant = 0,
            StartedUtc = T0.AddMinutes(minute),
            Inputs = [],
            Turns = [],
            Result = new ReplayResult(true, success, score, 5, success ? 2 : 0),
        };

    /// <summary>
    /// Names hold the start time, so for runs an ordinal sort puts the oldest first and the newest
    /// last.
    /// </summary>
    private string[] Names(string prefix) => [.. Directory.GetFiles(_folder, prefix + "*").Select(Path.GetFileName).Order(StringComparer.Ordinal)!];

    [Fact]
    public void OnlyTheLastTwentyRunsAreKeptButEachStagesBestStays()
    {
        var library = new ReplayLibrary(_folder);
        library.Keep(Run(0, stage: 3, score: 900));
        for (var i = 1; i <= 25; i++)
        {
            // Stages 0 and 1 take turns with rising scores, so each new run beats its stage's
            // best: stage 0 ends with 24 and stage 1 with 25.
            library.Keep(Run(i, stage: i % 2, score: i));
        }

        var runs = Names(ReplayLibrary.RunPrefix);
        Assert.Equal(ReplayLibrary.RecentCount, runs.Length);
        // 26 runs were kept, at minutes 0 to 25. The last twenty are minutes 6 to 25, and minute 6
        // was played on stage index 0.
        Assert.Equal(ReplayLibrary.RunName(Run(6, stage: 0)), runs[0]);
        Assert.Equal(ReplayLibrary.RunName(Run(25, stage: 1)), runs[^1]);

        // Stage 4's only run went with the old runs; its best is still kept.
        Assert.Equal(["best-s001A.qreplay", "best-s002A.qreplay", "best-s004A.qreplay"], Names(ReplayLibrary.BestPrefix));
        Assert.Equal(900, ReplayFile.Read(Path.Combine(_folder, "best-s004A.qreplay")).Result.Score);
        Assert.Equal(24, ReplayFile.Read(Path.Combine(_folder, "best-s001A.qreplay")).Result.Score);
    }

    /// <summary>
    /// Success counts before score: a success with 10 points replaces a failure with 900, and a
    /// failure with 900 does not replace a success with 10. Between two runs of the same outcome
    /// the higher score wins, and a tie leaves the kept run in place.
    /// </summary>
    public static TheoryData<bool, int, bool, int, bool> BestCases => new()
    {
        // kept success, kept score, new success, new score, the new run becomes the best
        { true, 500, true, 600, true },
        { true, 500, true, 500, false },
        { true, 500, true, 400, false },
        { false, 900, true, 10, true },
        { true, 10, false, 900, false },
        { false, 100, false, 200, true },
    };

    [Theory]
    [MemberData(nameof(BestCases))]
    public void ARunBecomesItsStagesBestOnlyWhenItBeatsIt(bool keptSuccess, int keptScore, bool success, int score, bool becomesBest)
    {
        var library = new ReplayLibrary(_folder);
        // The first run has nothing to beat and becomes the best even when it failed, which sets
        // up what the second is measured against.
        library.Keep(Run(0, score: keptScore, success: keptSuccess));
        library.Keep(Run(1, score: score, success: success));
        var best = ReplayFile.Read(Path.Combine(_folder, "best-s001A.qreplay"));
        Assert.Equal(becomesBest ? score : keptScore, best.Result.Score);
    }

    [Fact]
    public void ARunCutShortIsNeverAStagesBest()
    {
        var library = new ReplayLibrary(_folder);
        // Its 5000 points meet no rival, so only the missing completion can keep it from becoming
        // the best.
        library.Keep(Run(0) with { Result = new ReplayResult(false, false, 5000, 3, 0) });
        Assert.Empty(Names(ReplayLibrary.BestPrefix));
        Assert.Single(Names(ReplayLibrary.RunPrefix));
    }

    [Fact]
    public void OverTheSizeCapTheOldestRunsGoFirstThenTheOldestBestsButNeverTheNewRun()
    {
        // About 3 MB a file: seven stages' bests and runs would pass 20 MB.
        var library = new ReplayLibrary(_folder);
        const int Ticks = 400_000;
        for (var i = 0; i < 7; i++)
        {
            // Each run is on a stage of its own and so is stored twice, as run and as best, which
            // would make 14 files without the cap.
            library.Keep(Run(i, stage: i, ticks: Ticks));
        }

        var files = new DirectoryInfo(_folder).GetFiles();
        Assert.True(files.Sum(f => f.Length) <= ReplayLibrary.MaxTotalBytes, $"{files.Sum(f => f.Length)} bytes kept: {string.Join(", ", files.Select(f => $"{f.Name} {f.Length}"))}");
        Assert.Contains(ReplayLibrary.RunName(Run(6, stage: 6)), files.Select(f => f.Name));
        Assert.Contains("best-s007A.qreplay", files.Select(f => f.Name));

        // The runs went before any best did.
        var bests = files.Count(f => f.Name.StartsWith(ReplayLibrary.BestPrefix, StringComparison.Ordinal));
        var runs = files.Length - bests;
        // If any best was deleted, only the newest run may be left among the runs. If more than
        // one run is left, all seven bests must still be there.
        Assert.True(runs == 1 || bests == 7, $"{runs} runs and {bests} bests kept");
    }

    [Fact]
    public void TheListIsNewestFirstAndLeavesOutFilesThatDoNotRead()
    {
        var library = new ReplayLibrary(_folder);
        library.Keep(Run(1, stage: 2, score: 50, success: false));
        library.Keep(Run(2, stage: 5, mode: GameModeType.Endless));
        // Its name has the form of a run's and would sort after the real ones, so only reading its
        // content can keep it out of the list.
        File.WriteAllBytes(Path.Combine(_folder, "run-20270102-999999-000-s001A" + ReplayFile.Extension), [1, 2, 3]);

        // Each run is also its stage's best: listed once, marked best; the damaged file is left out.
        var list = library.List();
        Assert.Equal([GameModeType.Endless, GameModeType.Normal], list.Select(e => e.Replay.Mode));
        Assert.All(list, e => Assert.True(e.IsBest));
        Assert.All(list, e => Assert.StartsWith(ReplayLibrary.RunPrefix, Path.GetFileName(e.Path), StringComparison.Ordinal));

        // Once the run is gone, its best is listed on its own.
        File.Delete(list[1].Path);
        Assert.Contains(library.List(), e => e.IsBest && Path.GetFileName(e.Path).StartsWith(ReplayLibrary.BestPrefix, StringComparison.Ordinal));
    }

    [Fact]
    public void NoTemporaryFileIsLeftBehind()
    {
        var library = new ReplayLibrary(_folder);
        library.Keep(Run(0));
        // The higher score replaces the best of the first run, so both writing a new file and
        // replacing an existing one are covered.
        library.Keep(Run(1, score: 500));
        Assert.All(Directory.GetFiles(_folder), f => Assert.EndsWith(ReplayFile.Extension, f, StringComparison.Ordinal));
    }
}
