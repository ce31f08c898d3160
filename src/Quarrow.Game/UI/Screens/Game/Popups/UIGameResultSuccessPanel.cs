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
/// A cleared stage: the earned star marks light one by one, the new marks are added to the star currency with a
/// count-up, a video doubles as free gold, Next leads on, and the star reward opens once enough stars are in.
/// </summary>
public sealed class UIGameResultSuccessPanel : GamePopup
{
    protected override bool ShowsGoldAbove => true;

    public const int RatingOpenStageIndex = 14;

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

    public UIButton CurrencyStarRewardBtn { get; private set; } = null!;

    /// <summary>All inputs of the popup are held while the stars are revealed and counted.</summary>
    public bool InputsBlocked { get; private set; }

    public int StarsShownLit => _stars.Count(s => s.Sprite == GameSprites.Star);

    public long StarCountShown { get; private set; }

    public static UIGameResultSuccessPanel Create(Node root, UIGameMainPanel hud)
    {
        var p = Build(root, hud, "UIGameResultSuccessPanel", 8.2f, "UI_STAGE_CLEAR", new UIGameResultSuccessPanel());
        p.StageText = GamePanels.Number(p.Body, "StageText", new Vector2(0f, 2.75f), 0.34f, GamePanels.Muted);
        for (var i = 0; i < 3; i++)
        {
            p._stars[i] = p.Body.AddChild(new SpriteNode($"ScoreStarAnim{i}", GameSprites.StarEmpty) { Size = new Vector2(i == 1 ? 1.5f : 1.2f), LocalPosition = new Vector2(-1.55f + (1.55f * i), i == 1 ? 1.75f : 1.55f), Color = new Color32(0x9A, 0x90, 0x80) });
        }

        p.Body.AddChild(new SpriteNode("StarIcon", GameSprites.Star) { Size = new Vector2(0.55f), LocalPosition = new Vector2(-2.35f, 0.4f) });
        p.Body.AddChild(new NineSliceNode("StarRewardBar", GameSprites.Bar) { Size = new Vector2(4.2f, 0.36f), Border = new Vector4(0.18f), Color = Color32.Black.WithAlpha(0.14f), LocalPosition = new Vector2(0.1f, 0.4f) });
        p._starFill = p.Body.AddChild(new NineSliceNode("StarRewardBarFill", GameSprites.Bar) { Size = new Vector2(0.36f, 0.36f), Border = new Vector4(0.18f), Color = GamePanels.Gold, LocalPosition = new Vector2(-1.82f, 0.4f) });
        p.StarRewardTexts = GamePanels.Number(p.Body, "StarRewardTexts", new Vector2(0.1f, 0.4f), 0.26f, GamePanels.Ink);
        p.CurrencyStarRewardBtn = p.Button("CurrencyStarRewardBtn", "UI_STAR_REWARD", GameSprites.Star, new Vector2(0f, -0.45f), new Vector2(4.2f, 0.8f), GamePanels.Purple, p.OnClickStarRewardBtn, 0.3f);
        p.ADGoldBtn = p.Button("ADGoldBtn", string.Empty, GameSprites.Video, new Vector2(0f, -1.45f), new Vector2(4.6f, 0.95f), GamePanels.Green, p.OnClickADGoldBtn);
        p.NextBtn = p.Button("NextBtn", "UI_NEXT", GameSprites.Play, new Vector2(1.2f, -2.7f), new Vector2(2.4f, 1.0f), GamePanels.Orange, p.OnClickNextBtn, 0.38f);
        p.NextBtn.Node.AddBehaviour(new UIButtonParticleLead(new Vector2(2.3f, 0.9f)));
        p.CloseBtn = p.Button("CloseBtn", "UI_HOME", GameSprites.Home, new Vector2(-1.3f, -2.7f), new Vector2(2.2f, 1.0f), GamePanels.Slate, () => p.Close());
        return p;
    }

    private int Required => Hud.Screen?.Data.RawGameSettingDataCollection.DataSingle?.MainReward_StarRequireCount is { } n and > 0 ? n : 30;

    public int RewardGold => Hud.Screen?.Data.RawGameSettingDataCollection.DataSingle?.MainReward_StarRewardGoldQuantity is { } n and > 0 ? n : 100;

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
        Say(StageText, "UI_STAGE", session.StageIndex + 1);
        ADGoldBtn.Label.Text = "+" + UIGameInfinityResultPanel.VideoGold(Hud).ToString(CultureInfo.InvariantCulture);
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
            UIGameInfinityResultPanel.VideoGoldFlow(Hud, ADGoldBtn, w => _waitingForVideo = w, "reward3_gold10");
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
        if (Session?.TheWorld.TheStageData?.DataIndex == RatingOpenStageIndex && Wallet is { IsRating: false } wallet)
        {
            wallet.IsRating = true;
            wallet.Changed();
            Hud.Popups.Rating.Show();
            return true;
        }

        return false;
    }

    protected override void OnClosed()
    {
        if (!_nextStageHandled)
        {
            Hud.LeaveToMain();
        }
    }
}
