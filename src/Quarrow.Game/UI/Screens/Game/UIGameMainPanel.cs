using System.Collections.Immutable;
using System.Globalization;
using System.Numerics;
using Quarrow.Engine;
using Quarrow.Engine.Input;
using Quarrow.Engine.Rendering;
using Quarrow.Engine.Scenes;
using Quarrow.Game.App;
using Quarrow.Game.Data;
using Quarrow.Game.Services.Ads;
using Quarrow.Game.UI.Framework;
using Quarrow.Game.World;
using Quarrow.Game.World.Views;

namespace Quarrow.Game.UI.Screens.Game;

/// <summary>
/// The game screen over the play field: stage or turn, score with its star marks (stage) or score and best
/// (endless), the gold display with the shop shortcut, pause and the Day/Night switch at the top; below the
/// board the aiming strip (the four items or the aiming slider, the first-chance video) that turns into the
/// gather strip (gather, undo for gold) while a volley flies. It also opens the game's popups.
/// </summary>
public sealed class UIGameMainPanel : UIPanel
{
    public const float StripY = -5.45f;
    public const float SliderHalfWidth = 2.35f;
    public const float SliderCenterX = -0.45f;

    private static readonly ImmutableArray<Color32> ItemColors = [GamePanels.Blue, Color32.FromHex("#D9506A"), GamePanels.Slate, GamePanels.Gold];

    private readonly UIButton[] _itemButtons = new UIButton[4];
    private readonly TextNode[] _itemCounts = new TextNode[4];
    private readonly SpriteNode[] _stars = new SpriteNode[3];
    private readonly float[] _starPop = new float[3];

    // Seconds until a lit mark's sound; below 0: none due.
    private readonly float[] _starSound = [-1f, -1f, -1f];
    private Action<UIPopup>? _onPopupOpened;
    private PopupStack? _popupStack;
    private Node _top = null!;
    private Node _stageGroup = null!;
    private Node _endlessGroup = null!;
    private TextNode _caption = null!;
    private TextNode _score = null!;
    private TextNode _endlessScore = null!;
    private TextNode _best = null!;
    private NineSliceNode _barFill = null!;
    private TextNode _gold = null!;
    private Node _aimStrip = null!;
    private Node _itemGroup = null!;
    private Node _sliderGroup = null!;
    private Node _gatherStrip = null!;
    private SpriteNode _knob = null!;
    private TextNode _help = null!;
    private float _barValue;
    private float _barVelocity;
    private int _lastRankCount;
    private float _firstStarDelay;
    private long _captionKey = long.MaxValue;
    private long _scoreShown = long.MinValue;
    private long _goldShown = long.MinValue;
    private float _stripBlend;
    private Node?[] _fieldHeader = [];
    private int _goldOverlays;
    private int _hudLayer = UIStyle.HudLayer;
    private readonly long[] _itemCountShown = [long.MinValue, long.MinValue, long.MinValue, long.MinValue];
    private float _aimStripAlpha;

    /// <summary>Parent of the play field's objects.</summary>
    public Node FieldRoot { get; private set; } = null!;

    public Node PopupRoot { get; private set; } = null!;

    public UIButton PauseButton { get; private set; } = null!;

    public UIButton ColorChangeBtn { get; private set; } = null!;

    public UIButton GoldBtn { get; private set; } = null!;

    public UIButton GatherBtn { get; private set; } = null!;

    public UIButton UndoTurnBtn { get; private set; } = null!;

    public UIButton FirstChanceBtn { get; private set; } = null!;

    public UIButton ToggleShootingScrollbarBtn { get; private set; } = null!;

    public IReadOnlyList<UIButton> ItemButtons => _itemButtons;

    private bool _watchingShown;

    /// <summary>The controls shown instead of the strips while a replay is watched.</summary>
    public ReplayControls Replay { get; private set; } = null!;

    /// <summary>The aiming slider's touch area (<c>UIBallControllerPanel</c>).</summary>
    public HitArea BallControllerArea { get; private set; } = null!;

    public UIGamePausePopupPanel? PausePopup { get; private set; }

    public GameScreenPopups Popups { get; private set; } = null!;

    public StagePlayScreen? Screen { get; private set; }

    public GameManager? Session => Screen?.Session;

    public IGameWallet? Wallet { get; private set; }

    /// <summary>Leaves the run for the main screen; without one (a stage opened directly) the stage starts again.</summary>
    public Action? LeaveToMainAction { get; set; }

    /// <summary>The shop shortcut (the shop is its own screen; until it is there a note says so).</summary>
    public Action<int>? OpenShopAction { get; set; }

    /// <summary>Slider aiming angle in degrees, −85 … 85 (negative: left).</summary>
    public float LerpValue { get; private set; }

    public float SliderRatio { get; private set; } = 0.5f;

    /// <summary>The slider's touch area is held (<c>UIBallControllerPanel.IsPointerDown</c>).</summary>
    public bool IsPointerDown { get; private set; }

    /// <summary>True while the item buttons show in the aiming strip; false while the slider does.</summary>
    public bool IsShootingItems { get; private set; } = true;

    public int LastRankCount => _lastRankCount;

    /// <summary>Star marks lit, for the screen and tests.</summary>
    public bool IsStarLit(int index) => _stars[index].Sprite == GameSprites.Star;

    public bool IsAimStripShown => _aimStrip.Active && _stripBlend < 0.5f;

    public bool IsGatherStripShown => _gatherStrip.Active && _stripBlend >= 0.5f;

    public string HelpText => _help.Text;

    /// <summary>The popups a launch can ask to see opened (for screenshots and checks of their look).</summary>
    public static readonly IReadOnlyList<string> ScreenshotPopups = ["pause", "itemshop", "lastchance", "failure", "success", "endless", "reward", "itemhelp"];

    /// <summary>A popup of <see cref="ScreenshotPopups"/> to open as soon as the board can be aimed.</summary>
    public string? PendingPopup { get; set; }

    public static UIGameMainPanel Create(Node gameFrame, Node popupRoot, UIGamePausePopupPanel? pause)
    {
        var field = gameFrame.AddChild(new Node("GameField"));
        var hud = gameFrame.AddChild(new Node("UIGameMainPanel"));
        var panel = hud.AddBehaviour(new UIGameMainPanel());
        panel.FieldRoot = field;
        panel.PopupRoot = popupRoot;
        panel.PausePopup = pause;
        panel.Build(hud);
        panel.Popups = GameScreenPopups.Create(panel, popupRoot);
        return panel;
    }

    private void Build(Node hud)
    {
        var skin = hud.Resolve<UISkin>();
        _top = hud.AddChild(new Node("Top"));
        PauseButton = GameButton.Create(_top, "PauseBtn", string.Empty, GameSprites.Pause, new Vector2(-3.1f, 5.95f), new Vector2(0.7f, 0.66f), GamePanels.Slate, OnClickPauseBtn);
        ColorChangeBtn = GameButton.Create(_top, "ColorChangeBtn", string.Empty, GameSprites.Night, new Vector2(-2.3f, 5.95f), new Vector2(0.7f, 0.66f), GamePanels.Purple, OnClickColorChangeBtn);
        GoldBtn = GameButton.Create(_top, "GoldBtn", string.Empty, null, new Vector2(2.6f, 5.95f), new Vector2(1.75f, 0.64f), Color32.FromHex("#3D405B"), () => OnClickGoldBtn());
        GoldBtn.Node.AddChild(new SpriteNode("Coin", GameSprites.Coin) { Size = new Vector2(0.52f), LocalPosition = new Vector2(-0.6f, 0f) });
        GoldBtn.Node.AddChild(new SpriteNode("Plus", GameSprites.Plus) { Size = new Vector2(0.36f), LocalPosition = new Vector2(0.66f, 0f) });
        _gold = GamePanels.Number(GoldBtn.Node, "GoldText", new Vector2(0.03f, 0f), 0.3f, Color32.White);
        _caption = GamePanels.Number(_top, "StageText", new Vector2(0.05f, 5.95f), 0.34f, skin.ScreenText);

        _stageGroup = hud.AddChild(new Node("NormalModeRTTrans"));
        _score = GamePanels.Number(_stageGroup, "ScoreText", new Vector2(0f, 5.12f), 0.66f, skin.ScreenText);
        _stageGroup.AddChild(new NineSliceNode("ScoreBar", GameSprites.Bar) { Size = new Vector2(4.6f, 0.22f), Border = new Vector4(0.11f), Color = Color32.Black.WithAlpha(0.16f), LocalPosition = new Vector2(0f, 4.5f) });
        _barFill = _stageGroup.AddChild(new NineSliceNode("ScoreBarFill", GameSprites.Bar) { Size = new Vector2(0.22f, 0.22f), Border = new Vector4(0.11f), Color = GamePanels.Gold, LocalPosition = new Vector2(-2.19f, 4.5f) });
        for (var i = 0; i < 3; i++)
        {
            _stars[i] = _stageGroup.AddChild(new SpriteNode($"ScoreStar{i}", GameSprites.StarEmpty) { Size = new Vector2(0.5f), LocalPosition = new Vector2(-2.3f + (2.3f * (i + 1)), 4.52f) });
        }

        _endlessGroup = hud.AddChild(new Node("InfinityModeRTTrans"));
        _endlessScore = GamePanels.Number(_endlessGroup, "InfinityModeScoreText", new Vector2(0f, 5.12f), 0.66f, skin.ScreenText);
        _best = _endlessGroup.AddChild(new TextNode("InfinityModeBestScoreText") { LocalPosition = new Vector2(0f, 4.5f), Style = new TextStyle(GameFonts.Bold, 0.28f, skin.ScreenSubText) });
        _best.FollowLanguageFont();

        // The aiming strip: the item buttons or the slider, and the toggle between them.
        _aimStrip = hud.AddChild(new Node("UIShootingGroup"));
        _itemGroup = _aimStrip.AddChild(new Node("UIShootingItemGroup"));
        for (var i = 0; i < 4; i++)
        {
            var slot = i;
            var b = GameButton.Create(_itemGroup, $"ItemUseBtn{i}", string.Empty, GameSprites.ItemIcons[i], new Vector2(-2.75f + (1.3f * i), StripY), new Vector2(1.18f, 0.98f), ItemColors[i], () => OnClickItemUseBtn(slot));
            _itemButtons[i] = b;
            b.Node.AddChild(new SpriteNode("Badge", "shape/circle") { Size = new Vector2(0.42f), LocalPosition = new Vector2(0.46f, 0.36f), Color = Color32.FromHex("#3B2F27") });
            _itemCounts[i] = GamePanels.Number(b.Node, "QuantityText", new Vector2(0.46f, 0.35f), 0.24f, Color32.White);
        }

        FirstChanceBtn = GameButton.Create(_aimStrip, "FirstChanceBtn", string.Empty, GameSprites.Video, new Vector2(-0.8f, StripY), new Vector2(4.9f, 0.98f), GamePanels.Green, OnClickFirstChanceBtn, 0.36f);
        FirstChanceBtn.LocalizeLabelFormat("UI_EXTRA_BALLS", Constant.GameFirstChanceAddExtraBallCount);
        FirstChanceBtn.Node.AddBehaviour(new UIButtonParticleLead(new Vector2(4.75f, 0.86f)));
        FirstChanceBtn.Node.Active = false;

        _sliderGroup = _aimStrip.AddChild(new Node("UIShootingScrollBarGroup") { LocalPosition = new Vector2(SliderCenterX, StripY) });
        _sliderGroup.AddChild(new NineSliceNode("Track", GameSprites.Bar) { Size = new Vector2(SliderHalfWidth * 2f, 0.3f), Border = new Vector4(0.15f), Color = Color32.Black.WithAlpha(0.2f) });
        _sliderGroup.AddChild(new SpriteNode("Centre", "shape/rect") { Size = new Vector2(0.04f, 0.5f), Color = Color32.Black.WithAlpha(0.25f) });
        _knob = _sliderGroup.AddChild(new SpriteNode("Knob", GameSprites.Knob) { Size = new Vector2(0.86f) });
        BallControllerArea = _sliderGroup.AddBehaviour(new HitArea(new Vector2((SliderHalfWidth * 2f) + 0.8f, 1.0f)));
        BallControllerArea.Down += OnSliderDown;
        BallControllerArea.Drag += OnSliderDrag;
        BallControllerArea.Up += OnSliderUp;
        _sliderGroup.Active = false;

        ToggleShootingScrollbarBtn = GameButton.Create(_aimStrip, "ToggleShootingScrollbarBtn", string.Empty, GameSprites.Aim, new Vector2(2.9f, StripY), new Vector2(0.9f, 0.98f), GamePanels.Orange, OnClickToggleShootingScrollbarBtn);

        // The gather strip, shown while a volley flies.
        _gatherStrip = hud.AddChild(new Node("UIGatherGroup"));
        GatherBtn = GameButton.Create(_gatherStrip, "GatherBtn", string.Empty, GameSprites.Gather, new Vector2(-0.95f, StripY), new Vector2(3.6f, 0.98f), GamePanels.Blue, OnClickGatherBtn, 0.36f).LocalizeLabel("UI_GATHER");
        UndoTurnBtn = GameButton.Create(_gatherStrip, "UndoTurnBtn", Constant.UndoTurnGoldQuantity.ToString(CultureInfo.InvariantCulture), GameSprites.Undo, new Vector2(2.2f, StripY), new Vector2(2.3f, 0.98f), GamePanels.Orange, OnClickUndoTurnBtn, 0.32f);
        UndoTurnBtn.Node.AddChild(new SpriteNode("Coin", GameSprites.Coin) { Size = new Vector2(0.34f), LocalPosition = new Vector2(0.88f, 0.28f) });
        _gatherStrip.Active = false;

        Replay = ReplayControls.Create(hud, LeaveToMain, Restart);

        _help = hud.AddChild(new TextNode("KeysHelp") { LocalPosition = new Vector2(0f, -6.2f), Style = new TextStyle(GameFonts.Regular, 0.2f, skin.ScreenSubText), MaxWidth = 7f });
        _help.FollowLanguageFont();
    }

    /// <summary>Takes over the play field of <paramref name="screen"/>: its header, its results and its keys go through this panel.</summary>
    public void Bind(StagePlayScreen screen, IGameWallet wallet)
    {
        Unbind();
        _hudLayer = Node.SortingLayer;
        Screen = screen;
        Wallet = wallet;
        screen.Hud.Popups = Popups;
        screen.Destroyed += OnScreenDestroyed;
        _fieldHeader = [screen.View.FindChild("StageTitle"), screen.View.FindChild("Score"), screen.View.FindChild("StarBar"), screen.View.FindChild("StarFill"), screen.View.FindChild("Star0"), screen.View.FindChild("Star1"), screen.View.FindChild("Star2"), screen.FindChild("Hint")];
        HideFieldHeader();
        _onPopupOpened ??= OnAnyPopupOpened;
        _popupStack = Node.Resolve<PopupStack>();
        _popupStack.Opened.AddListener(_onPopupOpened);
        Open();
        OnRunStarted();
    }

    // The board's own header (title, score, star bar) gives way to this panel's.
    private void HideFieldHeader()
    {
        foreach (var node in _fieldHeader)
        {
            if (node is not null)
            {
                node.Active = false;
            }
        }
    }

    public void Unbind()
    {
        if (_onPopupOpened is not null)
        {
            _popupStack?.Opened.RemoveListener(_onPopupOpened);
        }

        if (Screen is { } old)
        {
            old.Destroyed -= OnScreenDestroyed;
            if (!old.IsDestroyed)
            {
                old.Hud.Popups = null;
            }
        }

        ReleaseSlider(fire: false);
        Screen = null;
        Popups.CloseAll();
    }

    /// <summary>A new stage or endless run began on the bound screen.</summary>
    public void OnRunStarted()
    {
        _lastRankCount = 0;
        _barValue = 0f;
        _barVelocity = 0f;
        _firstStarDelay = 1.2f;
        _scoreShown = long.MinValue;
        _captionKey = long.MaxValue;
        IsShootingItems = true;
        _itemGroup.Active = true;
        _sliderGroup.Active = false;
        SliderRatio = 0.5f;
        LerpValue = 0f;
        for (var i = 0; i < 3; i++)
        {
            _stars[i].Sprite = GameSprites.StarEmpty;
            _stars[i].LocalScale = Vector2.One;
            _starPop[i] = -1f;
            _starSound[i] = -1f;
        }

        if (Session is { } s && s.World.Stage is { } stage && s.World.LastGameModeType == GameModeType.Normal && stage.Star3Score > 0)
        {
            // The middle mark sits where the second rank begins along the bar.
            var x = -2.3f + (4.6f * Math.Clamp(stage.Star2Score / (float)stage.Star3Score, 0.1f, 0.9f));
            _stars[1].LocalPosition = new Vector2(x, _stars[1].LocalPosition.Y);
            _stars[0].LocalPosition = new Vector2(-2.3f + (x + 2.3f) * 0.5f, _stars[0].LocalPosition.Y);
            _stars[2].LocalPosition = new Vector2(2.3f, _stars[2].LocalPosition.Y);
        }

        UpdateSkinIcon();
        _help.Text = Screen?.IsWatching == true ? ReplayHelpLine(Texts) : HelpLine(Texts);
        Popups.OnRunStarted();
        Sync();
    }

    public override void Open()
    {
        base.Open();
        Node.Active = true;
    }

    protected override void Update()
    {
        if (Screen is null || Screen.IsDestroyed)
        {
            return;
        }

        Sync();
        OpenPendingPopup();
        StepSlider();
        StepAnimations(Node.Clock.UnscaledDeltaTime);
        Popups.IntroHelp.Tick(Node.Clock.UnscaledDeltaTime);
    }

    /// <summary>Brings every label and button in line with the session; texts are rebuilt only when their numbers change.</summary>
    public void Sync()
    {
        if (Session is not { } session || Wallet is not { } wallet)
        {
            return;
        }

        HideFieldHeader();
        var world = session.World;
        var endless = world.LastGameModeType == GameModeType.Endless;
        _stageGroup.Active = !endless;
        _endlessGroup.Active = endless;
        // The best is part of the key: a run that sets a new best shows it at once, behind its result.
        var best = endless ? session.Progress.GetGameModeInt(GameModeType.Endless, Constant.BestScoreKey) : 0;
        var captionKey = endless ? (-(long)world.TurnCount - 1) * 0x1_0000_0000L - (uint)best : session.StageIndex;
        if (captionKey != _captionKey)
        {
            _captionKey = captionKey;
            if (endless)
            {
                _caption.LocalizeFormat("UI_TURN", world.TurnCount + 1);
                _best.Text = GameText.Format(Texts, "UI_BEST_SCORE_VALUE", best);
            }
            else
            {
                Editor.OwnStageCaption.Show(_caption, Screen, session.StageIndex);
            }
        }

        if (world.Score != _scoreShown)
        {
            _scoreShown = world.Score;
            var text = world.Score.ToString(CultureInfo.InvariantCulture);
            _score.Text = text;
            _endlessScore.Text = text;
            (endless ? _endlessScore : _score).LocalScale = new Vector2(1.15f);
            UpdateScore();
        }

        if (wallet.Gold != _goldShown)
        {
            _goldShown = wallet.Gold;
            _gold.Text = wallet.Gold.ToString(CultureInfo.InvariantCulture);
        }

        var watching = Screen?.IsWatching == true;
        if (watching != _watchingShown)
        {
            // A replay has its own top-left button and no gold or look to change.
            _watchingShown = watching;
            PauseButton.Node.Active = !watching;
            ColorChangeBtn.Node.Active = !watching;
            GoldBtn.Node.Active = !watching;
        }

        if (watching)
        {
            // A replay plays itself: its controls stand where the strips would.
            _aimStrip.Active = false;
            _gatherStrip.Active = false;
            Replay.Sync(Screen!);
            return;
        }

        if (Replay.IsShown)
        {
            Replay.Hide();
        }

        // The strips: aiming between volleys, gathering while one flies.
        var aiming = session.IsAimEnabled && world.CurrentState == QuarrowWorld.State.AllBallReady;
        var gathering = session.IsGatherEnabled || session.IsUndoProcessing;
        _aimStrip.Active = aiming || _aimStripAlpha > 0.01f;
        _gatherStrip.Active = gathering;
        _stripBlend = gathering ? 1f : 0f;

        var firstChance = aiming && world.TurnCount == 0 && !IsItemHelpStage(session) && !session.Progress.PlayRecord.UseFirstChance
            && Node.Resolve<AdsManager>().IsRewardVideoLoaded() && !Popups.FirstChanceHidden;
        FirstChanceBtn.Node.Active = firstChance && IsShootingItems;
        _itemGroup.Active = IsShootingItems && !firstChance;
        for (var i = 0; i < 4; i++)
        {
            var count = wallet.GetItemCount(GameItemIds.All[i]);
            if (count != _itemCountShown[i])
            {
                _itemCountShown[i] = count;
                _itemCounts[i].Text = count > 0 ? count.ToString(CultureInfo.InvariantCulture) : "+";
            }

            _itemButtons[i].Interactable = aiming && (count <= 0 || session.CanUseGameItem(i));
        }

        ToggleShootingScrollbarBtn.Interactable = aiming;
        GatherBtn.Interactable = session.IsGatherEnabled;
        UndoTurnBtn.Interactable = session.CanUndo && wallet.Gold >= Constant.UndoTurnGoldQuantity;
        UndoTurnBtn.Label.Color = wallet.Gold >= Constant.UndoTurnGoldQuantity ? Color32.White : Color32.FromHex("#D0D0D0");
        PauseButton.Interactable = !session.IsGameOver || session.IsLastChanceOffered;

    }

    private static bool IsItemHelpStage(GameManager session) =>
        session.World.LastGameModeType == GameModeType.Normal && session.World.Stage?.DataIndex == GameScreenConstants.GameItemHelpShowStageIndex;

    private static string ReplayHelpLine(Localization texts) =>
        GameText.Format(texts, "UI_REPLAY_KEYS_HELP", GameText.Get(texts, "UI_REPLAY"), GameText.Get(texts, "UI_PAUSE"), GameText.Get(texts, "UI_REPLAY_END"));

    private static string HelpLine(Localization texts) =>
        GameText.Format(texts, "UI_KEYS_HELP", GameText.Get(texts, "UI_ITEMS"), GameText.Get(texts, "UI_GATHER"), GameText.Get(texts, "UI_UNDO"), GameText.Get(texts, "UI_PAUSE"));

    /// <summary>The star marks follow the rank of the score; the bar heads for score ÷ the third threshold.</summary>
    private void UpdateScore()
    {
        if (Session is not { } session || session.World.LastGameModeType != GameModeType.Normal || session.World.Stage is not { } stage)
        {
            return;
        }

        var score = session.World.Score;
        var rank = StageResultRules.StarRank(score, stage.Star2Score, stage.Star3Score);
        if (rank > _lastRankCount)
        {
            for (var k = _lastRankCount; k < rank; k++)
            {
                // The first mark of a stage lights a moment after the screen opens.
                LightStar(k, k == 0 && _lastRankCount == 0 ? _firstStarDelay : 0f);
            }
        }
        else if (rank < _lastRankCount)
        {
            // An undo lowered the rank: the marks follow it down.
            for (var k = rank; k < 3; k++)
            {
                _stars[k].Sprite = GameSprites.StarEmpty;
                _starPop[k] = -1f;
                _starSound[k] = -1f;
            }
        }

        _lastRankCount = rank;
    }

    private void LightStar(int index, float delay)
    {
        _starPop[index] = delay;
        if (delay <= 0f)
        {
            _stars[index].Sprite = GameSprites.Star;
            _stars[index].LocalScale = new Vector2(1.5f);
            _starPop[index] = -1f;
            _starSound[index] = GameScreenConstants.StarMarkSoundDelay;
        }
    }

    private void StepAnimations(float dt)
    {
        for (var i = 0; i < 3; i++)
        {
            if (_starPop[i] > 0f)
            {
                _starPop[i] -= dt;
                if (_starPop[i] <= 0f)
                {
                    _starPop[i] = 0f;
                    LightStar(i, 0f);
                }
            }

            if (_starSound[i] >= 0f)
            {
                _starSound[i] -= dt;
                if (_starSound[i] < 0f)
                {
                    Session?.Presenter.PlaySfx(GameScreenConstants.AudEffID_UIGameGetStarShort);
                }
            }

            _stars[i].LocalScale = Vector2.Lerp(_stars[i].LocalScale, Vector2.One, Math.Min(1f, dt * 8f));
        }

        _score.LocalScale = Vector2.Lerp(_score.LocalScale, Vector2.One, Math.Min(1f, dt * 10f));
        _endlessScore.LocalScale = Vector2.Lerp(_endlessScore.LocalScale, Vector2.One, Math.Min(1f, dt * 10f));

        // Landing gold makes the counter pulse; it settles back to its size.
        GoldBtn.Node.LocalScale = Vector2.Lerp(GoldBtn.Node.LocalScale, Vector2.One, Math.Min(1f, dt * 10f));

        if (Session is { } session && session.World.Stage is { } stage && stage.Star3Score > 0)
        {
            var target = Math.Clamp(session.World.Score / (float)stage.Star3Score, 0f, 1f);
            _barValue = SmoothDamp(_barValue, target, ref _barVelocity, 0.4f, dt);
            var width = 0.22f + (4.38f * Math.Clamp(_barValue, 0f, 1f));
            _barFill.Size = new Vector2(width, 0.22f);
            _barFill.LocalPosition = new Vector2(-2.3f + (width * 0.5f), _barFill.LocalPosition.Y);
        }

        var aimTarget = _stripBlend < 0.5f && Session is { IsAimEnabled: true } ? 1f : 0f;
        _aimStripAlpha += (aimTarget - _aimStripAlpha) * Math.Min(1f, dt * 14f);
        _aimStrip.Alpha = _aimStripAlpha;
        _aimStrip.LocalPosition = new Vector2(0f, (1f - _aimStripAlpha) * -0.25f);
    }

    /// <summary>Critically damped smoothing towards <paramref name="target"/>.</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = Math.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));
        var change = current - target;
        var temp = (velocity + (omega * change)) * dt;
        velocity = (velocity - (omega * temp)) * exp;
        return target + ((change + temp) * exp);
    }

    private void OpenPendingPopup()
    {
        if (PendingPopup is not { } name || Session is not { IsAimEnabled: true } session)
        {
            return;
        }

        PendingPopup = null;
        Popups.CloseAll();
        var mode = session.World.LastGameModeType;
        switch (name)
        {
            case "pause": OnClickPauseBtn(); break;
            case "itemshop": Popups.ItemPurchase.OpenFor(this); break;
            case "lastchance": Popups.OpenLastChance(mode); break;
            case "failure":
                // The popup's own picture: the gift popup it would offer stays shut.
                var gift = Popups.Failure.OpenGiftAction;
                Popups.Failure.OpenGiftAction = null;
                Popups.OpenStageFailure();
                Popups.Failure.OpenGiftAction = gift;
                break;
            case "success": Popups.OpenStageSuccess(3, 0); break;
            case "endless": Popups.OpenEndlessResult(1234, 25, true); break;
            case "reward": Popups.RewardGet.OpenReward(Popups.Success.RewardGold, 0, null); break;
            case "itemhelp": Popups.ItemHelp.Show(); break;
        }
    }

    // ---- Buttons ----

    public void OnClickPauseBtn()
    {
        if (Screen?.IsWatching == true)
        {
            // Esc pauses a replay (its own button leaves it).
            Replay.TogglePause();
            return;
        }

        if (PausePopup is { } pause && !pause.IsInStack)
        {
            pause.Bind(this);
            pause.Activate();
            pause.Open();
        }
    }

    /// <summary>
    /// The window went to the background during a run: the pause opens, unless a video plays, a result, the
    /// continue offer or a shop is up, input is held, a tutorial shows, or the pause is open already.
    /// </summary>
    public void OnApplicationPause()
    {
        if (Screen?.IsWatching == true)
        {
            return;
        }

        if (Session is null || Screen is not { IsDestroyed: false } || !IsActive || Node.Resolve<AdsManager>().IsShowingRewardBasedVideo
            || Session.IsInputBlocked || (PausePopup?.IsInStack ?? true))
        {
            return;
        }

        GamePopup[] holding = [Popups.Success, Popups.Failure, Popups.EndlessResult, Popups.LastChance, Popups.ItemPurchase, Popups.IntroHelp, Popups.ItemHelp, Popups.RewardGet];
        if (holding.Any(p => p.IsOpen))
        {
            return;
        }

        OnClickPauseBtn();
    }

    public void OnClickItemUseBtn(int slot)
    {
        if (Session is not { } session || Wallet is not { } wallet)
        {
            return;
        }

        if (wallet.GetItemCount(GameItemIds.All[slot]) <= 0)
        {
            Popups.ItemPurchase.OpenFor(this);
            return;
        }

        if (session.UseGameItem(slot) && slot == GameItemIds.TypeAllBlockHPHalf)
        {
            session.Presenter.PlaySfx(Constant.AudEffID_GameItemAllBlockHPHalf);
        }
    }

    public void OnClickGatherBtn() => Session?.GatherBalls();

    public void OnClickUndoTurnBtn()
    {
        if (Wallet is { } wallet && wallet.Gold >= Constant.UndoTurnGoldQuantity)
        {
            Session?.RequestUndo();
        }
    }

    /// <summary>The gold display's button: the shop (its own screen, through <see cref="OpenShopAction"/>); until the shop is part of the game, the item shop of this screen.</summary>
    public void OnClickGoldBtn(int tab = 0)
    {
        if (OpenShopAction is { } open)
        {
            open(tab);
            return;
        }

        if (!Popups.ItemPurchase.IsOpen)
        {
            Popups.ItemPurchase.OpenFor(this);
        }
    }

    /// <summary>Lifts the gold display above the popups (or puts it back), so flying gold lands on something seen; lifted, it takes no presses.</summary>
    public void OverayGoldBtn(bool isOverlay)
    {
        _goldOverlays = Math.Max(0, _goldOverlays + (isOverlay ? 1 : -1));
        var lifted = _goldOverlays > 0;
        UIStyle.SetSortingLayer(GoldBtn.Node, lifted ? GameEffects.EffectsLayer : _hudLayer);
        GoldBtn.Hit.Enabled = !lifted;
    }

    /// <summary>Not enough gold for something: the gold shop when there is one, and the note either way.</summary>
    public void OnNotEnoughGold()
    {
        OpenShopAction?.Invoke(0);
        Popups.Toast(GameText.Get(Texts, "COMMON_40"));
    }

    public void OnClickColorChangeBtn()
    {
        if (Wallet is not { } wallet || Screen is not { } screen)
        {
            return;
        }

        wallet.SkinIndex = screen.Skin == PlayfieldSkin.Night ? 0 : 1;
        wallet.Changed();
        screen.ApplySkin(wallet.SkinIndex == 1 ? PlayfieldSkin.Night : PlayfieldSkin.Day);
        Skin.Apply(wallet.SkinIndex);
        UpdateSkinIcon();
        RecolourScreenTexts();
    }

    private void UpdateSkinIcon()
    {
        if (ColorChangeBtn.Icon() is { } icon && Screen is { } screen)
        {
            // The button shows the look it switches to.
            icon.Sprite = screen.Skin == PlayfieldSkin.Night ? GameSprites.Day : GameSprites.Night;
        }

        RecolourScreenTexts();
    }

    private void RecolourScreenTexts()
    {
        var skin = Skin;
        _caption.Color = skin.ScreenText;
        _score.Color = skin.ScreenText;
        _endlessScore.Color = skin.ScreenText;
        _best.Color = skin.ScreenSubText;
        _help.Color = skin.ScreenSubText;
    }

    /// <summary>The run's screen text colours.</summary>
    private UISkin Skin => Node.Resolve<UISkin>();

    /// <summary>The run's texts.</summary>
    private Localization Texts => Node.Resolve<Localization>();

    public void OnClickFirstChanceBtn()
    {
        if (Session is not { } session || session.Progress.PlayRecord.UseFirstChance || !Node.Resolve<AdsManager>().IsRewardVideoLoaded())
        {
            return;
        }

        var ads = Node.Resolve<AdsManager>();
        Popups.FirstChanceHidden = true;
        ads.OnRewardVideoFail = () => Popups.FirstChanceHidden = false;
        ads.OnRewardVideoSucess = () =>
        {
            ads.OnRewardVideoFail = null;
            if (Session is { } s && !s.Progress.PlayRecord.UseFirstChance && s.IsAimEnabled)
            {
                GamePopup.Report(s, "ball50");
                s.ApplyFirstChance();
                s.Presenter.SetBallCounter(s.BallCount);
                s.Presenter.PopBallCounter();
                Popups.Effects.FloatText(GameText.Format(Texts, "UI_EXTRA_BALLS", Constant.GameFirstChanceAddExtraBallCount), s.BallFirePoint + new Vector2(0f, 0.8f), GamePanels.Green);
            }
        };
        ads.ShowVideoAds();
    }

    public void OnClickToggleShootingScrollbarBtn()
    {
        IsShootingItems = !IsShootingItems;
        _itemGroup.Active = IsShootingItems;
        _sliderGroup.Active = !IsShootingItems;
        if (ToggleShootingScrollbarBtn.Icon() is { } icon)
        {
            icon.Sprite = IsShootingItems ? GameSprites.Aim : GameSprites.Items;
        }
    }

    // ---- The aiming slider ----

    /// <summary>0 → −85°, 0.5 → straight up, 1 → 85°.</summary>
    public static float SliderAngle(float ratio) =>
        ratio < 0.5f ? -85f + (85f * (2f * ratio)) : 85f * (ratio - 0.5f) * 2f;

    public void OnValueChangedBallController(float ratio)
    {
        SliderRatio = Math.Clamp(ratio, 0f, 1f);
        LerpValue = SliderAngle(SliderRatio);
        _knob.LocalPosition = new Vector2((SliderRatio - 0.5f) * 2f * SliderHalfWidth, 0f);
    }

    private void OnSliderDown(PointerEvent e)
    {
        if (Session is not { IsAimEnabled: true } session || session.IsInputBlocked || session.DragController.IsBegin)
        {
            return;
        }

        IsPointerDown = true;
        SetSliderFromPointer(e.WorldPosition);
        Popups.OnAimTouched();
    }

    private void OnSliderDrag(PointerEvent e)
    {
        if (IsPointerDown)
        {
            SetSliderFromPointer(e.WorldPosition);
        }
    }

    private void OnSliderUp(PointerEvent e) => ReleaseSlider(fire: true);

    private void SetSliderFromPointer(Vector2 world)
    {
        var local = _sliderGroup.InverseTransformPoint(world);
        OnValueChangedBallController(0.5f + (local.X / (2f * SliderHalfWidth)));
    }

    private void StepSlider()
    {
        if (!IsPointerDown || Session is not { } session)
        {
            return;
        }

        if (!session.IsAimEnabled)
        {
            ReleaseSlider(fire: false);
            return;
        }

        var drag = session.DragController;
        drag.UpdateIndicator(session.BallFirePoint + ObjectBall.Rotate(new Vector2(0f, 1f), -LerpValue));
        drag.EnableDotLine(true);
    }

    private void ReleaseSlider(bool fire)
    {
        if (!IsPointerDown)
        {
            return;
        }

        IsPointerDown = false;
        if (Session is not { } session)
        {
            return;
        }

        var drag = session.DragController;
        drag.EnableDotLine(false);
        if (fire && session.IsAimEnabled && !session.IsInputBlocked)
        {
            drag.UpdateIndicator(session.BallFirePoint + ObjectBall.Rotate(new Vector2(0f, 1f), -LerpValue));
            session.OnFireShooting(drag.Direction);
            OnValueChangedBallController(0.5f);
        }
    }

    // A popup that opens during an aim cancels it: the finger is on the popup now.
    private void OnAnyPopupOpened(UIPopup popup)
    {
        ReleaseSlider(fire: false);
        if (Session is { } session && session.DragController.IsBegin)
        {
            session.DragController.ForceCancel();
        }
    }

    private void OnScreenDestroyed(Node _) => Unbind();

    /// <summary>Leaves for the main screen (or, with a stage opened directly, starts it again).</summary>
    public void LeaveToMain()
    {
        Popups.CloseAll();
        Node.Clock.TimeScale = 1f;
        if (LeaveToMainAction is { } leave)
        {
            leave();
        }
        else if (Screen is { } screen)
        {
            Log.Info("no main screen in this launch: the run starts again");
            Restart();
        }
    }

    /// <summary>Watches the run just played (its replay), on a screen of its own, from the next frame.</summary>
    public void WatchLastRun()
    {
        if (Screen?.LastReplay is not { } replay)
        {
            return;
        }

        Popups.CloseAll();
        Node.Clock.TimeScale = 1f;
        NextFrame(() => Node.TryResolve<Quarrow.Game.App.ApplicationManager>()?.Services.Session.Watch(replay));
    }

    /// <summary>The same stage again, or a new endless run, in the next frame.</summary>
    public void Restart() => NextFrame(() =>
    {
        if (Screen is { } screen)
        {
            if (screen.Playback is { } watched)
            {
                screen.Watch(watched.Replay);
            }
            else if (screen.IsEndless)
            {
                screen.StartEndless();
            }
            else
            {
                screen.StartStage(screen.StageIndex);
            }

            OnRunStarted();
        }
    });

    /// <summary>Starts stage <paramref name="index"/> in the next frame.</summary>
    public void StartStage(int index) => NextFrame(() =>
    {
        if (Screen is { } screen)
        {
            screen.StartStage(index);
            OnRunStarted();
        }
    });

    private void NextFrame(Action action)
    {
        if (Node.TryResolve<EngineLoop>() is { } loop)
        {
            loop.Tweens.DelayedCall(0f, action, realtime: true);
        }
        else
        {
            action();
        }
    }
}
