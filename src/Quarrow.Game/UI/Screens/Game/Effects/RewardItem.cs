/*
 * Adds reward packages together by key in a dictionary the caller owns, then hands each total to a
 * gold or an item callback.
 */
using System.Globalization;
using System.Numerics;
using Quarrow.Engine;
using Quarrow.Engine.Pooling;
using Quarrow.Engine.Rendering;
using Quarrow.Engine.Scenes;
using Quarrow.Game.App;
using Quarrow.Game.Data;
using Quarrow.Game.UI.Framework;
using Quarrow.Game.Util;

namespace Quarrow.Game.UI.Screens.Game;

/// <summary>Sums of reward packages: "gold" for gold, keys starting with "ITM" for in-game items.</summary>
public static class RewardItem
{
    public static void AccumateWith(IReadOnlyDictionary<string, int> package, Dictionary<string, int> sums)
    {
        foreach (var (key, quantity) in package)
        {
            // A key not seen before starts at its quantity, so gold 5 followed by gold 3 leaves 8;
            // the caller's dictionary is changed in place.
            sums[key] = sums.TryGetValue(key, out var had) ? had + quantity : quantity;
        }
    }

    public static void DispatchWith(IReadOnlyDictionary<string, int> sums, Action<int>? onGold, Action<string, int>? onItem)
    {
        foreach (var (key, quantity) in sums)
        {
            // Case matters in both tests, and a key that matches neither is passed over without a
            // call.
            if (key == "gold")
            {
                onGold?.Invoke(quantity);
            }
            else if (key.StartsWith("ITM", StringComparison.Ordinal))
            {
                onItem?.Invoke(key, quantity);
            }
        }
    }
}
