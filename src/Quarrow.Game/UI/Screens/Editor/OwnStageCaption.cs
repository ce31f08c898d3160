using Quarrow.Engine.Scenes;
using Quarrow.Game.UI.Framework;
using Quarrow.Game.World.Views;

namespace Quarrow.Game.UI.Screens.Editor;

/// <summary>The game screen's name of the stage in play: its number, or a player's own stage's title.</summary>
public static class OwnStageCaption
{
    public static void Show(TextNode text, StagePlayScreen? screen, int stageIndex)
    {
        if (screen?.Own is { } own)
        {
            text.LocalizeFormat("EDITOR_STAGE_CAPTION", own.Stage.Text);
        }
        else if (screen?.Playback?.Replay.OwnStage is { } watched)
        {
            text.LocalizeFormat("EDITOR_STAGE_CAPTION", watched.Title);
        }
        else
        {
            text.LocalizeFormat("UI_STAGE", stageIndex + 1);
        }
    }
}
