/*
 * Plays and imports the player's own stages in a fully launched game and checks what is written
 * where. ReturningPlayer prepares the saves on disk, Launch builds the game host over them, and
 * each test then steps the loop until start-up has finished before it fetches StageFiles. One test
 * ends a run as cleared and compares wallet, reports, pack file and save file. The other drops a
 * good and a damaged pack file onto the game.
 */
using Quarrow.Game.App;
using Quarrow.Game.Data;
using Quarrow.Game.Player;
using Quarrow.Game.Tests.App;
using Quarrow.Game.UI.Screens.Editor;

namespace Quarrow.Game.Tests.Editor;

/// <summary>The player's own stages in the whole game: played apart from the wallet and the reports, imported by a drop.</summary>
public sealed class PackStagePlayTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("quarrow-pack-play-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The caller passes the returned env to Launch, so the game reads the saves written here. The
    /// log value has to be saved before that, because the host loads the player's data by itself.
    /// </summary>
    private UserDataEnvironment ReturningPlayer(string folder)
    {
        Directory.CreateDirectory(folder);
        var env = new UserDataEnvironment
        {
            ResolveDataPath = name => Path.Combine(folder, name.TrimStart('/')),
            Preferences = new MemoryPreferenceStore(),
        };
        var saved = PlayerSaves.Load(env);
        saved.Profile.SetLogValue("SendFirstUserStage0", 1);
        Assert.True(saved.SaveRawData());
        return env;
    }

    private static QuarrowGameHost Launch(AppHarness app, UserDataEnvironment env) =>
        new(new QuarrowGameHostOptions(Seed: 3, Services: new AppServices
        {
            GameData = new DataManagerSource(app.Host.Loop.Services),
            Player = new UserDataProfile(app.Host.Loop.Services, new PlayerSaves(env)),
            Session = new PlayfieldGameRunner(app.Host.Loop),
            Settings = new AppSettings { CountryCode = "US" },
            Reports = app.Outside,
            UsageAnalytics = app.Outside,
        }), app.Host.Loop);

    /// <summary>
    /// One brick of 1 point at column 5 on the top row of four, with 10 balls and star scores of 10
    /// and 20. It is about the smallest stage that still has something to clear.
    /// </summary>
    private static PackStage OneBrick(string id) =>
        new(id, "One", 10, 10, 20, Set(new StageLayout(4), 5, 3, new LayoutBrick("BLK001", 1, "BKC001")));

    /// <summary>
    /// Changes the given layout and returns that same object, so that a layout can be filled inside
    /// an expression.
    /// </summary>
    private static StageLayout Set(StageLayout layout, int x, int y, LayoutBrick brick)
    {
        layout[x, y] = brick;
        return layout;
    }

    [Fact]
    public void AClearedPackStagePaysNothingIntoTheWalletSendsNoReportAndKeepsItsBestInThePack()
    {
        var env = ReturningPlayer(Path.Combine(_dir, "player"));
        using var app = new AppHarness(start: false);
        var game = Launch(app, env);
        Assert.True(app.Host.RunUntil(() => game.Startup!.IsFinished, 1000));
        app.CollectDailyReward();
        var user = app.Host.Loop.Services.Get<UserData>();
        var files = app.Host.Loop.Services.Get<StageFiles>();
        files.Save(OneBrick("MY001"));
        // Taken after the stage is saved and before it is played, so a difference later can only
        // come from the run.
        var (gold, stars, next, reports) = (user.Gold, user.Star, user.NextStageIndex, app.Outside.Reports.Count);

        files.Play(files.Store!.Pack.Stages[0], fromEditor: false);
        Assert.Equal(SceneState.Game, app.State);
        var screen = game.StagePlay!;
        Assert.NotNull(screen.Own);
        Assert.True(app.Host.RunUntil(() => screen.Session.IsAimEnabled, 2000));
        // Ends the run as cleared without shooting, which keeps the test independent of aim and
        // physics. It waits for aiming first, so that the session is really under way.
        screen.Session.OnGameOver(true);
        // The result is handled over several frames, so the best is read only after six seconds of
        // game time.
        app.Host.StepSeconds(6);

        Assert.Equal((gold, stars, next, reports), (user.Gold, user.Star, user.NextStageIndex, app.Outside.Reports.Count));
        Assert.Contains(app.Calls.Calls, c => c.StartsWith("Usage." + StageFiles.UsageEvent + ":action=play", StringComparison.Ordinal));
        // Fetched from the store again, because the stage passed to Play was read before the run
        // and need not show the new best.
        var best = files.Store.Pack.Stages[0];
        Assert.True(best.BestStars >= 1, "the clear was not kept with the pack");

        // The pack's best is in the pack file, not in the saved data.
        var reread = new StagePackStore(files.Store.Path, files.Store.Blocks, files.Store.Colors);
        reread.Load();
        Assert.Equal(best.BestStars, reread.Pack.Stages[0].BestStars);
        // Latin-1 maps each byte to one character, so a binary file can be searched for an ASCII
        // id without decoding errors hiding it.
        Assert.DoesNotContain("MY001", File.ReadAllText(Path.Combine(_dir, "player", "upd"), System.Text.Encoding.Latin1), StringComparison.Ordinal);
    }

    [Fact]
    public void APackDroppedOntoTheWindowIsImportedAndADamagedOneIsRefusedWithItsReason()
    {
        var env = ReturningPlayer(Path.Combine(_dir, "player"));
        using var app = new AppHarness(start: false);
        var game = Launch(app, env);
        Assert.True(app.Host.RunUntil(() => game.Startup!.IsFinished, 1000));
        var files = app.Host.Loop.Services.Get<StageFiles>();
        var shared = Path.Combine(_dir, "shared.qpack");
        StagePackFile.Write(shared, new StagePack("Shared", [OneBrick("A1"), OneBrick("A2")]));
        var damaged = Path.Combine(_dir, "damaged.qpack");
        var bytes = File.ReadAllBytes(shared);
        // The last byte belongs to the checksum at the end of the file, so the stages themselves
        // are intact and only the checksum can give the refusal its reason.
        bytes[^1] ^= 0x40;
        File.WriteAllBytes(damaged, bytes);

        game.FilesDropped([shared]);
        // The store was empty, so no id clashes and both stages keep theirs.
        Assert.Equal(["A1", "A2"], files.Store!.Pack.Stages.Select(s => s.Id));

        game.FilesDropped([damaged]);
        Assert.Contains("checksum", files.LastNotice, StringComparison.Ordinal);
        // The damaged file also holds two stages, so a count of 2 shows that none of them was
        // taken in.
        Assert.Equal(2, files.Store.Pack.Stages.Count);
        Assert.True(File.Exists(damaged), "a refused file stays where the player keeps it");
    }
}
