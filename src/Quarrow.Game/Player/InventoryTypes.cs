namespace Quarrow.Game.Player;

/// <summary>The lists of the player's inventory; stored by number.</summary>
public enum UnifiedInventoryItemType
{
    Currency = 0,
    Log = 1,
    BallInventory = 2,
    GameItem = 3,
}

/// <summary>Position of each balance in the Currency list.</summary>
public enum UnifiedInventoryCurrencyType
{
    Gold = 0,
    Star = 1,
}
