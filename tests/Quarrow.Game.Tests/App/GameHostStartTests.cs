using Quarrow.Game.App;

namespace Quarrow.Game.Tests.App;

/// <summary>The host the window and the headless runs share starts the game on its title.</summary>
[Collection(AppCollection.Name)]
public sealed class GameHostStartTests
{
    [Fact]
    public void The_host_runs_start_up_under_its_title_and_quits_from_the_exit_panel()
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
    public void A_stage_opened_directly_saves_its_progress_at_the_end_of_a_frame_and_on_quit()
    {
        using var app = new AppHarness(start: false);
        using var folder = new Player.PlayerTestFolder();
        var user = folder.Load();
        var game = new QuarrowGameHost(new QuarrowGameHostOptions(Seed: 3, Stage: 0, Progress: new Game.World.UserDataProgressStore(user)), app.Host.Loop);
        app.Host.Step();
        Assert.Equal(1, user.MainWriteCount);
        Assert.True(File.Exists(folder.Upd));

        user.AddCurrency(Game.Player.UnifiedInventoryCurrencyType.Gold, 5);
        user.AddCurrency(Game.Player.UnifiedInventoryCurrencyType.Gold, 5);
        app.Host.Step();
        Assert.Equal(2, user.MainWriteCount);

        user.AddCurrency(Game.Player.UnifiedInventoryCurrencyType.Gold, 5);
        game.Quit();
        Assert.Equal(3, user.MainWriteCount);
        Assert.Equal(215, folder.Load().Gold);
    }

    [Fact]
    public void A_host_without_the_game_stays_on_the_bare_title()
    {
        using var app = new AppHarness(start: false);
        var game = new QuarrowGameHost(new QuarrowGameHostOptions(StartGame: false), app.Host.Loop);
        Assert.Null(game.Startup);
        app.Host.StepSeconds(3);
        Assert.False(game.Title!.IsDestroyed);
        Assert.True(ApplicationManager.IsInstanceNull);
    }
}
