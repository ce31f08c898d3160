using Quarrow.Game.UI.Framework;

namespace Quarrow.Game.App;

/// <summary>The process-wide state of the application layer, dropped together for a fresh run (tests, a new headless host).</summary>
internal static class GameStatics
{
    /// <summary>Drops the singletons, the popup stack and the toasts; the registered resources stay unless asked.</summary>
    public static void ResetAll(bool clearResources = true)
    {
        ApplicationManager.ResetInstance();
        SceneStateManager.ResetInstance();
        SceneInstanceManager.ResetInstance();
        UIPopup.ResetStack();
        UICommonNotification.ResetAllNotify();
        ResourceAsyncLoader.ResetInstance();
        SoundManager.ResetInstance();
        LocalizeTMText.ResetList();
        LocalizeTMTextMesh.ResetList();
        Localization.ResetSources();
        if (clearResources)
        {
            Resources.Clear();
        }
    }
}
