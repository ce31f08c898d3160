using System.Collections;
using System.Numerics;
using Quarrow.Engine;
using Quarrow.Engine.Rendering;
using Quarrow.Engine.Scenes;
using Quarrow.Game.App;
using Quarrow.Game.Data;
using Quarrow.Game.Player;
using Quarrow.Game.Services.Ads;
using Quarrow.Game.UI.Framework;
using Quarrow.Game.Util;
using Quarrow.Game.UI.Screens.Game;

namespace Quarrow.Game.UI.Screens;

/// <summary>What the reward popups share: the rewarded video, the flying icons, the events and the gold counter.</summary>
internal static class RewardFlow
{
    /// <summary>Today's mark on the day clock of <paramref name="node"/>'s run.</summary>
    public static long TodayTicks(Node node) => node.Resolve<GameClock>().TodayTicks;

    public static bool VideoReady(AdsManager ads) => ads.IsRewardVideoLoaded();

    /// <summary>
    /// Shows a rewarded video; <paramref name="success"/> runs at most once, only for a video watched to the end;
    /// a failed, skipped or cut video runs <paramref name="failure"/> and gives nothing.
    /// </summary>
    public static void ShowVideo(AdsManager ads, Action success, Action? failure = null)
    {
        var done = false;
        void Once(Action? a)
        {
            if (done)
            {
                return;
            }

            done = true;
            a?.Invoke();
        }

        ads.OnRewardVideoSucess = () =>
        {
            ads.OnRewardVideoSucess = null;
            ads.OnRewardVideoFail = null;
            Once(success);
        };
        ads.OnRewardVideoFail = () =>
        {
            ads.OnRewardVideoSucess = null;
            ads.OnRewardVideoFail = null;
            Once(failure);
        };
        ads.ShowVideoAds();
    }

    public static void LogEvent(Node from, string name) => UIMainMenuPanel.LogEvent(from, name);

    /// <summary>The attribution and analytics names differ for some gifts; <paramref name="from"/>: the popup sending them.</summary>
    public static void LogEvent(Node from, string attribution, string analytics)
    {
        if (from.TryResolve<ApplicationManager>() is not { } app)
        {
            return;
        }

        var services = app.Services;
        try
        {
            services.Attribution.LogEvent(attribution, new Dictionary<string, string> { ["count"] = "1" });
            app.FBaseLogEvent(analytics, new KeyValuePair<string, string>("count", "1"));
        }
        catch (Exception e)
        {
            Log.Warning($"the event \"{analytics}\" could not be sent", e);
        }
    }

    /// <summary>Flies what was paid from <paramref name="from"/> to the gold counter of the main screen of <paramref name="popup"/>'s run.</summary>
    public static void Fly(Node popup, RewardPaid paid, Vector2 from)
    {
        var menu = SceneInstanceManager.Of(popup)?.MainMenuPanel;
        if (menu is null || popup.TryResolve<SceneStateManager>() is null)
        {
            return;
        }

        var at = new Vector3(from, 0f);
        if (paid.Gold > 0)
        {
            var q = (int)Math.Min(paid.Gold, int.MaxValue);
            menu.DoUserRewardDirector(new UserRewardInfo(new PackedUnifiedInventoryItem(UnifiedInventoryItemType.Currency, "0", q), 0, q, at, default));
        }

        foreach (var (id, count) in paid.Items)
        {
            menu.DoUserRewardDirector(new UserRewardInfo(new PackedUnifiedInventoryItem(UnifiedInventoryItemType.GameItem, id, count), 0, count, at, default));
        }
    }

    /// <summary>The gold counter over the popups while a reward or shop popup (<paramref name="popup"/>) is open.</summary>
    public static void OverlayGold(Node popup, bool on)
    {
        var registry = SceneInstanceManager.Of(popup);
        if (registry is null)
        {
            return;
        }

        if (popup.TryResolve<SceneStateManager>() is { CurrentState: SceneState.Game })
        {
            return;
        }

        // Putting it back leaves the counter alone: gold still flying in counts up with its "+N" when it lands.
        registry.MainMenuPanel?.OverayGoldBtn(on);
    }

    public static IReadOnlyDictionary<string, int>? DailyPackage(DataManager? tables, int day)
    {
        if (tables is null)
        {
            return null;
        }

        var days = tables.RawDailyRewardDataCollection.DataArray;
        return day >= 0 && day < days.Length ? days[day]?.CustomDataHashtable : null;
    }

    public static string ItemIcon(string itemId) =>
        itemId.Length == 6 && int.TryParse(itemId.AsSpan(3), out var n) && n >= 1 && n <= GameSprites.ItemIcons.Count
            ? GameSprites.ItemIcons[n - 1]
            : GameSprites.Items;

    /// <summary>A tick drawn from two bars.</summary>
    public static Node Check(Node parent, Vector2 at, float size, Color32 color)
    {
        var t = UITheme.Default.Tick;
        var node = parent.AddChild(new Node("Check") { LocalPosition = at });
        node.AddChild(new NineSliceNode("Short", "shape/rect") { Size = new Vector2(size * t.ShortLength, size * t.Thickness), LocalPosition = new Vector2(size * t.ShortX, size * t.ShortY), LocalRotation = t.ShortAngle, Color = color });
        node.AddChild(new NineSliceNode("Long", "shape/rect") { Size = new Vector2(size * t.LongLength, size * t.Thickness), LocalPosition = new Vector2(size * t.LongX, size * t.LongY), LocalRotation = t.LongAngle, Color = color });
        return node;
    }

    public static IEnumerator CloseAfter(float seconds, Action close)
    {
        yield return Wait.Seconds(seconds);
        close();
    }
}
