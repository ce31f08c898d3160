/*
 * Checks how the running app moves between its title, main and game scenes and what each move sets
 * off. Tests build an AppHarness, run start-up, then click, press back or send scene messages, and
 * read the outcome from the current state, the registry's panels and the recorded service calls.
 * Player data such as the unlocked stage count is set before RunStartUp, so that it is in place
 * when the main screen appears. The reward and developer-key tests step single frames, because
 * that work is done frame by frame.
 */
using Quarrow.Engine;
using Quarrow.Engine.Rendering;
using Quarrow.Game.App;
using Quarrow.Game.UI.Framework;
using Quarrow.Game.UI.Screens;
using Quarrow.Game.World;

namespace Quarrow.Game.Tests.App;

public sealed class SceneStateTests
{
    /// <summary>
    /// A message type the scene states do not handle, used to provoke the logged error.
    /// </summary>
    private sealed class OtherMessage : IMessage
    {
    }

    [Fact]
    public void StageButtonStartsThatStageInTheSameFrameAndPauseLeadsBackToMain()
    {
        using var app = new AppHarness();
        app.RunStartUp();
        var menu = app.Registry.MainMenuPanel!;
        app.Click(menu.StageButton(1).SelectBtn);
        Assert.Equal(SceneState.Game, app.State);
        // Calls are recorded with their frame number; equality with the current frame shows that
        // the stage did not start in an earlier or later one.
        Assert.Equal(app.Host.Loop.Clock.FrameCount, app.Calls.FrameOf("Session.StartStage(1)"));
        Assert.False(app.Registry.MainScreenRectFrame.Active);

        app.Host.PressBack();
        var pause = app.Registry.GamePausePanel!;
        Assert.True(pause.Node.Active);
        // Pausing stops scaled time, so leaving through the confirm popup has to set the scale
        // back to 1, as checked below.
        Assert.Equal(0f, app.Host.Loop.Clock.TimeScale);
        app.WaitOutInputHold();
        app.Click(pause.MainMenuButton);
        app.WaitOutInputHold();
        app.Click(app.Registry.GameMainPanel!.Popups.Confirm.YesBtn);
        Assert.Equal(SceneState.Main, app.State);
        Assert.True(app.Calls.Has("Session.EndSession"));
        Assert.Equal(1f, app.Host.Loop.Clock.TimeScale);
        Assert.Empty(app.Popups.Popups);
        Assert.True(app.Registry.MainScreenRectFrame.Active);
    }

    [Fact]
    public void LockedStagesCannotBeEntered()
    {
        using var app = new AppHarness();
        app.RunStartUp();
        var menu = app.Registry.MainMenuPanel!;
        Assert.Equal(StageButtonState.Locked, menu.StageButton(3).State);
        app.Click(menu.StageButton(3).SelectBtn);
        // The handler is also called directly, so the lock has to hold there and not just on the
        // button.
        menu.OnClickStage(3);
        Assert.Equal(SceneState.Main, app.State);
        Assert.False(app.Calls.Has("Session.StartStage(3)"));

        // A tap on a locked stage says which stage opens it.
        var toast = Assert.Single(app.Toasts.AllNotify.Take(1));
        Assert.Equal("UI_STAGE_LOCKED_MSG", toast.Text.GetBehaviour<LocalizedText>()!.Key);
        // Indices start at 0 but shown numbers at 1: index 3 is shown as stage 4, and the
        // parameter 3 is the shown number of the stage before it.
        Assert.Equal([3], toast.Text.GetBehaviour<LocalizedText>()!.ParamValues!);
    }

    [Fact]
    public void TheLastRowListsTheStagesPastTheLastFullRow()
    {
        using var app = new AppHarness();
        app.Data.StageCount = 61;
        app.Player.UnlockedStageCount = 62;
        app.RunStartUp();
        var menu = app.Registry.MainMenuPanel!;
        // Rows hold five stages: 61 stages fill twelve rows and leave one over, so there are
        // thirteen. Row 12, the last, shows one button, index 60, labelled 61. The unlocked count
        // of 62 adds no button.
        Assert.Equal(13, menu._itemTotalCount);
        menu.StageList.JumpToDataIndex(12);
        var last = menu.RowInView(12)!;
        Assert.Single(last.StageButtons, b => b.Node.Active);
        Assert.Equal("61", last.StageButtons[0].StageText.Text);
    }

    [Fact]
    public void MessagesOfAnotherKindOrForTitleChangeNothing()
    {
        using var app = new AppHarness();
        app.RunStartUp();
        app.States.SendMessage(new OtherMessage());
        Assert.Equal(1, app.ErrorCount("OtherMessage"));
        // This message is of the handled kind, yet a move to Title is not carried out from Main.
        app.States.SendMessage(new SceneChangeStateMessage { NextState = SceneState.Title });
        Assert.Equal(SceneState.Main, app.State);
    }

    [Fact]
    public void DailyRewardIsOfferedOnlyOnTheFirstMainEntry()
    {
        using var app = new AppHarness();
        app.Player.IsDailyRewardDue = true;
        app.RunStartUp();
        var daily = Assert.IsType<UIDailyRewardPanel>(app.Registry.DailyRewardPanel);
        Assert.True(daily.IsInStack);
        daily.CloseImmediately();
        // The panel was closed first, so finding it in the stack after this second entry would
        // mean that it was offered again.
        app.States.SendMessage(new SceneChangeStateMessage { NextState = SceneState.Main });
        Assert.False(daily.IsInStack);
        Assert.Equal(3, app.Calls.Count("Banners.GetNextBanner"));
    }

    [Fact]
    public void WarmUpRunsOnceAlsoFromTheFirstRunPath()
    {
        using var app = new AppHarness(firstRun: true);
        var warmUps = 0;
        // Installed before start-up, because a first run enters the game scene during it. Endless
        // mode is then the second entry, and the count must still be 1.
        app.States.GameSceneWarmUp = () => warmUps++;
        app.RunStartUp();
        app.States.SendMessage(new SceneChangeStateMessage { NextState = SceneState.Main });
        app.States.SendMessage(new SceneChangeStateMessage { NextState = SceneState.Game, GameModeKind = GameModeType.Endless });
        Assert.Equal(1, warmUps);
        Assert.True(app.Calls.Has("Session.StartEndless"));
    }

    [Theory]
    [InlineData(0, "#ECE5D1")]
    [InlineData(1, "#1F2427")]
    [InlineData(7, "#FFFFFF")]
    public void CameraColourFollowsTheSkin(int skin, string hex)
    {
        using var app = new AppHarness();
        app.Player.SelectedSkinIndex = skin;
        app.RunStartUp();
        app.States.UpdateCameraBGColor();
        Assert.Equal(Color32.FromHex(hex), app.Registry.MainCamera.ClearColor);
    }

    [Fact]
    public void RewardQueueHandsOutOneEntryPerFrame()
    {
        using var app = new AppHarness();
        app.RunStartUp();
        var seen = new List<int>();
        app.States.RewardDirector = r => seen.Add(r.Quantity);
        app.States.UserRewardInfoQueue.Enqueue(new UserRewardInfo(null, 0, 5, default, default));
        app.States.UserRewardInfoQueue.Enqueue(new UserRewardInfo(null, 0, 7, default, default));
        // Each step takes one entry from the front, so the order is kept and the second reward
        // waits a frame.
        app.Host.Step();
        Assert.Equal([5], seen);
        app.Host.Step();
        Assert.Equal([5, 7], seen);
    }

    [Fact]
    public void RewardsQueuedBeforeAnyoneListensWaitForTheMainScreen()
    {
        using var app = new AppHarness();
        app.RunStartUp();
        app.States.RewardDirector = null;
        app.States.UserRewardInfoQueue.Enqueue(new UserRewardInfo(null, 0, 5, default, default));
        app.States.UserRewardInfoQueue.Enqueue(new UserRewardInfo(null, 0, 7, default, default));
        // With no director set the queue is left alone, so a full second of frames loses neither
        // entry.
        app.Host.StepSeconds(1);
        Assert.Equal(2, app.States.UserRewardInfoQueue.Count);

        var seen = new List<int>();
        app.States.RewardDirector = r => seen.Add(r.Quantity);
        app.Host.Step();
        app.Host.Step();
        // The third step finds the queue empty and must hand out nothing more.
        app.Host.Step();
        Assert.Equal([5, 7], seen);
        Assert.Empty(app.States.UserRewardInfoQueue);
    }

    [Fact]
    public void DeveloperKeysStayOffUnlessTurnedOnAndTheFirstKeyDownWins()
    {
        using var app = new AppHarness();
        app.RunStartUp();
        // Two digits are held at once. The app asks about them through Contains, so the order in
        // the set plays no part in 1 being reported rather than 3.
        var down = new HashSet<int> { 3, 1 };
        app.States.DigitKeyDown = down.Contains;
        app.Host.Step();
        Assert.DoesNotContain(app.Logs, l => l.Text.StartsWith("developer key", StringComparison.Ordinal));

        using var dev = new AppHarness(start: false);
        // Developer keys are a setting passed in at start, so this run is started by hand with its
        // own services.
        var services = new AppServices
        {
            GameData = dev.Data,
            Player = dev.Player,
            Session = dev.Session,
            Settings = new AppSettings { DeveloperKeys = true },
        };
        TitleSceneEntry.Start(dev.Host.Loop, services, TitleSceneEntry.BuildDefaultTitle(), 720, 1280);
        dev.States.DigitKeyDown = down.Contains;
        dev.Host.Step();
        Assert.Single(dev.Logs, l => l.Text.StartsWith("developer key 1", StringComparison.Ordinal));
        Assert.DoesNotContain(dev.Logs, l => l.Text.StartsWith("developer key 3", StringComparison.Ordinal));
    }
}
