using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Quarrow.Engine.IO;
using Quarrow.Engine.Scenes;
using Quarrow.Game.Player;
using Quarrow.Game.Services;
using Quarrow.Game.Services.Analytics;
using Quarrow.Game.Tests.App;
using Quarrow.Game.UI.Framework;
using Quarrow.Game.UI.Screens;

namespace Quarrow.Game.Tests.Panels;

/// <summary>
/// The last test sets an environment variable, which the whole process shares. Classes in one xUnit
/// collection do not run at the same time as each other, so others in it cannot see that value.
/// </summary>
[Collection(ProcessEnvironmentCollection.Name)]
public sealed class SettingsPanelTests
{
    /// <summary>
    /// Hands the harness over with the panel, so the caller has to dispose it. The tests do that
    /// with a using on a discard-like name.
    /// </summary>
    private static (AppHarness App, UISettingPanel Settings) Opened()
    {
        var app = new AppHarness();
        app.RunStartUp();
        app.Click(app.Registry.MainMenuPanel!.SettingBtn);
        app.WaitOutInputHold();
        var settings = app.Registry.SettingPanel!;
        Assert.True(settings.Node.Active);
        return (app, settings);
    }

    /// <summary>A window that goes full screen when asked, as the desktop's does.</summary>
    private sealed class Window : IWindowMode
    {
        public bool IsFullScreen { get; private set; }

        public int Switches { get; private set; }

        public event Action<bool>? Changed;

        /// <summary>
        /// Counts each call, even one that asks for the mode already set, and tells listeners
        /// before returning. A switch that answered the event with another call would therefore
        /// show up in Switches.
        /// </summary>
        public void SetFullScreen(bool on)
        {
            Switches++;
            IsFullScreen = on;
            Changed?.Invoke(on);
        }
    }

    /// <summary>Every button and line of text of the settings inside their plate.</summary>
    private static void AssertOnThePlate(UISettingPanel settings)
    {
        var body = settings.Node.FindChild("Body")!;
        var plate = (NineSliceNode)body.FindChild("Plate")!;
        // The plate is left out because it is the measure, and hidden parts because they may lie
        // anywhere.
        foreach (var part in body.Children.Where(n => n != plate && n.Active))
        {
            // Half the part's height: from the plate for a button, from the text size for a line
            // of text. For other parts it is 0, so only their centre is checked.
            var half = part.GetBehaviour<UIButton>() is { } b ? b.Plate.Size.Y / 2f : part is TextNode t ? t.Style.Size / 2f : 0f;
            // Positions are measured from the body's centre. On a plate 10.6 high the limit is
            // 5.3, so a button 1 high may sit at most 4.8 away. The small allowance is for
            // rounding, and only height is checked.
            Assert.True(Math.Abs(part.LocalPosition.Y) + half <= (plate.Size.Y / 2f) + 1e-4f, $"{part.Name} at {part.LocalPosition.Y} leaves a plate of {plate.Size.Y}");
        }
    }

    [Fact]
    public void WithAWindowTheSettingsHaveAFullScreenSwitchThatTheMouseAndTheWindowsOwnKeyBothMove()
    {
        var window = new Window();
        using var app = new AppHarness(window: window);
        app.RunStartUp();
        app.Click(app.Registry.MainMenuPanel!.SettingBtn);
        app.WaitOutInputHold();
        var settings = app.Registry.SettingPanel!;
        var toggle = settings.FullScreenToggle!;
        Assert.False(toggle.IsOn);
        AssertOnThePlate(settings);

        app.Click(toggle.Button);
        Assert.True(window.IsFullScreen);
        Assert.True(toggle.IsOn);

        // F11 goes back to the window: the open settings follow it without a second switch.
        window.SetFullScreen(false);
        Assert.False(toggle.IsOn);
        // One switch came from the click and one from the direct call. A third would mean that the
        // toggle, on following the window, had asked it to switch again.
        Assert.Equal(2, window.Switches);

        // Reopened while full screen, the switch says so.
        window.SetFullScreen(true);
        // The window changed while the panel was open, so the panel is closed and opened again to
        // check the value it reads on opening.
        settings.Close();
        settings.Activate();
        settings.Open();
        Assert.True(toggle.IsOn);
    }

    [Fact]
    public void WithoutAWindowThereIsNoFullScreenSwitchAndThePlateKeepsItsSize()
    {
        var (app, settings) = Opened();
        using var _ = app;
        Assert.Null(settings.FullScreenToggle);
        Assert.Equal(10.6f, ((NineSliceNode)settings.Node.FindChild("Body")!.FindChild("Plate")!).Size.Y);
        AssertOnThePlate(settings);
    }

    /// <summary>
    /// Only the flag matters to the settings panel, so the three calls that would deliver reminders
    /// do nothing.
    /// </summary>
    private sealed class Delivery(bool onlyWhileRunning) : Quarrow.Game.Services.Notifications.IReminderDelivery
    {
        public bool RemindsOnlyWhileRunning => onlyWhileRunning;

        public void ClearShowing()
        {
        }

        public void Cancel(int id)
        {
        }

        public void Schedule(Quarrow.Game.Services.Notifications.ReminderRequest reminder)
        {
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheRemindersSwitchSaysWhenRemindersAppearOnlyWhileTheGameRuns(bool onlyWhileRunning)
    {
        using var app = new AppHarness();
        app.RunStartUp();
        // Put in place before the settings are opened, so that the panel finds this delivery when
        // it decides whether to show the note.
        app.Host.Loop.Services.Get<Quarrow.Game.Services.Notifications.LocalPushManager>().Delivery = new Delivery(onlyWhileRunning);
        app.Click(app.Registry.MainMenuPanel!.SettingBtn);
        app.WaitOutInputHold();
        var settings = app.Registry.SettingPanel!;
        Assert.Equal(onlyWhileRunning, settings.AlarmWhileRunningText.ActiveInHierarchy);
    }

    [Fact]
    public void TheBackKeyClosesTheSettingsAndTakesHelpBackToThem()
    {
        var (app, settings) = Opened();
        using var _ = app;
        app.Click(settings.HelpBtn);
        Assert.True(settings.HelpPanel.Node.Active);
        // Help takes the place of the settings and does not lie over them, so the first back press
        // must bring them back and only the second closes them.
        Assert.False(settings.Node.Active);
        app.WaitOutInputHold();

        app.Host.PressBack();
        Assert.False(settings.HelpPanel.Node.Active);
        Assert.True(settings.Node.Active);
        app.WaitOutInputHold();

        app.Host.PressBack();
        Assert.False(settings.Node.Active);
        Assert.Empty(app.Popups.Popups);
    }

    [Fact]
    public void CustomerServiceShowsTheShortIdAndCloudButtonsAnswerWithAToast()
    {
        using var app = new AppHarness();
        app.RunStartUp();
        // Without this entry there would be no text with a {0} for the id to go into. The table is
        // undone when the test ends.
        using var table = new TextTable(app).Add("UI_USER_ID", (Quarrow.Game.Data.GameLanguage.English, "User ID : {0}"));
        app.Click(app.Registry.MainMenuPanel!.SettingBtn);
        app.WaitOutInputHold();
        var settings = app.Registry.SettingPanel!;
        Assert.Equal("muid-1", app.Player.Muid);
        Assert.Equal("User ID : muid-1", settings.UserIDText.Text);
        app.Click(settings.CSBtn);
        Assert.Equal("User ID : muid-1", settings.SupportPanel.UserIDText.Text);
        // Goes back from customer service to the settings, where the save button is.
        app.Host.PressBack();
        app.WaitOutInputHold();

        app.Click(settings.SaveBtn);
        // No cloud is set up in this harness, so pressing save must answer with a toast, the last
        // in the list. The key is compared because the table has no text for it.
        Assert.Equal("UI_CLOUD_NOT_READY", app.Toasts.AllNotify[^1].Text.GetBehaviour<LocalizedText>()!.Key);
    }

    public static TheoryData<string?, bool> Links => new()
    {
        { "https://www.example.com/quarrow/privacy", true },
        { "http://www.example.com/games/", true },
        { "file:///etc/passwd", false },
        { "javascript:alert(1)", false },
        { "market://details?id=quarrow", false },
        { "/relative/path", false },
        { "https://", false },
        { "", false },
        { null, false },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void OnlyHttpAndHttpsAddressesReachTheBrowser(string? link, bool opened)
    {
        var shell = new LoggingPlatformShell();
        // The answer and the effect are checked together: a refused link must return false and
        // also leave the shell's list empty.
        Assert.Equal(opened, new PlatformShell(shell).OpenLink(link));
        Assert.Equal(opened ? 1 : 0, shell.Opened.Count);
    }

    [Fact]
    public void SharingPutsATranslatedShareTextWithTheStoreLinkOnTheClipboard()
    {
        using var app = new AppHarness();
        app.RunStartUp();
        using var table = new TextTable(app)
            .Add("RELEASE_01", (Quarrow.Game.Data.GameLanguage.English, "one"))
            .Add("RELEASE_02", (Quarrow.Game.Data.GameLanguage.English, "two"))
            .Add("RELEASE_03", (Quarrow.Game.Data.GameLanguage.English, "three"))
            .Add("UI_SHARE_COPIED", (Quarrow.Game.Data.GameLanguage.English, "Copied"));
        var shell = new LoggingPlatformShell();
        // Registered after start-up and before the click, so the share button has to look the
        // shell up when pressed.
        app.Host.Loop.Services.Register(new PlatformShell(shell));
        app.Click(app.Registry.MainMenuPanel!.ShareBtn);

        // Any one of the three texts may be picked, so the pattern accepts each of them, followed
        // by a space and an https link.
        Assert.Matches(@"^(one|two|three) https://", shell.Clipboard);
        Assert.Equal("Copied", app.Toasts.AllNotify[^1].Text.Text);
    }

    /// <summary>A pipeline over <paramref name="dir"/> whose server is a loopback port nobody answers on: events wait in its outbox.</summary>
    private static EventPipeline WaitingPipeline(string dir, AnalyticsSharing sharing)
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var address = $"http://127.0.0.1:{((IPEndPoint)l.LocalEndpoint).Port}";
        l.Stop();
        // Sharing is passed as a function and not as a value, so the pipeline can ask again later
        // and follow the switch without being built anew.
        return new EventPipeline(Path.Combine(dir, EventPipeline.LogFileName), Path.Combine(dir, EventPipeline.OutboxFileName), address, () => sharing.IsOn, timeout: TimeSpan.FromSeconds(1));
    }

    [Fact]
    public void TheSharingSwitchStopsUploadsDiscardsWhatWaitedAndKeepsTheLocalFile()
    {
        var dir = Directory.CreateTempSubdirectory("quarrow-sharing-").FullName;
        try
        {
            var (app, settings) = Opened();
            using var _ = app;
            var prefsFile = Path.Combine(dir, Preferences.DefaultFileName);
            var sharing = app.Host.Loop.Services.Get<AnalyticsSharing>();
            sharing.Store = new EnginePreferenceStore(new Preferences(prefsFile));
            var pipeline = WaitingPipeline(dir, sharing);
            // Sharing has to know the pipeline, since turning the switch off must also empty what
            // the pipeline has waiting.
            sharing.Pipeline = pipeline;
            app.Host.Loop.Register(pipeline);
            var outbox = Path.Combine(dir, EventPipeline.OutboxFileName);
            var log = Path.Combine(dir, EventPipeline.LogFileName);
            // The local file holds one JSON object per line. Reading the names in order shows
            // which events were written and that none was lost.
            string[] Logged() => [.. File.ReadAllLines(log).Select(l => JsonNode.Parse(l)!["name"]!.GetValue<string>())];

            // The panel was opened before the store was set: open it again to show the store's value.
            settings.Close();
            app.WaitOutInputHold();
            app.Click(app.Registry.MainMenuPanel!.SettingBtn);
            app.WaitOutInputHold();
            Assert.True(settings.AnalyticsToggle.IsOn);
            Assert.True(settings.AnalyticsToggle.IconOnOff[0].Active);
            pipeline.Record("usage", "GameEnd", [new("StageTotal", "1")]);
            pipeline.Record("event", "stage_0001", [new("count", "1")]);
            // Both events wait because their server refuses connections. Without waiting events,
            // the discard below would have nothing to prove.
            Assert.Equal(2, pipeline.Pending);
            Assert.True(File.Exists(outbox));

            // Off: stored in the preferences file, the waiting events gone with their file, the local file whole.
            app.Click(settings.AnalyticsToggle.Button);
            Assert.False(settings.AnalyticsToggle.IsOn);
            Assert.True(settings.AnalyticsToggle.IconOnOff[1].Active);
            // Reads the file through a fresh Preferences with 1 as the fallback, so a 0 can only
            // come from a stored value.
            Assert.Equal(0, new Preferences(prefsFile).GetInt(AnalyticsSharing.PreferenceKey, 1));
            Assert.Equal(0, pipeline.Pending);
            Assert.False(File.Exists(outbox));
            // Recorded while sharing is off: it must reach the local file and stay out of the
            // outbox, now and after frames have run.
            pipeline.Record("usage", "PurchaseBall", [new("BallDataID", "BAL002")]);
            app.Host.StepSeconds(0.5);
            Assert.Equal(0, pipeline.Pending);
            Assert.False(File.Exists(outbox));
            Assert.Equal(["GameEnd", "stage_0001", "PurchaseBall"], Logged());

            // The choice is shown again at the next opening, and on queues events again.
            settings.Close();
            app.WaitOutInputHold();
            app.Click(app.Registry.MainMenuPanel!.SettingBtn);
            app.WaitOutInputHold();
            Assert.False(settings.AnalyticsToggle.IsOn);
            app.Click(settings.AnalyticsToggle.Button);
            Assert.True(settings.AnalyticsToggle.IsOn);
            // The fallback is now 0, the opposite of what is expected, so again only a stored
            // value can pass.
            Assert.Equal(1, new Preferences(prefsFile).GetInt(AnalyticsSharing.PreferenceKey, 0));
            pipeline.Record("event", "daliy_Bonus", [new("count", "1")]);
            // Just the new event waits. PurchaseBall, recorded while sharing was off, must not be
            // queued afterwards.
            Assert.Equal(1, pipeline.Pending);

            // The environment keeps sharing off for the run: the switch shows off and a press does not turn it on.
            Environment.SetEnvironmentVariable(AnalyticsSharing.EnvironmentVariable, "off");
            try
            {
                // The variable changes in the middle of the run, and these frames let the pipeline
                // notice it and drop the event that was waiting.
                app.Host.StepSeconds(0.2);
                Assert.Equal(0, pipeline.Pending);
                settings.Close();
                app.WaitOutInputHold();
                app.Click(app.Registry.MainMenuPanel!.SettingBtn);
                app.WaitOutInputHold();
                Assert.False(settings.AnalyticsToggle.IsOn);
                app.Click(settings.AnalyticsToggle.Button);
                Assert.False(settings.AnalyticsToggle.IsOn);
                // The press must not touch the stored choice either: it stays at 1, ready for a
                // run without the variable.
                Assert.Equal(1, new Preferences(prefsFile).GetInt(AnalyticsSharing.PreferenceKey, 0));
                pipeline.Record("event", "Retry_button", [new("count", "1")]);
                Assert.Equal(0, pipeline.Pending);
            }
            finally
            {
                // Null removes the variable. This happens even when a check fails, so that later
                // tests in the process do not run with sharing held off.
                Environment.SetEnvironmentVariable(AnalyticsSharing.EnvironmentVariable, null);
            }
        }
        finally
        {
            // The harness was declared inside the try block, so it has been disposed by the time
            // its folder is deleted.
            Directory.Delete(dir, recursive: true);
        }
    }
}
