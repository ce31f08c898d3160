using Quarrow.Game.Data;

namespace Quarrow.Game.World.Views;

/// <summary>
/// A stage the player made: its record and map, played in the real session but apart from the player's progress: it
/// pays no gold or stars into the wallet, sends no reports and shows no tutorial. <see cref="Finished"/> hears each
/// run's end (cleared, score, stars), for the pack to keep its own best. With <see cref="Source"/> its runs are kept as
/// replays that carry the stage; <see cref="Recorded"/> hears each.
/// </summary>
public sealed record OwnStage(StageData Stage, StageMapData Map, bool FromEditor)
{
    public Action<bool, int, int>? Finished { get; init; }

    /// <summary>The stage as the pack keeps it (what a replay of it carries); null: its runs are not kept.</summary>
    public Player.PackStage? Source { get; init; }

    public Action<Replays.Replay>? Recorded { get; init; }
}
