/*
 * Follows the app from launch to its first screen: the start-up steps, the title's minimum time
 * and fade, and the branch between a returning player and a first run. AppHarness records service
 * calls with their frame numbers, so order is checked by comparing frames and list positions.
 * Start-up initialises the tables and the player's data, runs its steps one per frame, then loads
 * the main scene and fades the title. A returning player ends on the main menu; a first run goes
 * into stage 0, after the agreements if the country is KR.
 */
using Quarrow.Engine;
using Quarrow.Game.App;

namespace Quarrow.Game.Tests.App;

public sealed class StartupTests
{
    [Fact]
    public void StepsRunInOrderOnePerFrame()
    {
        using var app = new AppHarness();
        app.RunStartUp();
        var c = app.Calls;

        // Created in the first frame, before the routine's first step: tables, then the player's data.
        Assert.True(c.Calls.IndexOf("GameData.Initialize") < c.Calls.IndexOf("Player.Initialize"));
        string[] steps =
        [
            "Player.IsBGM=True",
            "Attribution.Init",
            "GameServices.Init",
            "Promotion.Start",
            "Ads.InitMediationAdapter",
            "Ads.InitAdsManager",
            "Usage.Init",
            "Notifications.ClearShown",
            "EventAnalytics.Check",
        ];
        var first = c.FrameOf("GameData.Initialize");
        // The routine starts one frame after the tables: with GameData.Initialize in frame f,
        // Player.IsBGM=True falls in f + 1 and EventAnalytics.Check, the ninth step, in f + 9. A
        // step added to the routine shifts those after it, so this list has to change with it.
        for (var i = 0; i < steps.Length; i++)
        {
            Assert.Equal(first + 1 + i, c.FrameOf(steps[i]));
        }

        Assert.Equal(c.FrameOf("Attribution.Init"), c.FrameOf("Attribution.Start"));
        Assert.Equal(c.FrameOf("Usage.Init"), c.FrameOf("Usage.SetVersionName:1.0.0.1"));
        // Within one frame the order is read from list positions. The version name is set before
        // Usage.Init, and old reminders are cancelled before new ones are scheduled, since the
        // reverse would cancel the new ones too.
        Assert.True(c.Calls.IndexOf("Usage.SetVersionName:1.0.0.1") < c.Calls.IndexOf("Usage.Init"));
        Assert.Equal(c.FrameOf("Notifications.ClearShown"), c.FrameOf("Notifications.ScheduleAll"));
        Assert.True(c.Calls.IndexOf("Notifications.CancelAll") < c.Calls.IndexOf("Notifications.ScheduleAll"));
        Assert.Equal(c.FrameOf("EventAnalytics.Check"), c.FrameOf("Banners.GetNextBanner"));
        Assert.Equal(SceneState.Main, app.State);
    }

    [Fact]
    public void RemindersAreNotScheduledWithTheAlarmOff()
    {
        using var app = new AppHarness(start: false);
        // The alarm has to be off before start-up reaches the reminder step, hence start: false
        // above. Twenty frames cover the nine steps; old reminders are still cancelled, but none
        // is scheduled.
        app.Player.IsAlarm = false;
        TitleSceneEntry.Start(app.Host.Loop, app.Services, TitleSceneEntry.BuildDefaultTitle(), 720, 1280);
        app.Host.StepFrames(20);
        Assert.True(app.Calls.Has("Notifications.CancelAll"));
        Assert.False(app.Calls.Has("Notifications.ScheduleAll"));
    }

    [Fact]
    public void MainSceneWaitsTwoSecondsAfterTheIdentitySound()
    {
        using var app = new AppHarness();
        app.Host.StepSeconds(1.9);
        // MainSceneLoadStart is NaN until the load begins, so NaN here means that the title is
        // still waiting.
        Assert.True(double.IsNaN(app.Entry.MainSceneLoadStart));
        Assert.Null(app.Entry.MainSceneNode);
        app.RunStartUp();
        var waited = app.Entry.MainSceneLoadStart - app.Entry.IdentitySoundStart;
        // The wait may overshoot the minimum by up to one frame, because time advances in whole
        // frames; the 1e-6 absorbs floating-point rounding.
        Assert.InRange(waited, TitleSceneEntry.MinTitleSeconds, TitleSceneEntry.MinTitleSeconds + EngineClock.TargetFrameTime + 1e-6);
    }

    [Fact]
    public void SlowTablesHoldStartUpAndTheLoadFollowsTheFrameAfterTheLastStep()
    {
        using var app = new AppHarness(dataReady: false);
        // Three seconds is longer than the title's minimum time, so it is the missing tables that
        // hold the load back here.
        app.Host.StepSeconds(3.0);
        Assert.False(app.Calls.Has("Usage.Init"));
        Assert.True(double.IsNaN(app.Entry.MainSceneLoadStart));

        app.Data.Ready = true;
        app.Host.RunUntil(() => !double.IsNaN(app.Entry.MainSceneLoadStart), 50);
        var lastStepFrame = app.Calls.FrameOf("EventAnalytics.Check");
        // RunUntil stops in the frame in which the load begins, so the current frame count is the
        // load's own: one after the last step, not the same frame.
        Assert.Equal(lastStepFrame + 1, app.Host.Loop.Clock.FrameCount);
        Assert.True(app.Entry.NeedDataLoadComplete);
    }

    [Fact]
    public void TitleFadesOutOverAThirdOfASecondAndIsRemoved()
    {
        using var app = new AppHarness();
        app.Host.RunUntil(() => app.Entry.MainSceneNode is not null, 1000);
        var title = app.Entry.CanvasGroup;
        Assert.Equal(1f, title.Alpha);
        // 0.17 of about 0.33 seconds is half the fade, so alpha should be near 0.5. With the 0.2
        // below, 0.37 seconds have passed and the title must be gone.
        app.Host.StepSeconds(0.17);
        Assert.InRange(title.Alpha, 0.35f, 0.65f);
        app.Host.StepSeconds(0.2);
        Assert.True(title.IsDestroyed);
        Assert.True(app.Entry.IsFinished);
    }

    [Fact]
    public void AReturningPlayerLandsOnTheMainMenu()
    {
        using var app = new AppHarness();
        app.RunStartUp();
        Assert.Equal(SceneState.Main, app.State);
        Assert.True(app.Registry.MainScreenRectFrame.Active);
        Assert.False(app.Registry.GameScreenRectFrame.Active);
        Assert.True(app.Registry.MainCanvas.Active && app.Registry.StageSelectCanvas.Active && app.Registry.MyGoldCanvas.Active);
        Assert.False(app.Calls.Has("Reports.LevelSet(0)"));
        // Reaching the menu must not touch the play session, so no recorded call may carry its
        // prefix.
        Assert.DoesNotContain(app.Calls.Entries, e => e.Call.StartsWith("Session.", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("US")]
    [InlineData("")]
    [InlineData("jp")]
    public void AFirstRunGoesStraightIntoStage0(string country)
    {
        // None of these country values asks for agreements, the blank one included; the next test
        // covers KR, given in lower case.
        using var app = new AppHarness(firstRun: true, country: country);
        app.RunStartUp();
        Assert.Equal(SceneState.Game, app.State);
        Assert.True(app.Calls.Has("Session.StartStage(0)"));
        Assert.True(app.States.GameStateParam.isFirstGameUser);
        Assert.False(app.Registry.MainScreenRectFrame.Active);
        Assert.True(app.Registry.GameScreenRectFrame.Active);

        // The report is made once and remembered, so a second launch does not repeat it.
        Assert.Equal(1, app.Calls.Count("Reports.LevelSet(0)"));
        Assert.Equal(1, app.Player.FirstUserStage0Quantity);
        Assert.True(app.Calls.Has("Usage.GameEnd:StageTotal_First=0"));
        Assert.Contains("stage_0000", app.Outside.EventAnalyticsEvents);
        Assert.True(app.Calls.Has("Banners.RequestBannerInternal"));
        Assert.Contains(app.Logs, l => l.Text == "AccountManager.LevelSet[SendFirstUserStage0] result: true");
        var report = app.Outside.Reports.Single();
        Assert.Equal(("muid-1", "1.0.0.1", true, ""), (report.Muid, report.AppVersion, report.Success, report.BallDataId));

        // The first end of frame after the report writes it.
        Assert.True(app.Player.Saves >= 1);
        Assert.False(app.Player.Dirty);
    }

    [Fact]
    public void AFirstRunInKRWaitsForBothAgreements()
    {
        using var app = new AppHarness(firstRun: true, country: "kr");
        app.RunStartUp();
        var terms = app.Registry.TermsPanel!;
        Assert.True(terms.Node.Active);
        // While the panel waits for consent the app stays in Title, and stage 0 must not have
        // started behind it.
        Assert.Equal(SceneState.Title, app.State);
        Assert.False(app.Calls.Has("Session.StartStage(0)"));

        // Neither the back key nor the start button gets past the terms before both are ticked.
        app.Host.PressBack();
        app.WaitOutInputHold();
        app.Click(terms.StartButton);
        app.Click(terms.TermsButton);
        // One of the two boxes is ticked by now, and the start button must still be refused.
        app.Click(terms.StartButton);
        Assert.True(terms.Node.Active);
        Assert.False(app.Calls.Has("Reports.LevelSet(0)"));
        Assert.Equal(0, app.Player.FirstUserStage0Quantity);

        // Ticking the second one is the consent: the panel closes by itself.
        app.Click(terms.PrivacyButton);
        Assert.False(terms.Node.Active);
        Assert.Equal(SceneState.Game, app.State);
        Assert.True(app.Calls.Has("Session.StartStage(0)"));
        Assert.Equal(1, app.Player.FirstUserStage0Quantity);
    }

    [Fact]
    public void TheAgreementsPagesClipTheirLinesInsteadOfCoveringThem()
    {
        using var app = new AppHarness(firstRun: true, country: "kr");
        app.RunStartUp();
        var terms = app.Registry.TermsPanel!;
        // An unclipped list has a null Clip, which does not equal the viewport size, so missing
        // clipping fails here as well as clipping to a wrong size.
        foreach (var page in new[] { terms.Agreement1TexLoc, terms.Agreement2TexLoc })
        {
            // The page's lines are cut to its box (the list's clipping of its rows is the engine's).
            Assert.Equal(page.List.ViewportSize, page.List.Content.Clip?.Size);
        }

        // No plate of the dialog's colour hides lines any more.
        static IEnumerable<Quarrow.Engine.Scenes.Node> Under(Quarrow.Engine.Scenes.Node n) => n.Children.SelectMany(c => Under(c).Prepend(c));
        // Under walks down through all descendants, each parent ahead of its children; the panel's
        // own node is not among them.
        Assert.DoesNotContain(Under(terms.Node), n => n.Name.StartsWith("Cover", StringComparison.Ordinal));
    }

    [Fact]
    public void PlayerDataIsSavedAtTheEndOfAFrameAndOnQuit()
    {
        using var app = new AppHarness();
        app.RunStartUp();
        app.Player.Dirty = true;
        app.Host.Step();
        // The exact count also shows that start-up itself saved nothing. After the next step it is
        // still 1, so an unchanged profile is not written again.
        Assert.Equal(1, app.Player.Saves);
        app.Host.Step();
        Assert.Equal(1, app.Player.Saves);
        app.Player.Dirty = true;
        // OnQuit is called without a step, so the second save cannot come from the end of a frame.
        app.App.OnQuit();
        Assert.Equal(2, app.Player.Saves);
    }

    [Fact]
    public void InitializeTwiceKeepsTheFirstManager()
    {
        using var app = new AppHarness();
        var first = app.App;
        // The second call uses the same loop but another size. It has to leave the existing
        // manager in place and must not initialise the tables again.
        ApplicationManager.Initialize(app.Host.Loop, app.Services, 100, 100);
        Assert.Same(first, app.App);
        Assert.Equal(1, app.Calls.Count("GameData.Initialize"));
    }
}
