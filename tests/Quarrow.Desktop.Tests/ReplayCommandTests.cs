/*
 * Runs the real program on replay files and checks its exit code and what it prints. One replay is
 * recorded in the headless host, on first use, and shared by the tests; each case encodes it,
 * changed or not, into a file in the test's own folder and passes that to the program. A further
 * test opens the replay in the window, so that one needs a display.
 */
using System.Numerics;
using Quarrow.Engine.Headless;
using Quarrow.Game.App;
using Quarrow.Game.Data;
using Quarrow.Game.World;
using Quarrow.Game.World.Replays;
using Quarrow.Game.World.Views;

namespace Quarrow.Desktop.Tests;

/// <summary>The program's --replay FILE --verify: one line and exit 0, 1 or 2, with no display.</summary>
public sealed class ReplayCommandTests : IDisposable
{
    /// <summary>
    /// Static and lazy because playing a stage takes long and xUnit makes a new instance of the
    /// class for each case.
    /// </summary>
    private static readonly Lazy<(DataManager Data, Replay Replay)> _recorded = new(Record);
    private readonly string _temp = Directory.CreateTempSubdirectory("quarrow-replay-cmd-").FullName;

    public void Dispose() => Directory.Delete(_temp, true);

    /// <summary>A stage played in the headless host until its replay is kept, from the program's own tables.</summary>
    private static (DataManager, Replay) Record()
    {
        var data = new DataManager(Path.Combine(GameProcess.ProgramDir, "data"));
        var folder = Directory.CreateTempSubdirectory("quarrow-replay-rec-").FullName;
        try
        {
            var headless = new HeadlessHost(GameRoot.NewRun(5)) { RenderEachFrame = false };
            headless.Loop.Services.Register(new ReplayLibrary(folder));
            var screen = headless.Scene.AddChild(new StagePlayScreen(headless.Loop, data, 2));
            var session = screen.Session;
            var turn = 0;
            // The limit turns a stage that never ends into a failed assertion below instead of a
            // hang.
            for (var frame = 0; frame < 200_000 && screen.LastReplay is null; frame++)
            {
                if (session.IsLastChanceOffered)
                {
                    session.OnLastChance(false);
                }
                else if (session.IsAimEnabled && !session.IsInputBlocked)
                {
                    // Spreads the shots in a fixed pattern, so the recording uses the same aims
                    // each time: x goes -0.8, -0.5, -0.2 for the first three turns and stays
                    // within -0.8 to 0.8, with y always upwards.
                    session.OnFireShooting(Vector2.Normalize(new Vector2((((turn++ * 37) % 17) - 8) * 0.1f, 1f)));
                }

                // Uneven frame times on purpose: a match must not depend on frames of equal
                // length.
                headless.Step(frame % 3 == 0 ? 1.0 / 60 : 1.0 / 75);
            }

            Assert.NotNull(screen.LastReplay);
            return (data, screen.LastReplay!);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    private string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(_temp, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// Exit 0 means a match, 1 a replay that plays out differently, 2 a file that can't be used.
    /// The first value also picks the bytes in the test's switch, so a new row needs an arm there.
    /// </summary>
    public static TheoryData<string, int, string> Cases => new()
    {
        { "as recorded", 0, "replay matches" },
        { "the second shot two ticks later", 1, "is not the recorded one" },
        { "cut short", 2, "damaged" },
        { "not a replay", 2, "not a Quarrow replay" },
        { "another replay version", 2, "replay version" },
        { "other content", 2, "other tables or maps" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void VerifyingAReplaySaysInOneLineWhetherItMatches(string file, int exit, string says)
    {
        var replay = _recorded.Value.Replay;
        // Keeps each shot's position among all inputs, since SetItem below needs that index and
        // not the shot's number.
        var fires = replay.Inputs.Select((x, i) => (x, i)).Where(p => p.x.Input.Kind == SessionInputKind.Fire).ToList();
        // The version and content cases are encoded anew, so the file is whole and only that value
        // is off; flipping the lowest bit always gives a different digest.
        var bytes = file switch
        {
            "as recorded" => ReplayFile.Encode(replay),
            "the second shot two ticks later" => ReplayFile.Encode(replay with { Inputs = replay.Inputs.SetItem(fires[1].i, fires[1].x with { Tick = fires[1].x.Tick + 2 }) }),
            "cut short" => ReplayFile.Encode(replay)[..^40],
            "not a replay" => "hello"u8.ToArray(),
            "another replay version" => ReplayFile.Encode(replay with { ReplayVersion = ReplayFile.Version + 1 }),
            "other content" => ReplayFile.Encode(replay with { ContentDigest = replay.ContentDigest ^ 1 }),
            _ => throw new ArgumentException(file),
        };

        var run = GameProcess.Run(["--replay", Write("r" + ReplayFile.Extension, bytes), "--verify"], withDisplay: false);

        Assert.True(run.ExitCode == exit, run.ToString());
        // Trimming removes the final line break, so any '\n' still there means a second line.
        var said = (run.StdOut + run.StdErr).Trim();
        Assert.Contains(says, said, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', said);
    }

    [Fact]
    public void HelpNamesTheReplayFlags()
    {
        var run = GameProcess.Run(["--help"], withDisplay: false);
        Assert.Contains("--replay FILE", run.StdOut, StringComparison.Ordinal);
        Assert.Contains("--verify", run.StdOut, StringComparison.Ordinal);
    }

    [Fact]
    public void AReplayOpensInTheWindowWithItsControls()
    {
        GameProcess.RequireDisplay();
        var path = Write("w" + ReplayFile.Extension, ReplayFile.Encode(_recorded.Value.Replay));
        var shot = Path.Combine(_temp, "watch.png");
        var run = GameProcess.Run(["--data-dir", Path.Combine(_temp, "data"), "--replay", path, "--screenshot", shot, "--frames", "90"]);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(File.Exists(shot));

        // Watching kept no replay of its own.
        Assert.False(Directory.Exists(Path.Combine(_temp, "data", ReplayLibrary.FolderName)) && Directory.GetFiles(Path.Combine(_temp, "data", ReplayLibrary.FolderName)).Length > 0);
        // The exit code and the picture alone would not show that the replay was opened; the log
        // line does.
        Assert.Contains("watching the replay of", File.ReadAllText(Path.Combine(_temp, "data", "quarrow.log")), StringComparison.Ordinal);
    }
}
