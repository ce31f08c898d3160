/*
 * Exercises QuarrowGameHost, which starts the game on an engine loop and takes its key, pointer,
 * resize and quit calls, by stepping that loop by hand through AppHarness. The harness is created
 * with start: false so that the host launches the game instead. Two tests swap the harness's
 * services for real tables and player data in a temporary folder: SavedPlayer writes the data
 * first, then LaunchOn starts the host at a given stage. Results are read from the host, the
 * harness and the loop's services.
 */
using Quarrow.Game.App;

namespace Quarrow.Game.Tests.App;

/// <summary>The host the window and the headless runs share starts the game on its title.</summary>
public sealed class GameHostStartTests
{
    [Fact]
    public void TheHostRunsStartUpUnderItsTitleAndQuitsFromTheExitPanel()
    {
        using var app = new AppHarness(start: false);
        // The host gets the harness's services and loop, so app.State, app.Registry and app.Player
        // below describe the game this host started.
        var game = new QuarrowGameHost(new QuarrowGameHostOptions(Seed: 3, Services: app.Services), app.Host.Loop);
        Assert.NotNull(game.Startup);
        Assert.Same(game.Title, game.Startup!.TheCanvasGroup);
        Assert.True(app.Host.RunUntil(() => game.Startup.IsFinished, 1000));
        Assert.True(game.Title!.IsDestroyed);
        Assert.Equal(SceneState.Main, app.State);

        // The handler counts, so a quit raised by the back key as well as by the button would give
        // 2 and fail.
        var quits = 0;
        game.QuitRequested += () => quits++;
        game.BackKey();
        app.Host.Step();
        var exit = app.Registry.TheUIExitPanel!;
        Assert.True(exit.Node.Active);
        app.WaitOutInputHold();

        // The host takes canvas pixels: the centre of the Quit button.
        var canvas = app.Host.Camera.WorldToScreen(exit.YesButton.Node.WorldPosition);
        game.PointerDown(canvas);
        app.Host.Step();
        game.PointerUp(canvas);
        app.Host.Step();
        Assert.Equal(1, quits);

        // The keys of the play field do nothing on the main screen.
        game.GatherKey();
        game.ItemKey(0);
        game.UndoKey();
        // Closing the window writes what changed since the last frame.
        var saves = app.Player.Saves;
        // No frame is stepped between setting the flag and Quit, so the one extra save must come
        // from Quit itself.
        app.Player.Dirty = true;
        game.Quit();
        Assert.Equal(saves + 1, app.Player.Saves);
    }

    /// <summary>The player's saved data in a folder of its own, in use from now on (a returning player unless <paramref name="edit"/> says more).</summary>
    private static Game.Player.UserDataEnvironment SavedPlayer(string dir, Action<Game.Player.UserData>? edit = null)
    {
        // Leading slashes are trimmed because Path.Combine drops the folder when its second
        // argument is rooted, which would put the files outside the test's directory.
        var env = new Game.Player.UserDataEnvironment
        {
            ResolveDataPath = name => Path.Combine(dir, name.TrimStart('/')),
            Preferences = new Game.Player.MemoryPreferenceStore(),
        };
        var saved = Game.Player.PlayerSaves.Load(env);
        saved.Profile.SetLogValue("SendFirstUserStage0", 1);
        // The edit runs after the returning-player mark, so it can override it, and before the
        // save, so its changes reach the disk that the launch reads.
        edit?.Invoke(saved.Profile);
        Assert.True(saved.SaveRawData());
        return env;
    }

    /// <summary>The game started by the host on <paramref name="target"/>, over the real tables and saved data, through the normal start-up.</summary>
    private static QuarrowGameHost LaunchOn(AppHarness app, Game.Player.UserDataEnvironment env, StartTarget target) =>
        new(new QuarrowGameHostOptions(Seed: 3, Start: target, Services: new AppServices
        {
            GameData = new DataManagerSource(app.Host.Loop.Services),
            Player = new UserDataProfile(app.Host.Loop.Services, new Game.Player.PlayerSaves(env)),
            Session = new PlayfieldGameRunner(app.Host.Loop, null, target.Play),
            Settings = new AppSettings { CountryCode = "US" },
        }), app.Host.Loop);

    [Fact]
    public void AStageOpenedAtLaunchSavesItsProgressAtTheEndOfAFrameAndOnQuit()
    {
        var dir = Directory.CreateTempSubdirectory("quarrow-launch-").FullName;
        try
        {
            var env = SavedPlayer(dir);
            using var app = new AppHarness(start: false);
            var game = LaunchOn(app, env, new StartTarget(0));
            // StagePlay may still be null while the game starts; the property pattern then simply
            // counts as not ready.
            Assert.True(app.Host.RunUntil(() => game.StagePlay is { Session.IsAimEnabled: true }, 3000));
            Assert.Equal(SceneState.Game, app.State);
            var saves = app.Host.Loop.Services.Get<Game.Player.PlayerSaves>();
            var user = saves.Profile;
            var gold = user.Gold;
            var writes = saves.MainWriteCount;

            // Two changes in one frame share one write: from a count of n it goes to n + 1 after
            // the step, not n + 2.
            user.AddCurrency(Game.Player.UnifiedInventoryCurrencyType.Gold, 5);
            user.AddCurrency(Game.Player.UnifiedInventoryCurrencyType.Gold, 5);
            app.Host.Step();
            Assert.Equal(writes + 1, saves.MainWriteCount);

            user.AddCurrency(Game.Player.UnifiedInventoryCurrencyType.Gold, 5);
            // Quit comes without a step, so the third change can reach the disk only through it.
            // Loading the folder again then shows 5 + 5 + 5 = 15 more gold.
            game.Quit();
            Assert.Equal(writes + 2, saves.MainWriteCount);
            Assert.Equal(gold + 15, Game.Player.PlayerSaves.Load(env).Profile.Gold);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void AStageOpenedAtLaunchPlaysThePlayersStageVariant()
    {
        var variantA = new Game.Data.DataManager(Game.Data.DataManager.DefaultDataFolder);
        var variantB = new Game.Data.DataManager(Game.Data.DataManager.DefaultDataFolder);
        variantB.OnChangeABTestingStageInfo(1);
        // Picks a stage whose ball count differs between the variants, since with equal counts the
        // last assertion would hold for either table. First throws if no stage differs.
        var stage = Enumerable.Range(0, variantA.RawStageDataCollection.DataArray.Length)
            .First(i => variantA.RawStageDataCollection.DataArray[i]!.BallCount != variantB.RawStageDataCollection.DataArray[i]!.BallCount);

        var dir = Directory.CreateTempSubdirectory("quarrow-launch-").FullName;
        try
        {
            var env = SavedPlayer(dir, user => user.SetLogValue("ABTestingIndex", 1));
            using var app = new AppHarness(start: false);
            var game = LaunchOn(app, env, new StartTarget(stage));
            Assert.True(app.Host.RunUntil(() => game.StagePlay is { Session.IsAimEnabled: true }, 3000));

            Assert.Equal(1, app.Host.Loop.Services.Get<Game.Data.DataManager>().StageVariantIndex);
            Assert.Equal(variantB.RawStageDataCollection.DataArray[stage]!.BallCount, game.StagePlay!.Session.BallCount);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>Picture sizes in window pixels, and the height they show relative to the reference and the camera's half height.</summary>
    [Theory]
    [InlineData(540, 960, 0.75f, 6.4f)]
    [InlineData(1080, 1920, 1.5f, 6.4f)]
    [InlineData(450, 1000, 0.78125f, 8f)]
    public void TheScreenMetricsFollowThePicturesRealPixelSizeAtStartAndOnResize(int width, int height, float physicRatio, float cameraHalfHeight)
    {
        // The ratio is the height over 1280: 960 / 1280 = 0.75 and 1000 / 1280 = 0.78125. The
        // camera's half height is 6.4 at 9:16 and grows on the narrower picture so that the
        // visible half width stays 3.6: 3.6 / (450 / 1000) = 8.
        using var app = new AppHarness(start: false);
        var game = new QuarrowGameHost(new QuarrowGameHostOptions(Seed: 3, Services: app.Services, ScreenSize: (width, height)), app.Host.Loop);
        Assert.True(app.Host.RunUntil(() => game.Startup!.IsFinished, 1000));
        var metrics = app.App;
        Assert.Equal((physicRatio, cameraHalfHeight), (metrics.ReferenceScreenPhysicRatio, app.Registry.TheCamera.OrthographicSize), new ToleranceComparer());

        // The window is resized to the canvas's own size, and back.
        game.SetScreenSize(720, 1280);
        Assert.Equal((1f, 6.4f), (metrics.ReferenceScreenPhysicRatio, app.Registry.TheCamera.OrthographicSize), new ToleranceComparer());
        game.SetScreenSize(width, height);
        Assert.Equal((physicRatio, cameraHalfHeight), (metrics.ReferenceScreenPhysicRatio, app.Registry.TheCamera.OrthographicSize), new ToleranceComparer());
    }

    /// <summary>
    /// Compares both floats of a pair within 0.0001. The hash is constant because pairs that count
    /// as equal may differ in their bits, and equal values must share a hash.
    /// </summary>
    private sealed class ToleranceComparer : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) x, (float, float) y) => MathF.Abs(x.Item1 - y.Item1) < 1e-4f && MathF.Abs(x.Item2 - y.Item2) < 1e-4f;

        public int GetHashCode((float, float) obj) => 0;
    }

    [Fact]
    public void AHostWithoutTheGameStaysOnTheBareTitle()
    {
        using var app = new AppHarness(start: false);
        var game = new QuarrowGameHost(new QuarrowGameHostOptions(StartGame: false), app.Host.Loop);
        Assert.Null(game.Startup);
        // With StartGame off there is no start-up routine to remove the title, so it must outlast
        // three seconds of frames.
        app.Host.StepSeconds(3);
        Assert.False(game.Title!.IsDestroyed);
        Assert.False(app.Host.Loop.Services.Has<ApplicationManager>());
    }
}
