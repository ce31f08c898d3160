using Quarrow.Engine;
using Quarrow.Engine.Rendering;
using Quarrow.Game.Services.Ads;
using Quarrow.Game.UI.Screens;

namespace Quarrow.Game.App;

/// <summary>A video that paid nothing says why, in the player's language, on whatever screen is showing.</summary>
public static class VideoShortfallNotes
{
    public const string CouldNotShowKey = "UI_VIDEO_FAILED";
    public const string StoppedEarlyKey = "UI_VIDEO_CUT";
    public const float NoteSeconds = 2.5f;

    public static string KeyOf(VideoShortfall shortfall) =>
        shortfall == VideoShortfall.CouldNotShow ? CouldNotShowKey : StoppedEarlyKey;

    /// <summary>Makes <paramref name="ads"/> show its shortfalls as notes of the run on <paramref name="run"/>.</summary>
    public static AdsManager Attach(AdsManager ads, ServiceRegistry run)
    {
        ads.ShortfallNotice = shortfall =>
            UIMainMenuPanel.ShowNotifyLocKey(SceneInstanceManager.Of(run), KeyOf(shortfall), Color32.White, NoteSeconds);
        return ads;
    }
}
