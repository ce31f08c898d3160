using Quarrow.Game.World.Views;

namespace Quarrow.Game.App;

/// <summary>
/// What a launch asks to open instead of the main screen: a stage of the current stage table (<see cref="Stage"/>) or an
/// endless run (<see cref="Endless"/>), how it is played (<see cref="Play"/>: a ball count, the automatic aim, the held
/// volley, the Night look), and a game popup to open once the board can be aimed (<see cref="Popup"/>, for screenshots).
/// The normal start-up opens it on the game screen, so it is reported, saved and told about as one chosen on the stage list.
/// </summary>
public sealed record StartTarget(int? Stage = null, bool Endless = false, string? Popup = null, StagePlayOptions? Play = null, Quarrow.Game.World.Replays.Replay? Watch = null)
{
    /// <summary>The target of a launch's options: null when it asks for neither a stage nor an endless run.</summary>
    public static StartTarget? From(int? stage, bool endless, string? popup, StagePlayOptions? play) =>
        stage is null && !endless ? null : new StartTarget(endless ? null : stage, endless, popup, play);
}
