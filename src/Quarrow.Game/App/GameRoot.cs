using Quarrow.Engine;
using Quarrow.Engine.Audio;
using Quarrow.Game.Data;
using Quarrow.Game.Player;
using Quarrow.Game.UI.Framework;
using Quarrow.Game.Util;
using Quarrow.Game.World;

namespace Quarrow.Game.App;

/// <summary>
/// Where a run of the game is put together: the one place that drops every manager, the clock, the current
/// loop and the random source, and makes the fresh ones a run starts with. The window, the headless hosts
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
    /// How each piece of process-wide state of a run is dropped, one line each.
    /// </summary>
    private static readonly Action[] Drops =
    [
        UIPopup.ResetStack,
        UICommonNotification.ResetAllNotify,
        ResourceAsyncLoader.ResetInstance,
        Resources.Clear,
        SoundManager.ResetInstance,
        LocalizeTMText.ResetList,
        LocalizeTMTextMesh.ResetList,
        Localization.ResetSources,
        UI.Screens.MenuStatics.ResetAll,
        () => UIStyle.ApplySkin(0),
        GameSkinManager.ResetInstance,
        DataManager.ResetInstance,
        UserData.ResetInstance,
        Services.Online.OnlineServices.ResetAll,
        Services.Ads.AdsManager.ResetInstance,
        Services.Notifications.LocalPushManager.ResetInstance,
        Services.Online.GpgsManager.ResetAll,
        Services.Analytics.EventPipeline.ResetCurrent,
        Services.Analytics.AnalyticsSharing.Reset,
        UI.Screens.SaveLoadFlow.ResetAll,
        UI.Screens.Game.GamePopups.ResetCurrent,
        GameClock.ResetInstance,
    ];

    /// <summary>
    /// Drops every manager of the run and restarts the random source with <paramref name="seed"/> (null:
    /// from the clock). The sound manager is made at once over the host's <paramref name="sound"/> output, when
    /// one is given; the other managers are made again on first use, or by the start routine.
    /// </summary>
    public static void Reset(uint? seed = null, ISoundOutput? sound = null)
    {
        foreach (var drop in Drops)
        {
            drop();
        }

        Selector.SetSeed(seed ?? unchecked((uint)DateTime.Now.Ticks));
        if (sound is not null)
        {
            SoundManager.Initialize(new SoundOutputSfxPlayer(sound));
        }
    }

    /// <summary>A fresh run: everything dropped, the random source seeded, and a new loop with its own clock.</summary>
    public static EngineLoop NewRun(uint? seed = null, ISoundOutput? sound = null)
    {
        Reset(seed, sound);
        var loop = EngineLoop.Create();
        Compose(loop, sound);
        return loop;
    }

    /// <summary>
    /// Registers the run's services on <paramref name="loop"/>'s registry, one line each: nodes resolve them along
    /// the tree, and the managers made here receive what they use. A loop composed again keeps the managers it updates.
    /// </summary>
    public static void Compose(EngineLoop loop, ISoundOutput? sound = null)
    {
        ArgumentNullException.ThrowIfNull(loop);
        var run = loop.Services;
        run.Register<IUIHost>(new AppUIHost(run));
        if (!run.Has<SceneStateManager>())
        {
            // It updates on the loop: a second one would run its frame twice.
            run.Register(new SceneStateManager(loop));
        }
    }
}
