/*
 * Exercises the application object that AppHarness starts: its screen metrics, the reward origin,
 * the input blocker and the queue of analytics events, plus how AppSettings resolves its values.
 * Tests that need the running app call RunStartUp first and then act on app.App directly. The
 * analytics tests hold back the dependency answer and give it themselves through PendingStatus,
 * which decides when queued events go out.
 */
using Quarrow.Engine;
using Quarrow.Game.App;
using Quarrow.Game.UI.Framework;

namespace Quarrow.Game.Tests.App;

public sealed class ApplicationManagerTests
{
    [Theory]
    [InlineData(1080, 1920, 720f, 1f, 1.5f, 1.7777778f)]
    [InlineData(1080, 2340, 590.7692f, 0.8205128f, 1.828125f, 2.1666667f)]
    [InlineData(1536, 2048, 960f, 1f, 1.6f, 1.3333334f)]
    public void ScreenMetrics(int w, int h, float uiWidth, float widthScale, float physicRatio, float whRatio)
    {
        // The UI height is fixed at 1280 and the width follows the screen: 1080x2340 gives 1280 *
        // 1080 / 2340 = 590.77. The width scale is that width over 720, here 0.8205, and stops at
        // 1: 1536x2048 gives a width of 960 but still scale 1. The physical ratio is the height
        // over 1280, so 2340 gives 1.828. ScreenWHRatio is height over width despite its name,
        // 2340 / 1080 = 2.1667.
        using var app = new AppHarness(start: false);
        ApplicationManager.Initialize(app.Host.Loop, app.Services, w, h);
        var m = app.App;
        Assert.Equal(uiWidth, m.PreferUIResolution.X, 3);
        Assert.Equal(1280f, m.PreferUIResolution.Y);
        Assert.Equal(widthScale, m.PreferWidthScale, 4);
        Assert.Equal(physicRatio, m.ReferenceScreenPhysicRatio, 4);
        Assert.Equal(whRatio, m.ScreenWHRatio, 4);
        Assert.Contains(app.Logs, l => l.Text == $"WIDTH:{w}, HEIGHT:{h}, DPI:96");
    }

    /// <summary>A press reaches the application through the UI parts' one hook: tagged buttons become where flying rewards start.</summary>
    [Theory]
    [InlineData("UI", true)]
    [InlineData("Reward", true)]
    [InlineData("PreventUI", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void APressedButtonIsNotedAsTheRewardOriginUnlessItsTagSaysOtherwise(string? tag, bool noted)
    {
        using var app = new AppHarness();
        app.RunStartUp();
        // Taken before the press, because start-up may already have left an object here; an
        // ignored press must leave that same reference in place.
        var before = app.App.LastSelectedGO;
        var button = UIButton.Create(app.Host.Loop.Scene, "Probe", "Probe", default, new System.Numerics.Vector2(1f, 0.5f), Engine.Rendering.Color32.White);
        button.Tag = tag;
        button.Press();
        Assert.Same(noted ? button.Node : before, app.App.LastSelectedGO);
    }

    [Theory]
    [InlineData("kr", null, "KR")]
    [InlineData(" us ", null, "US")]
    [InlineData("", "DE", "DE")]
    [InlineData(null, null, "AA")]
    [InlineData(null, "", "AA")]
    [InlineData("K", null, "AA")]
    [InlineData("1A", null, "AA")]
    public void CountryCodeFromTheSettingOrTheSystemRegion(string? setting, string? region, string expected)
    {
        // The setting is trimmed and upper-cased, and the region is asked when the setting is
        // empty. Values that are not two letters, such as "K" or "1A", end as "AA" when the region
        // gives nothing either.
        var settings = new AppSettings { CountryCode = setting };
        Assert.Equal(expected, settings.ResolveCountryCode(() => region));
    }

    [Fact]
    public void SettingsFromTheCommandLineAndEnvironment()
    {
        var env = new Dictionary<string, string> { ["QUARROW_COUNTRY"] = "FR", ["QUARROW_DEV_KEYS"] = "0" };
        var fromEnv = AppSettings.FromArgs([], k => env.GetValueOrDefault(k));
        Assert.Equal(("FR", false), (fromEnv.CountryCode, fromEnv.DeveloperKeys));
        // The same environment is passed again, so this shows the arguments winning over it: KR
        // replaces FR, and the flag turns on the keys that "0" left off.
        var fromArgs = AppSettings.FromArgs(["--country", "KR", "--dev-keys"], k => env.GetValueOrDefault(k));
        Assert.Equal(("KR", true), (fromArgs.CountryCode, fromArgs.DeveloperKeys));
        Assert.False(AppSettings.FromArgs([], _ => null).DeveloperKeys);
    }

    [Fact]
    public void InputBlockerCountsAndShowsTheOverlayOnlyAtTheEdges()
    {
        using var app = new AppHarness();
        app.RunStartUp();
        var m = app.App;
        var overlay = app.Registry.PreventEmptyTrans;

        // Lowering at depth 0 stays at 0 and leaves the overlay alone.
        overlay.Active = true;
        // The overlay was switched on by hand, out of step with the depth, so a call that touched
        // it at depth 0 would show up as a change.
        m.SetPreventEmpty(false);
        Assert.Equal(0, m.PreventEmptyCount);
        Assert.True(overlay.Active);
        overlay.Active = false;

        // The depth runs 1, 2, 1, 0. The overlay has to survive the first lowering, since one
        // caller still holds the blocker.
        m.SetPreventEmpty(true);
        m.SetPreventEmpty(true);
        m.SetPreventEmpty(false);
        Assert.Equal(1, m.PreventEmptyCount);
        Assert.True(overlay.Active);
        m.SetPreventEmpty(false);
        Assert.Equal(0, m.PreventEmptyCount);
        Assert.False(overlay.Active);
    }

    [Fact]
    public void OverlaySwallowsClicksWhileTheBlockerIsUp()
    {
        using var app = new AppHarness();
        app.RunStartUp();
        // The same button is clicked twice, with the blocker up and then down, so the second click
        // proves that the first was stopped by the overlay and not by a wrong target.
        app.App.SetPreventEmpty(true);
        app.Click(app.Registry.TheUIMainMenuPanel!.EndlessButton);
        Assert.Equal(SceneState.Main, app.State);
        app.App.SetPreventEmpty(false);
        app.Click(app.Registry.TheUIMainMenuPanel!.EndlessButton);
        Assert.Equal(SceneState.Game, app.State);
        Assert.True(app.Calls.Has("Session.StartEndless"));
    }

    [Fact]
    public void AnalyticsEventsWaitForTheDependencyCheckAndKeepTheirOrder()
    {
        using var app = new AppHarness(answerAnalytics: false);
        app.RunStartUp();
        var m = app.App;
        m.FBaseLogEvent("a");
        m.FBaseLogEvent("b", new KeyValuePair<string, string>("k", "v"));
        Assert.Empty(app.Outside.EventAnalyticsEvents);
        Assert.Equal(2, m.FBaseEvents.Count);

        // A status other than the available one logs an error and keeps the queue, so "c" joins
        // "a" and "b" and a later good answer can still deliver all three.
        app.Outside.PendingStatus!("missing");
        Assert.Contains(app.Logs, l => l.Level == LogLevel.Error && l.Text.Contains("missing", StringComparison.Ordinal));
        m.FBaseLogEvent("c");
        Assert.Empty(app.Outside.EventAnalyticsEvents);

        // The answer may come on a worker thread.
        var worker = new Thread(() => app.Outside.PendingStatus!("available"));
        // Joining before the checks makes the outcome certain. No frame is stepped in between, so
        // delivery happens without waiting for the main loop.
        worker.Start();
        worker.Join();
        Assert.Equal(["a", "b", "c"], app.Outside.EventAnalyticsEvents);
        Assert.Empty(m.FBaseEvents);
        m.FBaseLogEvent("d");
        Assert.Equal("d", app.Outside.EventAnalyticsEvents[^1]);
    }

    [Fact]
    public void EventsFromManyThreadsAreEachDeliveredOnce()
    {
        using var app = new AppHarness(answerAnalytics: false);
        app.RunStartUp();
        var m = app.App;
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (var i = 0; i < 200; i++)
            {
                m.FBaseLogEvent($"e{t}");
            }
        })).ToList();
        // The answer arrives while the four threads may still be logging, so some events can pass
        // through the queue and others go straight out. Either way 4 * 200 = 800 must arrive; a
        // gap between flushing and switching over would lose or repeat some.
        threads.ForEach(t => t.Start());
        app.Outside.PendingStatus!("available");
        threads.ForEach(t => t.Join());
        lock (app.Outside.EventAnalyticsEvents)
        {
            Assert.Equal(800, app.Outside.EventAnalyticsEvents.Count);
        }
    }
}
