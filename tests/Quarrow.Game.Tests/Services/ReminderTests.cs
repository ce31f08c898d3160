/*
 * Checks the reminder calls that LocalPushManager makes, using a delivery that writes each call
 * down instead of reaching a platform. The scheduling test drives the manager alone. The other
 * tests go through Launch, which prepares a save with the switch on or off, starts the whole app
 * with the recording delivery in place, and leaves it on the main screen. The tests then compare
 * the recorded calls, order included.
 */
using Quarrow.Game.App;
using Quarrow.Game.Data;
using Quarrow.Game.Player;
using Quarrow.Game.Services.Notifications;
using Quarrow.Game.Tests.App;
using Quarrow.Game.UI.Framework;
using Quarrow.Game.UI.Screens;

namespace Quarrow.Game.Tests.Services;

/// <summary>What the reminders ask of the platform: at a start, and when the player flips the switch.</summary>
public sealed class ReminderTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("quarrow-push-").FullName;
    private readonly MemoryPreferenceStore _prefs = new();
    private readonly RecordingDelivery _delivery = new();

    public void Dispose()
    {
        Directory.Delete(_dir, recursive: true);
    }

    private sealed class RecordingDelivery : IReminderDelivery
    {
        /// <summary>
        /// Calls keeps the order across the three kinds of call, while Scheduled keeps the full
        /// requests; clearing one leaves the other as it was.
        /// </summary>
        public List<string> Calls { get; } = [];

        public List<ReminderRequest> Scheduled { get; } = [];

        public void ClearShowing() => Calls.Add("clear");

        public void Cancel(int id) => Calls.Add("cancel " + id);

        public void Schedule(ReminderRequest reminder)
        {
            Calls.Add("schedule " + reminder.ID);
            Scheduled.Add(reminder);
        }
    }

    [Theory]
    [InlineData(GameLanguage.English)]
    [InlineData(GameLanguage.Japanese)]
    public void SchedulingAsksForSevenDailyRemindersWithTheThreeTextsInTurnInThePlayersLanguage(GameLanguage language)
    {
        // The text stub returns key and language joined by "@", so the assertions can read both
        // back from a message, as in "PUSH_01@English".
        var push = new LocalPushManager { Delivery = _delivery, Text = (key, lang) => $"{key}@{lang}", Language = () => language };
        for (var round = 0; round < 3; round++)
        {
            // Without this the second round would see fourteen requests instead of seven.
            _delivery.Scheduled.Clear();
            push.SetPush();
            var s = _delivery.Scheduled;
            Assert.Equal([1, 2, 3, 4, 5, 6, 7], s.Select(r => r.ID));
            Assert.Equal(Enumerable.Range(1, 7).Select(d => TimeSpan.FromDays(d)), s.Select(r => r.Delay));
            Assert.All(s, r => Assert.Equal($"GAME_TITLE@{language}", r.Title));
            Assert.All(s, r => Assert.Equal(new Quarrow.Engine.Rendering.Color32(47, 119, 237, 255), r.Color));
            var texts = s.Select(r => r.Message).ToArray();
            // Days 1, 4 and 7 share a text, as do 2 and 5, and 3 and 6. Which text comes first is
            // left open, so the keys are sorted before they are compared.
            Assert.Equal(texts[0], texts[3]);
            Assert.Equal(texts[0], texts[6]);
            Assert.Equal(texts[1], texts[4]);
            Assert.Equal(texts[2], texts[5]);
            Assert.Equal(["PUSH_01", "PUSH_02", "PUSH_03"], texts.Take(3).Select(t => t.Split('@')[0]).Order());
            Assert.All(texts, t => Assert.EndsWith("@" + language, t));
        }
    }

    private AppHarness Launch(bool alarm)
    {
        // Declared before the environment because OnLanguageChanged captures it; a language change
        // raised while the save is being prepared finds null and does nothing.
        AppHarness? app = null;
        var env = new UserDataEnvironment
        {
            ResolveDataPath = name => Path.Combine(_dir, name.TrimStart('/')),
            Preferences = _prefs,
            OnLanguageChanged = () => app?.Host.Loop.Services.Get<Quarrow.Game.UI.Framework.Localization>().LocalizeChanged(),
        };
        // The alarm argument takes effect only when the folder has no save yet; an existing one is
        // used as it stands.
        if (!File.Exists(Path.Combine(_dir, "upd")))
        {
            var saved = PlayerSaves.Load(env);
            saved.Profile.SetLogValue("SendFirstUserStage0", 1);
            saved.Profile.Settings.IsAlarm = alarm;
            Assert.True(saved.SaveRawData());
        }

        // Created unstarted so that the recording delivery is set before GameApp.Start; otherwise
        // the calls made during the start would be missed.
        app = new AppHarness(start: false);
        var push = app.Host.Loop.Services.Get<LocalPushManager>();
        push.Delivery = _delivery;
        var entry = GameApp.Start(app.Host.Loop, new TitleScreen(), services: new AppServices
        {
            GameData = new DataManagerSource(app.Host.Loop.Services),
            Player = new UserDataProfile(app.Host.Loop.Services, new PlayerSaves(env)),
            Session = new PlayfieldGameRunner(app.Host.Loop),
            Settings = new AppSettings { CountryCode = "US" },
            Notifications = push,
        });
        Assert.True(app.Host.RunUntil(() => entry.IsFinished, 1000));
        app.CollectDailyReward();
        Assert.Equal(SceneState.Main, app.State);
        return app;
    }

    private static readonly string[] CancelSeven = [.. Enumerable.Range(1, 7).Select(i => "cancel " + i)];
    private static readonly string[] ScheduleSeven = [.. Enumerable.Range(1, 7).Select(i => "schedule " + i)];

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EveryStartClearsCancelsAndSchedulesOnlyWithTheSwitchOn(bool alarm)
    {
        using var app = Launch(alarm);
        // With the switch on this is 15 calls, with it off 8: the clear and the seven cancels
        // happen in both cases.
        string[] expected = ["clear", .. CancelSeven, .. alarm ? ScheduleSeven : []];
        Assert.Equal(expected, _delivery.Calls);
    }

    [Fact]
    public void TurningTheSwitchOffCancelsWhatIsScheduledAndOnSchedulesAFreshSeven()
    {
        using var app = Launch(alarm: true);
        app.Click(app.Registry.MainMenuPanel!.SettingBtn);
        var settings = app.Registry.SettingPanel!;
        Assert.True(settings.Node.Active);
        app.WaitOutInputHold();

        // Drops the calls of the start, so the comparison sees only what the toggle caused.
        _delivery.Calls.Clear();
        app.Click(settings.AlarmToggle.Button);
        Assert.False(app.Host.Loop.Services.Get<UserData>().Settings.IsAlarm);
        Assert.Equal(CancelSeven, _delivery.Calls);

        _delivery.Calls.Clear();
        app.Click(settings.AlarmToggle.Button);
        Assert.True(app.Host.Loop.Services.Get<UserData>().Settings.IsAlarm);
        // Turning the switch on cancels all seven IDs before scheduling them, even though the
        // previous click had already cancelled them.
        Assert.Equal([.. CancelSeven, .. ScheduleSeven], _delivery.Calls);
    }
}
