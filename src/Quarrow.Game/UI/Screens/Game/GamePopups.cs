/*
 * Runs the popups of the game screen, from the continue offer and the results to the item shop and
 * the tutorials. GamePopups builds them once under one root, and the game reaches them through it.
 * GamePopup holds the shared cycle: Show activates and opens, CloseImmediately takes the popup off
 * the stack, calls OnClosed and starts the fade, and Update ends the fade by deactivating the
 * node. In several popups closing is itself a choice, so a button that chooses something else sets
 * a flag before Close, and OnClosed reads it. Session, wallet and effects are reached through the
 * shared Hud; video rewards go through callbacks placed on AdsManager before the video is shown.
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
using Quarrow.Game.World;
using Quarrow.Game.World.Views;

namespace Quarrow.Game.UI.Screens.Game;

/// <summary>
/// A popup of the game screen: a dimmed backdrop that takes every press and a framed plate that pops in when
/// it opens and fades out when it closes. It leaves the popup stack at once when closed, so the back key and the
/// next popup see the right top, while the fade plays.
/// </summary>
public abstract class GamePopup : UIPopupPanel
{
    /// <summary>
    /// Length of the closing fade in unscaled seconds; Update divides by it, so it has to stay
    /// above zero.
    /// </summary>
    public const float CloseSeconds = 0.15f;

    /// <summary>
    /// Seconds since the closing fade began; a negative value means that no fade is running.
    /// </summary>
    private float _closing = -1f;

    /// <summary>
    /// Holds the plate and the content and is what fades on closing. The backdrop from Build sits
    /// beside it, so it keeps its look until the whole node is deactivated.
    /// </summary>
    public Node Body { get; private set; } = null!;

    public NineSliceNode Plate { get; private set; } = null!;

    /// <summary>
    /// The way to the session, the wallet and the other popups. It is set before the popup is
    /// attached to its node, so code run on attaching can use it.
    /// </summary>
    public UIGameMainPanel Hud { get; protected set; } = null!;

    /// <summary>
    /// True while the popup is on the stack, which ends before the fade does: a closing popup is
    /// still visible but no longer open.
    /// </summary>
    public bool IsOpen => IsInStack;

    /// <summary>
    /// Read from the Hud at each use and null when no run exists, so callers test it every time
    /// instead of keeping it.
    /// </summary>
    protected GameManager? Session => Hud.Session;

    protected IGameWallet? Wallet => Hud.Wallet;

    /// <summary>
    /// Builds the common frame and attaches the popup to it. Body, Plate and Hud are filled before
    /// AddBehaviour, and the Create methods add their own buttons to Body after this returns.
    /// </summary>
    protected static T Build<T>(Node popupRoot, UIGameMainPanel hud, string name, float height, string titleKey, T popup, float width = 6.2f)
        where T : GamePopup
    {
        // The node starts inactive, so a popup built with the screen stays hidden until Show.
        var node = popupRoot.AddChild(new Node(name) { Active = false });
        UIStyle.AddBackdrop(node, new Color32(0x10, 0x10, 0x14, 0xA8));
        var body = node.AddChild(new Node("Body"));
        popup.Plate = GamePanels.Plate(body, "Plate", new Vector2(width, height), GamePanels.Paper);
        // An empty key leaves the title out, for a popup that sets its own title. The title sits
        // 0.75 below the upper edge: a plate 5.2 high puts it at 2.6 - 0.75 = 1.85.
        if (titleKey.Length > 0)
        {
            GamePanels.Text(body, "TitleText", titleKey, new Vector2(0f, (height / 2f) - 0.75f), 0.56f, GamePanels.Ink, width - 0.6f);
        }

        UIStyle.AddPopupAnimator(body, name);
        popup.Body = body;
        popup.Hud = hud;
        node.AddBehaviour(popup);
        return popup;
    }

    /// <summary>
    /// For a popup that lays out its own nodes instead of calling Build. Plate is not set this way,
    /// so such a popup must not read it.
    /// </summary>
    protected void SetParts(Node body, UIGameMainPanel hud)
    {
        Body = body;
        Hud = hud;
    }

    /// <summary>The gold display is lifted above this popup while it is open (rewards fly to it).</summary>
    protected virtual bool ShowsGoldAbove => false;

    /// <summary>Shows the popup and opens it.</summary>
    public void Show()
    {
        // Stops a fade that may still be running. Without this, reopening a popup within 0.15 s of
        // its closing would let Update finish the old fade and hide it again.
        _closing = -1f;
        Body.Alpha = 1f;
        Activate();
        Open();
        if (ShowsGoldAbove)
        {
            Hud.OverayGoldBtn(true);
        }
    }

    /// <summary>
    /// Takes the popup off the stack, runs its close handling and starts the fade. It returns true
    /// in every case, also when the popup is already hidden. A second call during the fade restarts
    /// the fade but does not run OnClosed again.
    /// </summary>
    public override bool CloseImmediately()
    {
        if (IsDestroyed || !Node.Active)
        {
            return true;
        }

        // Read before PopupClose, which takes the popup off the stack and would make this false.
        var wasOpen = IsInStack;
        PopupClose();
        if (wasOpen)
        {
            if (ShowsGoldAbove)
            {
                Hud.OverayGoldBtn(false);
            }

            // Runs before the fade has played, so whatever the choice starts does not wait for the
            // 0.15 s.
            OnClosed();
        }

        // The fade plays on; the popup is hidden once it ends.
        _closing = 0f;
        return true;
    }

    /// <summary>Hides at once, with no fade and no close handling (a new run, a screen going away).</summary>
    public void HideNow()
    {
        // OnClosed is skipped on purpose here: no offer is declined, no reward is paid and the
        // screen is not left. A subclass that undoes something in OnClosed needs that undone by
        // the caller.
        if (IsInStack)
        {
            PopupClose();
            if (ShowsGoldAbove)
            {
                Hud.OverayGoldBtn(false);
            }
        }

        // Body may keep a half-faded alpha at this point; Show sets it back to 1.
        _closing = -1f;
        Deactivate();
    }

    /// <summary>What closing means for this popup (the choice it stands for); runs once per close.</summary>
    protected virtual void OnClosed()
    {
    }

    /// <summary>
    /// Does one of two things per update: the popup's own work while no fade runs, or a step of the
    /// fade. So a closing popup no longer refreshes its buttons.
    /// </summary>
    protected override void Update()
    {
        if (_closing < 0f)
        {
            OnOpenUpdate();
            return;
        }

        _closing += Node.Clock.UnscaledDeltaTime;
        // Falls in a straight line from 1 to 0: 0.05 s into the fade it is 1 - 0.05 / 0.15, about
        // 0.67. The lower bound catches a long frame that overshoots the end.
        Body.Alpha = Math.Max(0f, 1f - (_closing / CloseSeconds));
        if (_closing >= CloseSeconds)
        {
            _closing = -1f;
            Body.Alpha = 1f;
            Deactivate();
        }
    }

    /// <summary>
    /// Work to do on every update while the popup is not fading, such as polling for a loaded video
    /// or moving an animation on.
    /// </summary>
    protected virtual void OnOpenUpdate()
    {
    }

    /// <summary>
    /// Adds a button to Body, so Body has to be set first. With a key the label follows the
    /// language; without one the caller fills the label in later.
    /// </summary>
    protected UIButton Button(string name, string labelKey, string? icon, Vector2 position, Vector2 size, Color32 color, Action onClick, float textSize = 0.34f)
    {
        // Every popup button has a label; one set later still gets its place beside the icon.
        var b = GameButton.Create(Body, name, labelKey.Length == 0 ? " " : string.Empty, icon, position, size, color, onClick, textSize);
        if (labelKey.Length > 0)
        {
            b.LocalizeLabel(labelKey);
        }

        return b;
    }

    protected static void Say(TextNode node, string key, params object?[] args) => node.LocalizeFormat(key, args);

    /// <summary>Tells both analytics services that the player did <paramref name="name"/> once.</summary>
    public static void Report(GameManager? session, string name)
    {
        // Without a session there are no services to report to, so the event is dropped.
        if (session is null)
        {
            return;
        }

        session.Services.Analytics.SendEvent(name, "count", "1");
        session.Services.Analytics.SendAttributionEvent(name, new Dictionary<string, string> { ["count"] = "1" });
    }
}

/// <summary>The popups of the game screen, made once with the screen and shown as the game needs them.</summary>
public sealed class GamePopups : IGameResultScreens
{
    private UIGameMainPanel _hud = null!;
    private TextNode _toast = null!;
    /// <summary>
    /// Seconds the note has left; negative while none is shown.
    /// </summary>
    private float _toastTime = -1f;

    public UIGameLastChancePanel LastChance { get; private set; } = null!;

    public UIGameResultFailurePanel Failure { get; private set; } = null!;

    public UIGameInfinityResultPanel InfinityResult { get; private set; } = null!;

    public UIGameResultSuccessPanel Success { get; private set; } = null!;

    public UIRewardGetPanel RewardGet { get; private set; } = null!;

    public UIGameItemPurchasePanel ItemPurchase { get; private set; } = null!;

    public UIGameTemplatePopupPanel Confirm { get; private set; } = null!;

    public UIGameIntroHelpPanel IntroHelp { get; private set; } = null!;

    public UIGameItemHelpPanel ItemHelp { get; private set; } = null!;

    public UIRatingPanel Rating { get; private set; } = null!;

    public GameEffects Effects { get; private set; } = null!;

    /// <summary>The first-chance button is held back while its video plays.</summary>
    public bool FirstChanceHidden { get; set; }

    /// <summary>
    /// Keeps the last note's text after the note has disappeared.
    /// </summary>
    public string? LastToast { get; private set; }

    /// <summary>
    /// The popups CloseAll hides at the start of a run. A new popup has to be added here, or it
    /// would stay open into the next run. The effects and the note are not popups and are left out.
    /// </summary>
    public IEnumerable<GamePopup> All =>
        [LastChance, Failure, InfinityResult, Success, RewardGet, ItemPurchase, Confirm, IntroHelp, ItemHelp, Rating];

    /// <summary>
    /// Fills every property that is declared as null!, so an instance is usable only when it comes
    /// from here.
    /// </summary>
    public static GamePopups Create(UIGameMainPanel hud, Node popupRoot)
    {
        var p = new GamePopups { _hud = hud };
        p.LastChance = UIGameLastChancePanel.Create(popupRoot, hud);
        p.Failure = UIGameResultFailurePanel.Create(popupRoot, hud);
        p.InfinityResult = UIGameInfinityResultPanel.Create(popupRoot, hud);
        p.Success = UIGameResultSuccessPanel.Create(popupRoot, hud);
        p.RewardGet = UIRewardGetPanel.Create(popupRoot, hud);
        p.ItemPurchase = UIGameItemPurchasePanel.Create(popupRoot, hud);
        p.IntroHelp = UIGameIntroHelpPanel.Create(popupRoot, hud);
        p.ItemHelp = UIGameItemHelpPanel.Create(popupRoot, hud);
        p.Rating = UIRatingPanel.Create(popupRoot, hud);
        p.Confirm = UIGameTemplatePopupPanel.Create(popupRoot, hud);
        p.Effects = GameEffects.Create(popupRoot, hud);
        var toastNode = popupRoot.AddChild(new Node("GameToast") { Active = false, LocalPosition = new Vector2(0f, -4.55f) });
        toastNode.AddChild(new NineSliceNode("Plate", GameSprites.Bar) { Size = new Vector2(6.4f, 0.8f), Border = new Vector4(0.3f), Color = Color32.FromHex("#2B2D3A").WithAlpha(0.92f) });
        p._toast = toastNode.AddChild(new TextNode("Text") { Style = new TextStyle(GameFonts.Bold, 0.3f, Color32.White), MaxWidth = 6.1f });
        // The note's text is set directly and not through a key, so its font has to be told to
        // follow the language.
        p._toast.FollowLanguageFont();
        // GamePopups is no behaviour and gets no updates of its own; this one, on the note's node,
        // passes the time on to StepToast.
        toastNode.AddBehaviour(new ToastTimer(p));
        return p;
    }

    /// <summary>A short note over the screen (2.5 s).</summary>
    public void Toast(string text)
    {
        // A new note replaces the one on show and starts the time over; notes are not queued.
        LastToast = text;
        _toast.Text = text;
        _toast.Parent!.Active = true;
        _toast.Parent.Alpha = 1f;
        _toastTime = 2.5f;
    }

    private void StepToast(float dt)
    {
        // Negative means that no note is running, so nothing is touched.
        if (_toastTime < 0f)
        {
            return;
        }

        _toastTime -= dt;
        // Full until the last 0.3 s and then fading: with 0.15 s left the alpha is 0.5.
        _toast.Parent!.Alpha = Math.Clamp(_toastTime / 0.3f, 0f, 1f);
        if (_toastTime <= 0f)
        {
            _toastTime = -1f;
            _toast.Parent.Active = false;
        }
    }

    /// <summary>
    /// Hides everything without the popups' close handling, so no choice is made for the player: no
    /// return to the main screen, no declined offer, no payout.
    /// </summary>
    public void CloseAll()
    {
        foreach (var popup in All)
        {
            popup.HideNow();
        }

        // The rating request hides the gold display while open; a popup hidden at once gets no close.
        _hud.GoldBtn.Node.Active = true;
    }

    /// <summary>A new run: nothing of the last one stays open; the tutorials of their stages open.</summary>
    public void OnRunStarted()
    {
        // Popups of the last run go first, so a tutorial opened further down is not hidden again.
        CloseAll();
        FirstChanceHidden = false;
        // Tutorials belong to stages; an endless run, or a missing session or screen, ends the
        // method here.
        if (_hud.Session is not { } session || _hud.Screen is not { IsEndless: false })
        {
            return;
        }

        // The tutorials teach a new player: they show until the first run of their stage has been played out.
        var index = session.StageIndex;
        // The logged value is the highest stage index that counts as known: with 4 logged, stages
        // 0 to 4 show no tutorial and stage 5 goes on to the checks below.
        if (index <= session.Progress.GetLogValue(Constant.StageLastTouchIndexLogID))
        {
            return;
        }

        // The aiming hint is only scheduled here and opens from Tick about a second later, while
        // the item tutorial opens at once.
        if (index == GameScreenConstants.GameIntroHelpShowStageIndex)
        {
            IntroHelp.OpenAfter(1f);
        }
        else if (index == GameScreenConstants.GameItemHelpShowStageIndex)
        {
            ItemHelp.Show();
        }
    }

    /// <summary>The player touched the aiming slider: the first-stage tutorial's hint has done its work.</summary>
    public void OnAimTouched()
    {
        if (IntroHelp.IsOpen)
        {
            IntroHelp.Close();
        }
    }

    public void OpenLastChance(GameModeType mode) => LastChance.OpenOffer(mode);

    public void OpenStageSuccess(int starRank, int medals) => Success.OpenResult(starRank, medals);

    public void OpenStageFailure() => Failure.OpenResult();

    public void OpenInfinityResult(int score, int turn, bool newBest) => InfinityResult.OpenResult(score, turn, newBest);

    /// <summary>
    /// Answers the offer without its buttons. Accepting takes the same path as a click, so it can
    /// leave the popup open (a video to watch, too little gold); declining just closes, and
    /// OnClosed tells the session.
    /// </summary>
    public void AnswerLastChance(bool accept)
    {
        if (!LastChance.IsOpen)
        {
            return;
        }

        if (accept)
        {
            LastChance.AcceptShownOffer();
        }
        else
        {
            LastChance.Close();
        }
    }

    private sealed class ToastTimer(GamePopups popups) : Behaviour
    {
        /// <summary>
        /// Unscaled time, so the length of the note does not depend on the game's time scale.
        /// </summary>
        protected override void Update() => popups.StepToast(Node.Clock.UnscaledDeltaTime);
    }
}

/// <summary>
/// The continue offer after a loss: a video once per day and mode, then 600 gold, then 900. Declining (close,
/// back key) ends the run; a video that fails or is cut short leaves the offer open.
/// </summary>
public sealed class UIGameLastChancePanel : GamePopup
{
    public const int LastChanceGoldDiscountQuantity = 600;
    public const int LastChanceGoldQuantity = 900;

    /// <summary>
    /// The mode the offer was opened for, kept because the video of the day is counted per mode and
    /// marked only after it was watched.
    /// </summary>
    private GameModeType _mode;
    /// <summary>
    /// True once the offer was accepted, by video or by gold. OnClosed reads it to tell an accepted
    /// offer from a declined one.
    /// </summary>
    private bool _adSuccessHandled;
    /// <summary>
    /// Set while a video is out, which keeps the video button disabled.
    /// </summary>
    private bool _waitingForVideo;

    public UIButton CloseBtn { get; private set; } = null!;

    public UIButton AdLastChanceBtn { get; private set; } = null!;

    public UIButton GoldDiscountLastChanceBtn { get; private set; } = null!;

    public UIButton GoldLastChanceBtn { get; private set; } = null!;

    /// <summary>The offer on show: 0 video, 600 or 900 (gold).</summary>
    public int ShownOffer { get; private set; }

    /// <summary>
    /// The three offer buttons share one place; OpenOffer activates the one that applies and hides
    /// the others.
    /// </summary>
    public static UIGameLastChancePanel Create(Node root, UIGameMainPanel hud)
    {
        var p = Build(root, hud, "UIGameLastChancePanel", 5.2f, "UI_LAST_CHANCE", new UIGameLastChancePanel());
        GamePanels.Text(p.Body, "DescText", "UI_LAST_CHANCE_DESC", new Vector2(0f, 0.8f), 0.32f, GamePanels.Muted, 5.4f);
        p.AdLastChanceBtn = p.Button("AdLastChanceBtn", "UI_WATCH_VIDEO", GameSprites.Video, new Vector2(0f, -0.5f), new Vector2(4.6f, 1.0f), GamePanels.Green, p.OnClickAdBtn);
        p.GoldDiscountLastChanceBtn = p.Button("GoldDiscountLastChanceBtn", string.Empty, GameSprites.Coin, new Vector2(0f, -0.5f), new Vector2(4.6f, 1.0f), GamePanels.Orange, p.OnClickGoldBtn);
        p.GoldDiscountLastChanceBtn.LocalizeLabelFormat("UI_CONTINUE_GOLD", LastChanceGoldDiscountQuantity);
        p.GoldLastChanceBtn = p.Button("GoldLastChanceBtn", string.Empty, GameSprites.Coin, new Vector2(0f, -0.5f), new Vector2(4.6f, 1.0f), GamePanels.Orange, p.OnClickGoldBtn);
        p.GoldLastChanceBtn.LocalizeLabelFormat("UI_CONTINUE_GOLD", LastChanceGoldQuantity);
        p.CloseBtn = p.Button("CloseBtn", "UI_NO_THANKS", null, new Vector2(0f, -1.75f), new Vector2(3.2f, 0.8f), GamePanels.Slate, () => p.Close(), 0.3f);
        return p;
    }

    /// <summary>
    /// Picks the offer and shows it. Without a session or a wallet the popup does not open.
    /// </summary>
    public void OpenOffer(GameModeType mode)
    {
        if (Session is not { } session || Wallet is not { } wallet)
        {
            return;
        }

        _mode = mode;
        _adSuccessHandled = false;
        _waitingForVideo = false;
        var record = session.Progress.PlayRecord;
        // If today's video for this mode is used up, the run skips the first step. The count
        // itself is raised, so the price in OnClickGoldBtn agrees with the button shown.
        if (record.LastChanceCount == 0 && wallet.DidLastChanceVideoToday(mode))
        {
            record.LastChanceCount = 1;
        }

        // Count 0 gives the video, 1 gives 600 gold, and 2 or more gives 900.
        ShownOffer = record.LastChanceCount switch
        {
            0 => 0,
            1 => LastChanceGoldDiscountQuantity,
            _ => LastChanceGoldQuantity,
        };
        AdLastChanceBtn.Node.Active = ShownOffer == 0;
        GoldDiscountLastChanceBtn.Node.Active = ShownOffer == LastChanceGoldDiscountQuantity;
        GoldLastChanceBtn.Node.Active = ShownOffer == LastChanceGoldQuantity;
        Show();
    }

    /// <summary>
    /// Checked on every update because a video can finish loading while the offer is open.
    /// </summary>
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

    /// <summary>
    /// Starts the video for a free continue. The reward is given in the success callback, not here,
    /// and both callbacks are in place before the video starts.
    /// </summary>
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
        // A failed video just frees the button again, and the offer stays open for another try.
        ads.OnRewardVideoFail = () => _waitingForVideo = false;
        ads.OnRewardVideoSucess = () =>
        {
            // Once the video has succeeded, a later failure report must no longer act on this
            // popup.
            ads.OnRewardVideoFail = null;
            _waitingForVideo = false;
            // The popup may have been hidden or the run replaced while the video played; then
            // nothing is granted and the video of the day is not marked.
            if (!IsOpen || Session is not { IsLastChanceOffered: true } session)
            {
                return;
            }

            Report(session, "last_chance");
            Wallet?.MarkLastChanceVideoToday(_mode);
            session.OnLastChance(true);
            // Has to be set before Close, which leads to OnClosed; otherwise the close would count
            // as declining.
            _adSuccessHandled = true;
            Close();
        };
        ads.ShowVideoAds();
    }

    /// <summary>
    /// Pays for the continue with gold. It does nothing when the session no longer has an offer
    /// open, so a late press costs nothing.
    /// </summary>
    public void OnClickGoldBtn()
    {
        if (Session is not { IsLastChanceOffered: true } session || Wallet is not { } wallet)
        {
            return;
        }

        // Taken from the run's record and not from the button: a count of 1 costs 600, any other
        // count 900. This matches the switch in OpenOffer, and the two must be changed together.
        var price = session.Progress.PlayRecord.LastChanceCount == 1 ? LastChanceGoldDiscountQuantity : LastChanceGoldQuantity;
        if (wallet.Gold <= price || !wallet.TrySpendGold(price))
        {
            // Not enough: the gold shop, and the offer stays.
            Hud.OnNotEnoughGold();
            return;
        }

        // Changed follows each change or group of changes made to the wallet in these popups, so
        // keep the pair together when adding a purchase.
        wallet.Changed();
        session.OnLastChance(true);
        _adSuccessHandled = true;
        Close();
    }

    /// <summary>
    /// Closing without having accepted declines the offer. The session is asked whether the offer
    /// still stands, so it does not get an answer to an offer that is gone.
    /// </summary>
    protected override void OnClosed()
    {
        if (!_adSuccessHandled && Session is { IsLastChanceOffered: true } session)
        {
            session.OnLastChance(false);
        }
    }
}

/// <summary>A lost stage: retry, retry with a video (a free laser storm on the first turn), or the main screen.</summary>
public sealed class UIGameResultFailurePanel : GamePopup
{
    /// <summary>
    /// Set by both retry buttons before they close the popup, so that OnClosed does not lead to the
    /// main screen.
    /// </summary>
    private bool _retryHandled;

    public UIButton CloseBtn { get; private set; } = null!;

    public UIButton RetryBtn { get; private set; } = null!;

    public UIButton ADRetryBtn { get; private set; } = null!;

    public UIButton MainBtn { get; private set; } = null!;

    public TextNode StageText { get; private set; } = null!;

    /// <summary>What the last retry with video came to: "video", or why it became a plain retry.</summary>
    public string? LastVideoRetryOutcome { get; private set; }

    /// <summary>The timed-gift offer this failure would show ("parade", "sequential" or null).</summary>
    public string? GiftOffer { get; private set; }

    /// <summary>Shows a timed-gift popup (the gifts are their own screen); gets "parade" or "sequential".</summary>
    public Action<string>? OpenGiftAction { get; set; }

    /// <summary>
    /// The home button has no action but Close, since OnClosed does the leaving; CloseBtn is the
    /// same button under a second name.
    /// </summary>
    public static UIGameResultFailurePanel Create(Node root, UIGameMainPanel hud)
    {
        var p = Build(root, hud, "UIGameResultFailurePanel", 6.2f, "UI_STAGE_FAILED", new UIGameResultFailurePanel());
        p.StageText = GamePanels.Number(p.Body, "StageText", new Vector2(0f, 1.7f), 0.36f, GamePanels.Muted);
        p.ADRetryBtn = p.Button("ADRetryBtn", "UI_RETRY", GameSprites.Video, new Vector2(0f, 0.55f), new Vector2(4.6f, 1.0f), GamePanels.Green, p.OnClickADRetryBtn);
        // Hangs on the button's node and not on its Content, so it keeps its place while label and
        // icon sink on a press.
        p.ADRetryBtn.Node.AddChild(new SpriteNode("Laser", GameSprites.ItemLaser) { Size = new Vector2(0.6f), LocalPosition = new Vector2(1.85f, 0f) });
        p.RetryBtn = p.Button("RetryBtn", "UI_RETRY", GameSprites.Retry, new Vector2(0f, -0.65f), new Vector2(4.6f, 1.0f), GamePanels.Blue, p.OnClickRetryBtn);
        p.MainBtn = p.Button("MainBtn", "UI_HOME", GameSprites.Home, new Vector2(0f, -1.85f), new Vector2(4.6f, 0.9f), GamePanels.Slate, () => p.Close());
        p.CloseBtn = p.MainBtn;
        return p;
    }

    /// <summary>
    /// Fills in and shows the popup, then looks for a gift to offer, so the failure popup is
    /// already open when the gift appears.
    /// </summary>
    public void OpenResult()
    {
        _retryHandled = false;
        if (Session is { } session)
        {
            // Stage indexes count from zero while players count from one: index 14 is shown as
            // stage 15.
            Say(StageText, "UI_STAGE", session.StageIndex + 1);
            session.Presenter.PlaySfx(GameScreenConstants.AudEffID_UIGameFail);
        }

        Show();
        GiftOffer = ChooseGift();
        if (GiftOffer is { } gift)
        {
            // With no action set the choice is still kept in GiftOffer, but nothing opens.
            OpenGiftAction?.Invoke(gift);
        }
    }

    /// <summary>Which timed gift a failure offers, from the gift days and the play count.</summary>
    public string? ChooseGift()
    {
        // Without a wallet there are no gift days to read, so nothing is offered.
        if (Wallet is not { } wallet)
        {
            return null;
        }

        var s = wallet.SequentialRewardDay;
        // The parade gift is used up from day 5 on and the sequential one from day 3 on. With both
        // used up, the method returns null.
        var paradeDone = wallet.ParadeRewardDay > 4;
        if (s >= 3 && paradeDone)
        {
            return null;
        }

        // Odd play counts favour the parade, even ones the sequential gift, and a used-up gift
        // gives way to the other. With both left, play 7 gives "parade" and play 8 "sequential";
        // with sequential day 3 and parade day 2, both plays give "parade".
        if (wallet.GamePlayCount % 2 == 1)
        {
            return paradeDone ? "sequential" : "parade";
        }

        return s > 2 ? "parade" : "sequential";
    }

    public void OnClickRetryBtn()
    {
        // Set before Close, because OnClosed runs during it and would otherwise leave for the main
        // screen.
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
        // The popup is closed before the video starts, so from here on every path has to end in
        // Hud.Restart; nothing else brings the player back into a game.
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
            // Each callback clears the other one, so one video leads to one restart.
            ads.OnRewardVideoFail = null;
            LastVideoRetryOutcome = "video";
            Report(Session, "Retry_ad");
            // Set before the restart, so the new run can find the video retry noted.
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

    /// <summary>
    /// Any close that is not a retry, such as the home button, means leaving for the main screen.
    /// </summary>
    protected override void OnClosed()
    {
        if (!_retryHandled)
        {
            Hud.LeaveToMain();
        }
    }
}

/// <summary>The end of an endless run: score and best, free gold for a video, retry or the main screen.</summary>
public sealed class UIGameInfinityResultPanel : GamePopup
{
    protected override bool ShowsGoldAbove => true;

    private bool _retryHandled;
    /// <summary>
    /// Keeps the video button disabled while a video is out and, after a success, until the popup
    /// is opened again.
    /// </summary>
    private bool _waitingForVideo;

    public UIButton RetryBtn { get; private set; } = null!;

    public UIButton MainBtn { get; private set; } = null!;

    public UIButton ADGoldBtn { get; private set; } = null!;

    public TextNode CurrentScoreText { get; private set; } = null!;

    public TextNode BestScoreText { get; private set; } = null!;

    public TextNode NewRecordText { get; private set; } = null!;

    public static UIGameInfinityResultPanel Create(Node root, UIGameMainPanel hud)
    {
        var p = Build(root, hud, "UIGameInfinityResultPanel", 7.0f, "UI_GAME_OVER", new UIGameInfinityResultPanel());
        GamePanels.Text(p.Body, "ScoreCaption", "UI_SCORE", new Vector2(0f, 2.0f), 0.3f, GamePanels.Muted);
        p.CurrentScoreText = GamePanels.Number(p.Body, "CurrentScoreText", new Vector2(0f, 1.35f), 0.8f, GamePanels.Ink);
        p.BestScoreText = GamePanels.Number(p.Body, "BestScoreText", new Vector2(0f, 0.6f), 0.3f, GamePanels.Muted);
        p.NewRecordText = GamePanels.Text(p.Body, "NewRecordText", "UI_NEW_RECORD", new Vector2(0f, 0.15f), 0.3f, GamePanels.Orange);
        // Made without a key, because its label is the amount of gold, which OpenResult writes in.
        p.ADGoldBtn = p.Button("ADGoldBtn", string.Empty, GameSprites.Video, new Vector2(0f, -0.75f), new Vector2(4.6f, 1.0f), GamePanels.Green, p.OnClickADGoldBtn);
        p.RetryBtn = p.Button("RetryBtn", "UI_RETRY", GameSprites.Retry, new Vector2(-1.2f, -2.0f), new Vector2(2.3f, 0.95f), GamePanels.Blue, p.OnClickRetryBtn);
        p.MainBtn = p.Button("MainBtn", "UI_HOME", GameSprites.Home, new Vector2(1.2f, -2.0f), new Vector2(2.3f, 0.95f), GamePanels.Slate, () => p.Close());
        return p;
    }

    /// <summary>
    /// Fills in the score, the best score and the gold on offer before showing, and clears the
    /// flags left from the last run.
    /// </summary>
    public void OpenResult(int score, int turn, bool newBest)
    {
        _retryHandled = false;
        _waitingForVideo = false;
        // The best score comes from the saved progress of the endless mode; without a session the
        // score just reached stands in for it.
        var best = Session?.Progress.GetGameModeInt(GameModeType.Infinity, Constant.BestScoreKey) ?? score;
        CurrentScoreText.Text = score.ToString(CultureInfo.InvariantCulture);
        // Put together from a text and a number at opening time, so it keeps the language it was
        // opened in.
        BestScoreText.Text = GameText.Get(Node.Resolve<Localization>(), "UI_BEST_SCORE") + " " + best.ToString(CultureInfo.InvariantCulture);
        NewRecordText.Node().Active = newBest;
        ADGoldBtn.Label.Text = "+" + VideoGold(Hud).ToString(CultureInfo.InvariantCulture);
        Show();
    }

    /// <summary>
    /// Checked on every update, since a video can become ready after the popup opened.
    /// </summary>
    protected override void OnOpenUpdate() => ADGoldBtn.Interactable = !_waitingForVideo && Node.Resolve<AdsManager>().IsRewardVideoLoaded();

    /// <summary>
    /// The flow itself is shared with the success popup; this popup only lends its waiting flag.
    /// </summary>
    public void OnClickADGoldBtn() => VideoGoldFlow(Hud, ADGoldBtn, w => _waitingForVideo = w);

    /// <summary>The free gold of a video: the first gold offer of the market.</summary>
    public static int VideoGold(UIGameMainPanel hud) =>
        hud.Screen?.Data.RawMarketDataCollection.GoldTypeArray.FirstOrDefault()?.RewardQuantity is { } q and > 0 ? q : 10;

    /// <summary>A video for free gold: on success the gold is added and flies to the gold display.</summary>
    public static void VideoGoldFlow(UIGameMainPanel hud, UIButton from, Action<bool> waiting, string? eventName = null)
    {
        // Shared by both result popups: "from" is the button the gold flies from, and "waiting"
        // sets the calling popup's own flag.
        var ads = hud.Node.Resolve<AdsManager>();
        if (!ads.IsRewardVideoLoaded())
        {
            return;
        }

        // A failure takes this back, a success does not: after a paid video the button stays
        // disabled until the popup is next opened.
        waiting(true);
        ads.OnRewardVideoFail = () => waiting(false);
        ads.OnRewardVideoSucess = () =>
        {
            ads.OnRewardVideoFail = null;
            // Read again at the payout by the same method that wrote the label, so both come from
            // the same market offer.
            var gold = VideoGold(hud);
            if (eventName is not null)
            {
                // Sent only for callers that pass an event name; the endless result passes none.
                Report(hud.Session, eventName);
            }

            // The gold is in the wallet before the flight starts, so the payment does not hang on
            // the animation.
            hud.Wallet?.AddGold(gold);
            hud.Wallet?.Changed();
            hud.Popups.Effects.FlyGold(from.Node.WorldPosition, gold);
        };
        ads.ShowVideoAds();
    }

    public void OnClickRetryBtn()
    {
        // Tells OnClosed that a restart follows, so it does not leave for the main screen.
        _retryHandled = true;
        Close();
        Hud.Restart();
    }

    protected override void OnClosed()
    {
        if (!_retryHandled)
        {
            Hud.LeaveToMain();
        }
    }
}

/// <summary>
/// A cleared stage: the earned star marks light one by one, the new marks are added to the star currency with a
/// count-up, a video doubles as free gold, Next leads on, and the star reward opens once enough stars are in.
/// </summary>
public sealed class UIGameResultSuccessPanel : GamePopup
{
    protected override bool ShowsGoldAbove => true;

    /// <summary>
    /// Counted from zero, so 14 is the fifteenth stage.
    /// </summary>
    public const int RatingOpenStageIndex = 14;

    private readonly SpriteNode[] _stars = new SpriteNode[3];
    /// <summary>
    /// The moment each star lights, in seconds since opening; -1 for a star that was not earned.
    /// </summary>
    private readonly float[] _starAt = new float[3];
    /// <summary>
    /// Seconds since the popup opened, which drives both the star reveal and the start of the
    /// count-up.
    /// </summary>
    private float _elapsed;
    private int _rank;
    /// <summary>
    /// The star currency before and after this stage's marks; the count-up runs from the first to
    /// the second.
    /// </summary>
    private long _countBegin;
    private long _countEnd;
    /// <summary>
    /// Seconds into the count-up; negative while it is not running.
    /// </summary>
    private float _countTime = -1f;
    /// <summary>
    /// Set when Next leads on to a stage, so OnClosed does not go to the main screen as well.
    /// </summary>
    private bool _nextStageHandled;
    private bool _waitingForVideo;
    private NineSliceNode _starFill = null!;

    public TextNode StageText { get; private set; } = null!;

    public TextNode StarRewardTexts { get; private set; } = null!;

    public UIButton NextBtn { get; private set; } = null!;

    public UIButton ADGoldBtn { get; private set; } = null!;

    public UIButton CloseBtn { get; private set; } = null!;

    public UIButton CurrencyStarRewardBtn { get; private set; } = null!;

    /// <summary>All inputs of the popup are held while the stars are revealed and counted.</summary>
    public bool InputsBlocked { get; private set; }

    /// <summary>
    /// Counted from the sprites on show, so it grows as the reveal goes on.
    /// </summary>
    public int StarsShownLit => _stars.Count(s => s.Sprite == GameSprites.Star);

    /// <summary>
    /// The number on the bar, which lags behind the wallet during the count-up.
    /// </summary>
    public long StarCountShown { get; private set; }

    public static UIGameResultSuccessPanel Create(Node root, UIGameMainPanel hud)
    {
        var p = Build(root, hud, "UIGameResultSuccessPanel", 8.2f, "UI_STAGE_CLEAR", new UIGameResultSuccessPanel());
        p.StageText = GamePanels.Number(p.Body, "StageText", new Vector2(0f, 2.75f), 0.34f, GamePanels.Muted);
        for (var i = 0; i < 3; i++)
        {
            // The stars stand at x = -1.55, 0 and 1.55, the middle one larger and a little higher.
            p._stars[i] = p.Body.AddChild(new SpriteNode($"ScoreStarAnim{i}", GameSprites.StarEmpty) { Size = new Vector2(i == 1 ? 1.5f : 1.2f), LocalPosition = new Vector2(-1.55f + (1.55f * i), i == 1 ? 1.75f : 1.55f), Color = new Color32(0x9A, 0x90, 0x80) });
        }

        p.Body.AddChild(new SpriteNode("StarIcon", GameSprites.Star) { Size = new Vector2(0.55f), LocalPosition = new Vector2(-2.35f, 0.4f) });
        p.Body.AddChild(new NineSliceNode("StarRewardBar", GameSprites.Bar) { Size = new Vector2(4.2f, 0.36f), Border = new Vector4(0.18f), Color = Color32.Black.WithAlpha(0.14f), LocalPosition = new Vector2(0.1f, 0.4f) });
        // The bar runs from x = -2.0 to 2.2. The fill starts 0.36 wide with its centre at -1.82,
        // which puts its left edge on the bar's; ShowStars keeps it there.
        p._starFill = p.Body.AddChild(new NineSliceNode("StarRewardBarFill", GameSprites.Bar) { Size = new Vector2(0.36f, 0.36f), Border = new Vector4(0.18f), Color = GamePanels.Gold, LocalPosition = new Vector2(-1.82f, 0.4f) });
        p.StarRewardTexts = GamePanels.Number(p.Body, "StarRewardTexts", new Vector2(0.1f, 0.4f), 0.26f, GamePanels.Ink);
        p.CurrencyStarRewardBtn = p.Button("CurrencyStarRewardBtn", "UI_STAR_REWARD", GameSprites.Star, new Vector2(0f, -0.45f), new Vector2(4.2f, 0.8f), GamePanels.Purple, p.OnClickStarRewardBtn, 0.3f);
        p.ADGoldBtn = p.Button("ADGoldBtn", string.Empty, GameSprites.Video, new Vector2(0f, -1.45f), new Vector2(4.6f, 0.95f), GamePanels.Green, p.OnClickADGoldBtn);
        p.NextBtn = p.Button("NextBtn", "UI_NEXT", GameSprites.Play, new Vector2(1.2f, -2.7f), new Vector2(2.4f, 1.0f), GamePanels.Orange, p.OnClickNextBtn, 0.38f);
        p.NextBtn.Node.AddBehaviour(new UIButtonParticleLead(new Vector2(2.3f, 0.9f)));
        p.CloseBtn = p.Button("CloseBtn", "UI_HOME", GameSprites.Home, new Vector2(-1.3f, -2.7f), new Vector2(2.2f, 1.0f), GamePanels.Slate, () => p.Close());
        return p;
    }

    /// <summary>
    /// The number of stars a reward costs; 30 when the setting is missing or not positive. Because
    /// it stays above zero, ShowStars can divide by it.
    /// </summary>
    private int Required => Hud.Screen?.Data.RawGameSettingDataCollection.DataSingle?.MainReward_StarRequireCount is { } n and > 0 ? n : 30;

    /// <summary>
    /// Gold paid for one star reward; 100 when the setting is missing or not positive.
    /// </summary>
    public int RewardGold => Hud.Screen?.Data.RawGameSettingDataCollection.DataSingle?.MainReward_StarRewardGoldQuantity is { } n and > 0 ? n : 100;

    /// <summary>
    /// Prepares the reveal for the earned rank, pays the new marks into the wallet and shows the
    /// popup. The animation itself runs in OnOpenUpdate.
    /// </summary>
    public void OpenResult(int clearRank, int newMarks)
    {
        if (Session is not { } session || Wallet is not { } wallet)
        {
            return;
        }

        _nextStageHandled = false;
        _waitingForVideo = false;
        _rank = clearRank;
        _elapsed = 0f;
        CurrencyStarRewardBtn.Node.Active = false;
        for (var i = 0; i < 3; i++)
        {
            _stars[i].Sprite = GameSprites.StarEmpty;
            _stars[i].Color = new Color32(0x9A, 0x90, 0x80);
            _stars[i].LocalScale = Vector2.One;
            // Earned stars light 0.4 s apart: rank 2 gives 0.7, 1.1 and -1.
            _starAt[i] = i < clearRank ? 0.7f + (0.4f * i) : -1f;
        }

        // Read before the marks are added. With 27 stars and 3 new marks the wallet holds 30 at
        // once, while the bar starts at 27 and counts up.
        _countBegin = wallet.Stars;
        if (newMarks > 0)
        {
            wallet.AddStars(newMarks);
            wallet.Changed();
        }

        _countEnd = wallet.Stars;
        _countTime = -1f;
        ShowStars(_countBegin);
        Say(StageText, "UI_STAGE", session.StageIndex + 1);
        ADGoldBtn.Label.Text = "+" + UIGameInfinityResultPanel.VideoGold(Hud).ToString(CultureInfo.InvariantCulture);
        session.Presenter.PlaySfx(GameScreenConstants.AudEffID_UIGameSuccess);
        // Holds the buttons until the count-up is over, a little under 2.7 s after opening.
        InputsBlocked = true;
        Show();
    }

    protected override void OnOpenUpdate()
    {
        var dt = Node.Clock.UnscaledDeltaTime;
        // A star lights in the one update whose span from "before" to _elapsed crosses its time,
        // so it lights once and is not missed in a long frame.
        var before = _elapsed;
        _elapsed += dt;
        for (var i = 0; i < 3; i++)
        {
            if (_starAt[i] >= 0f && before < _starAt[i] && _elapsed >= _starAt[i])
            {
                _stars[i].Sprite = GameSprites.Star;
                _stars[i].Color = Color32.White;
                _stars[i].LocalScale = new Vector2(1.6f);
                Session?.Presenter.PlaySfx(GameScreenConstants.AudEffID_UIResultGetStar);
            }

            // A star that has just lit shrinks from 1.6 back to its normal size. The factor is
            // capped at 1, so a long frame lands on the normal size and does not overshoot it.
            _stars[i].LocalScale = Vector2.Lerp(_stars[i].LocalScale, Vector2.One, Math.Min(1f, dt * 7f));
        }

        // Starts the count-up once at 2 s, after the last possible star at 1.5 s.
        if (before < 2f && _elapsed >= 2f)
        {
            _countTime = 0f;
        }

        if (_countTime >= 0f)
        {
            _countTime += dt;
            var t = Math.Min(1f, _countTime / 0.6667f);
            // The cast drops the fraction: from 27 to 30 at half time, 1.5 becomes 1 and 28 is
            // shown.
            ShowStars(_countBegin + (long)((_countEnd - _countBegin) * t));
            if (t >= 1f)
            {
                _countTime = -1f;
                // Shows the end value itself, free of any float rounding.
                ShowStars(_countEnd);
                CurrencyStarRewardBtn.Node.Active = _countEnd >= Required;
                // This is the one place that releases the inputs, so the count-up has to run to
                // its end even when no new marks were earned.
                InputsBlocked = false;
            }
        }

        var open = !InputsBlocked;
        NextBtn.Interactable = open;
        CloseBtn.Interactable = open;
        CurrencyStarRewardBtn.Interactable = open;
        // The video button also needs a loaded video and none already out.
        ADGoldBtn.Interactable = open && !_waitingForVideo && Node.Resolve<AdsManager>().IsRewardVideoLoaded();
    }

    private void ShowStars(long value)
    {
        StarCountShown = value;
        StarRewardTexts.Text = string.Create(CultureInfo.InvariantCulture, $"{value}/{Required}");
        // The share of the required stars, capped at a full bar. With 15 of 30 the width is 0.36 +
        // 1.92 = 2.28 and the centre -2.0 + 1.14 = -0.86, so the left edge stays at -2.0.
        var width = 0.36f + (3.84f * Math.Clamp(value / (float)Required, 0f, 1f));
        _starFill.Size = new Vector2(width, 0.36f);
        _starFill.LocalPosition = new Vector2(-2.0f + (width * 0.5f), _starFill.LocalPosition.Y);
    }

    /// <summary>Redraws the star progress against the player's current stars (after a star reward).</summary>
    public void ForceUpdateCurrencyStar()
    {
        if (Wallet is not { } wallet)
        {
            return;
        }

        // The new total is shown without a count-up, and the reward button stays only if the stars
        // left still pay for another reward.
        _countEnd = wallet.Stars;
        ShowStars(_countEnd);
        CurrencyStarRewardBtn.Node.Active = _countEnd >= Required;
    }

    public void OnClickStarRewardBtn()
    {
        if (!InputsBlocked && Wallet is { } wallet && wallet.Stars >= Required)
        {
            // Passes itself along, so the reward popup can have the bar redrawn once the stars are
            // spent. This popup stays open behind it.
            Hud.Popups.RewardGet.OpenReward(RewardGold, Required, this);
        }
    }

    public void OnClickADGoldBtn()
    {
        if (!InputsBlocked)
        {
            // Names the analytics event for this popup's video and lends its own waiting flag.
            UIGameInfinityResultPanel.VideoGoldFlow(Hud, ADGoldBtn, w => _waitingForVideo = w, "reward3_gold10");
        }
    }

    public void OnClickNextBtn()
    {
        if (InputsBlocked || Session is not { } session || Hud.Screen is not { } screen)
        {
            return;
        }

        // On the rating stage the first press opens the rating request instead; the next press
        // gets through, because the request is by then marked as made.
        if (AskForRating())
        {
            return;
        }

        _nextStageHandled = true;
        Close();
        // At least 1, so the remainder below never divides by zero. With 20 stages, index 19 leads
        // back to 0.
        var count = Math.Max(1, screen.StageCount);
        Hud.StartStage((session.StageIndex + 1) % count);
    }

    /// <summary>
    /// Returns false and stays open while the stars are being counted, and also when the rating
    /// request takes the place of the close.
    /// </summary>
    public override bool Close()
    {
        if (InputsBlocked)
        {
            return false;
        }

        // On the rating stage the first close asks for a rating instead.
        return !AskForRating() && base.Close();
    }

    /// <summary>
    /// Opens the rating request if it is due and returns true when it did, so the caller stops. It
    /// changes state, so call it once per attempt to leave.
    /// </summary>
    private bool AskForRating()
    {
        if (Session?.TheWorld.TheStageData?.DataIndex == RatingOpenStageIndex && Wallet is { IsRating: false } wallet)
        {
            // Marked before the request is shown and whatever the answer will be, so it is not
            // asked again.
            wallet.IsRating = true;
            wallet.Changed();
            Hud.Popups.Rating.Show();
            return true;
        }

        return false;
    }

    /// <summary>
    /// Home and other closes lead to the main screen; Next has already set the flag and starts a
    /// stage itself.
    /// </summary>
    protected override void OnClosed()
    {
        if (!_nextStageHandled)
        {
            Hud.LeaveToMain();
        }
    }
}

/// <summary>The star reward: stars turn into gold, doubled for a video.</summary>
public sealed class UIRewardGetPanel : GamePopup
{
    private int _rewardGold;
    private int _starCost;
    private bool _isRewardGoldDouble;
    /// <summary>
    /// The success popup whose star bar is redrawn after the payout; null when the main screen
    /// opened this one.
    /// </summary>
    private UIGameResultSuccessPanel? _from;
    /// <summary>
    /// The wallet handed in by the main screen; null means that the Hud's wallet is used.
    /// </summary>
    private IGameWallet? _wallet;
    /// <summary>
    /// The main screen's callback for the flying gold. Its presence also decides which way the
    /// payout is shown.
    /// </summary>
    private Action<Vector2, int>? _granted;

    public UIButton GetBtn { get; private set; } = null!;

    public UIButton AD2XGetBtn { get; private set; } = null!;

    public TextNode RewardGoldQuantityText { get; private set; } = null!;

    public int LastGoldGranted { get; private set; }

    /// <summary>
    /// The collect button just closes: the payout is made in OnClosed, so closing by any other way
    /// that reaches OnClosed pays as well.
    /// </summary>
    public static UIRewardGetPanel Create(Node root, UIGameMainPanel hud)
    {
        var p = Build(root, hud, "UIRewardGetPanel", 6.0f, "UI_STAR_REWARD", new UIRewardGetPanel());
        p.Body.AddChild(new SpriteNode("Coin", GameSprites.Coin) { Size = new Vector2(1.3f), LocalPosition = new Vector2(0f, 0.85f) });
        p.RewardGoldQuantityText = GamePanels.Number(p.Body, "RewardGoldQuantityText", new Vector2(0f, -0.15f), 0.38f, GamePanels.Ink);
        p.AD2XGetBtn = p.Button("AD2XGetBtn", "UI_COLLECT_X2", GameSprites.Video, new Vector2(0f, -1.05f), new Vector2(4.4f, 0.95f), GamePanels.Green, p.OnClickDoubleBtn);
        p.GetBtn = p.Button("GetBtn", "UI_COLLECT", GameSprites.Coin, new Vector2(0f, -2.1f), new Vector2(3.4f, 0.85f), GamePanels.Orange, () => p.Close(), 0.32f);
        return p;
    }

    /// <summary>
    /// Opened by the main screen (no stage running): pays into <paramref name="wallet"/>, and
    /// <paramref name="granted"/> gets where the gold flies from and how much, for the main screen's own counter.
    /// </summary>
    public void OpenReward(int rewardGold, int starCost, IGameWallet wallet, Action<Vector2, int> granted)
    {
        // Has to come first, as this overload clears the wallet and the callback that are set
        // below.
        OpenReward(rewardGold, starCost, null);
        _wallet = wallet;
        _granted = granted;
    }

    public void OpenReward(int rewardGold, int starCost, UIGameResultSuccessPanel? from)
    {
        // Clears what an earlier opening may have left, above all the doubling and the main
        // screen's wallet.
        _wallet = null;
        _granted = null;
        _isRewardGoldDouble = false;
        _rewardGold = rewardGold;
        _starCost = starCost;
        _from = from;
        // Decided at opening: the doubling button appears only if a video is ready at that moment.
        AD2XGetBtn.Node.Active = Node.Resolve<AdsManager>().IsRewardVideoLoaded();
        Say(RewardGoldQuantityText, "COMMON_41", rewardGold);
        Show();
    }

    /// <summary>
    /// Doubles the reward after a video. A failed video has no callback, so the popup stays open
    /// with the plain collect button.
    /// </summary>
    public void OnClickDoubleBtn()
    {
        var ads = Node.Resolve<AdsManager>();
        if (!ads.IsRewardVideoLoaded())
        {
            return;
        }

        // Hidden at the first press, so a second video cannot be started for the same reward.
        AD2XGetBtn.Node.Active = false;
        ads.OnRewardVideoFail = null;
        ads.OnRewardVideoSucess = () =>
        {
            Report(Session, "reward_goldX2");
            // Set before Close, because OnClosed works out the payout during it.
            _isRewardGoldDouble = true;
            Close();
        };
        ads.ShowVideoAds();
    }

    /// <summary>
    /// Makes the payout: takes the stars, adds the gold and starts the show that fits where the
    /// popup was opened.
    /// </summary>
    protected override void OnClosed()
    {
        // Taken out of the field before use, so a callback from this opening cannot be called by a
        // later one.
        var granted = _granted;
        _granted = null;
        // The main screen's wallet goes before the Hud's; with neither, nothing is paid and no
        // stars are taken.
        if ((_wallet ?? Wallet) is not { } wallet)
        {
            return;
        }

        _wallet = null;
        // A reward of 100 pays 100, or 200 after a video. The stars taken are the same in both
        // cases.
        var gold = _rewardGold * (_isRewardGoldDouble ? 2 : 1);
        wallet.AddStars(-_starCost);
        wallet.AddGold(gold);
        wallet.Changed();
        LastGoldGranted = gold;
        // Opened from the main screen there is no stage to play the sound or show the flight, so
        // the sound goes through SoundManager and the flight is left to the callback.
        if (granted is not null)
        {
            Node.TryResolve<SoundManager>()?.PlaySFX(GameScreenConstants.AudEffID_UIRewardGet, 1f);
            granted(GetBtn.Node.WorldPosition, gold);
            return;
        }

        Session?.Presenter.PlaySfx(GameScreenConstants.AudEffID_UIRewardGet);
        Hud.Popups.Effects.FlyGold(GetBtn.Node.WorldPosition, gold);
        // Comes after the wallet change, since the bar is redrawn from the wallet's stars.
        _from?.ForceUpdateCurrencyStar();
    }
}

/// <summary>
/// "Enjoying Quarrow?": asked once per installation, when the fifteenth stage's success popup is closed or
/// left by Next (the success popup stays behind it). The gold display hides while it is open.
/// </summary>
public sealed class UIRatingPanel : GamePopup
{
    public UIButton YesBtn { get; private set; } = null!;

    public UIButton CloseBtn { get; private set; } = null!;

    /// <summary>The store page Yes opens; by default the game's setting.</summary>
    public string? StorePageUrl { get; set; }

    public static UIRatingPanel Create(Node root, UIGameMainPanel hud)
    {
        var p = Build(root, hud, "UIRatingPanel", 4.6f, "UI_RATE_TITLE", new UIRatingPanel());
        GamePanels.Text(p.Body, "DescText", "UI_RATE_DESC", new Vector2(0f, 0.5f), 0.3f, GamePanels.Muted, 5.4f);
        p.YesBtn = p.Button("YesBtn", "UI_RATE_NOW", GameSprites.Star, new Vector2(0f, -0.6f), new Vector2(4.2f, 0.9f), GamePanels.Orange, p.OnClickYesBtn);
        p.CloseBtn = p.Button("CloseBtn", "UI_LATER", null, new Vector2(0f, -1.6f), new Vector2(3f, 0.75f), GamePanels.Slate, () => p.Close(), 0.28f);
        return p;
    }

    /// <summary>
    /// Hides the gold display for as long as the request is open.
    /// </summary>
    public override void Open()
    {
        base.Open();
        Hud.GoldBtn.Node.Active = false;
    }

    /// <summary>
    /// Undoes what Open hid. HideNow does not get here, which is why CloseAll shows the gold
    /// display again itself.
    /// </summary>
    protected override void OnClosed() => Hud.GoldBtn.Node.Active = true;

    public void OnClickYesBtn()
    {
        Close();
        // A page set on this popup wins over the one in the application's settings.
        var link = StorePageUrl ?? Node.TryResolve<ApplicationManager>()?.Services.Settings.StorePageUrl;
        Node.Resolve<PlatformShell>().OpenLink(link);
    }
}

/// <summary>The yes/no confirmation of the game screen (leaving a stage).</summary>
public sealed class UIGameTemplatePopupPanel : GamePopup
{
    /// <summary>
    /// What Yes does; set at each opening and used up by the first press on Yes.
    /// </summary>
    private Action? _yesAction;

    public TextNode TitleText { get; private set; } = null!;

    public TextNode DescText { get; private set; } = null!;

    public UIButton YesBtn { get; private set; } = null!;

    public UIButton NoBtn { get; private set; } = null!;

    public static UIGameTemplatePopupPanel Create(Node root, UIGameMainPanel hud)
    {
        // Built with an empty title key, because title, text and button labels change with every
        // opening.
        var p = Build(root, hud, "UIGameTemplatePopupPanel", 4.4f, string.Empty, new UIGameTemplatePopupPanel());
        p.TitleText = GamePanels.Text(p.Body, "TitleText", string.Empty, new Vector2(0f, 1.35f), 0.5f, GamePanels.Ink, 5.6f);
        p.DescText = GamePanels.Text(p.Body, "DescText", string.Empty, new Vector2(0f, 0.35f), 0.3f, GamePanels.Muted, 5.4f);
        p.YesBtn = p.Button("YesBtn", string.Empty, null, new Vector2(-1.35f, -1.2f), new Vector2(2.4f, 0.95f), GamePanels.Red, p.OnClickYesBtn);
        p.NoBtn = p.Button("NoBtn", string.Empty, null, new Vector2(1.35f, -1.2f), new Vector2(2.4f, 0.95f), GamePanels.Slate, () => p.Close());
        return p;
    }

    /// <summary>
    /// Sets the texts for this question and shows the popup. A null action is allowed; Yes then
    /// just closes.
    /// </summary>
    public void Open(string titleKey, string descKey, Action? yesAction, string yesKey, string noKey)
    {
        TitleText.Localize(titleKey);
        DescText.Localize(descKey);
        YesBtn.LocalizeLabel(yesKey);
        NoBtn.LocalizeLabel(noKey);
        _yesAction = yesAction;
        Show();
    }

    public void OnClickYesBtn()
    {
        // The action is taken out and the popup closed before it runs, so it can leave the screen,
        // or open this popup again with a new question, without its work being undone here.
        var action = _yesAction;
        _yesAction = null;
        Close();
        action?.Invoke();
    }
}

/// <summary>The in-game item shop: the four items for gold.</summary>
public sealed class UIGameItemPurchasePanel : GamePopup
{
    protected override bool ShowsGoldAbove => true;

    /// <summary>
    /// Indexed by slot, in the same order as GameItemIds.All and GameSprites.ItemIcons; these lists
    /// have to stay in step.
    /// </summary>
    private readonly UIButton[] _buy = new UIButton[4];
    private readonly TextNode[] _counts = new TextNode[4];

    public IReadOnlyList<UIButton> BuyButtons => _buy;

    public UIButton CloseBtn { get; private set; } = null!;

    public static UIGameItemPurchasePanel Create(Node root, UIGameMainPanel hud)
    {
        var p = Build(root, hud, "UIGameItemPurchasePanel", 8.2f, "UI_ITEM_SHOP", new UIGameItemPurchasePanel());
        for (var i = 0; i < 4; i++)
        {
            // A copy for the click handler. The loop variable is shared by all the handlers, so
            // each button would otherwise ask for slot 4 once the loop is over.
            var slot = i;
            // Rows 1.35 apart: y = 2.0, 0.65, -0.7 and -2.05.
            var y = 2.0f - (1.35f * i);
            GamePanels.Plate(p.Body, $"Row{i}", new Vector2(5.6f, 1.2f), Color32.FromHex("#EFE7D6"), new Vector2(0f, y));
            p.Body.AddChild(new SpriteNode($"Icon{i}", GameSprites.ItemIcons[i]) { Size = new Vector2(0.9f), LocalPosition = new Vector2(-2.2f, y) });
            var name = GamePanels.Text(p.Body, $"Name{i}", "ITEM_NAME_" + GameItemIds.All[i], new Vector2(-0.65f, y + 0.22f), 0.28f, GamePanels.Ink, 2.6f);
            name.Align = TextAlign.Center;
            p._counts[i] = GamePanels.Number(p.Body, $"QuantityText{i}", new Vector2(-0.65f, y - 0.24f), 0.24f, GamePanels.Muted);
            p._buy[i] = p.Button($"BuyBtn{i}", string.Empty, GameSprites.Coin, new Vector2(1.75f, y), new Vector2(1.9f, 0.85f), GamePanels.Green, () => p.OnClickBuyBtn(slot), 0.3f);
        }

        p.CloseBtn = p.Button("CloseBtn", "UI_CLOSE", GameSprites.Close, new Vector2(0f, -3.45f), new Vector2(3f, 0.8f), GamePanels.Slate, () => p.Close(), 0.3f);
        return p;
    }

    /// <summary>
    /// Gold price of the item in a slot, from the game data, or 100 when the data has no positive
    /// price.
    /// </summary>
    public int Price(int slot)
    {
        var inventory = Hud.Screen?.Data.RawItemDataCollection;
        var id = GameItemIds.All[slot];
        // Looks in the inventory array first and falls back to the dictionary when no entry there
        // has the id.
        var record = inventory?.InventoryArray.FirstOrDefault(r => r?.ID == id) ?? (inventory?.DataDict.TryGetValue(id, out var d) == true ? d : null);
        return record?.Price is { } price and > 0 ? price : 100;
    }

    public void OpenFor(UIGameMainPanel hud)
    {
        Refresh();
        Show();
    }

    /// <summary>
    /// Writes the owned counts and prices; without a wallet each count shows as 0.
    /// </summary>
    private void Refresh()
    {
        for (var i = 0; i < 4; i++)
        {
            _counts[i].Text = string.Create(CultureInfo.InvariantCulture, $"X {Wallet?.GetItemCount(GameItemIds.All[i]) ?? 0}");
            _buy[i].Label.Text = Price(i).ToString(CultureInfo.InvariantCulture);
        }
    }

    public void OnClickBuyBtn(int slot)
    {
        if (Wallet is not { } wallet)
        {
            return;
        }

        var price = Price(slot);
        // Gold equal to the price is enough here: 100 gold buys an item for 100. TrySpendGold
        // still has the last word.
        if (wallet.Gold < price || !wallet.TrySpendGold(price))
        {
            Hud.OnNotEnoughGold();
            return;
        }

        wallet.AddItem(GameItemIds.All[slot], 1);
        wallet.Changed();
        // The shop stays open after a purchase, so the counts are brought up to date for the next
        // one.
        Refresh();
        Hud.Popups.Effects.FloatText("+1", _buy[slot].Node.WorldPosition + new Vector2(0f, 0.5f), GamePanels.Green);
    }
}

/// <summary>
/// The first-stage tutorial: a hand sweeps the aim while the guide follows it; Next lets the player aim with the
/// hand's direction, and a press anywhere fires that first shot and ends the tutorial. The board around the
/// firing area is dimmed through a mask drawn to a render target.
/// </summary>
public sealed class UIGameIntroHelpPanel : GamePopup
{
    /// <summary>
    /// The greatest angle to either side, so the hand covers 80 degrees in all.
    /// </summary>
    public const float SweepDegrees = 40f;

    /// <summary>
    /// Seconds until the hint tries to open; negative when no opening is waiting.
    /// </summary>
    private float _openIn = -1f;
    private float _time;
    private SpriteNode _hand = null!;

    /// <summary>
    /// 0 while the hand sweeps, 1 once Next was pressed and a press may fire.
    /// </summary>
    public int Index { get; private set; }

    public UIButton NextBtn { get; private set; } = null!;

    public HitArea FireArea { get; private set; } = null!;

    public TutorialMask Mask { get; private set; } = null!;

    /// <summary>The hand's angle from straight up (negative: left).</summary>
    public float PointerAngle { get; private set; }

    // The hint lets the board's presses through: touching the board is what it asks for.
    protected override float OpenInputHoldSeconds => 0f;

    /// <summary>
    /// Lays out its own nodes instead of using Build, as it needs a mask with a hole, a press area
    /// and a hand around the plate.
    /// </summary>
    public static UIGameIntroHelpPanel Create(Node root, UIGameMainPanel hud)
    {
        var node = root.AddChild(new Node("UIGameIntroHelpPanel") { Active = false });
        var p = new UIGameIntroHelpPanel();
        p.Mask = TutorialMask.Create(node);
        var area = node.AddChild(new Node("FireArea"));
        // Larger than the plate so a press nearly anywhere counts. It is disabled until Next, so
        // the first page cannot fire a shot.
        p.FireArea = area.AddBehaviour(new HitArea(new Vector2(20f, 30f)) { Enabled = false });
        p.FireArea.Up += _ => p.OnEventPointerUp();
        var body = node.AddChild(new Node("Body") { LocalPosition = new Vector2(0f, 3.0f) });
        GamePanels.Plate(body, "Plate", new Vector2(6.2f, 2.9f), GamePanels.Paper);
        GamePanels.Text(body, "AimText", "UI_HELP_AIM", new Vector2(0f, 0.8f), 0.34f, GamePanels.Ink, 5.8f);
        GamePanels.Text(body, "GoalText", "UI_HELP_GOAL", new Vector2(0f, 0.2f), 0.24f, GamePanels.Muted, 5.8f);
        UIStyle.AddPopupAnimator(body, "UIGameIntroHelpPanel");
        p._hand = node.AddChild(new SpriteNode("IndicAnimTrans", GameSprites.Hand) { Size = new Vector2(0.9f) });
        p.SetParts(body, hud);
        node.AddBehaviour(p);
        p.NextBtn = GameButton.Create(body, "NextBtn", string.Empty, GameSprites.Play, new Vector2(0f, -0.75f), new Vector2(2.6f, 0.8f), GamePanels.Orange, p.OnClickNextBtn, 0.3f).LocalizeLabel("UI_NEXT");
        return p;
    }

    public void OpenAfter(float seconds)
    {
        _openIn = seconds;
    }

    /// <summary>
    /// Starts from the first page: the sweep begins at its middle and Next is visible again.
    /// </summary>
    public void OpenNow()
    {
        _openIn = -1f;
        Index = 0;
        _time = 0f;
        NextBtn.Node.Active = true;
        Show();
    }

    /// <summary>Waits for its moment even while closed, so it can open itself a second after the stage.</summary>
    public void Tick(float dt)
    {
        // Nothing is scheduled, or the opening was already settled.
        if (_openIn < 0f)
        {
            return;
        }

        _openIn -= dt;
        // Opens only when the player could aim right now: no shot fired, no drag begun, no popup
        // on the stack and no finger down.
        if (_openIn < 0f && Session is { IsAimEnabled: true, TheWorld.TurnCount: 0, DragController.IsBegin: false } && Stack?.Top is null && !Hud.IsPointerDown)
        {
            OpenNow();
        }
        else if (_openIn < 0f && Session is { TheWorld.TurnCount: > 0 })
        {
            // The first shot went off before the hint: nothing left to teach.
            _openIn = -1f;
        }
        else if (_openIn < 0f)
        {
            // Something else is up (a popup, the stage still sliding in): try again shortly.
            _openIn = 0.2f;
        }
    }

    protected override void OnOpenUpdate()
    {
        if (Session is not { } session)
        {
            return;
        }

        if (!session.IsAimEnabled || session.DragController.IsBegin)
        {
            // The player aims by hand (or the shot went off some other way): the hint has done its work.
            Close();
            return;
        }

        _time += Node.Clock.UnscaledDeltaTime;
        var fire = session.BallFirePoint;
        // The hole in the dimming lies a little above the firing point and is set on every update,
        // so it follows that point.
        Mask.Hole = fire + new Vector2(0f, 2.2f);
        if (Index == 0)
        {
            // The hand sweeps left and right; the guide follows its angle.
            PointerAngle = MathF.Sin(_time * 1.6f) * SweepDegrees;
        }

        // One direction drives both the hand and the guide line, so the two agree.
        var dir = ObjectBall.Rotate(new Vector2(0f, 1f), -PointerAngle);
        _hand.LocalPosition = fire + (dir * 2.4f) + new Vector2(0.2f, -0.3f);
        session.DragController.UpdateIndicator(fire + dir);
        session.DragController.EnableDotLine(true);
    }

    public void OnClickNextBtn()
    {
        // Index 1 stops the sweep and is what OnEventPointerUp asks for before it fires.
        Index++;
        NextBtn.Node.Active = false;

        // From the second page a press anywhere fires the shot the hand shows.
        FireArea.Enabled = true;
    }

    /// <summary>A press on the board after Next fires the first shot in the hand's direction.</summary>
    public void OnEventPointerUp()
    {
        if (Index < 1 || Session is not { IsAimEnabled: true } session)
        {
            return;
        }

        var drag = session.DragController;
        // Sets the aim once more from the stopped angle, so the shot goes where the hand points.
        drag.UpdateIndicator(session.BallFirePoint + ObjectBall.Rotate(new Vector2(0f, 1f), -PointerAngle));
        // Read before Close, and the shot is fired after it, so the popup has put away its guide
        // line and press area by the time the ball flies.
        var direction = drag.Direction;
        Close();
        session.OnFireShooting(direction);
    }

    protected override void OnClosed()
    {
        // The guide line is switched off unless the player has begun a drag, which needs the line
        // itself.
        if (Session is { DragController.IsBegin: false } session)
        {
            session.DragController.EnableDotLine(false);
        }

        Index = 0;
        FireArea.Enabled = false;
    }
}

/// <summary>The item tutorial of the fifth stage: four pages, one per item; its button turns the pages and closes after the fourth.</summary>
public sealed class UIGameItemHelpPanel : GamePopup
{
    /// <summary>
    /// One page per item, in the order of GameItemIds.All; ShowPage keeps exactly one of them
    /// active during the tutorial.
    /// </summary>
    private readonly Node[] _pages = new Node[4];

    public int Index { get; private set; }

    public UIButton CloseBtn { get; private set; } = null!;

    public static UIGameItemHelpPanel Create(Node root, UIGameMainPanel hud)
    {
        var p = Build(root, hud, "UIGameItemHelpPanel", 6.0f, "UI_ITEMS", new UIGameItemHelpPanel());
        GamePanels.Text(p.Body, "Hint", "UI_HELP_ITEMS", new Vector2(0f, 1.6f), 0.28f, GamePanels.Muted, 5.6f);
        for (var i = 0; i < 4; i++)
        {
            var page = p.Body.AddChild(new Node($"ContentRoot{i}") { Active = false });
            page.AddChild(new SpriteNode("Icon", GameSprites.ItemIcons[i]) { Size = new Vector2(1.5f), LocalPosition = new Vector2(0f, 0.45f) });
            GamePanels.Text(page, "Name", "ITEM_NAME_" + GameItemIds.All[i], new Vector2(0f, -0.55f), 0.36f, GamePanels.Ink, 5.6f);
            GamePanels.Text(page, "Desc", "ITEM_DESC_" + GameItemIds.All[i], new Vector2(0f, -1.15f), 0.26f, GamePanels.Muted, 5.6f);
            p._pages[i] = page;
        }

        p.CloseBtn = p.Button("CloseBtn", "UI_NEXT", GameSprites.Play, new Vector2(0f, -2.2f), new Vector2(3f, 0.85f), GamePanels.Orange, p.OnClickCloseBtn, 0.32f);
        return p;
    }

    /// <summary>
    /// Goes back to the first page before opening, as Index is left at 4 after the tutorial was
    /// played through.
    /// </summary>
    public override void Open()
    {
        Index = 0;
        ShowPage();
        base.Open();
    }

    public void OnClickCloseBtn()
    {
        // Presses one to three turn to pages 1 to 3; the fourth makes Index 4, which is past the
        // last page, and closes.
        Index++;
        if (Index >= _pages.Length)
        {
            Close();
            return;
        }

        ShowPage();
    }

    private void ShowPage()
    {
        for (var i = 0; i < _pages.Length; i++)
        {
            _pages[i].Active = i == Index;
        }

        // The same button turns pages and closes, so its label changes on the last page, index 3.
        CloseBtn.LocalizeLabel(Index == _pages.Length - 1 ? "UI_CLOSE" : "UI_NEXT");
    }
}

/// <summary>
/// Lets a text be addressed as a node in a call chain; a TextNode is itself a Node, so the method
/// returns the text it was given.
/// </summary>
internal static class NodeOf
{
    public static Node Node(this TextNode text) => text;
}
