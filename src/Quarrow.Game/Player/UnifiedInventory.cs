namespace Quarrow.Game.Player;

/// <summary>
/// The inventory rules over a main record. Lookups of a missing list or entry answer "none" (or 0)
/// instead of throwing, so a sparse or damaged record never takes the game down.
/// </summary>
public static class UnifiedInventory
{
    public const string ABTestingIndexKey = "ABTestingIndex";
    public const string StageLastTouchIndexKey = "StageLastTouchIndex";
    public const string SendFirstUserStage0Key = "SendFirstUserStage0";

    /// <summary>The list of one kind; created (and stored) when <paramref name="create"/> is set and it is missing.</summary>
    public static List<PackedUnifiedInventoryItem>? GetList(PackedUserData data, UnifiedInventoryItemType type, bool create)
    {
        var holder = data.Inventory;
        if (holder is null)
        {
            if (!create)
            {
                return null;
            }

            holder = data.Inventory = new PackedUserUnifiedInventory();
        }

        var dict = holder.UnifiedInventoryDict;
        if (dict is null)
        {
            if (!create)
            {
                return null;
            }

            dict = holder.UnifiedInventoryDict = [];
        }

        if (dict.TryGetValue(type, out var list) && list is not null)
        {
            return list;
        }

        if (!create)
        {
            return null;
        }

        list = [];
        dict[type] = list;
        return list;
    }

    public static PackedUnifiedInventoryItem? Find(PackedUserData data, UnifiedInventoryItemType type, string id)
    {
        var list = GetList(data, type, create: false);
        if (list is null)
        {
            return null;
        }

        foreach (var item in list)
        {
            if (string.Equals(item.ID, id, StringComparison.Ordinal))
            {
                return item;
            }
        }

        return null;
    }

    /// <summary>The balance of a currency (0 when the entry is missing).</summary>
    public static long GetCurrency(PackedUserData data, UnifiedInventoryCurrencyType currency)
    {
        var list = GetList(data, UnifiedInventoryItemType.Currency, create: false);
        var index = (int)currency;
        return list is not null && index < list.Count ? list[index].Quantity : 0;
    }

    /// <summary>The currency entry at its fixed position, padding the list when it is short.</summary>
    public static PackedUnifiedInventoryItem GetCurrencyEntry(PackedUserData data, UnifiedInventoryCurrencyType currency)
    {
        var list = GetList(data, UnifiedInventoryItemType.Currency, create: true)!;
        var index = (int)currency;
        while (list.Count <= index)
        {
            list.Add(new PackedUnifiedInventoryItem(UnifiedInventoryItemType.Currency, null, 0));
        }

        return list[index];
    }

    public static bool OwnsBall(PackedUserData data, string ballId) =>
        Find(data, UnifiedInventoryItemType.BallInventory, ballId) is not null;

    /// <summary>Adds the ball unless it is owned; true when it was added.</summary>
    public static bool GrantBall(PackedUserData data, string ballId)
    {
        if (OwnsBall(data, ballId))
        {
            return false;
        }

        GetList(data, UnifiedInventoryItemType.BallInventory, create: true)!
            .Add(new PackedUnifiedInventoryItem(UnifiedInventoryItemType.BallInventory, ballId, 0));
        return true;
    }

    public static long GetItemCount(PackedUserData data, string itemId) =>
        Find(data, UnifiedInventoryItemType.GameItem, itemId)?.Quantity ?? 0;

    /// <summary>Adds (or with a negative amount, takes) items, creating the entry when the item has none.</summary>
    public static long AddItems(PackedUserData data, string itemId, long amount)
    {
        var entry = Find(data, UnifiedInventoryItemType.GameItem, itemId);
        if (entry is null)
        {
            entry = new PackedUnifiedInventoryItem(UnifiedInventoryItemType.GameItem, itemId, 0);
            GetList(data, UnifiedInventoryItemType.GameItem, create: true)!.Add(entry);
        }

        entry.Quantity += amount;
        return entry.Quantity;
    }

    public static bool TryGetLog(PackedUserData data, string key, out long value)
    {
        var entry = Find(data, UnifiedInventoryItemType.Log, key);
        value = entry?.Quantity ?? 0;
        return entry is not null;
    }

    /// <summary>Sets a log value, appending the entry (with kind tag 0, as log entries carry) when missing.</summary>
    public static void SetLog(PackedUserData data, string key, long value)
    {
        var entry = Find(data, UnifiedInventoryItemType.Log, key);
        if (entry is null)
        {
            GetList(data, UnifiedInventoryItemType.Log, create: true)!
                .Add(new PackedUnifiedInventoryItem(UnifiedInventoryItemType.Currency, key, value));
        }
        else
        {
            entry.Quantity = value;
        }
    }

    /// <summary>Appends a log entry only when the key has none; an existing value is kept.</summary>
    public static void AddLogIfMissing(PackedUserData data, string key, long value)
    {
        if (!TryGetLog(data, key, out _))
        {
            SetLog(data, key, value);
        }
    }
}
