using Quarrow.Engine;
using Quarrow.Engine.Rendering;
using Quarrow.Game.Data;
using Quarrow.Game.Services.Stubs;
using Quarrow.Game.Util;
using System.Collections.Immutable;

namespace Quarrow.Game.Services.Notifications;

/// <summary>One reminder: its id, how long after scheduling it appears, its title's text key and its accent colour.</summary>
public readonly record struct NotifyInfo(int ID, long DelayMS, string TitleKey, Color32 Color);

/// <summary>What the delivery is asked to show: the texts already in the player's language.</summary>
public sealed record ReminderRequest(int ID, TimeSpan Delay, string Title, string Message, Color32 Color)
{
    /// <summary>The large icon and the channel the reminders use.</summary>
    public const string LargeIcon = "app_icon";

    public const string Channel = "default";
}

/// <summary>The system that shows reminders and keeps their schedule across the game's exit.</summary>
public interface IReminderDelivery
{
    /// <summary>Takes the game's reminders that are on screen away.</summary>
    void ClearShowing();

    /// <summary>Cancels the scheduled reminder <paramref name="id"/>; nothing when none is scheduled.</summary>
    void Cancel(int id);

    void Schedule(ReminderRequest reminder);

    /// <summary>Reminders appear only while the game runs: nothing on this system keeps them after it closes.</summary>
    bool RemindsOnlyWhileRunning => false;
}

/// <summary>Where the platform shows nothing (tests, the headless host): it notes each request in the log.</summary>
public sealed class LoggingReminderDelivery : IReminderDelivery
{
    public void ClearShowing()
    {
        // Nothing is ever shown here.
    }

    public void Cancel(int id)
    {
        // Nothing is ever scheduled here.
    }

    public void Schedule(ReminderRequest reminder) =>
        Log.Info($"Notifications: reminder {reminder.ID} in {reminder.Delay.TotalDays:0.#} days (no notification service on this platform)");
}

/// <summary>
/// The seven daily reminders after the last start: cancelled and scheduled again at every launch so they
/// always count from the last time the game was opened. One per run, over the platform's delivery the host hands the
/// composition root, drawing the texts' order from the run's random source.
/// </summary>
public sealed class LocalPushManager(IReminderDelivery? delivery = null, GameRandom? random = null) : INotificationService
{
    private readonly GameRandom _random = random ?? GameRandom.FromClock();

    private static readonly Color32 Accent = new(47, 119, 237, 255);

    public static readonly ImmutableArray<NotifyInfo> ReminderTexts =
    [
        new(1, 86400000L, "GAME_TITLE", Accent),
        new(2, 172800000L, "GAME_TITLE", Accent),
        new(3, 259200000L, "GAME_TITLE", Accent),
        new(4, 345600000L, "GAME_TITLE", Accent),
        new(5, 432000000L, "GAME_TITLE", Accent),
        new(6, 518400000L, "GAME_TITLE", Accent),
        new(7, 604800000L, "GAME_TITLE", Accent),
    ];

    /// <summary>The message texts' keys; shuffled in place at each scheduling.</summary>
    public readonly List<string> DescriptionTextKeys = ["PUSH_01", "PUSH_02", "PUSH_03"];

    /// <summary>The text of a key in a language; set by the composition root (the texts live with the UI).</summary>
    public Func<string, GameLanguage, string> Text { get; set; } = (key, _) => key;

    /// <summary>The player's last chosen language.</summary>
    public Func<GameLanguage> Language { get; set; } = () => GameLanguage.English;

    /// <summary>Where the reminders go: the platform's delivery (none: the log).</summary>
    public IReminderDelivery Delivery { get; set; } = delivery ?? new LoggingReminderDelivery();

    public void Init()
    {
    }

    public void ClearShowing()
    {
        Delivery.ClearShowing();
        Log.Info("Notifications: cleared the shown reminders");
    }

    public void ClearAll()
    {
        foreach (var info in ReminderTexts)
        {
            Delivery.Cancel(info.ID);
        }

        Log.Info("Notifications: cancelled the scheduled reminders");
    }

    public void SetPush()
    {
        DescriptionTextKeys.ShuffleList(_random);
        var language = Language();
        for (var i = 0; i < ReminderTexts.Length; i++)
        {
            var info = ReminderTexts[i];
            var title = Text(info.TitleKey, language);
            var message = Text(DescriptionTextKeys[i % DescriptionTextKeys.Count], language);
            Delivery.Schedule(new ReminderRequest(info.ID, TimeSpan.FromMilliseconds(info.DelayMS), title, message, info.Color));
        }

        Log.Info($"Notifications: {ReminderTexts.Length} reminders scheduled, 1 to {ReminderTexts.Length} days ahead");
    }

    void INotificationService.ClearShown() => ClearShowing();

    void INotificationService.CancelAll() => ClearAll();

    void INotificationService.ScheduleAll() => SetPush();
}
