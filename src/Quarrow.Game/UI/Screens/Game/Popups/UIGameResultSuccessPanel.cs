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
    protected override bool ShowsGoldAbove => true;

    public const int RatingOpenStageIndex = 14;

    private const float Height = 8.2f + WatchPitch;
    private const float WatchPitch = 1.0f;               // the Watch row: one more row of the choices
    private const float StageDrop = 1.35f;
    private const float StarsDrop = 2.55f;
    private const float StarSize = 1.2f;
    private const float MiddleStarSize = 1.5f;
    private const float MiddleStarRise = 0.2f;
    private const float StarGap = 0.2f;
    private const float BarDrop = 3.7f;
    private const float BarLength = 4.2f;
    private const float BarThickness = 0.36f;
    private const float BarShift = 0.1f;
    private const float BarStarSize = 0.55f;
    private const float BarStarX = -2.35f;
    private const float BarTextSize = 0.26f;
    private const float FillStartX = BarShift - (BarLength / 2f);
    private const float StarRewardHeight = 0.8f;
    private const float VideoHeight = 0.95f;
    private const float NextTextSize = 0.38f;
    private const float HomeWidth = 2.2f;
    private const float ActionsLift = 1.4f;
    private const float ActionsPitch = 1.0f;
    private const float LastRowGap = 0.25f;
    private const float LastRowButtonGap = 0.2f;
    private const float NextGlowWidth = 2.3f;
    private const float NextGlowHeight = 0.9f;

    private readonly SpriteNode[] _stars = new SpriteNode[3];
    private readonly float[] _starAt = new float[3];
    private float _elapsed;
    private int _rank;
    private long _countBegin;
    private long _countEnd;
    private float _countTime = -1f;
    private bool _nextStageHandled;
    private bool _waitingForVideo;
    private NineSliceNode _starFill = null!;

    public TextNode StageText { get; private set; } = null!;

    public TextNode StarRewardTexts { get; private set; } = null!;

    public UIButton NextBtn { get; private set; } = null!;

    public UIButton ADGoldBtn { get; private set; } = null!;

    public UIButton CloseBtn { get; private set; } = null!;

    public UIButton WatchBtn { get; private set; } = null!;

    public UIButton CurrencyStarRewardBtn { get; private set; } = null!;

    /// <summary>All inputs of the popup are held while the stars are revealed and counted.</summary>
    public bool InputsBlocked { get; private set; }

    public int StarsShownLit => _stars.Count(s => s.Sprite == GameSprites.Star);

    public long StarCountShown { get; private set; }

    public static UIGameResultSuccessPanel Create(Node root, UIGameMainPanel hud)
    {
        var p = Build(root, hud, "UIGameResultSuccessPanel", Height, "UI_STAGE_CLEAR", new UIGameResultSuccessPanel());
        var c = Theme.Colors;
        p.StageText = p.NumberLine("StageText", StageDrop, Theme.Text.Caption);

        // The three stars in a row, the middle one bigger and raised.
        var stars = StackLayout.Row(spacing: StarGap);
        for (var i = 0; i < 3; i++)
        {
            var size = new Vector2(i == 1 ? MiddleStarSize : StarSize);
            p._stars[i] = p.Body.AddChild(new SpriteNode($"ScoreStarAnim{i}", GameSprites.StarEmpty) { Size = size, Color = c.StarUnearned });
            stars.Add(p._stars[i], size, i == 1 ? new Vector2(0f, MiddleStarRise) : default);
        }

        stars.Arrange(stars.Fit(), p.AtDrop(StarsDrop));

        // The star bar: the star, then the track with its fill and count, the track a little right of the middle.
        var bar = p.AtDrop(BarDrop);
        var track = new Vector2(BarLength, BarThickness);
        p.Body.AddChild(new SpriteNode("StarIcon", GameSprites.Star) { Size = new Vector2(BarStarSize), LocalPosition = bar + new Vector2(BarStarX, 0f) });
        p.Body.AddChild(new NineSliceNode("StarRewardBar", GameSprites.Bar) { Size = track, Border = new Vector4(BarThickness / 2f), Color = c.BarTrack, LocalPosition = bar + new Vector2(BarShift, 0f) });
        p._starFill = p.Body.AddChild(new NineSliceNode("StarRewardBarFill", GameSprites.Bar) { Size = new Vector2(BarThickness), Border = new Vector4(BarThickness / 2f), Color = c.Gold, LocalPosition = bar + new Vector2(FillStartX + (BarThickness / 2f), 0f) });
        p.StarRewardTexts = GamePanels.Number(p.Body, "StarRewardTexts", bar + new Vector2(BarShift, 0f), BarTextSize, c.Ink);

        p.CurrencyStarRewardBtn = p.Button("CurrencyStarRewardBtn", "UI_STAR_REWARD", GameSprites.Star, Theme.Sizes.WideButton with { X = BarLength, Y = StarRewardHeight }, c.Purple, p.OnClickStarRewardBtn, Theme.Text.SmallButton);
        p.ADGoldBtn = p.Button("ADGoldBtn", string.Empty, GameSprites.Video, Theme.Sizes.WideButton with { Y = VideoHeight }, c.Green, p.OnClickADGoldBtn);
        p.NextBtn = p.Button("NextBtn", "UI_NEXT", GameSprites.Play, Theme.Sizes.HalfButton with { Y = Theme.Sizes.WideButton.Y }, c.Orange, p.OnClickNextBtn, Theme.Text.Button with { Size = NextTextSize });
        p.NextBtn.Node.AddBehaviour(new UIButtonParticleLead(new Vector2(NextGlowWidth, NextGlowHeight)));
        p.CloseBtn = p.Button("CloseBtn", "UI_HOME", GameSprites.Home, new Vector2(HomeWidth, Theme.Sizes.WideButton.Y), c.Slate, () => p.Close());
        p.WatchBtn = p.WatchButton(p.OnClickWatchBtn);

        // The Watch row grows the plate downwards: everything above stays where it was.
        p.Body.LocalPosition -= new Vector2(0f, WatchPitch / 2f);
        p.Actions(ActionsLift, ActionsPitch, p.CurrencyStarRewardBtn, p.ADGoldBtn, LastRowGap, Side(LastRowButtonGap, p.CloseBtn, p.NextBtn), p.WatchBtn);
        return p;
    }

    private int Required => Hud.Screen?.Data.RawGameSettingDataCollection.DataSingle?.MainReward_StarRequireCount is { } n and > 0 ? n : 30;

    public int RewardGold => Hud.Screen?.Data.RawGameSettingDataCollection.DataSingle?.MainReward_StarRewardGoldQuantity is { } n and > 0 ? n : 100;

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
        CurrencyStarRewardBtn.Node.Active = false;
        for (var i = 0; i < 3; i++)
        {
            _stars[i].Sprite = GameSprites.StarEmpty;
            _stars[i].Color = new Color32(0x9A, 0x90, 0x80);
            _stars[i].LocalScale = Vector2.One;
            _starAt[i] = i < clearRank ? 0.7f + (0.4f * i) : -1f;
        }

        _countBegin = wallet.Stars;
        if (newMarks > 0)
        {
            wallet.AddStars(newMarks);
            wallet.Changed();
        }

        _countEnd = wallet.Stars;
        _countTime = -1f;
        ShowStars(_countBegin);
        Editor.OwnStageCaption.Show(StageText, Hud.Screen, session.StageIndex);
        ADGoldBtn.Label.Text = "+" + UIGameEndlessResultPanel.VideoGold(Hud).ToString(CultureInfo.InvariantCulture);
        session.Presenter.PlaySfx(GameScreenConstants.AudEffID_UIGameSuccess);
        InputsBlocked = true;
        Show();
    }

    protected override void OnOpenUpdate()
    {
        var dt = Node.Clock.UnscaledDeltaTime;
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

            _stars[i].LocalScale = Vector2.Lerp(_stars[i].LocalScale, Vector2.One, Math.Min(1f, dt * 7f));
        }

        if (before < 2f && _elapsed >= 2f)
        {
            _countTime = 0f;
        }

        if (_countTime >= 0f)
        {
            _countTime += dt;
            var t = Math.Min(1f, _countTime / 0.6667f);
            ShowStars(_countBegin + (long)((_countEnd - _countBegin) * t));
            if (t >= 1f)
            {
                _countTime = -1f;
                ShowStars(_countEnd);
                CurrencyStarRewardBtn.Node.Active = _countEnd >= Required;
                InputsBlocked = false;
            }
        }

        var open = !InputsBlocked;
        NextBtn.Interactable = open;
        CloseBtn.Interactable = open;
        CurrencyStarRewardBtn.Interactable = open;
        ADGoldBtn.Interactable = open && !_waitingForVideo && Node.Resolve<AdsManager>().IsRewardVideoLoaded();
    }

    private void ShowStars(long value)
    {
        StarCountShown = value;
        StarRewardTexts.Text = string.Create(CultureInfo.InvariantCulture, $"{value}/{Required}");
        var width = 0.36f + (3.84f * Math.Clamp(value / (float)Required, 0f, 1f));
        _starFill.Size = new Vector2(width, BarThickness);
        _starFill.LocalPosition = new Vector2(FillStartX + (width * 0.5f), _starFill.LocalPosition.Y);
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

        if (AskForRating())
        {
            return;
        }

        _nextStageHandled = true;
        Close();
        var count = Math.Max(1, screen.StageCount);
        Hud.StartStage((session.StageIndex + 1) % count);
    }

    public override bool Close()
    {
        if (InputsBlocked)
        {
            return false;
        }

        // On the rating stage the first close asks for a rating instead.
        return !AskForRating() && base.Close();
    }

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
        if (InputsBlocked)
        {
            return;
        }

        _nextStageHandled = true;
        Close();
        Hud.WatchLastRun();
    }

    protected override void OnClosed()
    {
        if (!_nextStageHandled)
        {
            Hud.LeaveToMain();
        }
    }
}
