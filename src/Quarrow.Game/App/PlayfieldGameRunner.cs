using Quarrow.Engine;
using Quarrow.Engine.Audio;
using Quarrow.Game.Data;
using Quarrow.Game.Player;
using Quarrow.Game.UI.Framework;
using Quarrow.Game.World.Views;

namespace Quarrow.Game.App;

/// <summary>
/// Runs stages on the play field inside the game screen. Endless mode is not playable yet; its button
/// shows a board that says so instead.
/// </summary>
public sealed class PlayfieldGameRunner : IGameRunner
{
    private readonly EngineLoop _loop;
    private readonly ISoundOutput? _sound;

    private readonly StandInGameRunner _standIn = new();
    private readonly Action<UIPopup> _onPopupChanged;
    private StagePlayScreen? _screen;

    public PlayfieldGameRunner(EngineLoop loop)
        : this(loop, null)
    {
    }

    public PlayfieldGameRunner(EngineLoop loop, ISoundOutput? sound)
    {
        _loop = loop;
        _sound = sound;
        _onPopupChanged = _ => SyncPause();
    }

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
            _screen = root.AddChild(new StagePlayScreen(_loop, DataManager.Instance, stageIndex, skin, _sound));
            _screen.Session.GameEnded += OnGameEnded;
            UIPopup.OnPopupOpened.AddListener(_onPopupChanged);
            UIPopup.OnPopupClosed.AddListener(_onPopupChanged);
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
        UIPopup.OnPopupOpened.RemoveListener(_onPopupChanged);
        UIPopup.OnPopupClosed.RemoveListener(_onPopupChanged);
        _screen?.Destroy();
        _screen = null;
    }

    /// <summary>A cleared stage is written to the player's stage list, which unlocks the next one on the main screen.</summary>
    private void OnGameEnded(bool success)
    {
        if (!success || _screen is not { } screen || UserData.IsInstanceNull || DataManager.IsInstanceNull)
        {
            return;
        }

        var world = screen.Session.TheWorld;
        var rank = world.TheStageData?.GetStarRank(world.Score) ?? 1;
        var stages = DataManager.Instance.RawStageDataCollection.DataArray;
        UserData.Instance.RecordStageClear(screen.StageIndex, rank, j => j < stages.Length ? stages[j]?.ID : null);
        Log.Info($"stage {screen.StageIndex} cleared with {rank} star(s)");
    }

    /// <summary>The session's volley clock stops while the pause popup is up.</summary>
    private void SyncPause()
    {
        if (_screen is { IsDestroyed: false } screen)
        {
            var pause = SceneInstanceManager.Instance?.TheUIGamePausePopupPanel;
            screen.Session.IsPausePopupShowing = pause is not null && pause.IsInStack;
        }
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
