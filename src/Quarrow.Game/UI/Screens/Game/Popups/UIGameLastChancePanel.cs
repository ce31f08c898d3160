/*
 * Offers to continue a lost run for a video or for gold. OpenOffer picks one of three offers from
 * the run's LastChanceCount and shows only its button. Both ways of accepting call
 * OnLastChance(true), set _adSuccessHandled and close, in that order; closing in any other way
 * makes OnClosed answer false. The session's IsLastChanceOffered is checked before each answer, so
 * an offer that is no longer pending is not answered again.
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

/// <summary>
/// The continue offer after a loss: a video once per day and mode, then 600 gold, then 900. Declining (close,
/// back key) ends the run; a video that fails or is cut short leaves the offer open.
/// </summary>
public sealed class UIGameLastChancePanel : GamePopup
{
    private static LastChanceLook Look => Theme.Game.LastChance;

    public const int LastChanceGoldDiscountQuantity = Constant.LastChanceGoldDiscountQuantity;
    public const int LastChanceGoldQuantity = Constant.LastChanceGoldQuantity;

    private GameModeType _mode;
    /// <summary>
    /// Set by the gold path as well as by the video: it means that the offer was accepted, and
    /// keeps OnClosed from declining it.
    /// </summary>
    private bool _adSuccessHandled;
    /// <summary>
    /// True from the start of a video until it succeeds or fails; it keeps the button from starting
    /// a second one.
    /// </summary>
    private bool _waitingForVideo;

    public UIButton CloseBtn { get; private set; } = null!;

    public UIButton AdLastChanceBtn { get; private set; } = null!;

    public UIButton GoldDiscountLastChanceBtn { get; private set; } = null!;

    public UIButton GoldLastChanceBtn { get; private set; } = null!;

    /// <summary>The offer on show: 0 video, 600 or 900 (gold).</summary>
    public int ShownOffer { get; private set; }

    public static UIGameLastChancePanel Create(Node root, UIGameMainPanel hud)
    {
        var p = Build(root, hud, "UIGameLastChancePanel", Look.Height, "UI_LAST_CHANCE", new UIGameLastChancePanel());
        var c = Theme.Colors;
        var wide = Theme.Sizes.WideButton;
        p.Line("DescText", "UI_LAST_CHANCE_DESC", Look.DescDrop, Theme.Text.Body with { Size = Look.DescSize }, Theme.Sizes.PopupTextWidth);
        p.AdLastChanceBtn = p.Button("AdLastChanceBtn", "UI_WATCH_VIDEO", GameSprites.Video, wide, c.Green, p.OnClickAdBtn);
        p.GoldDiscountLastChanceBtn = p.Button("GoldDiscountLastChanceBtn", string.Empty, GameSprites.Coin, wide, c.Orange, p.OnClickGoldBtn);
        p.GoldDiscountLastChanceBtn.LocalizeLabelFormat("UI_CONTINUE_GOLD", LastChanceGoldDiscountQuantity);
        p.GoldLastChanceBtn = p.Button("GoldLastChanceBtn", string.Empty, GameSprites.Coin, wide, c.Orange, p.OnClickGoldBtn);
        p.GoldLastChanceBtn.LocalizeLabelFormat("UI_CONTINUE_GOLD", LastChanceGoldQuantity);
        p.CloseBtn = p.Button("CloseBtn", "UI_NO_THANKS", null, Theme.Sizes.QuietButton with { X = Look.NoThanksWidth }, c.Slate, () => p.Close(), Theme.Text.SmallButton);
        // The three offer buttons go in as one group; OpenOffer leaves just one of them active at
        // a time.
        p.Actions(Look.ActionsLift, Look.ActionsPitch, new[] { p.AdLastChanceBtn, p.GoldDiscountLastChanceBtn, p.GoldLastChanceBtn }, p.CloseBtn);
        return p;
    }

    public void OpenOffer(GameModeType mode)
    {
        // Without a session or wallet the popup stays closed and no answer is given to the
        // session.
        if (Session is not { } session || Wallet is not { } wallet)
        {
            return;
        }

        // Kept for the video callback, which marks the day's video under this mode.
        _mode = mode;
        _adSuccessHandled = false;
        _waitingForVideo = false;
        var record = session.Progress.PlayRecord;
        if (record.LastChanceCount == 0 && wallet.DidLastChanceVideoToday(mode))
        {
            // The free video was already used today in this mode, so the run moves on to the first
            // gold offer. The new count is written to the play record, where OnClickGoldBtn reads
            // it for the price.
            record.LastChanceCount = 1;
        }

        // Count 0 gives the video, 1 the discounted price, and 2 or more the full price.
        ShownOffer = record.LastChanceCount switch
        {
            0 => 0,
            1 => LastChanceGoldDiscountQuantity,
            _ => LastChanceGoldQuantity,
        };
        // ShownOffer serves as both price and selector, so the two gold constants must differ from
        // each other and from 0, or two buttons would show together.
        AdLastChanceBtn.Node.Active = ShownOffer == 0;
        GoldDiscountLastChanceBtn.Node.Active = ShownOffer == LastChanceGoldDiscountQuantity;
        GoldLastChanceBtn.Node.Active = ShownOffer == LastChanceGoldQuantity;
        Show();
    }

    protected override void OnOpenUpdate() => AdLastChanceBtn.Interactable = !_waitingForVideo && Node.Resolve<AdsManager>().IsRewardVideoLoaded();

    /// <summary>The L key: the offer on show, as if its button were pressed.</summary>
    public void AcceptShownOffer()
    {
        if (ShownOffer == 0)
        {
            OnClickAdBtn();
        }
        else
        {
            OnClickGoldBtn();
        }
    }

    public void OnClickAdBtn()
    {
        var ads = Node.Resolve<AdsManager>();
        if (!ads.IsRewardVideoLoaded())
        {
            // No video: the offer is declined.
            Close();
            return;
        }

        _waitingForVideo = true;
        // Only the waiting flag is cleared: the popup stays open and the video can be tried again.
        ads.OnRewardVideoFail = () => _waitingForVideo = false;
        ads.OnRewardVideoSucess = () =>
        {
            ads.OnRewardVideoFail = null;
            _waitingForVideo = false;
            // The callback can arrive after the popup was closed or the offer answered. Nothing is
            // then marked as used and the session is not called.
            if (!IsOpen || Session is not { IsLastChanceOffered: true } session)
            {
                return;
            }

            Report(session, "last_chance");
            Wallet?.MarkLastChanceVideoToday(_mode);
            // The session is answered before the flag and the close, so OnClosed finds the offer
            // accepted and does not send false after it.
            session.OnLastChance(true);
            _adSuccessHandled = true;
            Close();
        };
        ads.ShowVideoAds();
    }

    public void OnClickGoldBtn()
    {
        if (Session is not { IsLastChanceOffered: true } session || Wallet is not { } wallet)
        {
            return;
        }

        // Read from the play record, not from ShownOffer: a count of 1 costs the discounted price,
        // any other count the full one.
        var price = session.Progress.PlayRecord.LastChanceCount == 1 ? LastChanceGoldDiscountQuantity : LastChanceGoldQuantity;
        // On a refusal the method returns without closing, because a close here would decline the
        // offer.
        if (wallet.Gold <= price || !wallet.TrySpendGold(price))
        {
            // Not enough: the gold shop, and the offer stays.
            Hud.OnNotEnoughGold();
            return;
        }

        wallet.Changed();
        session.OnLastChance(true);
        _adSuccessHandled = true;
        Close();
    }

    protected override void OnClosed()
    {
        // Reached by the no-thanks button and by the close when no video is loaded. The session
        // check avoids answering an offer that is no longer pending.
        if (!_adSuccessHandled && Session is { IsLastChanceOffered: true } session)
        {
            session.OnLastChance(false);
        }
    }
}
