/*
 * Plays whole runs in the headless host and checks the replays they leave. PlayStage registers a
 * replay library, steps the host with uneven frames and fires by a fixed aiming function until the
 * screen holds a replay. The tests then run that replay again through ReplaySession, through the
 * file format or in the host's own playback, and compare score and boards turn by turn. Each test
 * has its own folder and launch, while the game data is loaded once and shared.
 */
using System.Numerics;
using Quarrow.Game.Data;
using Quarrow.Game.Tests.App;
using Quarrow.Game.World;
using Quarrow.Game.World.Replays;

namespace Quarrow.Game.Tests.World.Replays;

/// <summary>Runs played in the real game host are recorded, and their replays play back to the same boards.</summary>
public sealed class RecordedRunTests : IDisposable
{
    /// <summary>
    /// Static and lazy, because xUnit builds a new instance of the class for each test and the data
    /// would otherwise be loaded again every time.
    /// </summary>
    private static readonly Lazy<DataManager> _data = new(() => new DataManager(DataManager.DefaultDataFolder));
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "quarrow-replays-" + Guid.NewGuid().ToString("N"));
    private StageLaunch? _launch;

    /// <summary>
    /// The launch is closed before the folder its library writes to is deleted. Both may be missing
    /// if a test failed early.
    /// </summary>
    public void Dispose()
    {
        _launch?.Dispose();
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, true);
        }
    }

    /// <summary>Plays a stage in the host with uneven frames, a pause, an item and a gather, until its replay is kept.</summary>
    internal static Replay PlayStage(StageLaunch launch, string folder, int stage, Func<int, Vector2> aim, int maxTurns = 60, bool items = true)
    {
        // Registered before the first shot, so the library is in place by the time the run ends
        // and its replay is kept.
        launch.Headless.Loop.Services.Register(new ReplayLibrary(folder));
        launch.WaitForAim();
        var game = launch.Game;
        var screen = game.StagePlay!;
        var session = screen.Session;
        // Dt counts its calls here: the remainder by 7 makes frames grow from about 14.3 ms to
        // 20.9 ms and then start over, the same way in every test.
        var frame = 0;

        // Frames of uneven length, as a busy window gives them.
        double Dt() => (1.0 / 70) + ((frame++ % 7) * 0.0011);
        var turn = 0;
        // The limit counts shots, not frames. After shot number maxTurns there is one more step
        // and the loop ends, so a run that has not finished by then fails the assertion below.
        while (screen.LastReplay is null && turn < maxTurns)
        {
            if (session.IsLastChanceOffered)
            {
                // Declined, so that the run goes on to its end instead of waiting for an answer.
                screen.AnswerLastChance(false);
            }
            else if (session.IsAimEnabled && !session.IsInputBlocked)
            {
                // The item is used just before the second shot, in the same pass of the loop, so
                // item and shot are recorded with no frame stepped between them.
                if (items && turn == 1)
                {
                    session.UseGameItem(0);
                }

                session.OnFireShooting(aim(turn++));
                // The counter has already gone up, so 2 means the second shot was just fired. The
                // 40 frames let the balls get under way before they are gathered.
                if (turn == 2)
                {
                    // A gather part-way through the volley.
                    for (var i = 0; i < 40; i++)
                    {
                        launch.Headless.Step(Dt());
                    }

                    game.GatherKey();
                }
            }

            launch.Headless.Step(Dt());
            // The game can be over a little before the replay is there. The host gets a few plain
            // frames to finish, and StagePlay is read anew since it may have become null.
            if (game.StagePlay?.Session.IsGameOver == true && game.StagePlay.LastReplay is null && !session.IsLastChanceOffered)
            {
                launch.Headless.StepFrames(5);
            }
        }

        Assert.NotNull(screen.LastReplay);
        return screen.LastReplay!;
    }

    /// <summary>
    /// Gives a repeatable spread of aims, all with a positive y. The remainder less 8 runs from -8
    /// to 8, so x is between -0.72 and 0.72 before normalizing: turn 0 gives -0.72, turn 1 gives 3
    /// - 8 = -5 and so -0.45. The aims repeat after 17 turns.
    /// </summary>
    internal static Vector2 Fan(int turn) => Vector2.Normalize(new Vector2(((turn * 37) % 17 - 8) * 0.09f, 1f));

    [Fact]
    public void AStagePlayedInTheHostVerifiesAndAChangedInputFrameDoesNot()
    {
        _launch = StageLaunch.Stage(2, seed: 9, balls: 12, data: _data.Value);
        var replay = PlayStage(_launch, _folder, 2, Fan);
        Assert.True(replay.Result.Complete);
        // Without a gather, an item and a second turn in the recording, the check below could pass
        // without having replayed them.
        Assert.Contains(replay.Inputs, i => i.Input.Kind == SessionInputKind.Gather);
        Assert.Contains(replay.Inputs, i => i.Input.Kind == SessionInputKind.Item);
        Assert.True(replay.Turns.Length >= 2);

        var check = ReplaySession.Check(replay, _data.Value);
        Assert.True(check.Match, check.Describe(replay));
        Assert.Equal(replay.Result.Score, check.Score);

        // The same file read back plays the same.
        var read = ReplayFile.Decode(ReplayFile.Encode(replay));
        Assert.Equal(check, ReplaySession.Check(read, _data.Value));

        // The second shot a few ticks later: the board differs from that turn on.
        var fires = replay.Inputs.Select((x, i) => (x, i)).Where(p => p.x.Input.Kind == SessionInputKind.Fire).ToList();
        var (second, at) = fires[1];
        // SetItem returns a new array, so the recorded replay stays as it was and only the copy
        // has the shot three ticks later.
        var moved = replay with { Inputs = replay.Inputs.SetItem(at, second with { Tick = second.Tick + 3 }) };
        var changed = ReplaySession.Check(moved, _data.Value);
        Assert.False(changed.Match);
        Assert.NotNull(changed.FirstMismatchTurn);
        Assert.InRange(changed.FirstMismatchTurn!.Value, 1, replay.Turns.Length);
    }

    [Fact]
    public void AnEndlessRunRecordedInTheHostVerifies()
    {
        // An endless run has no fixed number of turns, so it gets a far larger shot limit, and no
        // item is used.
        _launch = StageLaunch.Endless(seed: 5, data: _data.Value);
        var replay = PlayStage(_launch, _folder, 0, Fan, maxTurns: 400, items: false);
        Assert.Equal(GameModeType.Endless, replay.Mode);
        // Checking the decoded copy covers the file format and the playback in one go.
        var check = ReplaySession.Check(ReplayFile.Decode(ReplayFile.Encode(replay)), _data.Value);
        Assert.True(check.Match, check.Describe(replay));
    }

    [Fact]
    public void CheckingAReplayTwiceGivesTheSameRunBitForBit()
    {
        _launch = StageLaunch.Stage(4, seed: 21, balls: 8, data: _data.Value);
        var replay = PlayStage(_launch, _folder, 4, t => Fan(t + 3), maxTurns: 8);
        // Both sessions exist side by side before either runs, so state leaking between them
        // through the shared data would show as a difference.
        using var first = ReplaySession.Create(replay, _data.Value);
        using var second = ReplaySession.Create(replay, _data.Value);
        var boards = new List<ulong>();
        // The handlers must be attached before Finish, which plays the run to its end and would
        // otherwise leave the lists empty.
        first.Session.AllBallReady += () => boards.Add(BoardDigest.Of(first.Session.World));
        var again = new List<ulong>();
        second.Session.AllBallReady += () => again.Add(BoardDigest.Of(second.Session.World));
        Assert.Equal(first.Finish(), second.Finish());
        Assert.Equal(boards, again);
        // Two empty lists would be equal as well, so at least one board must have been compared.
        Assert.NotEmpty(boards);
    }

    [Fact]
    public void WatchingARunChangesNoSaveAndReportsNothing()
    {
        var stores = new List<MemoryProgressStore>();
        // The factory notes every store the host asks for. That lets the test read the one used
        // for playing and later see that watching asked for no other.
        _launch = new StageLaunch(new Quarrow.Game.App.StartTarget(1, Play: new Quarrow.Game.World.Views.StagePlayOptions(10)), 7, _data.Value, () =>
        {
            var store = new MemoryProgressStore();
            stores.Add(store);
            return store;
        });
        var replay = PlayStage(_launch, _folder, 1, Fan);
        var played = stores.Single();
        // A tuple of plain values taken before watching, so it can be compared with the same
        // values afterwards even though the store object is the same one.
        var before = (played.Gold, played.GamePlayCount, played.ChangeCount, Items: string.Join(",", GameItemIds.All.Select(played.GetItemCount)), Stages: played.Stages.Count);
        var calls = _launch.App.Calls.Entries.Count;
        var kept = Directory.GetFiles(_folder).Length;

        _launch.Runner.Watch(replay);
        var screen = _launch.Game.StagePlay!;
        Assert.True(screen.IsWatching);
        screen.PlaybackSpeed = 4;
        // The limit keeps a playback that never reaches its end from hanging the test.
        Assert.True(_launch.Headless.RunUntil(() => screen.Playback!.IsAtEnd, 20_000));

        Assert.Null(screen.Playback!.FirstMismatchTurn);
        Assert.Equal(replay.Result.Score, screen.Session.World.Score);
        Assert.Single(stores);
        Assert.Equal(before, (played.Gold, played.GamePlayCount, played.ChangeCount, string.Join(",", GameItemIds.All.Select(played.GetItemCount)), played.Stages.Count));
        Assert.Equal(calls, _launch.App.Calls.Entries.Count);
        Assert.Equal(kept, Directory.GetFiles(_folder).Length);
        Assert.Null(screen.Recorder);

        // The pointer does not aim in a replay, and the keys only steer the playback.
        _launch.Game.ItemKey(1);
        // The key that would use an item during play has changed the speed from 4 to 2 instead.
        Assert.Equal(2, screen.PlaybackSpeed);
        Assert.Equal(calls, _launch.App.Calls.Entries.Count);
    }

    [Fact]
    public void TheRunSoFarIsWrittenWhenTheGameStopsOnAnError()
    {
        _launch = StageLaunch.Stage(0, seed: 2, balls: 6, data: _data.Value);
        _launch.Headless.Loop.Services.Register(new ReplayLibrary(_folder));
        _launch.WaitForAim();
        var session = _launch.Game.StagePlay!.Session;
        // A single shot and 40 frames leave the run unfinished, which is the state the kept file
        // has to describe.
        session.OnFireShooting(Fan(0));
        _launch.Headless.StepFrames(40);

        var path = _launch.Game.KeepRunSoFar();
        Assert.NotNull(path);
        Assert.StartsWith(ReplayLibrary.CutPrefix, Path.GetFileName(path), StringComparison.Ordinal);
        var cut = ReplayFile.Read(path!);
        Assert.False(cut.Result.Complete);
        Assert.Contains(cut.Inputs, i => i.Input.Kind == SessionInputKind.Fire);

        // What was recorded up to the error plays back to the same boards.
        var check = ReplaySession.Check(cut, _data.Value);
        Assert.True(check.Match, check.Describe(cut));
    }

    [Theory]
    [InlineData("replay", null)]
    [InlineData("cut", ReplayProblem.Damaged)]
    [InlineData("foreign", ReplayProblem.Foreign)]
    public void AReplayDroppedOntoTheWindowIsWatchedAndAnythingElseIsRefused(string dropped, ReplayProblem? problem)
    {
        _launch = StageLaunch.Stage(0, seed: 6, balls: 15, data: _data.Value);
        // The run is played first also because it makes the replay folder: writing a file does not
        // create missing directories.
        var replay = PlayStage(_launch, _folder, 0, Fan);
        var path = Path.Combine(_folder, "dropped" + ReplayFile.Extension);
        var bytes = ReplayFile.Encode(replay);
        // The cut takes 5 bytes off the 8-byte checksum, so the start of the file is still
        // recognized and the problem is damage. The text does not begin like a replay at all and
        // counts as foreign.
        File.WriteAllBytes(path, dropped switch
        {
            "replay" => bytes,
            "cut" => bytes[..(bytes.Length - 5)],
            _ => "just some text"u8.ToArray(),
        });

        // The window's drop event hands the host the dropped paths.
        var why = _launch.Game.FilesDropped(["/nowhere/readme.txt", path]);
        _launch.Headless.StepFrames(3);
        if (problem is null)
        {
            Assert.Null(why);
            Assert.True(_launch.Game.StagePlay?.IsWatching, "the dropped replay is not being watched");
            Assert.Equal(replay.Seed, _launch.Game.StagePlay!.Playback!.Replay.Seed);
        }
        else
        {
            Assert.NotNull(why);
            Assert.False(_launch.Game.StagePlay?.IsWatching ?? false);
            // The host only gives a reason, so the exact problem is checked by reading the same
            // file directly.
            Assert.Equal(problem, Assert.Throws<ReplayFileException>(() => ReplayFile.Read(path)).Problem);
        }
    }
}
