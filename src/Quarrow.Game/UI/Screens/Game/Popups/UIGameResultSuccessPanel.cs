/*
 * Runs the popup shown after a cleared stage. OpenResult pays the new stars into the wallet at
 * once and resets the reveal, then OnOpenUpdate plays it back on a timer: stars light, the total
 * counts up, and only the end of that count releases the inputs. Leaving goes through Close, which
 * can be refused while inputs are held or when the rating popup takes its place. OnClosed goes to
 * the main screen unless Next or Watch has already claimed the exit through _nextStageHandled. The
 * star reward popup calls back into ForceUpdateCurrencyStar once it has taken its stars.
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
/// A cleared stage: the earned star marks light one by one, the new marks are added to the star currency with a
/// count-up, a video doubles as free gold, Next leads on, and the star reward opens once enough stars are in.
/// </summary>
public sealed class UIGameResultSuccessPanel : GamePopup
{
    private static SuccessLook Look => Theme.Game.Success;

    protected override bool ShowsGoldAbove => true;

    public const int RatingOpenStageIndex = Constant.RatingOpenStageIndex;

    /// <summary>
    /// Create adds this to the plate height and lowers the body by half of it: 1.0 more height with
    /// the centre 0.5 lower leaves the top edge in place.
    /// </summary>
    private const float WatchPitch = 1.0f;               // the Watch row: one more row of the choices

    private readonly SpriteNode[] _stars = new SpriteNode[StageResultRules.ScoreStarRankCount];
    /// <summary>
    /// Seconds after opening at which each star lights, or Never for a star that was not earned.
    /// </summary>
    private readonly float[] _starAt = new float[StageResultRules.ScoreStarRankCount];
    private float _elapsed;
    private int _rank;
    /// <summary>
    /// The count-up runs between these two wallet totals, taken before and after the new marks are
    /// added.
    /// </summary>
    private long _countBegin;
    private long _countEnd;
    /// <summary>
    /// Seconds into the count-up; a negative value means it is not running.
    /// </summary>
    private float _countTime = -1f;
    /// <summary>
    /// Set before Close by the exits that choose their own destination, so that OnClosed does not
    /// also leave to the main screen.
    /// </summary>
    private bool _nextStageHandled;
    /// <summary>
    /// Written by the video gold flow through a callback; while true it keeps the video button
    /// disabled in OnOpenUpdate.
    /// </summary>
    private bool _waitingForVideo;
    private FillBar _starBar = null!;

    public TextNode StageText { get; private set; } = null!;

    public TextNode StarRewardTexts { get; private set; } = null!;

    public UIButton NextBtn { get; private set; } = null!;

    public UIButton ADGoldBtn { get; private set; } = null!;

    public UIButton CloseBtn { get; private set; } = null!;

    public UIButton WatchBtn { get; private set; } = null!;

    public UIButton CurrencyStarRewardBtn { get; private set; } = null!;

    /// <summary>All inputs of the popup are held while the stars are revealed and counted.</summary>
    public bool InputsBlocked { get; private set; }

    /// <summary>
    /// Read from the sprites themselves, so it follows the reveal and not the rank that was earned.
    /// </summary>
    public int StarsShownLit => _stars.Count(s => s.Sprite == GameSprites.Star);

    public long StarCountShown { get; private set; }

    public static UIGameResultSuccessPanel Create(Node root, UIGameMainPanel hud)
    {
        var p = Build(root, hud, "UIGameResultSuccessPanel", Look.Height + WatchPitch, "UI_STAGE_CLEAR", new UIGameResultSuccessPanel());
        var c = Theme.Colors;
        p.StageText = p.NumberLine("StageText", Look.StageDrop, Theme.Text.Caption);

        // The three stars in a row, the middle one bigger and raised.
        var stars = StackLayout.Row(spacing: Look.StarGap);
        for (var i = 0; i < p._stars.Length; i++)
        {
            var size = new Vector2(i == 1 ? Look.MiddleStarSize : Look.StarSize);
            p._stars[i] = p.Body.AddChild(new SpriteNode($"ScoreStarAnim{i}", GameSprites.StarEmptyLarge) { Size = size, Color = c.StarUnearned });
            stars.Add(p._stars[i], size, i == 1 ? Vector2.UnitY * Look.MiddleStarRise : default);
        }

        stars.Arrange(stars.Fit(), p.AtDrop(Look.StarsDrop));

        // The star bar: the star, then the track with its fill and count, the track a little right of the middle.
        var bar = p.AtDrop(Look.BarDrop);
        var track = new Vector2(Look.BarLength, Look.BarThickness);
        var trackAt = bar + (Vector2.UnitX * Look.BarShift);
        p.Body.AddChild(new SpriteNode("StarIcon", GameSprites.Star) { Size = new Vector2(Look.BarStarSize), LocalPosition = bar + (Vector2.UnitX * Look.BarStarX) });
        p._starBar = new FillBar(p.Body, "StarRewardBar", "StarRewardBarFill", GameSprites.Bar, track, trackAt, c.BarTrack, c.Gold);
        p.StarRewardTexts = GamePanels.Number(p.Body, "StarRewardTexts", trackAt, Look.BarTextSize, c.Ink);

        p.CurrencyStarRewardBtn = p.Button("CurrencyStarRewardBtn", "UI_STAR_REWARD", GameSprites.Star, Theme.Sizes.WideButton with { X = Look.BarLength, Y = Look.StarRewardHeight }, c.Purple, p.OnClickStarRewardBtn, Theme.Text.SmallButton);
        p.ADGoldBtn = p.Button("ADGoldBtn", string.Empty, GameSprites.Video, Theme.Sizes.WideButton with { Y = Look.VideoHeight }, c.Green, p.OnClickADGoldBtn);
        p.NextBtn = p.Button("NextBtn", "UI_NEXT", GameSprites.Play, Theme.Sizes.HalfButton with { Y = Theme.Sizes.WideButton.Y }, c.Orange, p.OnClickNextBtn, Theme.Text.Button with { Size = Look.NextTextSize });
        p.NextBtn.Node.AddBehaviour(new UIButtonParticleLead(new Vector2(Look.NextGlowWidth, Look.NextGlowHeight)));
        p.CloseBtn = p.Button("CloseBtn", "UI_HOME", GameSprites.Home, new Vector2(Look.HomeWidth, Theme.Sizes.WideButton.Y), c.Slate, () => p.Close());
        p.WatchBtn = p.WatchButton(p.OnClickWatchBtn);

        // The Watch row grows the plate downwards: everything above stays where it was.
        p.Body.LocalPosition -= new Vector2(0f, WatchPitch / 2f);
        p.Actions(Look.ActionsLift, Look.ActionsPitch, p.CurrencyStarRewardBtn, p.ADGoldBtn, Look.LastRowGap, Side(Look.LastRowButtonGap, p.CloseBtn, p.NextBtn), p.WatchBtn);
        return p;
    }

    /// <summary>
    /// A missing, zero or negative setting falls back to the constant, because this value is the
    /// divisor of the star bar and the threshold of the reward button.
    /// </summary>
    private int Required => Hud.Screen?.Data.RawGameSettingDataCollection.DataSingle?.MainReward_StarRequireCount is { } n and > 0 ? n : Constant.DefaultStarRewardRequireCount;

    public int RewardGold => Hud.Screen?.Data.RawGameSettingDataCollection.DataSingle?.MainReward_StarRewardGoldQuantity is { } n and > 0 ? n : Constant.DefaultStarRewardGoldQuantity;

    /// <summary>A star that does not light, a count not running.</summary>
    private const float Never = -1f;

    /// <summary>
    /// Without a session or a wallet it returns before Show, so nothing is paid and the popup stays
    /// as it was.
    /// </summary>
    public void OpenResult(int clearRank, int newMarks)
    {
        ShowWatch(WatchBtn);
        if (Session is not { } session || Wallet is not { } wallet)
        {
            return;
        }

        _nextStageHandled = false;
        _waitingForVideo = false;
        _rank = clearRank;
        _elapsed = 0f;
        // Stays hidden until the count ends, even if the wallet already holds enough stars.
        CurrencyStarRewardBtn.Node.Active = false;
        for (var i = 0; i < _stars.Length; i++)
        {
            _stars[i].Sprite = GameSprites.StarEmptyLarge;
            _stars[i].Color = Theme.Colors.StarUnearned;
            _stars[i].LocalScale = Vector2.One;
            // With clearRank 2, star 0 lights at FirstStarSeconds, star 1 one StarPace later, and
            // star 2 gets Never.
            _starAt[i] = i < clearRank ? Look.FirstStarSeconds + (Look.StarPace * i) : Never;
        }

        // Must be read before AddStars, or the count would start at its own end. The wallet is
        // paid here in full; the animation only displays it.
        _countBegin = wallet.Stars;
        if (newMarks > 0)
        {
            wallet.AddStars(newMarks);
            wallet.Changed();
        }

        _countEnd = wallet.Stars;
        _countTime = Never;
        ShowStars(_countBegin);
        Editor.OwnStageCaption.Show(StageText, Hud.Screen, session.StageIndex);
        ADGoldBtn.Label.Text = "+" + UIGameEndlessResultPanel.VideoGold(Hud).ToString(CultureInfo.InvariantCulture);
        session.Presenter.PlaySfx(Theme.Sounds.StageCleared);
        // Only the end of the count-up in OnOpenUpdate clears this, so the count runs even when
        // newMarks is 0 and both totals are equal.
        InputsBlocked = true;
        Show();
    }

    protected override void OnOpenUpdate()
    {
        var dt = Node.Clock.UnscaledDeltaTime;
        var before = _elapsed;
        _elapsed += dt;
        for (var i = 0; i < _stars.Length; i++)
        {
            // Lights the star only in the update that crosses its time: for a star due at 0.5,
            // going from 0.48 to 0.52 fires, and the next update starts past 0.5 and does not.
            // This keeps the sound to one play per star, and a long frame can light several at
            // once.
            if (_starAt[i] >= 0f && before < _starAt[i] && _elapsed >= _starAt[i])
            {
                _stars[i].Sprite = GameSprites.Star;
                _stars[i].Color = Color32.White;
                _stars[i].LocalScale = new Vector2(Look.StarPop);
                Session?.Presenter.PlaySfx(Theme.Sounds.ResultStar);
            }

            UIMotion.Settle(_stars[i], Look.StarSettleRate, dt);
        }

        // The same crossing test starts the count once; testing only the elapsed time would
        // restart it after it finishes.
        if (before < Look.CountStartSeconds && _elapsed >= Look.CountStartSeconds)
        {
            _countTime = 0f;
        }

        if (_countTime >= 0f)
        {
            _countTime += dt;
            var t = Math.Min(1f, _countTime / Look.CountSeconds);
            // The cast drops the fraction: from 10 to 13 at t = 0.5 the shown value is 10 + 1 =
            // 11.
            ShowStars(_countBegin + (long)((_countEnd - _countBegin) * t));
            if (t >= 1f)
            {
                _countTime = Never;
                ShowStars(_countEnd);
                CurrencyStarRewardBtn.Node.Active = _countEnd >= Required;
                InputsBlocked = false;
            }
        }

        var open = !InputsBlocked;
        NextBtn.Interactable = open;
        CloseBtn.Interactable = open;
        CurrencyStarRewardBtn.Interactable = open;
        // Asked again on each update, so the button wakes up when a video finishes loading while
        // the popup is open.
        ADGoldBtn.Interactable = open && !_waitingForVideo && Node.Resolve<AdsManager>().IsRewardVideoLoaded();
    }

    private void ShowStars(long value)
    {
        StarCountShown = value;
        StarRewardTexts.Text = string.Create(CultureInfo.InvariantCulture, $"{value}/{Required}");
        // The cast to float avoids integer division: 3 of 10 stars gives 0.3, not 0. With more
        // stars than required the ratio goes above 1.
        _starBar.Show(value / (float)Required);
    }

    /// <summary>Redraws the star progress against the player's current stars (after a star reward).</summary>
    public void ForceUpdateCurrencyStar()
    {
        if (Wallet is not { } wallet)
        {
            return;
        }

        _countEnd = wallet.Stars;
        ShowStars(_countEnd);
        CurrencyStarRewardBtn.Node.Active = _countEnd >= Required;
    }

    /// <summary>
    /// Checks the wallet again rather than relying on the button being visible, then passes this
    /// panel along so the reward popup can refresh the star bar after payment.
    /// </summary>
    public void OnClickStarRewardBtn()
    {
        if (!InputsBlocked && Wallet is { } wallet && wallet.Stars >= Required)
        {
            Hud.Popups.RewardGet.OpenReward(RewardGold, Required, this);
        }
    }

    public void OnClickADGoldBtn()
    {
        if (!InputsBlocked)
        {
            UIGameEndlessResultPanel.VideoGoldFlow(Hud, ADGoldBtn, w => _waitingForVideo = w, "reward3_gold10");
        }
    }

    public void OnClickNextBtn()
    {
        if (InputsBlocked || Session is not { } session || Hud.Screen is not { } screen)
        {
            return;
        }

        // The rating question takes this click; the popup stays open, and the next click passes
        // because IsRating is then set.
        if (AskForRating())
        {
            return;
        }

        _nextStageHandled = true;
        Close();
        var count = Math.Max(1, screen.StageCount);
        // Wraps after the last stage: with 20 stages, index 19 leads to (19 + 1) % 20 = 0. The
        // minimum of 1 above keeps a count of zero from causing a division by zero.
        Hud.StartStage((session.StageIndex + 1) % count);
    }

    /// <summary>
    /// Returns false when the popup stays open, either because the reveal is still running or
    /// because the rating popup was shown instead.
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
    /// Returns true when it has shown the rating popup, which tells the caller to stop leaving. The
    /// flag is stored in the wallet before the popup appears, so later calls return false and the
    /// player can get out.
    /// </summary>
    private bool AskForRating()
    {
        if (Session?.World.Stage?.DataIndex == RatingOpenStageIndex && Wallet is { IsRating: false } wallet)
        {
            wallet.IsRating = true;
            wallet.Changed();
            Hud.Popups.Rating.Show();
            return true;
        }

        return false;
    }

    public void OnClickWatchBtn()
    {
        // OnOpenUpdate does not disable the Watch button during the reveal, so this check is what
        // holds it.
        if (InputsBlocked)
        {
            return;
        }

        _nextStageHandled = true;
        Close();
        Hud.WatchLastRun();
    }

    /// <summary>
    /// Reached with the flag unset by the home button, which makes the main screen the default
    /// exit.
    /// </summary>
    protected override void OnClosed()
    {
        if (!_nextStageHandled)
        {
            Hud.LeaveToMain();
        }
    }
}
