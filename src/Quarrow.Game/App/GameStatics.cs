using Quarrow.Game.UI.Framework;

namespace Quarrow.Game.App;

/// <summary>The process-wide state of the application layer, dropped together for a fresh run (tests, a new headless host).</summary>
internal static class GameStatics
{
    public static void ResetAll()
    {
        ApplicationManager.ResetInstance();
        SceneStateManager.ResetInstance();
        SceneInstanceManager.ResetInstance();
        UIPopup.ResetStack();
        UICommonNotification.ResetAllNotify();
        ResourceAsyncLoader.ResetInstance();
        SoundManager.ResetInstance();
        Resources.Clear();
    }
}
