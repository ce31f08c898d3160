using Quarrow.Engine;
using Quarrow.Engine.Audio;
using Quarrow.Game.Services;
using Quarrow.Game.Services.Ads;
using Quarrow.Game.Services.Analytics;
using Quarrow.Game.Services.Notifications;
using Quarrow.Game.Services.Online;
using Quarrow.Game.UI.Framework;
using Quarrow.Game.Util;
using Quarrow.Game.World;

namespace Quarrow.Game.App;

/// <summary>
/// Where a run of the game is put together: the one place that drops every manager and makes the fresh ones a
/// run starts with, its random source and day clock among them (the frame clock is the new loop's own). The window, the headless hosts
/// and the tests start a run here, so nothing of an earlier run in the same process carries over.
/// <para>
/// Managers keep their static <c>Instance</c> as the access point. A new manager adds one line to
/// <see cref="Drops"/>: its <c>ResetInstance</c>. A test fails when a static field of the game assembly
/// still holds something after <see cref="Reset"/>.
/// </para>
/// </summary>
public static class GameRoot
{
    /// <summary>
    /// How each piece of process-wide state of a run is dropped, one line each. The application manager
    /// goes first: it unhooks itself from the loop the others may still be registered on.
    /// </summary>
    private static readonly Action[] Drops =
    [
        ApplicationManager.ResetInstance,
        SceneStateManager.ResetInstance,
        SceneInstanceManager.ResetInstance,
    ];

    /// <summary>
    /// Drops every manager of the run. The managers are made again on first use, by <see cref="Compose"/> or by the
    /// start routine; the random source is the run's (<see cref="Compose"/>).
    /// </summary>
    public static void Reset()
    {
        foreach (var drop in Drops)
        {
            drop();
        }

        UIRuntime.Host = AppUIHost.Instance;
    }

    /// <summary>A fresh run: everything dropped, and a new loop with its own clock and a random source seeded with <paramref name="seed"/>.</summary>
    public static EngineLoop NewRun(uint? seed = null, ISoundOutput? sound = null, IPlatformShell? shell = null, IReminderDelivery? reminders = null)
    {
        Reset();
        var loop = EngineLoop.Create();
        Compose(loop, sound, shell, reminders, seed);
        return loop;
    }

    /// <summary>
    /// Registers the run's services on <paramref name="loop"/>'s registry, one line each: nodes resolve them along
    /// the tree, and the managers made here receive what they use. The host hands in its platform's parts: the sound
    /// output, the browser and clipboard, the reminder delivery (null: silence, and stand-ins that only log). The
    /// random source is seeded with <paramref name="seed"/> (null: from the local clock), so the same seed gives
    /// the same run.
    /// </summary>
    public static void Compose(EngineLoop loop, ISoundOutput? sound = null, IPlatformShell? shell = null, IReminderDelivery? reminders = null, uint? seed = null)
    {
        ArgumentNullException.ThrowIfNull(loop);
        var services = loop.Services;
        services.Register(seed is { } s ? new GameRandom(s) : GameRandom.FromClock());
        services.Register(GameClock.FromEnvironment());
        loop.Register(services.Register(new ResourceAsyncLoader()));
        SceneStateManager.Create(loop);
        services.Register(new SoundManager(sound is null ? null : new SoundOutputSfxPlayer(sound)) { Clock = loop.Clock }).Initialize();
        services.Register(new AdsManager(new NoVideoNetwork(), loop: loop));
        services.Register(new OnlineServices(loop, new AppSettings().PackageId));
        services.Register(new AnalyticsSharing());
        services.Register(new LocalPushManager(reminders, services.Get<GameRandom>()));
        services.Register(new PlatformShell(shell));
        services.Register(new PopupStack());
        services.Register(new TypedText());
        services.Register(new ToastStack());
        services.Register(new UISkin());
        services.Register(new Localization());
        services.Register(new Resources(loop));
        services.Register(new GameSkinManager());
    }
}
