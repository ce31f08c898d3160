using Quarrow.Engine;
using Quarrow.Game.World;

namespace Quarrow.Game.App;

/// <summary>
/// The one way into the game screen for a chosen run: a launch's target, the editor's test play and a stage of the
/// player's pack all go through here, so each is entered, saved and told about in the same way.
/// </summary>
public static class GameStarts
{
    public static void Open(ServiceRegistry run, StartTarget target)
    {
        var registry = SceneInstanceManager.Of(run);
        run.Get<SceneStateManager>().SendMessage(new SceneChangeStateMessage
        {
            NextState = SceneState.Game,
            IntValue = target.Stage ?? 0,
            GameModeKind = target.Endless ? GameModeType.Endless : GameModeType.Normal,
            Play = target.Play,
            Watch = target.Watch,
        });
        if (target.Popup is { } popup && registry?.GameMainPanel is { } hud)
        {
            hud.PendingPopup = popup;
        }
    }
}
