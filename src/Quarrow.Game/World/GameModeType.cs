namespace Quarrow.Game.World;

/// <summary>The kind of run: a hand-made stage or the endless mode.</summary>
public enum GameModeType
{
    Normal = 0,
    Infinity = 1,
}
