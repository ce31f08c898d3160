using System.Numerics;
using Quarrow.Game.Player;
using Quarrow.Game.World;

namespace Quarrow.Game.App;

public enum SceneState
{
    Title = 0,
    Main = 1,
    Game = 2,
}

/// <summary>Asks <see cref="SceneStateManager"/> to enter a state (Main or Game).</summary>
public sealed class SceneChangeStateMessage : IMessage
{
    public SceneState NextState { get; init; }

    /// <summary>For Main: how it was opened ("NoInterstitialAds" after a cloud load); nothing reads it yet.</summary>
    public string? StringValue { get; init; }

    /// <summary>For Game: the stage index, from 0.</summary>
    public int IntValue { get; init; }

    public GameModeType GameModeKind { get; init; }

    /// <summary>For Game: a replay to watch instead of a run to play.</summary>
    public Quarrow.Game.World.Replays.Replay? Watch { get; init; }

    /// <summary>For Game: the very first stage of a first-run player.</summary>
    public bool IsFirstGameUser { get; init; }

    /// <summary>For Game: how the run is played (an own stage, a ball count …); null: as the launch says.</summary>
    public Quarrow.Game.World.Views.StagePlayOptions? Play { get; init; }
}

/// <summary>The parameters of the last Game entry.</summary>
public struct BT_GameStateParam
{
    public int lastStageIndex;
    public GameModeType gameModeType;
    public bool isFirstGameUser;
    public Quarrow.Game.World.Views.StagePlayOptions? play;
}

/// <summary>A reward waiting to be shown as flying icons.</summary>
public readonly record struct UserRewardInfo(PackedUnifiedInventoryItem? InventoryItem, int SubType, int Quantity, Vector3 FromPos, Vector3 TargetPos);
