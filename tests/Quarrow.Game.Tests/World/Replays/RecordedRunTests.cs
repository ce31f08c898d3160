using System.Numerics;
using Quarrow.Game.Data;
using Quarrow.Game.Tests.App;
using Quarrow.Game.World;
using Quarrow.Game.World.Replays;

namespace Quarrow.Game.Tests.World.Replays;

/// <summary>Runs played in the real game host are recorded, and their replays play back to the same boards.</summary>
public sealed class RecordedRunTests : IDisposable
{
    private static readonly Lazy<DataManager> _data = new(() => new DataManager(DataManager.DefaultDataFolder));
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "quarrow-replays-" + Guid.NewGuid().ToString("N"));
    private StageLaunch? _launch;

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
        launch.Headless.Loop.Services.Register(new ReplayLibrary(folder));
        launch.WaitForAim();
        var game = launch.Game;
        var screen = game.StagePlay!;
        var session = screen.Session;
        var frame = 0;

        // Frames of uneven length, as a busy window gives them.
        double Dt() => (1.0 / 70) + ((frame++ % 7) * 0.0011);
        var turn = 0;
        while (screen.LastReplay is null && turn < maxTurns)
        {
            if (session.IsLastChanceOffered)
            {
                screen.AnswerLastChance(false);
            }
            else if (session.IsAimEnabled && !session.IsInputBlocked)
            {
                if (items && turn == 1)
                {
                    session.UseGameItem(0);
                }

                session.OnFireShooting(aim(turn++));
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
            if (game.StagePlay?.Session.IsGameOver == true && game.StagePlay.LastReplay is null && !session.IsLastChanceOffered)
            {
                launch.Headless.StepFrames(5);
            }
        }

        Assert.NotNull(screen.LastReplay);
        return screen.LastReplay!;
    }

    internal static Vector2 Fan(int turn) => Vector2.Normalize(new Vector2(((turn * 37) % 17 - 8) * 0.09f, 1f));

    [Fact]
    public void AStagePlayedInTheHostVerifiesAndAChangedInputFrameDoesNot()
    {
        _launch = StageLaunch.Stage(2, seed: 9, balls: 12, data: _data.Value);
        var replay = PlayStage(_launch, _folder, 2, Fan);
        Assert.True(replay.Result.Complete);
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
        var moved = replay with { Inputs = replay.Inputs.SetItem(at, second with { Tick = second.Tick + 3 }) };
        var changed = ReplaySession.Check(moved, _data.Value);
        Assert.False(changed.Match);
        Assert.NotNull(changed.FirstMismatchTurn);
        Assert.InRange(changed.FirstMismatchTurn!.Value, 1, replay.Turns.Length);
    }
}
