using System.Collections.Frozen;

namespace Quarrow.Game.Player;

/// <summary>What the upgrade of old saved data needs from the outside world.</summary>
public sealed class MigrationContext
{
    /// <summary>A coin toss that is true with the given chance.</summary>
    public required Func<float, bool> DiceRandom { get; init; }

    /// <summary>Two-letter upper-case country code of the device.</summary>
    public required Func<string> CountryCode { get; init; }

    /// <summary>Ids of the items of type Inventory, in table order.</summary>
    public required IReadOnlyList<string> InventoryItemIds { get; init; }
}

/// <summary>
/// Brings old saved data up to the current layout, one step per version. Each step runs only when the
/// version equals its starting number and then sets the next one, so a version-1 file passes all of them.
/// Steps that change a log value create the entry when an old file lacks it instead of failing.
/// </summary>
public static class SaveDataMigration
{
    private static readonly FrozenSet<string> _fixedVariantCountries = FrozenSet.ToFrozenSet(["KR", "TW", "HK", "CN"], StringComparer.Ordinal);

    /// <summary>Versions count layouts from 1; a number beyond 32 bits is no such count.</summary>
    public const long MaxDataVersion = int.MaxValue;

    /// <summary>Whether a record of this version was written by a newer build, which may have stored more than this one reads.</summary>
    public static bool IsNewer(long version) => version > PackedUserData.SaveDataVersion;

    /// <summary>
    /// Throws <see cref="InvalidDataException"/> for a version no build writes: 0 (the key is missing), a
    /// negative number, or one beyond <see cref="MaxDataVersion"/>. Such a file is damaged, not old or new.
    /// </summary>
    public static void CheckVersion(long version, string what)
    {
        if (version is < 1 or > MaxDataVersion)
        {
            throw new InvalidDataException($"{what} has the impossible version {version}");
        }
    }

    /// <summary>
    /// Upgrades the main record in place; true when anything was (or must be) written back. A record from a
    /// newer build is left exactly as it is (false); an impossible version throws.
    /// </summary>
    public static bool MigrateUserData(PackedUserData data, MigrationContext context)
    {
        CheckVersion(data.DataVersion, "the main record");
        if (data.DataVersion >= PackedUserData.SaveDataVersion)
        {
            return false;
        }

        if (data.DataVersion == 1)
        {
            // The first layout had no log list; the stage variant is chosen by an even coin toss.
            UnifiedInventory.GetList(data, UnifiedInventoryItemType.Log, create: true);
            UnifiedInventory.SetLog(data, UnifiedInventory.ABTestingIndexKey, context.DiceRandom(0.5f) ? 0 : 1);
            data.DataVersion = 2;
        }

        if (data.DataVersion == 2)
        {
            var country = context.CountryCode();
            long variant = _fixedVariantCountries.Contains(country) || context.DiceRandom(0.3f) ? 0 : 1;
            UnifiedInventory.SetLog(data, UnifiedInventory.ABTestingIndexKey, variant);
            data.DataVersion = 3;
        }

        if (data.DataVersion == 3)
        {
            UnifiedInventory.SetLog(data, UnifiedInventory.ABTestingIndexKey, 0);
            UnifiedInventory.AddLogIfMissing(data, UnifiedInventory.StageLastTouchIndexKey, -1);
            data.DataVersion = 4;
        }

        if (data.DataVersion == 4)
        {
            // Players from before this version are past their first report.
            UnifiedInventory.SetLog(data, UnifiedInventory.SendFirstUserStage0Key, 1);
            data.DataVersion = 5;
        }

        if (data.DataVersion == 5)
        {
            var items = UnifiedInventory.GetList(data, UnifiedInventoryItemType.GameItem, create: true)!;
            for (var i = items.Count; i < context.InventoryItemIds.Count; i++)
            {
                items.Add(new PackedUnifiedInventoryItem(UnifiedInventoryItemType.GameItem, context.InventoryItemIds[i], UserData.GameItemAppStartCount));
            }

            data.DataVersion = 6;
        }

        if (data.DataVersion == 6)
        {
            UnifiedInventory.SetLog(data, UnifiedInventory.ABTestingIndexKey, 0);
            data.DataVersion = 7;
        }

        if (data.DataVersion == 7)
        {
            UnifiedInventory.SetLog(data, UnifiedInventory.ABTestingIndexKey, 0);
            data.DataVersion = 8;
        }

        if (data.DataVersion == 8)
        {
            data.DataVersion = 9;
        }

        return true;
    }

    /// <summary>
    /// Upgrades the local-only record; its versions carry no content changes. A newer one is left as it is
    /// (false); an impossible version throws.
    /// </summary>
    public static bool MigrateLocalOnlyData(PackedLocalOnlyData data)
    {
        CheckVersion(data.DataVersion, "the local-only record");
        if (data.DataVersion >= PackedUserData.SaveDataVersion)
        {
            return false;
        }

        data.DataVersion = PackedUserData.SaveDataVersion;
        return true;
    }
}
