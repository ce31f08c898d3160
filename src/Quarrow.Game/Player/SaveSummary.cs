namespace Quarrow.Game.Player;

/// <summary>What a player compares between two copies of their data: the stage reached, stars, gold and balls owned.</summary>
/// <param name="Stage">The stage reached (1 is the first), the one after the last cleared.</param>
public sealed record SaveSummary(int Stage, long Stars, long Gold, int Balls)
{
    public static SaveSummary Of(PackedUserData data) => new(
        (data.StageInfos?.Count ?? 0) + 1,
        UnifiedInventory.GetCurrency(data, UnifiedInventoryCurrencyType.Star),
        UnifiedInventory.GetCurrency(data, UnifiedInventoryCurrencyType.Gold),
        UnifiedInventory.GetList(data, UnifiedInventoryItemType.BallInventory, create: false)?.Count ?? 0);
}
