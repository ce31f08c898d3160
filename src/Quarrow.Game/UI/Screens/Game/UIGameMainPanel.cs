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
using Quarrow.Game.UI.Framework.Layout;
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
    private readonly UIButton[] _itemButtons = new UIButton[GameItemIds.All.Count];
    private readonly TextNode[] _itemCounts = new TextNode[GameItemIds.All.Count];
    private readonly SpriteNode[] _stars = new SpriteNode[StageResultRules.ScoreStarRankCount];
    private readonly float[] _starPop = new float[StageResultRules.ScoreStarRankCount];

    // Time until a lit mark's sound; none while none is due.
    private readonly float?[] _starSound = new float?[StageResultRules.ScoreStarRankCount];
    private Action<UIPopup>? _onPopupOpened;
    private PopupStack? _popupStack;
    private Node _top = null!;
    private Node _stageGroup = null!;
    private Node _endlessGroup = null!;
    private TextNode _caption = null!;
    private TextNode _score = null!;
    private TextNode _endlessScore = null!;
    private TextNode _best = null!;
    private FillBar _bar = null!;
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
    private (bool Endless, int Number, int Best)? _captionKey;
    private long _scoreShown = long.MinValue;
    private long _goldShown = long.MinValue;
    private bool _gathering;
    private Node?[] _fieldHeader = [];
    private int _goldOverlays;
    private int _hudLayer = UIStyle.HudLayer;
    private readonly long[] _itemCountShown = [.. GameItemIds.All.Select(_ => long.MinValue)];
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

    /// <summary>
    /// Read through the bound screen each time, so it is null once Unbind has run and handlers have
    /// to check it.
    /// </summary>
    public GameManager? Session => Screen?.Session;

    public IGameWallet? Wallet { get; private set; }

    /// <summary>Leaves the run for the main screen; without one (a stage opened directly) the stage starts again.</summary>
    public Action? LeaveToMainAction { get; set; }

    /// <summary>The shop shortcut (the shop is its own screen; until it is there a note says so).</summary>
    public Action<int>? OpenShopAction { get; set; }

    /// <summary>Slider aiming angle in degrees, −85 … 85 (negative: left).</summary>
    public float LerpValue { get; private set; }

    public float SliderRatio { get; private set; } = UIMotion.ToRatio(0f);

    /// <summary>The slider's touch area is held (<c>UIBallControllerPanel.IsPointerDown</c>).</summary>
    public bool IsPointerDown { get; private set; }

    /// <summary>True while the item buttons show in the aiming strip; false while the slider does.</summary>
    public bool IsShootingItems { get; private set; } = true;

    public int LastRankCount => _lastRankCount;

    /// <summary>Star marks lit, for the screen and tests.</summary>
    public bool IsStarLit(int index) => _stars[index].Sprite == GameSprites.Star;

    public bool IsAimStripShown => _aimStrip.Active && !_gathering;

    public bool IsGatherStripShown => _gatherStrip.Active && _gathering;

    /// <summary>Half the slider's track: the knob's farthest from the middle.</summary>
    public static float SliderHalfWidth => Look.SliderTrack.X / 2f;

    private static HudLook Look => UITheme.Default.Game.Hud;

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
        var theme = UITheme.Default;
        var colors = theme.Colors;
        var canvas = theme.Sizes.Canvas;
        var across = new Vector2(canvas.X, 0f);

        // The top bar: pause and the Day/Night switch from the left, the gold display at the right, the caption between.
        var top = Place.In(canvas, Anchor.Top, Vector2.Zero, Insets.FromTop(Look.TopBarDrop));
        _top = hud.AddChild(new Node("Top"));
        PauseButton = GameButton.Create(_top, "PauseBtn", string.Empty, GameSprites.Pause, Vector2.Zero, Look.TopButton, colors.Slate, OnClickPauseBtn);
        ColorChangeBtn = GameButton.Create(_top, "ColorChangeBtn", string.Empty, GameSprites.Night, Vector2.Zero, Look.TopButton, colors.Purple, OnClickColorChangeBtn);
        StackLayout.Row(Look.TopButtonGap, Insets.FromLeft(Look.TopBarInset), StackJustify.Start)
            .Add(PauseButton.Node, Look.TopButton).Add(ColorChangeBtn.Node, Look.TopButton).Arrange(across, top);
        var gold = Look.GoldButton;
        GoldBtn = GameButton.Create(_top, "GoldBtn", string.Empty, null, top + Place.In(across, Anchor.Right, gold, Insets.FromRight(Look.GoldInset)), gold, colors.Deep, () => OnClickGoldBtn());
        var coin = new Vector2(Look.GoldCoin);
        var plus = new Vector2(Look.GoldPlus);
        GoldBtn.Node.AddChild(new SpriteNode("Coin", GameSprites.Coin) { Size = coin, LocalPosition = Place.In(gold, Anchor.Left, coin, Insets.FromLeft(Look.GoldCoinInset)) });
        GoldBtn.Node.AddChild(new SpriteNode("Plus", GameSprites.Plus) { Size = plus, LocalPosition = Place.In(gold, Anchor.Right, plus, Insets.FromRight(Look.GoldPlusInset)) });
        _gold = GamePanels.Number(GoldBtn.Node, "GoldText", Vector2.UnitX * Look.GoldTextShift, Look.GoldTextSize, Color32.White);
        _caption = GamePanels.Number(_top, "StageText", top + (Vector2.UnitX * Look.CaptionShift), Look.CaptionSize, skin.ScreenText);

        // The score, and under it the star bar (a stage) or the best (endless).
        var score = Place.In(canvas, Anchor.Top, Vector2.Zero, Insets.FromTop(Look.ScoreDrop));
        var bar = Place.In(canvas, Anchor.Top, Vector2.Zero, Insets.FromTop(Look.BarDrop));
        _stageGroup = hud.AddChild(new Node("NormalModeRTTrans"));
        _score = GamePanels.Number(_stageGroup, "ScoreText", score, Look.ScoreSize, skin.ScreenText);
        _bar = new FillBar(_stageGroup, "ScoreBar", "ScoreBarFill", GameSprites.Bar, Look.Bar, bar, Look.BarTrack, colors.Gold);
        for (var i = 0; i < _stars.Length; i++)
        {
            _stars[i] = _stageGroup.AddChild(new SpriteNode($"ScoreStar{i}", GameSprites.StarEmpty) { Size = new Vector2(Look.StarMark) });
        }

        PlaceStarMarks(UIMotion.ToRatio(0f));

        _endlessGroup = hud.AddChild(new Node("InfinityModeRTTrans"));
        _endlessScore = GamePanels.Number(_endlessGroup, "InfinityModeScoreText", score, Look.ScoreSize, skin.ScreenText);
        _best = _endlessGroup.AddChild(new TextNode("InfinityModeBestScoreText") { LocalPosition = bar, Style = new TextStyle(GameFonts.Bold, Look.BestSize, skin.ScreenSubText) });
        _best.FollowLanguageFont();

        // The aiming strip: the item buttons or the slider, and the toggle between them at the right.
        var strip = Place.In(canvas, Anchor.Bottom, Vector2.Zero, Insets.FromBottom(Look.StripLift));
        _aimStrip = hud.AddChild(new Node("UIShootingGroup"));
        _itemGroup = _aimStrip.AddChild(new Node("UIShootingItemGroup"));
        var item = Look.ItemButton;
        var items = StackLayout.Row(Look.ItemGap, Insets.FromLeft(Look.ItemsInset), StackJustify.Start);
        var badge = new Vector2(Look.Badge);
        var badgeAt = Place.In(item, Anchor.TopRight, Vector2.Zero, Anchor.Center, padding: Insets.FromTopRight(Look.BadgeInset, Look.BadgeInset));
        for (var i = 0; i < _itemButtons.Length; i++)
        {
            var slot = i;
            var b = GameButton.Create(_itemGroup, $"ItemUseBtn{i}", string.Empty, GameSprites.ItemIcons[i], Vector2.Zero, item, Look.ItemColors[i], () => OnClickItemUseBtn(slot));
            _itemButtons[i] = b;
            items.Add(b.Node, item);
            b.Node.AddChild(new SpriteNode("Badge", "shape/circle") { Size = badge, LocalPosition = badgeAt, Color = colors.Ink });
            _itemCounts[i] = GamePanels.Number(b.Node, "QuantityText", badgeAt - (Vector2.UnitY * Look.BadgeTextSink), Look.BadgeTextSize, Color32.White);
        }

        items.Arrange(across, strip);

        var firstChance = Look.FirstChanceButton;
        FirstChanceBtn = GameButton.Create(_aimStrip, "FirstChanceBtn", string.Empty, GameSprites.Video, strip + Place.In(across, Anchor.Left, firstChance, Insets.FromLeft(Look.FirstChanceInset)), firstChance, colors.Green, OnClickFirstChanceBtn, Look.StripTextSize);
        FirstChanceBtn.LocalizeLabelFormat("UI_EXTRA_BALLS", Constant.GameFirstChanceAddExtraBallCount);
        FirstChanceBtn.Node.AddBehaviour(new UIButtonParticleLead(Look.FirstChanceGlow));
        FirstChanceBtn.Node.Active = false;

        var track = Look.SliderTrack;
        _sliderGroup = _aimStrip.AddChild(new Node("UIShootingScrollBarGroup") { LocalPosition = strip + Place.In(across, Anchor.Left, track, Insets.FromLeft(Look.SliderInset)) });
        _sliderGroup.AddChild(new NineSliceNode("Track", GameSprites.Bar) { Size = track, Border = new Vector4(track.Y / 2f), Color = Look.SliderTrackColor });
        _sliderGroup.AddChild(new SpriteNode("Centre", "shape/rect") { Size = Look.SliderCentreMark, Color = Look.SliderCentreColor });
        _knob = _sliderGroup.AddChild(new SpriteNode("Knob", GameSprites.Knob) { Size = new Vector2(Look.SliderKnob) });
        BallControllerArea = _sliderGroup.AddBehaviour(new HitArea(track + Look.SliderReach));
        BallControllerArea.Down += OnSliderDown;
        BallControllerArea.Drag += OnSliderDrag;
        BallControllerArea.Up += OnSliderUp;
        _sliderGroup.Active = false;

        var toggle = Look.ToggleButton;
        var right = Insets.FromRight(Look.StripRightInset);
        ToggleShootingScrollbarBtn = GameButton.Create(_aimStrip, "ToggleShootingScrollbarBtn", string.Empty, GameSprites.Aim, strip + Place.In(across, Anchor.Right, toggle, right), toggle, colors.Orange, OnClickToggleShootingScrollbarBtn);

        // The gather strip, shown while a volley flies: gather, and undo for gold at the right.
        _gatherStrip = hud.AddChild(new Node("UIGatherGroup"));
        GatherBtn = GameButton.Create(_gatherStrip, "GatherBtn", string.Empty, GameSprites.Gather, Vector2.Zero, Look.GatherButton, colors.Blue, OnClickGatherBtn, Look.StripTextSize).LocalizeLabel("UI_GATHER");
        var undo = Look.UndoButton;
        UndoTurnBtn = GameButton.Create(_gatherStrip, "UndoTurnBtn", Constant.UndoTurnGoldQuantity.ToString(CultureInfo.InvariantCulture), GameSprites.Undo, Vector2.Zero, undo, colors.Orange, OnClickUndoTurnBtn, Look.UndoTextSize);
        var undoCoin = new Vector2(Look.UndoCoin);
        UndoTurnBtn.Node.AddChild(new SpriteNode("Coin", GameSprites.Coin) { Size = undoCoin, LocalPosition = Place.In(undo, Anchor.TopRight, Vector2.Zero, Anchor.Center, padding: Insets.FromTopRight(Look.UndoCoinInset.X, Look.UndoCoinInset.Y)) });
        StackLayout.Row(Look.GatherGap, right, StackJustify.End).Add(GatherBtn.Node, Look.GatherButton).Add(UndoTurnBtn.Node, undo).Arrange(across, strip);
        _gatherStrip.Active = false;

        Replay = ReplayControls.Create(hud, LeaveToMain, Restart, strip.Y, _top.LocalPosition + PauseButton.Node.LocalPosition);

        var help = Place.In(canvas, Anchor.Bottom, Vector2.Zero, Insets.FromBottom(Look.HelpLift));
        _help = hud.AddChild(new TextNode("KeysHelp") { LocalPosition = help, Style = new TextStyle(GameFonts.Regular, Look.HelpSize, skin.ScreenSubText), MaxWidth = Look.HelpWidth });
        _help.FollowLanguageFont();
    }

    /// <summary>
    /// The star marks along the bar: the middle one where the second rank begins (<paramref name="second"/> of the
    /// bar), the first halfway to it, the third at the bar's end.
    /// </summary>
    private void PlaceStarMarks(float second)
    {
        var length = Look.Bar.X;
        var start = _bar.Centre.X - (length / 2f);
        var y = _bar.Centre.Y + Look.StarMarkRise;
        var x = start + (length * second);
        _stars[0].LocalPosition = new Vector2(start + ((x - start) * 0.5f), y);
        _stars[1].LocalPosition = new Vector2(x, y);
        _stars[2].LocalPosition = new Vector2(start + length, y);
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
        _firstStarDelay = Look.FirstStarDelay;
        _scoreShown = long.MinValue;
        _captionKey = null;
        IsShootingItems = true;
        _itemGroup.Active = true;
        _sliderGroup.Active = false;
        OnValueChangedBallController(UIMotion.ToRatio(0f));
        for (var i = 0; i < _stars.Length; i++)
        {
            _stars[i].Sprite = GameSprites.StarEmpty;
            _stars[i].LocalScale = Vector2.One;
            _starPop[i] = NoPop;
            _starSound[i] = null;
        }

        if (Session is { } s && s.World.Stage is { } stage && s.World.LastGameModeType == GameModeType.Normal && stage.Star3Score > 0)
        {
            // The middle mark sits where the second rank begins along the bar.
            var margin = Look.MiddleMarkMargin;
            PlaceStarMarks(Math.Clamp(stage.Star2Score / (float)stage.Star3Score, margin, 1f - margin));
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
        var captionKey = (endless, endless ? world.TurnCount : session.StageIndex, best);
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
            (endless ? _endlessScore : _score).LocalScale = new Vector2(Look.ScorePop);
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
        _aimStrip.Active = aiming || _aimStripAlpha > Look.StripGoneAlpha;
        _gatherStrip.Active = gathering;
        _gathering = gathering;

        var firstChance = aiming && world.TurnCount == 0 && !IsItemHelpStage(session) && !session.Progress.PlayRecord.UseFirstChance
            && Node.Resolve<AdsManager>().IsRewardVideoLoaded() && !Popups.FirstChanceHidden;
        FirstChanceBtn.Node.Active = firstChance && IsShootingItems;
        _itemGroup.Active = IsShootingItems && !firstChance;
        for (var i = 0; i < _itemButtons.Length; i++)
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
        UndoTurnBtn.Label.Color = wallet.Gold >= Constant.UndoTurnGoldQuantity ? Color32.White : Look.ShortOfGold;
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
            for (var k = rank; k < _stars.Length; k++)
            {
                _stars[k].Sprite = GameSprites.StarEmpty;
                _starPop[k] = NoPop;
                _starSound[k] = null;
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
            _stars[index].LocalScale = new Vector2(Look.StarPop);
            _starPop[index] = NoPop;
            _starSound[index] = Look.StarSoundDelay;
        }
    }

    private void StepAnimations(float dt)
    {
        for (var i = 0; i < _stars.Length; i++)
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

            if (_starSound[i] is { } due)
            {
                due -= dt;
                _starSound[i] = due >= 0f ? due : null;
                if (due < 0f)
                {
                    Session?.Presenter.PlaySfx(GameScreenConstants.AudEffID_UIGameGetStarShort);
                }
            }

            UIMotion.Settle(_stars[i], Look.StarSettleRate, dt);
        }

        UIMotion.Settle(_score, Look.PopSettleRate, dt);
        UIMotion.Settle(_endlessScore, Look.PopSettleRate, dt);

        // Landing gold makes the counter pulse; it settles back to its size.
        UIMotion.Settle(GoldBtn.Node, Look.PopSettleRate, dt);

        if (Session is { } session && session.World.Stage is { } stage && stage.Star3Score > 0)
        {
            var target = UIMotion.Share(session.World.Score, stage.Star3Score);
            _barValue = UIMotion.SmoothDamp(_barValue, target, ref _barVelocity, Look.BarSmoothSeconds, dt);
            _bar.Show(_barValue);
        }

        // The aiming strip fades in while aiming is open, and sinks a little as it fades out.
        var aimTarget = !_gathering && Session is { IsAimEnabled: true } ? 1f : 0f;
        _aimStripAlpha += (aimTarget - _aimStripAlpha) * UIMotion.Step(Look.StripFadeRate, dt);
        _aimStrip.Alpha = _aimStripAlpha;
        _aimStrip.LocalPosition = Vector2.UnitY * ((1f - _aimStripAlpha) * -Look.StripSink);
    }

    /// <summary>A star mark with no pop to come.</summary>
    private const float NoPop = -1f;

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

        // The count is read again from the wallet instead of trusting the label, and an empty slot
        // leads to the item shop.
        if (wallet.GetItemCount(GameItemIds.All[slot]) <= 0)
        {
            Popups.ItemPurchase.OpenFor(this);
            return;
        }

        // The sound plays only if the session accepted the item, and only for this one type.
        if (session.UseGameItem(slot) && slot == GameItemIds.TypeAllBlockHPHalf)
        {
            session.Presenter.PlaySfx(Constant.AudEffID_GameItemAllBlockHPHalf);
        }
    }

    public void OnClickGatherBtn() => Session?.GatherBalls();

    public void OnClickUndoTurnBtn()
    {
        // Only compares the gold; nothing is spent in this method, the session receives the
        // request.
        if (Wallet is { } wallet && wallet.Gold >= Constant.UndoTurnGoldQuantity)
        {
            Session?.RequestUndo();
        }
    }

    /// <summary>The gold display's button: the shop (its own screen, through <see cref="OpenShopAction"/>); until the shop is part of the game, the item shop of this screen.</summary>
    public void OnClickGoldBtn(int tab = 0)
    {
        // A connected shop receives the tab; the item shop used otherwise has no tabs here, so the
        // value is ignored.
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
        // Lifts are counted. Two lifts and one return leave the display raised, and a return too
        // many stays at zero instead of cancelling the next lift.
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
                Popups.Effects.FloatText(GameText.Format(Texts, "UI_EXTRA_BALLS", Constant.GameFirstChanceAddExtraBallCount), s.BallFirePoint + Look.FirstChanceTextRise, GamePanels.Green);
            }
        };
        ads.ShowVideoAds();
    }

    public void OnClickToggleShootingScrollbarBtn()
    {
        IsShootingItems = !IsShootingItems;
        // Shows the change at once; the next Sync may still hide the items in favour of the
        // first-chance offer.
        _itemGroup.Active = IsShootingItems;
        _sliderGroup.Active = !IsShootingItems;
        if (ToggleShootingScrollbarBtn.Icon() is { } icon)
        {
            // The icon shows the mode a press leads to, not the current one.
            icon.Sprite = IsShootingItems ? GameSprites.Aim : GameSprites.Items;
        }
    }

    // ---- The aiming slider ----

    /// <summary>0 → −85°, 0.5 → straight up, 1 → 85°.</summary>
    public static float SliderAngle(float ratio) => UIMotion.FromMiddle(ratio) * Look.AimLimitDegrees;

    public void OnValueChangedBallController(float ratio)
    {
        SliderRatio = Math.Clamp(ratio, 0f, 1f);
        LerpValue = SliderAngle(SliderRatio);
        _knob.LocalPosition = Vector2.UnitX * (UIMotion.FromMiddle(SliderRatio) * SliderHalfWidth);
    }

    private void OnSliderDown(PointerEvent e)
    {
        // Ignored when aiming is off, input is held, or a drag on the board is already aiming, so
        // two aims never run at once.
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
        OnValueChangedBallController(UIMotion.ToRatio(local.X / SliderHalfWidth));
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
        drag.UpdateIndicator(session.BallFirePoint + ObjectBall.Rotate(Vector2.UnitY, -LerpValue));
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
            drag.UpdateIndicator(session.BallFirePoint + ObjectBall.Rotate(Vector2.UnitY, -LerpValue));
            session.OnFireShooting(drag.Direction);
            OnValueChangedBallController(UIMotion.ToRatio(0f));
        }
    }

    // A popup that opens during an aim cancels it: the finger is on the popup now.
    private void OnAnyPopupOpened(UIPopup popup)
    {
        ReleaseSlider(fire: false);
        // An aim dragged on the board itself is cancelled as well as one on the slider.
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
