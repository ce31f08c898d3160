/*
 * Shows the result of an endless run and sends the player on to a retry, a replay of the run or
 * the main screen. Create builds the popup, OpenResult resets its flags and fills in the numbers,
 * and OnOpenUpdate keeps the video button in step with the ad service. Closing leads to OnClosed,
 * which leaves for the main screen unless Retry or Watch has set _retryHandled beforehand. The
 * video reward code is static and takes the hud, the button and a waiting callback, so it holds no
 * state of this panel.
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

/// <summary>The end of an endless run: score and best, free gold for a video, retry or the main screen.</summary>
public sealed class UIGameEndlessResultPanel : GamePopup
{
    private static EndlessResultLook Look => Theme.Game.EndlessResult;
    private const float WatchPitch = 1.25f;              // the Watch row: one more row of the choices

    protected override bool ShowsGoldAbove => true;

    /// <summary>
    /// True once Retry or Watch has decided what follows the close; OnClosed then leaves the run
    /// alone.
    /// </summary>
    private bool _retryHandled;
    private bool _waitingForVideo;

    public UIButton RetryBtn { get; private set; } = null!;

    public UIButton MainBtn { get; private set; } = null!;

    public UIButton WatchBtn { get; private set; } = null!;

    public UIButton ADGoldBtn { get; private set; } = null!;

    public TextNode CurrentScoreText { get; private set; } = null!;

    public TextNode BestScoreText { get; private set; } = null!;

    public TextNode NewRecordText { get; private set; } = null!;

    public static UIGameEndlessResultPanel Create(Node root, UIGameMainPanel hud)
    {
        var p = Build(root, hud, "UIGameInfinityResultPanel", Look.Height + WatchPitch, "UI_GAME_OVER", new UIGameEndlessResultPanel());
        var c = Theme.Colors;
        var t = Theme.Text;
        p.Line("ScoreCaption", "UI_SCORE", Look.CaptionDrop, t.Body);
        p.CurrentScoreText = p.NumberLine("CurrentScoreText", Look.ScoreDrop, t.Score);
        p.BestScoreText = p.NumberLine("BestScoreText", Look.BestDrop, t.Body);
        p.NewRecordText = p.Line("NewRecordText", "UI_NEW_RECORD", Look.RecordDrop, t.Body with { Color = c.Orange });
        p.ADGoldBtn = p.Button("ADGoldBtn", string.Empty, GameSprites.Video, Theme.Sizes.WideButton, c.Green, p.OnClickADGoldBtn);
        var half = Theme.Sizes.HalfButton with { X = Look.HalfWidth };
        p.RetryBtn = p.Button("RetryBtn", "UI_RETRY", GameSprites.Retry, half, c.Blue, p.OnClickRetryBtn);
        // Main needs no flag and no navigation of its own: a plain close falls through to
        // LeaveToMain in OnClosed.
        p.MainBtn = p.Button("MainBtn", "UI_HOME", GameSprites.Home, half, c.Slate, () => p.Close());
        p.WatchBtn = p.WatchButton(p.OnClickWatchBtn);

        // The Watch row grows the plate downwards: everything above stays where it was.
        p.Body.LocalPosition -= new Vector2(0f, WatchPitch / 2f);
        p.Actions(Look.ActionsLift, Look.ActionsPitch, p.ADGoldBtn, Side(Look.HalfGap, p.RetryBtn, p.MainBtn), p.WatchBtn);
        return p;
    }

    public void OpenResult(int score, int turn, bool newBest)
    {
        // Both flags survive a close, so they are reset here. A stale _retryHandled would make the
        // next plain close go nowhere.
        _retryHandled = false;
        _waitingForVideo = false;
        ShowWatch(WatchBtn);
        // Without a session there is no stored best, and the score of this run stands in for it.
        var best = Session?.Progress.GetGameModeInt(GameModeType.Endless, Constant.BestScoreKey) ?? score;
        CurrentScoreText.Text = score.ToString(CultureInfo.InvariantCulture);
        BestScoreText.Text = GameText.Format(Node.Resolve<Localization>(), "UI_BEST_SCORE_VALUE", best);
        NewRecordText.Node().Active = newBest;
        ADGoldBtn.Label.Text = "+" + VideoGold(Hud).ToString(CultureInfo.InvariantCulture);
        Show();
    }

    /// <summary>
    /// Checked while the popup is open, because a video can finish loading after the opening. A
    /// successful video never calls waiting(false), so the button stays off until the next
    /// OpenResult: one reward per opening.
    /// </summary>
    protected override void OnOpenUpdate() => ADGoldBtn.Interactable = !_waitingForVideo && Node.Resolve<AdsManager>().IsRewardVideoLoaded();

    public void OnClickADGoldBtn() => VideoGoldFlow(Hud, ADGoldBtn, w => _waitingForVideo = w);

    /// <summary>The free gold of a video: the first gold offer of the market.</summary>
    public static int VideoGold(UIGameMainPanel hud) =>
        hud.Screen?.Data.RawMarketDataCollection.GoldTypeArray.FirstOrDefault()?.RewardQuantity is { } q and > 0 ? q : Constant.DefaultVideoGoldQuantity;

    /// <summary>A video for free gold: on success the gold is added and flies to the gold display.</summary>
    public static void VideoGoldFlow(UIGameMainPanel hud, UIButton from, Action<bool> waiting, string? eventName = null)
    {
        var ads = hud.Node.Resolve<AdsManager>();
        if (!ads.IsRewardVideoLoaded())
        {
            return;
        }

        // Set before ShowVideoAds, so that a failure reported from inside that call is not
        // overwritten by a late true.
        waiting(true);
        ads.OnRewardVideoFail = () => waiting(false);
        ads.OnRewardVideoSucess = () =>
        {
            // Once the reward is earned, a later failure report must not switch the button back
            // on.
            ads.OnRewardVideoFail = null;
            // The amount is worked out when the video succeeds. A missing or non-positive market
            // quantity gives the default, so the reward is not zero.
            var gold = VideoGold(hud);
            if (eventName is not null)
            {
                Report(hud.Session, eventName);
            }

            hud.Wallet?.AddGold(gold);
            hud.Wallet?.Changed();
            hud.Popups.Effects.FlyGold(from.Node.WorldPosition, gold);
        };
        ads.ShowVideoAds();
    }

    public void OnClickRetryBtn()
    {
        // Must come before Close, since OnClosed reads it; set afterwards, the close could leave
        // for the main screen while the restart begins.
        _retryHandled = true;
        Close();
        Hud.Restart();
    }

    public void OnClickWatchBtn()
    {
        _retryHandled = true;
        Close();
        Hud.WatchLastRun();
    }

    protected override void OnClosed()
    {
        if (!_retryHandled)
        {
            Hud.LeaveToMain();
        }
    }
}
