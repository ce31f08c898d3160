/*
 * Plays stages made in the editor through the whole game and checks the replays kept of them.
 * Launch builds a returning player's game on a harness, with saves and replays under one temporary
 * directory; Tower supplies the stage and PlayOut shoots until the caller's condition holds. The
 * finished run is then read from StageFiles.LastTestReplay or from the replay folder, checked by
 * ReplaySession, or watched on the game screen. The remaining tests need no running game: one
 * checks when a replay is refused, the other how a long title is shortened.
 */
using System.Numerics;
using Quarrow.Game.App;
using Quarrow.Game.Data;
using Quarrow.Game.Player;
using Quarrow.Game.Tests.App;
using Quarrow.Game.UI.Screens.Editor;
using Quarrow.Game.World;
using Quarrow.Game.World.Replays;

namespace Quarrow.Game.Tests.Editor;

/// <summary>Runs of the player's own stages are kept as replays that carry the stage, and watching one keeps nothing.</summary>
public sealed class OwnStageReplayTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each run gets its own
    /// directory and no case sees another's saves or replays.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("quarrow-own-replay-").FullName;

    /// <summary>
    /// Runs after the test method has returned, by which time its `using` harness has been
    /// disposed.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Only the path is formed here. The folder fills when a run is kept, so the tests list it only
    /// after a play has ended.
    /// </summary>
    private string Replays => Path.Combine(_dir, "replays");

    /// <summary>A returning player's game in the harness, with the replay folder the real launch has.</summary>
    private (QuarrowGameHost Game, StageFiles Files, StageEditorScreen Editor) Launch(AppHarness app)
    {
        // The saves are written to disk before the game host exists, and the host's PlayerSaves
        // gets the same env. The host therefore starts from the folder and preference store that
        // were just prepared, with the first-stage log value already set.
        var folder = Path.Combine(_dir, "player");
        Directory.CreateDirectory(folder);
        var env = new UserDataEnvironment { ResolveDataPath = name => Path.Combine(folder, name.TrimStart('/')), Preferences = new MemoryPreferenceStore() };
        var saved = PlayerSaves.Load(env);
        saved.Profile.SetLogValue("SendFirstUserStage0", 1);
        Assert.True(saved.SaveRawData());
        // Registered before the host is built, so that runs of this launch are kept under the
        // temporary directory, where the tests count the files.
        app.Host.Loop.Services.Register(new ReplayLibrary(Replays));
        var game = new QuarrowGameHost(new QuarrowGameHostOptions(Seed: 3, Services: new AppServices
        {
            GameData = new DataManagerSource(app.Host.Loop.Services),
            Player = new UserDataProfile(app.Host.Loop.Services, new PlayerSaves(env)),
            Session = new PlayfieldGameRunner(app.Host.Loop),
            Settings = new AppSettings { CountryCode = "US" },
            Reports = app.Outside,
            UsageAnalytics = app.Outside,
        }), app.Host.Loop);
        // Start-up takes many frames, so the loop is stepped until it reports finished. The
        // services and the editor are fetched only after that.
        Assert.True(app.Host.RunUntil(() => game.Startup!.IsFinished, 1000));
        app.CollectDailyReward();
        var files = app.Host.Loop.Services.Get<StageFiles>();
        return (game, files, files.Editor!);
    }

    /// <summary>Three rows of bricks worth a few turns, one of them struck twice, with an extra-ball brick.</summary>
    private static PackStage Tower(string id = "MY001")
    {
        // Eleven BLK001 bricks on six rows, row 0 being the lowest: five of 3 points on row 5 at
        // odd columns, five of 2 points on row 4 at even columns, and one of 5 points at column 10
        // of row 3. That makes 30 points against 6 balls, so a run needs more than one turn, which
        // the test that moves the second shot relies on.
        var layout = new StageLayout(6);
        for (var x = 1; x < 10; x += 2)
        {
            layout[x, 5] = new LayoutBrick("BLK001", 3, "BKC001");
            layout[x - 1, 4] = new LayoutBrick("BLK001", 2, "BKC002");
        }

        layout[10, 3] = new LayoutBrick("BLK001", 5, "BKC003");
        return new PackStage(id, "Tower", 6, 40, 80, layout);
    }

    /// <summary>Shoots a fan of aims until the run ends (refusing the continue), then lets the result settle.</summary>
    private static void PlayOut(AppHarness app, QuarrowGameHost game, Func<bool> done)
    {
        var frame = 0;
        var turn = 0;
        // The guard bounds the loop at 60,000 frames, so a run that never ends fails at the
        // assertion below instead of hanging the test run.
        for (var guard = 0; !done() && guard < 60_000; guard++)
        {
            var screen = game.StagePlay!;
            var session = screen.Session;
            // Looked at before aiming: the offer has to be answered, and refusing it lets the run
            // end instead of going on.
            if (session.IsLastChanceOffered)
            {
                screen.AnswerLastChance(false);
            }
            else if (session.IsAimEnabled && !session.IsInputBlocked)
            {
                // The sideways part steps through 17 values from -0.72 to 0.72, since 37 and 17
                // share no factor. Turn 0 gives -8 * 0.09 = -0.72, turn 1 gives 37 % 17 = 3, so
                // -0.45, and turn 2 gives -0.18. The upward part stays 1 before normalising, so no
                // shot goes flat or down, and the same turns give the same aims in every run.
                session.OnFireShooting(Vector2.Normalize(new Vector2((((turn++ * 37) % 17) - 8) * 0.09f, 1f)));
            }

            // Frames of uneven length, as a busy window gives them.
            app.Host.Step((1.0 / 70) + ((frame++ % 7) * 0.0011));
        }

        Assert.True(done(), "the run did not end");
    }

    [Fact]
    public void ATestPlayKeepsAReplayThatVerifiesWithoutThePackAndAChangedShotDoesNot()
    {
        using var app = new AppHarness(start: false);
        var (game, files, editor) = Launch(app);
        editor.Open(Tower());
        editor.TestPlay();
        Assert.Equal(SceneState.Game, app.State);
        PlayOut(app, game, () => files.LastTestReplay is not null);

        var replay = files.LastTestReplay!;
        Assert.True(replay.Result.Complete);
        Assert.Equal("Tower", replay.OwnStage?.Title);
        Assert.Equal(Tower().Layout.Bricks().Count(), replay.OwnStage!.Layout.Bricks().Count());
        // At least two turns are needed, because the shot moved further down is the second one.
        Assert.True(replay.Turns.Length >= 2);

        // The kept file alone plays the run again: no pack, no stage of the tables.
        var kept = Assert.Single(Directory.GetFiles(Replays, ReplayLibrary.RunPrefix + "*"));
        File.Delete(files.Store!.Path);
        var data = app.Host.Loop.Services.Get<DataManager>();
        var read = ReplayFile.Read(kept);
        var check = ReplaySession.Check(read, data);
        Assert.True(check.Match, check.Describe(read));
        Assert.Equal(replay.Result.Score, check.Score);

        // The second shot a few ticks later: the boards differ from that turn on.
        var fires = read.Inputs.Select((x, i) => (x, i)).Where(p => p.x.Input.Kind == SessionInputKind.Fire).ToList();
        var (second, at) = fires[1];
        // Only the tick of one input changes; the recorded turns and result are copied as they
        // were. The check thus compares a new course of play with the old record.
        var moved = ReplaySession.Check(read with { Inputs = read.Inputs.SetItem(at, second with { Tick = second.Tick + 3 }) }, data);
        Assert.False(moved.Match);
        // The first shot is untouched, so a mismatch reported at turn 0 would be wrong; the lower
        // bound of 1 rules that out.
        Assert.InRange(moved.FirstMismatchTurn!.Value, 1, read.Turns.Length);

        // Another stage opened in the editor: Watch would show the run of the one before, so it goes.
        editor.Open(Tower());
        Assert.Null(files.LastTestReplay);
    }

    /// <summary>
    /// The names select a case in the switch of the test below. "brick kinds" has no arm of its own
    /// there: it leaves the replay alone and alters the tables instead.
    /// </summary>
    public static TheoryData<string> Changes => new() { "layout", "balls", "stars", "brick kinds" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AnOwnStagesReplayIsRefusedWhenItsStageOrTheBrickTablesAreNotWhatItWasPlayedOn(string change)
    {
        var data = new DataManager(DataManager.DefaultDataFolder);
        var own = Tower();
        // The digest covers both the tables and the stage. The altered copies below keep this
        // value, which is how a change on either side shows.
        var replay = new Replay { Mode = GameModeType.Normal, OwnStage = own, StageId = own.Id, ContentDigest = ReplayContent.Digest(data, own) };
        // Null means the replay can be played. Without this starting point the final assertion
        // could pass for a reason unrelated to the change.
        Assert.Null(ReplaySession.Unplayable(replay, data));

        // Cloned because the replay holds the same layout object as `own`; writing to it directly
        // would change the stage in every case. Cell (0, 0) is empty in Tower, so the clone gains
        // a brick.
        var moved = own.Layout.Clone();
        moved[0, 0] = new LayoutBrick("BLK001", 1, "BKC001");
        var changed = change switch
        {
            "layout" => replay with { OwnStage = own with { Layout = moved } },
            "balls" => replay with { OwnStage = own with { BallCount = own.BallCount + 1 } },
            "stars" => replay with { OwnStage = own with { Star3Score = own.Star3Score + 1 } },
            _ => replay,
        };
        var tables = data;
        if (change == "brick kinds")
        {
            // Tables of its own, one byte of the brick table changed.
            tables = new DataManager(DataManager.DefaultDataFolder);
            // XOR with 1 is certain to change the byte, whatever it held.
            tables.RawDataBlockCollection.Bytes[^1] ^= 1;
        }

        Assert.NotNull(ReplaySession.Unplayable(changed, tables));
    }

    [Fact]
    public void WatchingATestPlayFromTheEditorChangesNeitherThePackNorTheSavesAndComesBackToTheEditor()
    {
        using var app = new AppHarness(start: false);
        var (game, files, editor) = Launch(app);
        files.Save(Tower());
        editor.Open(files.Store!.Pack.Stages[0]);
        editor.TestPlay();
        PlayOut(app, game, () => files.LastTestReplay is not null);
        game.StagePlay!.Session.World.TerminateWorld();
        app.Registry.GameMainPanel!.LeaveToMain();
        app.Host.StepFrames(3);
        Assert.True(editor.IsOpen);

        // Taken after the test play has ended and been left, so whatever that play wrote belongs
        // to the starting point and only the effects of watching are compared.
        var user = app.Host.Loop.Services.Get<UserData>();
        var pack = File.ReadAllBytes(files.Store.Path);
        var saves = Directory.GetFiles(Path.Combine(_dir, "player")).ToDictionary(f => f, File.ReadAllBytes);
        var kept = Directory.GetFiles(Replays).Order().ToList();
        var before = (user.Gold, user.Star, user.NextStageIndex, app.Outside.Reports.Count, app.Calls.Entries.Count);

        // The editor's button shows once a test play ended; pressing it watches that run on the game screen.
        var button = Assert.Single(editor.Node.Behaviours.OfType<TestReplayButton>()).Button;
        Assert.True(button.Node.ActiveInHierarchy);
        app.WaitOutInputHold();
        app.Click(button);
        Assert.True(app.Host.RunUntil(() => game.StagePlay?.IsWatching == true, 2000));
        var screen = game.StagePlay!;
        Assert.True(screen.IsWatching);
        // With no recorder, watching cannot leave a second replay; the unchanged file list below
        // confirms it.
        Assert.Null(screen.Recorder);
        screen.PlaybackSpeed = 4;
        Assert.True(app.Host.RunUntil(() => screen.Playback!.IsAtEnd, 20_000));
        // Four times the speed must not alter the course of play, so no turn may differ from the
        // record.
        Assert.Null(screen.Playback!.FirstMismatchTurn);
        // Gives anything written after the end of the playback time to happen before the state is
        // compared.
        app.Host.StepSeconds(3);

        Assert.Equal(before, (user.Gold, user.Star, user.NextStageIndex, app.Outside.Reports.Count, app.Calls.Entries.Count));
        Assert.Equal(pack, File.ReadAllBytes(files.Store.Path));
        Assert.Equal(0, files.Store.Pack.Stages[0].BestScore);
        Assert.Equal(kept, Directory.GetFiles(Replays).Order().ToList());
        foreach (var (file, bytes) in saves)
        {
            Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(file)), $"{Path.GetFileName(file)} was written while watching");
        }

        // Leaving the replay comes back to the editor, as a test play does.
        app.Registry.GameMainPanel!.LeaveToMain();
        app.Host.StepFrames(3);
        Assert.True(editor.IsOpen);
        Assert.Equal(SceneState.Main, app.State);

        // The replay list names the run by the stage's own title.
        editor.Close();
        var list = app.Registry.ReplayListPanel!;
        list.Open();
        Assert.NotNull(list.Entries[0].Replay.OwnStage);
        // If the row's child is missing or is not a text node, the pattern gives null and the
        // assertion fails with a clear difference instead of a cast error.
        Assert.Equal("Tower", list.RowButtons.First().Node.FindChild("Stage") is Quarrow.Engine.Scenes.TextNode { Text: var name } ? name : null);
    }

    /// <summary>
    /// Titles of up to ten visible letters stay whole; longer ones keep nine and gain an ellipsis,
    /// so "Eleven lett" with its 11 becomes "Eleven le…". An emoji takes two UTF-16 units and an e
    /// with a combining accent is two characters, yet each counts as one letter and must not be
    /// split.
    /// </summary>
    [Theory]
    [InlineData("Tower", "Tower")]
    [InlineData("Ten letter", "Ten letter")]
    [InlineData("Eleven lett", "Eleven le…")]
    [InlineData("😀😀😀😀😀😀😀😀😀😀😀", "😀😀😀😀😀😀😀😀😀…")]
    [InlineData("e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301", "e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301…")]
    public void AnOwnTitleIsCutWholeLettersAtATime(string title, string shown) =>
        Assert.Equal(shown, Quarrow.Game.UI.Screens.UIReplayListPanel.Shortened(title));
}
