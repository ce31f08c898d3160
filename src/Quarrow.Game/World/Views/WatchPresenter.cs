using System.Numerics;

namespace Quarrow.Game.World.Views;

/// <summary>
/// The session's screens while a replay is watched: the camera and the input blocker as in play, but none of the
/// popups that ask the player something or pay them (the continue offer, the results): the replay answers for itself.
/// </summary>
public sealed class WatchPresenter(ISessionPresenter screens) : NullSessionPresenter
{
    public override void SetCameraPosition(Vector3 position) => screens.SetCameraPosition(position);

    public override void OpenGameScreen(GameModeType mode) => screens.OpenGameScreen(mode);

    public override void PlayUndoAnimation() => screens.PlayUndoAnimation();
}
