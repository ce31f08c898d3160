namespace Quarrow.Game.World;

/// <summary>The two ways to play; stored by number in the player's per-mode counters.</summary>
public enum GameModeType
{
    Normal = 0,
    Endless = 1,
}
