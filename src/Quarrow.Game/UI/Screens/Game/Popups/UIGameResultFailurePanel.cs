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

/// <summary>A lost stage: retry, retry with a video (a free laser storm on the first turn), or the main screen.</summary>
public sealed class UIGameResultFailurePanel : GamePopup
{
    private static FailureLook Look => Theme.Game.Failure;
    private const float WatchPitch = 1.2f;               // the Watch row: one more row (the theme's button pitch)

    private bool _retryHandled;

    public UIButton CloseBtn { get; private set; } = null!;

    public UIButton RetryBtn { get; private set; } = null!;

    public UIButton ADRetryBtn { get; private set; } = null!;

    public UIButton MainBtn { get; private set; } = null!;

    public UIButton WatchBtn { get; private set; } = null!;

    public TextNode StageText { get; private set; } = null!;

    /// <summary>What the last retry with video came to: "video", or why it became a plain retry.</summary>
    public string? LastVideoRetryOutcome { get; private set; }

    /// <summary>The timed-gift offer this failure would show ("parade", "sequential" or null).</summary>
    public string? GiftOffer { get; private set; }

    /// <summary>Shows a timed-gift popup (the gifts are their own screen); gets "parade" or "sequential".</summary>
    public Action<string>? OpenGiftAction { get; set; }

    public static UIGameResultFailurePanel Create(Node root, UIGameMainPanel hud)
    {
        var p = Build(root, hud, "UIGameResultFailurePanel", Look.Height + WatchPitch, "UI_STAGE_FAILED", new UIGameResultFailurePanel());
        var c = Theme.Colors;
        var wide = Theme.Sizes.WideButton;
        p.StageText = p.NumberLine("StageText", Look.StageDrop, Theme.Text.Caption with { Size = Look.StageTextSize });
        p.ADRetryBtn = p.Button("ADRetryBtn", "UI_RETRY_WITH_LASER", GameSprites.Video, wide, c.Green, p.OnClickADRetryBtn);
        var laser = new Vector2(Look.LaserSize);
        p.ADRetryBtn.Node.AddChild(new SpriteNode("Laser", GameSprites.ItemLaser) { Size = laser, LocalPosition = Place.In(wide, Anchor.Right, laser, Anchor.Center, padding: Insets.FromRight(Look.LaserInset)) });
        p.RetryBtn = p.Button("RetryBtn", "UI_RETRY", GameSprites.Retry, wide, c.Blue, p.OnClickRetryBtn);
        p.MainBtn = p.Button("MainBtn", "UI_HOME", GameSprites.Home, wide with { Y = Look.HomeHeight }, c.Slate, () => p.Close());
        p.CloseBtn = p.MainBtn;
        p.WatchBtn = p.WatchButton(p.OnClickWatchBtn);

        // The Watch row grows the plate downwards: everything above stays where it was.
        p.Body.LocalPosition -= new Vector2(0f, WatchPitch / 2f);
        p.Actions(Look.ActionsLift, Theme.Sizes.ButtonPitch, p.ADRetryBtn, p.RetryBtn, p.MainBtn, p.WatchBtn);
        return p;
    }

    public void OpenResult()
    {
        _retryHandled = false;
        if (Session is { } session)
        {
            Editor.OwnStageCaption.Show(StageText, Hud.Screen, session.StageIndex);
            session.Presenter.PlaySfx(Theme.Sounds.StageFailed);
        }

        ShowWatch(WatchBtn);
        Show();
        GiftOffer = ChooseGift();
        if (GiftOffer is { } gift)
        {
            OpenGiftAction?.Invoke(gift);
        }
    }

    /// <summary>Which timed gift a failure offers, from the gift days and the play count.</summary>
    public string? ChooseGift()
    {
        if (Wallet is not { } wallet)
        {
            return null;
        }

        var s = wallet.SequentialRewardDay;
        var paradeDone = wallet.ParadeRewardDay > 4;
        if (s >= 3 && paradeDone)
        {
            return null;
        }

        if (wallet.GamePlayCount % 2 == 1)
        {
            return paradeDone ? "sequential" : "parade";
        }

        return s > 2 ? "parade" : "sequential";
    }

    public void OnClickRetryBtn()
    {
        _retryHandled = true;
        Report(Session, "Retry_button");
        Close();
        Hud.Restart();
    }

    /// <summary>
    /// With a video watched, the stage starts again with a free laser storm; with no video, a failed one or one cut
    /// short the stage still starts again, as a plain retry, so the player is never left on an empty screen.
    /// </summary>
    public void OnClickADRetryBtn()
    {
        _retryHandled = true;
        Close();
        var ads = Node.Resolve<AdsManager>();
        if (!ads.IsRewardVideoLoaded())
        {
            LastVideoRetryOutcome = "no video";
            Hud.Restart();
            return;
        }

        ads.OnRewardVideoSucess = () =>
        {
            ads.OnRewardVideoFail = null;
            LastVideoRetryOutcome = "video";
            Report(Session, "Retry_ad");
            Session?.SetADRetryUsing(true);
            Hud.Restart();
        };
        ads.OnRewardVideoFail = () =>
        {
            ads.OnRewardVideoSucess = null;
            LastVideoRetryOutcome = "video not watched";
            Hud.Restart();
        };
        ads.ShowVideoAds();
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
