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
/// Where a run of the game is put together. Every manager, the random source and the day clock of a run are made
/// here and registered on the run's loop, whose clock and scene are its own, so two runs in one process (two tests
/// side by side) share nothing. The window, the headless hosts and the tests start a run here.
/// <para>
/// A new manager is one line in <see cref="Compose"/>: made with what it uses and registered on the run's services.
/// Nodes find it with <c>Resolve</c>; other code is handed it.
/// </para>
/// </summary>
public static class GameRoot
{
    /// <summary>A fresh run: a new loop with its own clock, its services composed, its random source seeded with <paramref name="seed"/>.</summary>
    public static EngineLoop NewRun(uint? seed = null, ISoundOutput? sound = null, IPlatformShell? shell = null, IReminderDelivery? reminders = null)
    {
        var loop = EngineLoop.Create();
        Compose(loop, sound, shell, reminders, seed);
        return loop;
    }

    /// <summary>
    /// Registers the run's services on <paramref name="loop"/>'s registry, one line each: nodes resolve them along
    /// the tree, and the managers made here receive what they use. The host hands in its platform's parts: the sound
    /// output, the browser and clipboard, the reminder delivery (null: silence, and stand-ins that only log). The
    /// random source is seeded with <paramref name="seed"/> (null: from the local clock), so the same seed gives
    /// the same run. A loop composed again keeps the scene states it updates.
    /// </summary>
    public static void Compose(EngineLoop loop, ISoundOutput? sound = null, IPlatformShell? shell = null, IReminderDelivery? reminders = null, uint? seed = null)
    {
        ArgumentNullException.ThrowIfNull(loop);
        var services = loop.Services;
        services.Register(seed is { } s ? new GameRandom(s) : GameRandom.FromClock());
        services.Register(GameClock.FromEnvironment());
        loop.Register(services.Register(new ResourceAsyncLoader()));
        services.Register<IUIHost>(new AppUIHost(services));
        if (!services.Has<SceneStateManager>())
        {
            // It updates on the loop: a second one would run its frame twice.
            services.Register(new SceneStateManager(loop));
        }

        services.Register(new SoundManager(sound is null ? null : new SoundOutputSfxPlayer(sound)) { Clock = loop.Clock }).Initialize();
        services.Register(new AdsManager(new NoVideoNetwork(), loop: loop));
        services.Register(new OnlineServices(loop, new AppSettings().PackageId));
        var preferences = services.Register(Engine.IO.Preferences.InDataFolder());
        services.Register(new AnalyticsSharing(new Player.EnginePreferenceStore(preferences)));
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
