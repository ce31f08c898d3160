/*
 * Runs whole launches with the real data tables, saved files in a temporary folder and a
 * PlayfieldGameRunner as the session. A test first sets _env, directly or through
 * SaveReturningPlayer, because Launch builds the saved-data services from it. GameApp.Start then
 * returns an entry that is stepped until it finishes, after which the test clicks through screens
 * and checks state, clock, session and files. A fresh profile starts in stage 0, while a returning
 * one reaches the main screen, where the daily reward is collected before going on.
 */
using Quarrow.Engine;
using Quarrow.Game.App;
using Quarrow.Game.Data;
using Quarrow.Game.Player;
using Quarrow.Game.UI.Screens;
using Quarrow.Game.World;

namespace Quarrow.Game.Tests.App;

/// <summary>The real tables and saved data, the title picture and the plain screens, driven by scripted input.</summary>
public sealed class FullGameTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the cases do not share
    /// saved files.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("quarrow-app-").FullName;

    /// <summary>The player's files of the launches of a test (in its folder).</summary>
    private UserDataEnvironment _env = null!;

    public void Dispose()
    {
        // Runs after the test method has returned, when the harnesses it declared with using are
        // already disposed.
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>Saved data of a player who has played before (the first-run report is sent), in use from now on.</summary>
    private void SaveReturningPlayer()
    {
        // The leading slash is trimmed because Path.Combine drops the folder when its second part
        // is rooted: "/upd" would otherwise leave the temporary folder.
        var env = new UserDataEnvironment
        {
            ResolveDataPath = name => Path.Combine(_dir, name.TrimStart('/')),
            Preferences = new MemoryPreferenceStore(),
        };
        var saved = PlayerSaves.Load(env);
        // Without this mark the launch counts as a first run and goes to stage 0 instead of the
        // main screen.
        saved.Profile.SetLogValue("SendFirstUserStage0", 1);
        Assert.True(saved.SaveRawData());
        _env = env;
    }

    [Fact]
    public void ANewPlayerPlaysStage0AndTheNextLaunchGoesMainStageAndBackWithEsc()
    {
        var env = new UserDataEnvironment
        {
            ResolveDataPath = name => Path.Combine(_dir, name.TrimStart('/')),
            Preferences = new MemoryPreferenceStore(),
        };
        // Both launches below use this one environment, so the files and the in-memory preferences
        // carry over from the first to the second.
        _env = env;

        using (var first = new AppHarness(start: false))
        {
            var runner = new PlayfieldGameRunner(first.Host.Loop);
            var entry = GameApp.Start(first.Host.Loop, new TitleScreen(), services: Launch(first, runner));
            Assert.True(first.Host.RunUntil(() => entry.IsFinished, 1000));
            Assert.Equal(SceneState.Game, first.States.CurrentState);
            Assert.Equal(0, runner.Screen!.StageIndex);
            Assert.Same(first.Registry.GameMainPanel!.FieldRoot, runner.Screen.Parent);

            // Clearing it unlocks the next stage.
            runner.Screen.Session.OnGameOver(true);
            Assert.Equal(1, first.Host.Loop.Services.Get<UserData>().NextStageIndex);
            // The cleared stage changes the user data at once, but the file is written during a
            // frame, hence the step before looking for it.
            first.Host.Step();
            Assert.True(File.Exists(Path.Combine(_dir, "upd")));
        }

        // A new launch reads what the first one wrote.
        using var second = new AppHarness(start: false);
        var again = new PlayfieldGameRunner(second.Host.Loop);
        var entry2 = GameApp.Start(second.Host.Loop, new TitleScreen(), services: Launch(second, again));
        Assert.True(second.Host.RunUntil(() => entry2.IsFinished, 1000));
        second.CollectDailyReward();
        Assert.Equal(SceneState.Main, second.State);
        var menu = second.Registry.MainMenuPanel!;
        // The buttons follow from NextStageIndex, now 1: index 0 lies below it and is cleared, 1
        // is current, and 2 is still locked.
        Assert.Equal(StageButtonState.Cleared, menu.StageButton(0).State);
        Assert.Equal(StageButtonState.Current, menu.StageButton(1).State);
        Assert.Equal(StageButtonState.Locked, menu.StageButton(2).State);

        second.Click(menu.StageButton(0).SelectBtn);
        Assert.Equal(SceneState.Game, second.State);
        var screen = again.Screen!;
        Assert.Equal(0, screen.StageIndex);
        second.Host.StepSeconds(1);

        // Pressing the pause button must not start aiming underneath it.
        Assert.True(second.Host.RunUntil(() => screen.Session.IsAimEnabled, 1000));
        var pauseAt = second.Registry.GameMainPanel!.PauseButton.Node.WorldPosition;
        second.Host.PointerDown(pauseAt);
        second.Host.Step();
        Assert.False(screen.Session.DragController.IsBegin);
        second.Host.PointerUp(pauseAt);
        second.Host.Step();
        Assert.True(screen.Session.IsPausePopupShowing);
        // A popup that has just opened ignores input for a moment, so the click has to wait or it
        // would be lost.
        second.WaitOutInputHold();
        second.Click(second.Registry.GamePausePanel!.ResumeButton);
        second.Host.StepSeconds(1);

        // Pausing by the back key must reach the same popup as the button did.
        second.Host.PressBack();
        Assert.True(screen.Session.IsPausePopupShowing);
        second.WaitOutInputHold();
        second.Click(second.Registry.GamePausePanel!.MainMenuButton);

        // Leaving asks first.
        Assert.Equal(SceneState.Game, second.State);
        second.WaitOutInputHold();
        second.Click(second.Registry.GameMainPanel!.Popups.Confirm.YesBtn);
        Assert.Equal(SceneState.Main, second.State);
        // The runner must let go of its screen and the screen itself must be destroyed; the time
        // scale must also return to 1 after the pause.
        Assert.Null(again.Screen);
        Assert.True(screen.IsDestroyed);
        Assert.Equal(1f, second.Host.Loop.Clock.TimeScale);
    }

    [Fact]
    public void LeavingASpedUpVolleyForTheMainScreenPutsTheClockBackToNormalSpeed()
    {
        SaveReturningPlayer();
        using var app = new AppHarness(start: false);
        var runner = new PlayfieldGameRunner(app.Host.Loop);
        var entry = GameApp.Start(app.Host.Loop, new TitleScreen(), services: Launch(app, runner));
        Assert.True(app.Host.RunUntil(() => entry.IsFinished, 1000));
        app.CollectDailyReward();
        app.Click(app.Registry.MainMenuPanel!.StageButton(0).SelectBtn);
        var session = runner.Screen!.Session;
        Assert.True(app.Host.RunUntil(() => session.IsAimEnabled, 1000));

        // A volley that stays in flight long enough for the automatic speed-up.
        session.World.KeepBallsInFlight = true;
        session.OnFireShooting(new System.Numerics.Vector2(0.3f, 1f));
        Assert.True(app.Host.RunUntil(() => app.Host.Loop.Clock.TimeScale > 1f, 2000));

        // Pausing comes on top of the raised speed, so leaving must restore 1 and not the speed
        // the volley had before the pause.
        app.Host.PressBack();
        app.WaitOutInputHold();
        app.Click(app.Registry.GamePausePanel!.MainMenuButton);
        app.WaitOutInputHold();
        app.Click(app.Registry.GameMainPanel!.Popups.Confirm.YesBtn);
        Assert.Equal(SceneState.Main, app.State);
        Assert.Equal(1f, app.Host.Loop.Clock.TimeScale);
    }

    [Fact]
    public void ClosingTheWindowWritesAtOnceEvenWhileAFailedWriteWaitsToBeRetried()
    {
        var env = new UserDataEnvironment
        {
            ResolveDataPath = name => Path.Combine(_dir, name.TrimStart('/')),
            Preferences = new MemoryPreferenceStore(),
        };
        var upd = Path.Combine(_dir, "upd");
        _env = env;
        using var app = new AppHarness(start: false);
        GameApp.Start(app.Host.Loop, new TitleScreen(), services: Launch(app, new PlayfieldGameRunner(app.Host.Loop)));

        // The first write fails (its temporary file cannot be made), so the next try waits a little.
        Directory.CreateDirectory(upd + ".tmp");
        app.Host.Step();
        var saves = app.Host.Loop.Services.Get<PlayerSaves>();
        Assert.True(saves.IsDirtyUserData);
        Assert.False(File.Exists(upd));

        // The obstacle is gone but no frame is stepped from here on, so the write that follows can
        // come from OnQuit alone and not from a retry.
        Directory.Delete(upd + ".tmp");
        saves.Profile.AddCurrency(UnifiedInventoryCurrencyType.Gold, 50);
        app.App.OnQuit();
        Assert.False(saves.IsDirtyUserData);
        // Read back through a new PlayerSaves, so the value comes from the file: the 50 added on
        // top of the 200 already held.
        Assert.Equal(250, PlayerSaves.Load(env).Profile.Gold);
    }

    [Fact]
    public void TheGiftParadeBuiltBeforeTheMainScreenIsShownNamesTheFourthGiftsGoldFromTheRunsTables()
    {
        SaveReturningPlayer();
        using var app = new AppHarness(start: false);
        var entry = GameApp.Start(app.Host.Loop, new TitleScreen(), services: Launch(app, new PlayfieldGameRunner(app.Host.Loop)));
        Assert.True(app.Host.RunUntil(() => entry.IsFinished, 1000));

        // Rows of the table can be null, hence the conditional access while searching for the row.
        var gold = app.Host.Loop.Services.Get<DataManager>().RawMarketDataCollection.DataArray.First(m => m?.ID == "SHOP14")!.RewardQuantity;
        // A zero quantity could match a panel that was never filled in, so the comparison below
        // needs a positive amount.
        Assert.True(gold > 0);
        var parade = app.Registry.ParadeRewardPanel!;
        Assert.Equal(gold, parade.Position4Gold);
        Assert.Equal(gold.ToString(System.Globalization.CultureInfo.InvariantCulture), ((Quarrow.Engine.Scenes.TextNode)parade.ItemAssets[3].Root.FindChild("Gift")!).Text);
    }

    [Fact]
    public void SavedDataOnStageVariantBSwitchesTheStageTableWhenItLoads()
    {
        var env = new UserDataEnvironment
        {
            ResolveDataPath = name => Path.Combine(_dir, name.TrimStart('/')),
            Preferences = new MemoryPreferenceStore(),
        };
        var saved = PlayerSaves.Load(env);
        // Saved before the services exist, so the variant has to be picked up from the file when
        // the profile loads.
        saved.Profile.SetLogValue("ABTestingIndex", 1);
        Assert.True(saved.SaveRawData());

        var run = new ServiceRegistry();
        // The tables must be registered before the profile initializes, since loading the profile
        // changes the variant of that registered DataManager from 0 to 1.
        new DataManagerSource(run).Initialize();
        Assert.Equal(0, run.Get<DataManager>().StageVariantIndex);
        new UserDataProfile(run, new PlayerSaves(env)).Initialize();
        Assert.Equal(1, run.Get<DataManager>().StageVariantIndex);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void AMapThatWillNotLoadEndsTheStartWithANoticeAndTheMainScreen(bool endless, bool atLaunch)
    {
        // A copy of the shipped data with the map of stage 0 (or every endless map) damaged.
        var data = Path.Combine(_dir, "data");
        // The damage is done to a copy, because other tests read the default folder.
        foreach (var file in Directory.EnumerateFiles(DataManager.DefaultDataFolder, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(data, Path.GetRelativePath(DataManager.DefaultDataFolder, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }

        // The tables are loaded from the copy while it is intact, to learn which map files they
        // name.
        var shipped = new DataManager(data);
        // Several endless rows can name the same map, so the paths are made distinct, and missing
        // rows or paths are dropped. A stage run needs just the map of row 0.
        var damaged = endless
            ? [.. shipped.RawEndlessStageDataCollection.DataArray.Select(r => r?.MapFilePath).OfType<string>().Distinct().Select(p => Path.Combine(data, "InfinityMapData", p + ".bytes"))]
            : new[] { Path.Combine(data, "MapData", shipped.RawStageDataCollection.DataArray[0]!.MapFilePath + ".bytes") };
        foreach (var map in damaged)
        {
            File.WriteAllBytes(map, [0x92, 0xC1]);
        }

        SaveReturningPlayer();
        using var app = new AppHarness(start: false);
        var runner = new PlayfieldGameRunner(app.Host.Loop);
        // The target is (null, true) for endless and (0, false) for stage 0; a null target lets
        // the start-up go to the main screen.
        var target = atLaunch ? new StartTarget(endless ? null : 0, endless) : null;
        var entry = GameApp.Start(app.Host.Loop, new TitleScreen(), services: Launch(app, runner, new DataManagerSource(app.Host.Loop.Services, data)), start: target);
        Assert.True(app.Host.RunUntil(() => entry.IsFinished, 1000));

        // Asked for on the command line, the run is the start-up's own; otherwise it is chosen on the main screen.
        if (!atLaunch)
        {
            app.CollectDailyReward();
            Assert.Equal(SceneState.Main, app.State);
            if (endless)
            {
                // The endless run is requested by a state message, while the stage goes through
                // its button, so both ways into the game state are covered.
                app.States.SendMessage(new SceneChangeStateMessage { NextState = SceneState.Game, GameModeKind = GameModeType.Endless });
            }
            else
            {
                app.Click(app.Registry.MainMenuPanel!.StageButton(0).SelectBtn);
            }
        }

        // Both conditions are needed: the state must be Main and the runner must no longer hold a
        // screen from the failed start.
        Assert.True(app.Host.RunUntil(() => app.State == SceneState.Main && runner.Screen is null, 600), $"still in {app.State}");
        var notice = endless ? PlayfieldGameRunner.EndlessMapNotice : PlayfieldGameRunner.StageMapNotice;
        var shown = app.Host.Loop.Services.Get<Quarrow.Game.UI.Framework.Localization>().GetLocalizeText(notice);
        // The length check keeps an empty localized text from matching an empty toast.
        Assert.Contains(app.Toasts.AllNotify, t => t.Text.Text == shown && shown.Length > 0);
        Assert.True(app.Registry.MainScreenRectFrame.Active);
        Assert.False(app.Registry.GameScreenRectFrame.Active);

        // Another second of frames shows that the app stays in Main and does not slip back into
        // the failed run.
        app.Host.StepSeconds(1);
        Assert.Equal(SceneState.Main, app.State);
    }

    [Fact]
    public void ABallBoughtOnTheMainScreenIsTheBallOfTheNextStageAndOneChosenInAStageSwitchesAtOnce()
    {
        var env = new UserDataEnvironment
        {
            ResolveDataPath = name => Path.Combine(_dir, name.TrimStart('/')),
            Preferences = new MemoryPreferenceStore(),
        };
        var saved = PlayerSaves.Load(env);
        saved.Profile.SetLogValue("SendFirstUserStage0", 1);
        // This 100 is part of the 330 expected after the daily reward. The ball bought below costs
        // 300, which leaves the 30 shown in the menu.
        saved.Profile.AddCurrency(UnifiedInventoryCurrencyType.Gold, 100);
        Assert.True(saved.SaveRawData());
        _env = env;
        using var app = new AppHarness(start: false);
        var runner = new PlayfieldGameRunner(app.Host.Loop);
        var entry = GameApp.Start(app.Host.Loop, new TitleScreen(), services: Launch(app, runner));
        Assert.True(app.Host.RunUntil(() => entry.IsFinished, 1000));
        app.CollectDailyReward();
        var user = app.Host.Loop.Services.Get<UserData>();
        Assert.Equal(330, user.Gold);

        var menu = app.Registry.MainMenuPanel!;
        app.Click(menu.BallShopBtn);
        var shop = app.Registry.ShopPanel!;
        Assert.Equal((int)UIShopPopupPanel.TabType.Ball, shop.SelectedTabIndex);
        app.WaitOutInputHold();
        // Row 1 holds BAL002, and buying it also puts it in use without a separate click.
        app.Click(shop.RowInView(1)!.BuyBtn);
        Assert.Equal("BAL002", user.SelectedBallID);
        Assert.Equal("30", menu.GoldQuantityText.Text);
        app.Click(shop.CloseBtn);
        Assert.False(shop.IsInStack);

        app.Click(menu.StageButton(0).SelectBtn);
        var session = runner.Screen!.Session;
        app.Host.StepSeconds(0.5);
        // The new session takes its ball from the saved selection, so the purchase made on the
        // main screen carries into the stage.
        Assert.Equal("BAL002", session.SelectedBallData.ID);

        // In a stage the game screen opens the same shop; putting the old ball in use switches the session's ball.
        app.Registry.GameMainPanel!.OnClickGoldBtn((int)UIShopPopupPanel.TabType.Ball);
        app.Host.Step();
        Assert.True(shop.IsInStack);
        app.WaitOutInputHold();
        app.Click(shop.RowInView(0)!.UseBtn);
        // The running session and the saved selection must change together, or the next stage
        // would start with a different ball.
        Assert.Equal("BAL001", session.SelectedBallData.ID);
        Assert.Equal("BAL001", user.SelectedBallID);
    }

    /// <summary>
    /// Builds a new PlayerSaves on each call, so a later launch reads from the environment and not
    /// from objects of the earlier one. _env must be set beforehand. Without a data source the
    /// default tables are used; the damaged-map test passes its own.
    /// </summary>
    private AppServices Launch(AppHarness app, IGameRunner runner, IGameDataSource? data = null) => new()
    {
        GameData = data ?? new DataManagerSource(app.Host.Loop.Services),
        Player = new UserDataProfile(app.Host.Loop.Services, new PlayerSaves(_env)),
        Session = runner,
        Settings = new AppSettings { CountryCode = "US" },
    };
}
