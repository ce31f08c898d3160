/*
 * Trades a fixed number of stars for gold, with the payment made in OnClosed and not in the button
 * handlers. OpenReward stores the terms and shows the popup; the collect button simply closes it,
 * while the video button marks the reward as doubled and then closes it. One overload serves the
 * main screen with its own wallet and callback, the other serves the stage-clear popup, which uses
 * the session-side Wallet and gets its star bar refreshed afterwards.
 */
using System.Globalization;
using System.Numerics;
using Quarrow.Engine;
using Quarrow.Engine.Input;
using Quarrow.Engine.Rendering;
using Quarrow.Engine.Scenes;
using Quarrow.Game.App;
using Quarrow.Game.Data;
using Quarrow.Game.Services;
using Quarrow.Game.Services.Ads;
using Quarrow.Game.UI.Framework;
using Quarrow.Game.UI.Framework.Layout;
using Quarrow.Game.World;
using Quarrow.Game.World.Views;

namespace Quarrow.Game.UI.Screens.Game;

/// <summary>The star reward: stars turn into gold, doubled for a video.</summary>
public sealed class UIRewardGetPanel : GamePopup
{
    private static RewardGetLook Look => Theme.Game.RewardGet;

    private int _rewardGold;
    private int _starCost;
    private bool _isRewardGoldDouble;
    /// <summary>
    /// The popup whose star progress is redrawn after payment; null when opened from the main
    /// screen.
    /// </summary>
    private UIGameResultSuccessPanel? _from;
    private IGameWallet? _wallet;
    private Action<Vector2, int>? _granted;

    public UIButton GetBtn { get; private set; } = null!;

    public UIButton AD2XGetBtn { get; private set; } = null!;

    public TextNode RewardGoldQuantityText { get; private set; } = null!;

    public int LastGoldGranted { get; private set; }

    public static UIRewardGetPanel Create(Node root, UIGameMainPanel hud)
    {
        var p = Build(root, hud, "UIRewardGetPanel", Look.Height, "UI_STAR_REWARD", new UIRewardGetPanel());
        var c = Theme.Colors;
        p.Body.AddChild(new SpriteNode("Coin", GameSprites.Coin) { Size = new Vector2(Look.CoinSize), LocalPosition = p.AtDrop(Look.CoinDrop) });
        p.RewardGoldQuantityText = p.NumberLine("RewardGoldQuantityText", Look.QuantityDrop, Theme.Text.Caption with { Size = Look.QuantitySize, Color = c.Ink });
        p.AD2XGetBtn = p.Button("AD2XGetBtn", "UI_COLLECT_X2", GameSprites.Video, Look.DoubleSize, c.Green, p.OnClickDoubleBtn);
        p.GetBtn = p.Button("GetBtn", "UI_COLLECT", GameSprites.Coin, Look.CollectSize, c.Orange, () => p.Close(), Theme.Text.Button with { Size = Look.CollectTextSize });
        p.Actions(Look.ActionsLift, Look.ActionsPitch, p.AD2XGetBtn, p.GetBtn);
        return p;
    }

    /// <summary>
    /// Opened by the main screen (no stage running): pays into <paramref name="wallet"/>, and
    /// <paramref name="granted"/> gets where the gold flies from and how much, for the main screen's own counter.
    /// </summary>
    public void OpenReward(int rewardGold, int starCost, IGameWallet wallet, Action<Vector2, int> granted)
    {
        // Must come first: the inner call clears _wallet and _granted, so setting them earlier
        // would lose them and OnClosed would fall back to Wallet.
        OpenReward(rewardGold, starCost, null);
        _wallet = wallet;
        _granted = granted;
    }

    public void OpenReward(int rewardGold, int starCost, UIGameResultSuccessPanel? from)
    {
        _wallet = null;
        _granted = null;
        // Cleared on each opening, or a doubled reward would carry over to the next one.
        _isRewardGoldDouble = false;
        _rewardGold = rewardGold;
        _starCost = starCost;
        _from = from;
        AD2XGetBtn.Node.Active = Node.Resolve<AdsManager>().IsRewardVideoLoaded();
        Say(RewardGoldQuantityText, "COMMON_41", rewardGold);
        Show();
    }

    public void OnClickDoubleBtn()
    {
        var ads = Node.Resolve<AdsManager>();
        if (!ads.IsRewardVideoLoaded())
        {
            return;
        }

        // Hidden before the video starts so it cannot be pressed again. If the video fails, no
        // handler runs, and the popup stays open with the plain collect button.
        AD2XGetBtn.Node.Active = false;
        ads.OnRewardVideoFail = null;
        ads.OnRewardVideoSucess = () =>
        {
            Report(Session, "reward_goldX2");
            // Set before Close because OnClosed reads it to work out the amount.
            _isRewardGoldDouble = true;
            Close();
        };
        ads.ShowVideoAds();
    }

    protected override void OnClosed()
    {
        // Copied and cleared before use, so the callback serves one opening only.
        var granted = _granted;
        _granted = null;
        // The main screen's wallet wins if one was given; with neither available, no stars are
        // taken and no gold is paid.
        if ((_wallet ?? Wallet) is not { } wallet)
        {
            return;
        }

        _wallet = null;
        // Only the gold doubles, not the star cost: 50 gold for 10 stars becomes 100 gold for the
        // same 10 stars.
        var gold = _rewardGold * (_isRewardGoldDouble ? 2 : 1);
        wallet.AddStars(-_starCost);
        wallet.AddGold(gold);
        wallet.Changed();
        LastGoldGranted = gold;
        // The main screen animates the gold itself, so this path ends before the session sound and
        // the stage HUD effects.
        if (granted is not null)
        {
            Node.TryResolve<SoundManager>()?.PlaySFX(Theme.Sounds.RewardGet, 1f);
            granted(GetBtn.Node.WorldPosition, gold);
            return;
        }

        Session?.Presenter.PlaySfx(Theme.Sounds.RewardGet);
        Hud.Popups.Effects.FlyGold(GetBtn.Node.WorldPosition, gold);
        // Runs after the stars were deducted, so the bar shows the reduced total and the reward
        // button hides if too few remain.
        _from?.ForceUpdateCurrencyStar();
    }
}
