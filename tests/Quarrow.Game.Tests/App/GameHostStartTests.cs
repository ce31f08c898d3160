using Quarrow.Game.App;

namespace Quarrow.Game.Tests.App;

/// <summary>The host the window and the headless runs share starts the game on its title.</summary>
[Collection(AppCollection.Name)]
public sealed class GameHostStartTests
{
    [Fact]
    public void TheHostRunsStartUpUnderItsTitleAndQuitsFromTheExitPanel()
    {
        using var app = new AppHarness(start: false);
        var game = new QuarrowGameHost(new QuarrowGameHostOptions(Seed: 3, Services: app.Services), app.Host.Loop);
        Assert.NotNull(game.Startup);
        Assert.Same(game.Title, game.Startup!.TheCanvasGroup);
        Assert.True(app.Host.RunUntil(() => game.Startup.IsFinished, 1000));
        Assert.True(game.Title!.IsDestroyed);
        Assert.Equal(SceneState.Main, app.State);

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
        app.Player.Dirty = true;
        game.Quit();
        Assert.Equal(saves + 1, app.Player.Saves);
    }

    [Fact]
    public void AStageOpenedDirectlySavesItsProgressAtTheEndOfAFrameAndOnQuit()
    {
        using var app = new AppHarness(start: false);
        using var folder = new Player.PlayerTestFolder();
        var user = UserDataProfile.Install(app.Host.Loop.Services, folder.Load());
        var game = new QuarrowGameHost(new QuarrowGameHostOptions(Seed: 3, Stage: 0, Progress: new Game.World.UserDataProgressStore(user.Profile)), app.Host.Loop);
        app.Host.Step();
        Assert.Equal(1, user.MainWriteCount);
        Assert.True(File.Exists(folder.Upd));

        user.Profile.AddCurrency(Game.Player.UnifiedInventoryCurrencyType.Gold, 5);
        user.Profile.AddCurrency(Game.Player.UnifiedInventoryCurrencyType.Gold, 5);
        app.Host.Step();
        Assert.Equal(2, user.MainWriteCount);

        user.Profile.AddCurrency(Game.Player.UnifiedInventoryCurrencyType.Gold, 5);
        game.Quit();
        Assert.Equal(3, user.MainWriteCount);
        Assert.Equal(215, folder.Load().Profile.Gold);
    }

    [Fact]
    public void AStageOpenedDirectlyPlaysThePlayersStageVariant()
    {
        var variantA = new Game.Data.DataManager(Game.Data.DataManager.DefaultDataFolder);
        var variantB = new Game.Data.DataManager(Game.Data.DataManager.DefaultDataFolder);
        variantB.OnChangeABTestingStageInfo(1);
        var stage = Enumerable.Range(0, variantA.RawStageDataCollection.DataArray.Length)
            .First(i => variantA.RawStageDataCollection.DataArray[i]!.BallCount != variantB.RawStageDataCollection.DataArray[i]!.BallCount);

        using var app = new AppHarness(start: false);
        using var folder = new Player.PlayerTestFolder();
        var user = UserDataProfile.Install(app.Host.Loop.Services, folder.Load());
        user.Profile.SetLogValue("ABTestingIndex", 1);
        var game = new QuarrowGameHost(new QuarrowGameHostOptions(Seed: 3, Stage: stage, Progress: new Game.World.UserDataProgressStore(user.Profile)), app.Host.Loop);
        app.Host.Step();

        Assert.Equal(1, app.Host.Loop.Services.Get<Game.Data.DataManager>().StageVariantIndex);
        Assert.Equal(variantB.RawStageDataCollection.DataArray[stage]!.BallCount, game.StagePlay!.Session.BallCount);
    }

    /// <summary>Picture sizes in window pixels, and the height they show relative to the reference and the camera's half height.</summary>
    [Theory]
    [InlineData(540, 960, 0.75f, 6.4f)]
    [InlineData(1080, 1920, 1.5f, 6.4f)]
    [InlineData(450, 1000, 0.78125f, 8f)]
    public void TheScreenMetricsFollowThePicturesRealPixelSizeAtStartAndOnResize(int width, int height, float physicRatio, float cameraHalfHeight)
    {
        using var app = new AppHarness(start: false);
        var game = new QuarrowGameHost(new QuarrowGameHostOptions(Seed: 3, Services: app.Services, ScreenSize: (width, height)), app.Host.Loop);
        Assert.True(app.Host.RunUntil(() => game.Startup!.IsFinished, 1000));
        var metrics = ApplicationManager.Instance;
        Assert.Equal((physicRatio, cameraHalfHeight), (metrics.ReferenceScreenPhysicRatio, app.Registry.TheCamera.OrthographicSize), new ToleranceComparer());

        // The window is resized to the canvas's own size, and back.
        game.SetScreenSize(720, 1280);
        Assert.Equal((1f, 6.4f), (metrics.ReferenceScreenPhysicRatio, app.Registry.TheCamera.OrthographicSize), new ToleranceComparer());
        game.SetScreenSize(width, height);
        Assert.Equal((physicRatio, cameraHalfHeight), (metrics.ReferenceScreenPhysicRatio, app.Registry.TheCamera.OrthographicSize), new ToleranceComparer());
    }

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
        app.Host.StepSeconds(3);
        Assert.False(game.Title!.IsDestroyed);
        Assert.True(ApplicationManager.IsInstanceNull);
    }
}
