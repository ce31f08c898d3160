using Quarrow.Engine;
using Quarrow.Engine.Audio;
using Quarrow.Game.Data;
using Quarrow.Game.UI.Framework;
using Quarrow.Game.World.Views;

namespace Quarrow.Game.App;

/// <summary>
/// Runs stages on the play field inside the game screen. Endless mode is not playable yet; its button
/// shows a board that says so instead.
/// </summary>
public sealed class PlayfieldGameRunner(EngineLoop loop, ISoundOutput? sound = null) : IGameRunner
{
    private readonly StandInGameRunner _standIn = new();
    private StagePlayScreen? _screen;

    public StagePlayScreen? Screen => _screen;

    public void StartStage(int stageIndex)
    {
        EndSession();
        if (SceneInstanceManager.Instance?.TheUIGameMainPanel?.FieldRoot is not { } root || DataManager.IsInstanceNull)
        {
            Log.Error($"stage {stageIndex} cannot start: the game screen or the tables are missing");
            return;
        }

        var skin = !ApplicationManager.IsInstanceNull && ApplicationManager.Instance.Services.Player.SelectedSkinIndex == 1
            ? PlayfieldSkin.Night
            : PlayfieldSkin.Day;
        try
        {
            _screen = root.AddChild(new StagePlayScreen(loop, DataManager.Instance, stageIndex, skin, sound));
        }
        catch (Exception e) when (e is InvalidOperationException or DataException or DataFormatException or IOException)
        {
            Log.Error($"stage {stageIndex} could not be started: {e.Message}");
            _screen = null;
        }
    }

    public void StartEndless()
    {
        EndSession();
        _standIn.StartEndless();
    }

    public void EndSession()
    {
        _standIn.EndSession();
        _screen?.Destroy();
        _screen = null;
    }

    /// <summary>The gather key: the balls in flight come home (only while no popup is open).</summary>
    public void GatherBalls()
    {
        if (UIPopup.TopPopup is null)
        {
            _screen?.GatherBalls();
        }
    }
}
