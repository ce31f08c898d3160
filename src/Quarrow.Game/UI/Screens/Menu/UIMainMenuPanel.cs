using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Quarrow.Engine;
using Quarrow.Engine.Pooling;
using Quarrow.Engine.Rendering;
using Quarrow.Engine.Scenes;
using Quarrow.Engine.Widgets;
using Quarrow.Game.App;
using Quarrow.Game.Data;
using Quarrow.Game.Player;
using Quarrow.Game.Services;
using Quarrow.Game.Services.Ads;
using Quarrow.Game.UI.Framework;
using Quarrow.Game.UI.Framework.Layout;
using Quarrow.Game.Util;
using Quarrow.Game.World;

namespace Quarrow.Game.UI.Screens;

/// <summary>
/// The main screen: the gold counter with the shop buttons and the settings at the top, the star gauge with
/// its reward button under them, the scrolling stage list in rows of five in the middle (it opens on the row of
/// the last played stage), and the buttons of the endless mode, the ball shop, the two timed gifts, the free
/// gold video, sharing and the maker's other games at the bottom. It also shows the flying rewards that
/// other screens queue.
/// </summary>
public sealed class UIMainMenuPanel : UIPanel, IListViewDataSource
{
    /// <summary>Stage buttons in a row.</summary>
    public const int StageSelectCellViewCount = 5;

    private static MainScreenTheme Theme => UITheme.Default.Menu.Main;

    private static Vector2 Canvas => UITheme.Default.Sizes.Canvas;

    /// <summary>Seconds between two flying icons of one reward.</summary>
    public static float RewardIconInterval => Theme.RewardIconInterval;

    public static readonly IReadOnlyList<string> ShareTextKeys = ["RELEASE_01", "RELEASE_02", "RELEASE_03"];

    /// <summary>Top and bottom of the stage list's view, in world units of the reference canvas.</summary>
    public static float ListTop => Place.Snap((Canvas.Y * 0.5f) - Theme.ListTopDrop);

    public static float ListBottom => Place.Snap((-Canvas.Y * 0.5f) + Theme.ListBottomLift);

    private static readonly Color32 _toastColor = Color32.White;

    private readonly StringBuilder _goldSB = new(16);
    private readonly List<string> _shareKeys = [.. ShareTextKeys];

    // The round buttons under the list, left to right; hidden ones take no room.
    private readonly StackLayout _buttonRow = StackLayout.Row(spacing: Theme.RoundButtonGap);
    private bool _isFirstOpen = true;
    private long _prevCurrencyGold = long.MinValue;
    private StageListBanner? _rowBanner;
    private readonly List<NineSliceNode> _covers = [];
    private readonly List<NineSliceNode> _edges = [];
    private readonly List<TextNode> _screenTexts = [];

    // The camera the layout is fitted to; the screen is built before it joins the scene.
    private Camera? _camera;

    private UIMainMenuPanel()
    {
    }

    /// <summary>Opens the star reward panel with the gold it pays; until there is one, the button says so.</summary>
    public Action<int>? OpenRewardGetPanel { get; set; }

    /// <summary>Opens the shop on its gold tab (true) or its ball tab (false).</summary>
    public Action<bool>? OpenShop { get; set; }

    /// <summary>Opens the sequential (true) or the parade (false) gift panel.</summary>
    public Action<bool>? OpenGiftPanel { get; set; }

    /// <summary>Launches one flying reward icon (from, to, arrival action); without it the arrival runs at once.</summary>
    public Action<UserRewardInfo, Action?>? LaunchRewardIcon { get; set; }

    /// <summary>Shows the "+N" note at a point (the effects above the popups show it); null: no note.</summary>
    public Action<string, Vector2>? ShowRewardNote { get; set; }

    /// <summary>The run's banner slot and gold bonus, when a launch plugged them in.</summary>
    private MenuBanners? Banners => Node?.TryResolve<MenuBanners>();

    public RecyclingListView StageList { get; private set; } = null!;

    public TextNode GoldQuantityText { get; private set; } = null!;

    public Node GoldBtnCanvas { get; private set; } = null!;

    public UIButton GoldShopBtn { get; private set; } = null!;

    public UIButton ShopBtn { get; private set; } = null!;

    public Node GoldShopBoostRoot { get; private set; } = null!;

    public TextNode GoldShopBoostText { get; private set; } = null!;

    public UIButton SettingBtn { get; private set; } = null!;

    public UIButton BallShopBtn { get; private set; } = null!;

    public UIButton SequentialRewardBtn { get; private set; } = null!;

    public UIButton ParadeRewardBtn { get; private set; } = null!;

    public UIButton ADFreeGoldBtn { get; private set; } = null!;

    public UIButton ShareBtn { get; private set; } = null!;

    public UIButton MoregameBtn { get; private set; } = null!;

    /// <summary>Opens the stage editor.</summary>
    public UIButton? CreateBtn { get; private set; }

    public UIButton EndlessModeBtn { get; private set; } = null!;

    /// <summary>Kept under its old name for the screens and tests that press it.</summary>
    public UIButton EndlessButton => EndlessModeBtn;

    public UIButton CurrencyStarRewardBtn { get; private set; } = null!;

    public Node CurrencyStarRewardOffImage { get; private set; } = null!;

    /// <summary>The filled part of the star gauge; its width is the share of the stars collected.</summary>
    public NineSliceNode StarRewardBarFill { get; private set; } = null!;

    public TextNode StarRewardText { get; private set; } = null!;

    /// <summary>Share of the gauge filled, 0 … 1.</summary>
    public float StarRewardBarValue { get; private set; }

    /// <summary>Number of list rows: every stage has a row, the last one may hold fewer than five.</summary>
    public int _itemTotalCount { get; private set; }

    public float _itemRowHeight => UIStageSelectCellViewItemPanel.RowHeight;

    public StageListBanner? Banner { get; private set; }

    /// <summary>Every row object the list has made (for checking that rows are reused).</summary>
    public List<UIStageSelectCellViewItemPanel> MadeRows { get; } = [];

    public int StageCount => Services?.GameData.StageCount ?? 0;

    /// <summary>Entries in the player's stage progress list: the stages cleared, and the index of the next one.</summary>
    public int ClearedStageCount => Math.Max(0, (Services?.Player.UnlockedStageCount ?? 1) - 1);

    public int LastPlayedStageIndex => Services?.Player.LastPlayedStageIndex ?? 0;

    /// <summary>The run this screen was made for (null: a bare screen, as in some tests).</summary>
    private ServiceRegistry? _run;

    private AppServices? Services => _run?.TryGet<ApplicationManager>()?.Services;

    /// <summary>The run's screen text colours.</summary>
    private UISkin Skin => Node.Resolve<UISkin>();

    public int StageClearRank(int stageIndex) => Services?.Player.StageClearRank(stageIndex) ?? 0;

    /// <summary>Rows of the list for a number of stages: rounded up, so a last row of fewer than five is listed too.</summary>
    public static int RowCountFor(int stageCount) => (Math.Max(0, stageCount) + StageSelectCellViewCount - 1) / StageSelectCellViewCount;

    /// <summary>
    /// Builds the screen under <paramref name="mainCanvas"/> (header and buttons) and <paramref name="stageSelectCanvas"/> (the list),
    /// laid out for <paramref name="camera"/>'s canvas, for the run whose services are <paramref name="run"/> (null: a bare screen).
    /// </summary>
    public static UIMainMenuPanel Create(Node mainCanvas, Node stageSelectCanvas, Node? goldCanvas = null, Camera? camera = null, ServiceRegistry? run = null)
    {
        var panel = mainCanvas.AddBehaviour(new UIMainMenuPanel { _camera = camera, _run = run });
        var skin = panel.Skin;

        var t = Theme;
        var canvas = Canvas;

        // The list first: the header and the buttons are drawn over the rows that scroll out of the view.
        var listNode = stageSelectCanvas.AddChild(new Node("StageList") { LocalPosition = (ListTop + ListBottom) * 0.5f * Vector2.UnitY });
        panel.StageList = listNode.AddBehaviour(new RecyclingListView(new Vector2(canvas.X, ListTop - ListBottom)) { DataSource = panel });
        panel.StageList.CellViewSnapped += (list, _) => list.Inertia = true;

        // Plates of the background over the list's ends, with a line on each edge.
        var header = mainCanvas.AddChild(new Node("Header"));
        var footer = mainCanvas.AddChild(new Node("Footer"));
        foreach (var (end, edge, side) in new[] { (header, ListTop, Anchor.Bottom), (footer, ListBottom, Anchor.Top) })
        {
            var at = edge * Vector2.UnitY;
            panel._covers.Add(end.AddChild(new NineSliceNode("Cover", "shape/rect") { Size = t.Cover, LocalPosition = at + Place.In(Vector2.Zero, Anchor.Center, t.Cover, side), Color = panel.BackgroundColor() }));
            panel._edges.Add(end.AddChild(new NineSliceNode("Edge", "shape/rect") { Size = new Vector2(canvas.X, t.EdgeThickness), LocalPosition = at, Color = skin.ScreenSubText with { A = t.EdgeAlpha } }));
        }

        // The header row: the gold counter on the left (its plate opens the gold shop, and so does its "+"), the settings on the right.
        var headerRow = Insets.FromTop(t.HeaderDrop) with { Left = t.GoldInset, Right = t.SettingInset };
        var goldAt = Place.In(canvas, Anchor.TopLeft, t.GoldPlate, Anchor.Left, padding: headerRow);
        var gold = (goldCanvas ?? header).AddChild(new Node("GoldBtnCanvas") { LocalPosition = goldAt });
        panel.GoldBtnCanvas = gold;
        panel.GoldShopBtn = UIButton.Create(gold, "GoldShopBtn", "", Vector2.Zero, t.GoldPlate, UIStyle.Deep, panel.OnClickGoldShopBtn);
        UIIcons.Coin(gold, Place.In(t.GoldPlate, Anchor.Left, new Vector2(t.Coin), Insets.FromLeft(t.CoinInset)), t.Coin);
        panel.GoldQuantityText = gold.AddChild(new TextNode("GoldQuantityText", "0") { Style = new TextStyle(GameFonts.Bold, t.GoldText, Color32.White), LocalPosition = t.GoldTextShift * Vector2.UnitX });
        panel.ShopBtn = UIButton.Create(gold, "ShopBtn", "+", Place.In(t.GoldPlate, Anchor.Right, t.PlusButton, Insets.FromRight(t.PlusInset)), t.PlusButton, UIStyle.Leaf, panel.OnClickGoldShopBtn, t.PlusText);
        panel.GoldShopBoostRoot = gold.AddChild(new Node("GoldShopBoostRoot") { LocalPosition = Place.In(t.GoldPlate, Anchor.TopRight, Vector2.Zero, Anchor.Center, t.BoostBadgeShift), Active = false });
        panel.GoldShopBoostRoot.AddChild(new NineSliceNode("Badge", "shape/roundrect") { Size = t.BoostBadge, Border = new Vector4(t.BoostBadgeCorner), Color = UIStyle.Accent });
        panel.GoldShopBoostText = panel.GoldShopBoostRoot.AddChild(new TextNode("GoldShopBoostText", "") { Style = new TextStyle(GameFonts.Bold, t.BoostText, Color32.White) });

        var settingAt = Place.In(canvas, Anchor.TopRight, t.SettingButton, Anchor.Right, padding: headerRow);
        panel.SettingBtn = UIButton.Create(header, "SettingBtn", "", settingAt, t.SettingButton, UIStyle.Deep, panel.OnClickSettingBtn);
        UIIcons.Gear(panel.SettingBtn.Node, Vector2.Zero, t.Gear, UIStyle.Paper);

        // The kept replays, beside the settings.
        var replaysAt = Place.In(canvas, Anchor.TopRight, t.SettingButton, Anchor.Right, padding: headerRow with { Right = t.SettingInset + t.SettingButton.X + ReplaysGap });
        panel.ReplaysBtn = UIButton.Create(header, "ReplaysBtn", "", replaysAt, t.SettingButton, UIStyle.Deep, panel.OnClickReplaysBtn);

        // A frame rather than a plate, as the editor's way in: the header keeps its background around the settings.
        panel.ReplaysBtn.Plate.Hollow = true;
        UIIcons.Icon(panel.ReplaysBtn.Node, Game.GameSprites.Play, new Vector2(0.04f, 0f), ReplaysIcon, UIStyle.Paper);

        panel._screenTexts.Add(UIStyle.AddText(header, "Title", "Quarrow", Place.Snap(MenuDialog.Below(canvas, t.TitleDrop)), t.TitleSize, skin.ScreenText));

        // The star gauge row: the star, the track with the count, the reward button (or its greyed plate).
        var gauge = StackLayout.Row(justify: StackJustify.Start, padding: Insets.FromLeft(t.GaugeInset))
            .Slot(new Vector2(t.GaugeStar))
            .Space(t.GaugeStarGap)
            .Slot(t.GaugeTrack)
            .Space(t.GaugeButtonGap)
            .Slot(t.GaugeButton)
            .Arrange(new Vector2(canvas.X, t.GaugeButton.Y), Place.Snap(MenuDialog.Below(canvas, t.GaugeDrop)));
        var bar = header.AddChild(new Node("StarRewardBar") { LocalPosition = gauge[2] });
        UIIcons.Star(bar, gauge[0] - gauge[2], t.GaugeStar);
        bar.AddChild(new NineSliceNode("Track", "shape/roundrect") { Size = t.GaugeTrack, Border = new Vector4(t.GaugeTrackCorner), Color = UIStyle.Deep });
        panel.StarRewardBarFill = bar.AddChild(new NineSliceNode("Fill", "shape/roundrect") { Size = FillSize(Vector2.Zero), Border = new Vector4(t.GaugeFillCorner), Color = UIStyle.Sun, Active = false });
        panel.StarRewardText = bar.AddChild(new TextNode("StarRewardText", "0/0") { Style = t.GaugeText });
        panel.CurrencyStarRewardBtn = UIButton.Create(header, "CurrencyStarRewardBtn", "", gauge[4], t.GaugeButton, UIStyle.Accent, panel.OnClickCurrencyStarRewardBtn);
        UIIcons.Gift(panel.CurrencyStarRewardBtn.Node, Vector2.Zero, t.GaugeGift, Color32.White);
        panel.CurrencyStarRewardOffImage = header.AddChild(new Node("CurrencyStarRewardOffImage") { LocalPosition = gauge[4] });
        panel.CurrencyStarRewardOffImage.AddChild(new NineSliceNode("Plate", "shape/roundrect") { Size = t.GaugeButton, Border = new Vector4(UITheme.Default.Menu.Dialog.CellCorner), Color = UIStyle.Locked });
        UIIcons.Gift(panel.CurrencyStarRewardOffImage, Vector2.Zero, t.GaugeGift, t.GiftOff);

        // Buttons under the list: a row of six round buttons with their names, and the endless mode on the bottom.
        var rowAt = Place.In(Vector2.Zero, Anchor.Center, t.RoundButton, Anchor.Top, (ListBottom - t.RoundButtonDrop) * Vector2.UnitY);
        var row = footer.AddChild(new Node("Buttons") { LocalPosition = rowAt });
        panel.BallShopBtn = panel.RoundButton(row, "BallShopBtn", "UI_BALLS", panel.OnClickBallShopBtn, n => UIIcons.Ball(n, Vector2.Zero, t.BallIcon));
        panel.SequentialRewardBtn = panel.RoundButton(row, "SequentialRewardBtn", "UI_FREE_GIFT", () => panel.OnClickGiftBtn(true), n => UIIcons.Gift(n, Vector2.Zero, t.GiftIcon, Color32.White));
        panel.ParadeRewardBtn = panel.RoundButton(row, "ParadeRewardBtn", "UI_GIFT_PARADE", () => panel.OnClickGiftBtn(false), n => UIIcons.Gift(n, Vector2.Zero, t.GiftIcon, t.ParadeGift));
        panel.ADFreeGoldBtn = panel.RoundButton(row, "ADFreeGoldBtn", "UI_FREE_GOLD", panel.OnClickADFreeGoldBtn, n => UIIcons.Video(n, Vector2.Zero, t.VideoIcon));
        panel.ShareBtn = panel.RoundButton(row, "ShareBtn", "UI_SHARE", panel.OnClickShareBtn, n => UIIcons.Share(n, Vector2.Zero, t.ShareIcon, UIStyle.Paper));
        panel.MoregameBtn = panel.RoundButton(row, "MoregameBtn", "UI_MORE_GAMES", panel.OnClickMoregameBtn, n => UIIcons.Grid(n, Vector2.Zero, t.MoreGamesIcon, UIStyle.Paper));
        panel._buttonRow.Arrange(panel._buttonRow.Fit());
        var endlessAt = Place.In(canvas, Anchor.Bottom, t.EndlessButton, Insets.FromBottom(t.EndlessLift));
        panel.EndlessModeBtn = UIButton.Create(footer, "InfinityModeBtn", "", endlessAt, t.EndlessButton, UIStyle.Deep, panel.OnClickEndlessModeBtn, t.EndlessText);
        panel.EndlessModeBtn.Label.Localize("UI_ENDLESS");
        UIIcons.Endless(panel.EndlessModeBtn.Node, Place.In(t.EndlessButton, Anchor.Left, new Vector2(t.EndlessIcon), Insets.FromLeft(t.EndlessIconInset)), t.EndlessIcon, UIStyle.Sun);
        panel.CreateBtn = Editor.StageEditorEntry.CreateButton(footer, run);
        return panel;
    }

    private UIButton RoundButton(Node row, string name, string labelKey, Action onClick, Action<Node> icon)
    {
        var t = Theme;
        var button = UIButton.Create(row, name, "", Vector2.Zero, t.RoundButton, UIStyle.Deep, onClick);
        _buttonRow.Add(button.Node, t.RoundButton);
        icon(button.Node);
        var label = button.Node.AddChild(new TextNode("Name", "") { Style = new TextStyle(GameFonts.Bold, t.RoundLabelText, Skin.ScreenText), LocalPosition = -t.RoundLabelDrop * Vector2.UnitY, MaxWidth = t.RoundLabelWidth });
        label.Localize(labelKey);
        _screenTexts.Add(label);
        return button;
    }

    private Color32 BackgroundColor() =>
        Services?.Player.SelectedSkinIndex == 0 ? SceneStateManager.LightSkinColor : SceneStateManager.DarkSkinColor;

    /// <summary>How much the banner row is squeezed on a screen wider than 9 : 16 (1 otherwise).</summary>
    public float scaleFactorForBanner { get; private set; } = 1f;

    public bool _isSetup { get; private set; }

    /// <summary>The squeeze of a W × H screen: min(H ÷ W ÷ 1.7777778, 1).</summary>
    public static float ScaleFactorFor(int width, int height) => width <= 0 ? 1f : MathF.Min(height / (float)width / Theme.Aspect, 1f);

    /// <summary>The layout for the screen's proportions, once; a screen wider than 9 : 16 is logged.</summary>
    public void Setup()
    {
        if (_isSetup)
        {
            return;
        }

        _isSetup = true;
        var camera = _camera ?? Node?.TryResolve<EngineLoop>()?.Camera;
        scaleFactorForBanner = camera is null ? 1f : ScaleFactorFor(camera.CanvasWidth, camera.CanvasHeight);
        if (scaleFactorForBanner < 1f)
        {
            Log.Error("찌그러트리자");
            Log.Error("scaleFactor " + scaleFactorForBanner.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>The layout again (after the terms were accepted).</summary>
    public void ForceSetup()
    {
        _isSetup = false;
        Setup();
    }

    public override void OnCreate()
    {
        Setup();
        _itemTotalCount = RowCountFor(StageCount);
        if (_run?.TryGet<SceneStateManager>() is { } states)
        {
            states.RewardDirector = DirectorUserRewardInfo;
        }

        base.OnCreate();
    }

    /// <summary>Refreshes the whole screen; the list opens two rows above the last played stage's row.</summary>
    public override void Open()
    {
        base.Open();
        UpdateSkin();
        var banners = Banners;
        Banner = banners?.Promotion();
        UpdateTimedGifts();
        UpdateFreeGold();
        var bonus = banners?.GoldBonusPercent() ?? 0;
        GoldShopBoostRoot.Active = bonus > 0;
        if (bonus > 0)
        {
            GoldShopBoostText.Text = string.Format(CultureInfo.InvariantCulture, "+{0}%", bonus);
        }

        _itemTotalCount = RowCountFor(StageCount);
        ReloadList();
        OnForceCurrencyGold();
        UpdateCurrencyStar();
        _isFirstOpen = false;
    }

    public bool IsFirstOpen => _isFirstOpen;

    /// <summary>The screen's background and the texts drawn on it follow the skin the player picked (it can change in a game).</summary>
    public void UpdateSkin()
    {
        var skin = Skin;
        skin.Apply(Services?.Player.SelectedSkinIndex ?? 0);
        foreach (var cover in _covers)
        {
            cover.Color = BackgroundColor();
        }

        foreach (var edge in _edges)
        {
            edge.Color = skin.ScreenSubText with { A = Theme.EdgeAlpha };
        }

        foreach (var text in _screenTexts)
        {
            text.Color = skin.ScreenText;
        }
    }

    /// <summary>Reloads the rows and jumps to the last played stage's row less two.</summary>
    public void ReloadList()
    {
        _rowBanner = null;
        StageList.ReloadData(0f);
        StageList.JumpToDataIndex(LastPlayedRow - UITheme.Default.Menu.StageList.RowsAboveLastPlayed);
    }

    public int LastPlayedRow => Math.Max(0, LastPlayedStageIndex) / StageSelectCellViewCount;

    public bool IsLastPlayedRow(int row) => row == LastPlayedRow;

    /// <summary>The last played stage's row is twice as tall when there is a banner for its slot.</summary>
    public bool IsBannerRow(int row) => IsLastPlayedRow(row) && (Banner is not null || (Banners?.House() is { Count: > 0 }));

    /// <summary>One of the maker's banners at random, else the promotion banner; the same one while the list stays loaded.</summary>
    internal StageListBanner? PickRowBanner()
    {
        if (_rowBanner is not null)
        {
            return _rowBanner;
        }

        var own = Banners?.House();
        _rowBanner = own is { Count: > 0 } ? own[Node.Resolve<GameRandom>().RandomRange(0, own.Count)] : Banner;
        return _rowBanner;
    }

    // ---- list data source ------------------------------------------------------------------------

    public int GetNumberOfCells(RecyclingListView list) => _itemTotalCount + Editor.MyStagesListRow.RowCount(_run);

    public float GetCellViewSize(RecyclingListView list, int dataIndex) => IsBannerRow(dataIndex) ? UITheme.Default.Menu.StageList.BannerRowSpan * _itemRowHeight : _itemRowHeight;

    public IRecyclableCell GetCellView(RecyclingListView list, int dataIndex)
    {
        if (dataIndex >= _itemTotalCount)
        {
            return Editor.MyStagesListRow.Cell(list, dataIndex - _itemTotalCount, _run);
        }

        if (list.GetReusableCell<UIStageSelectCellViewItemPanel>() is not { } row)
        {
            row = UIStageSelectCellViewItemPanel.Create(list.Content);
            MadeRows.Add(row);
        }

        row.Open(this, dataIndex);
        return row;
    }

    /// <summary>The row object showing row <paramref name="dataIndex"/>, when it is in view.</summary>
    public UIStageSelectCellViewItemPanel? RowInView(int dataIndex)
    {
        foreach (var cell in StageList.ActiveCells)
        {
            if (cell.DataIndex == dataIndex && cell is UIStageSelectCellViewItemPanel row)
            {
                return row;
            }
        }

        return null;
    }

    /// <summary>The button of stage <paramref name="stageIndex"/>, when its row is in view.</summary>
    public UIStageSelectItemPanel? StageButtonInView(int stageIndex) =>
        RowInView(stageIndex / StageSelectCellViewCount)?.StageButtons[stageIndex % StageSelectCellViewCount];

    // ---- counters --------------------------------------------------------------------------------

    /// <summary>Shows the current gold at once.</summary>
    public void OnForceCurrencyGold()
    {
        _prevCurrencyGold = Services?.Player.Gold ?? 0;
        WriteGold(_prevCurrencyGold);
    }

    /// <summary>Counts a gold increase up with its "+N" note; a decrease or no change shows nothing new.</summary>
    public void OnChangeCurrencyGold()
    {
        PopGoldCounter();
        var now = Services?.Player.Gold ?? 0;
        var increase = unchecked((int)(now - _prevCurrencyGold));
        if (increase <= 0)
        {
            return;
        }

        Node?.TryResolve<SoundManager>()?.PlaySFX(SoundEffects.UserRewardGet, 1f);
        LastGoldIncrease = string.Format(CultureInfo.InvariantCulture, "+{0:#,##0;''}", increase);
        _prevCurrencyGold = now;
        WriteGold(now);

        // Under the counter: above it is the screen's edge.
        ShowRewardNote?.Invoke(LastGoldIncrease, GoldQuantityText.WorldPosition + new Vector2(0f, -0.65f));
    }

    /// <summary>The gold counter pulses as a reward lands on it and settles back.</summary>
    public void PopGoldCounter() => GoldBtnCanvas.LocalScale = new Vector2(GoldCounterPopScale);

    public const float GoldCounterPopScale = 1.12f;

    protected override void Update()
    {
        var scale = GoldBtnCanvas.LocalScale;
        if (scale.X != 1f)
        {
            var next = scale.X + ((1f - scale.X) * Math.Min(1f, Node.Clock.UnscaledDeltaTime * 10f));
            GoldBtnCanvas.LocalScale = new Vector2(Math.Abs(next - 1f) < 0.002f ? 1f : next);
        }
    }

    /// <summary>The "+N" text of the last gold increase.</summary>
    public string LastGoldIncrease { get; private set; } = "";

    private void WriteGold(long gold)
    {
        _goldSB.Clear();
        _goldSB.Append(gold);
        GoldQuantityText.Text = _goldSB.ToString();
    }

    /// <summary>Star counter, gauge and reward button: the button shows once the stars reach the requirement.</summary>
    public void UpdateCurrencyStar()
    {
        var s = Services?.Player.Stars ?? 0;
        var r = Services?.GameData.StarRewardRequireCount ?? 0;
        StarRewardText.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", s, r);
        StarRewardBarValue = r <= 0 ? 1f : Math.Clamp(s / (float)r, 0f, 1f);
        var t = Theme;
        var track = t.GaugeFillRoom;
        var width = track.X * StarRewardBarValue;
        StarRewardBarFill.Active = width > t.GaugeShowsFrom;
        StarRewardBarFill.Size = FillSize(width * Vector2.UnitX);
        StarRewardBarFill.LocalPosition = Place.At(track, Anchor.Left, StarRewardBarFill.Size);
        var ready = s >= r;
        CurrencyStarRewardBtn.Node.Active = ready;
        CurrencyStarRewardOffImage.Active = !ready;
    }

    /// <summary>The gauge's filled part for a length (never shorter than it is high, so its round ends stay round).</summary>
    private static Vector2 FillSize(Vector2 length)
    {
        var height = Theme.GaugeFillRoom.Y;
        return new Vector2(MathF.Max(length.X, height), height);
    }

    /// <summary>A new local day: the gift ladders start again and their buttons show.</summary>
    public void OnDayChanged()
    {
        UpdateTimedGifts();
        UpdateFreeGold();
    }

    private void UpdateTimedGifts()
    {
        var (sequential, parade) = Services?.Player.RefreshTimedGiftDays() ?? default;
        SequentialRewardBtn.Node.Active = sequential < RewardGrants.SequentialRewardMaxCount;
        ParadeRewardBtn.Node.Active = parade < RewardGrants.ParadeRewardMaxCount;

        // The row closes up over a gift that is done, so no hole is left where it was.
        _buttonRow.Arrange(_buttonRow.Fit());
    }

    private void UpdateFreeGold()
    {
        var (sequential, parade) = Services?.Player.RefreshTimedGiftDays() ?? default;
        if (sequential >= RewardGrants.SequentialRewardMaxCount && parade >= RewardGrants.ParadeRewardMaxCount)
        {
            ADFreeGoldBtn.Node.Active = !(Services?.Player.MainMenuFreeGold ?? false) && VideoLoaded();
            _buttonRow.Arrange(_buttonRow.Fit());
        }
    }

    /// <summary>Lifts the gold counter above the popups (a shop or reward popup shows the gold it changes), or puts it back.</summary>
    public void OverayGoldBtn(bool isOverlay)
    {
        UIStyle.SetSortingLayer(GoldBtnCanvas, isOverlay ? UIStyle.PopupLayer + 1 : 0);
        GoldBtnCanvas.SortingOrder = isOverlay ? 1 : 101;
    }

    /// <summary>Whether the gold counter is drawn above the popups.</summary>
    public bool IsGoldBtnOverlaid => GoldBtnCanvas.SortingLayer > UIStyle.PopupLayer;

    // ---- buttons ---------------------------------------------------------------------------------

    /// <summary>A stage button: a stage that is open starts; a locked one says which stage opens it.</summary>
    public void OnClickStage(int stageIndex)
    {
        if (stageIndex < 0 || stageIndex >= StageCount)
        {
            return;
        }

        if (stageIndex > ClearedStageCount)
        {
            ShowNotifyLocKeyFormat(SceneInstanceManager.Of(_run), "UI_STAGE_LOCKED_MSG", ClearedStageCount + 1);
            return;
        }

        if (Services is { } services)
        {
            services.Player.LastPlayedStageIndex = stageIndex;
        }

        _run?.TryGet<SceneStateManager>()?.SendMessage(new SceneChangeStateMessage
        {
            NextState = SceneState.Game,
            IntValue = stageIndex,
            GameModeKind = GameModeType.Normal,
        });
    }

    public void OnClickEndlessModeBtn() =>
        _run?.TryGet<SceneStateManager>()?.SendMessage(new SceneChangeStateMessage
        {
            NextState = SceneState.Game,
            GameModeKind = GameModeType.Endless,
        });

    public void OnClickGoldShopBtn() => OpenOrSoon(OpenShop, true);

    public void OnClickBallShopBtn() => OpenOrSoon(OpenShop, false);

    public void OnClickGiftBtn(bool sequential) => OpenOrSoon(OpenGiftPanel, sequential);

    private const float ReplaysGap = 0.2f;     // between the replays and the settings button
    private const float ReplaysIcon = 0.5f;

    public UIButton ReplaysBtn { get; private set; } = null!;

    /// <summary>Opens the list of kept replays.</summary>
    public void OnClickReplaysBtn()
    {
        if (SceneInstanceManager.Of(_run)?.ReplayListPanel is { } list)
        {
            list.Activate();
            list.Open();
        }
    }

    public void OnClickSettingBtn()
    {
        if (SceneInstanceManager.Of(_run)?.SettingPanel is { } settings)
        {
            settings.Activate();
            settings.Open();
        }
    }

    /// <summary>The star reward paid out: the gold flies to the counter and the gauge shows the stars left.</summary>
    public void OnStarRewardGranted(Vector2 from, int gold)
    {
        OverayGoldBtn(false);
        UpdateCurrencyStar();
        if (gold > 0)
        {
            DoUserRewardDirector(new UserRewardInfo(new PackedUnifiedInventoryItem(UnifiedInventoryItemType.Currency, "0", gold), 0, gold, new Vector3(from, 0f), default));
        }
    }

    public void OnClickCurrencyStarRewardBtn()
    {
        var gold = Services?.GameData.StarRewardGoldQuantity ?? 0;
        if (OpenRewardGetPanel is { } open)
        {
            open(gold);
        }
        else
        {
            ShowNotifyLocKey(SceneInstanceManager.Of(_run), "UI_COMING_SOON", _toastColor, UITheme.Default.Menu.Dialog.ToastSeconds);
        }
    }

    /// <summary>A rewarded video for free gold: the button hides while it plays; the gold comes only with a watched video.</summary>
    public void OnClickADFreeGoldBtn()
    {
        if (!VideoLoaded())
        {
            ShowNotifyLocKey(SceneInstanceManager.Of(_run), "UI_VIDEO_NOT_READY", _toastColor, UITheme.Default.Menu.Dialog.ToastSeconds);
            return;
        }

        ADFreeGoldBtn.Node.Active = false;
        var granted = false;
        ShowVideo(() =>
        {
            if (granted)
            {
                return;
            }

            granted = true;
            LogEvent(Node, "reward2_gold10");
            (FreeGoldGranted ?? GrantFreeGold)();
        }, static () => { });
    }

    private bool VideoLoaded() => Node.Resolve<AdsManager>().IsRewardVideoLoaded();

    // The ad manager's one-shot actions are set right before the video is shown, as every screen does.
    private void ShowVideo(Action success, Action failure)
    {
        var ads = Node.Resolve<AdsManager>();
        ads.OnRewardVideoSucess = () =>
        {
            ads.OnRewardVideoSucess = null;
            success();
        };
        ads.OnRewardVideoFail = () =>
        {
            ads.OnRewardVideoFail = null;
            failure();
        };
        ads.ShowVideoAds();
    }

    /// <summary>The free gold of a watched video: the reward of the shop's first gold offer, flown from the button.</summary>
    private void GrantFreeGold()
    {
        if (Node.TryResolve<UserData>() is not { } user || Node.TryResolve<DataManager>() is not { } tables)
        {
            return;
        }

        var quantity = tables.RawMarketDataCollection.GoldTypeArray.FirstOrDefault()?.RewardQuantity ?? 0;
        user.Settings.MainMenuFreeGold = true;
        if (quantity <= 0)
        {
            return;
        }

        user.AddCurrency(UnifiedInventoryCurrencyType.Gold, quantity);
        user.PropertyChanged();
        var from = ADFreeGoldBtn.Node.WorldPosition;
        DoUserRewardDirector(new UserRewardInfo(new PackedUnifiedInventoryItem(UnifiedInventoryItemType.Currency, "0", quantity), 0, (int)Math.Min(quantity, int.MaxValue), new Vector3(from, 0f), default));
    }

    /// <summary>Grants the free gold of a watched video (the shop's first gold offer); set with the ad layer.</summary>
    public Action? FreeGoldGranted { get; set; }

    /// <summary>Copies one of the share texts, in the player's language, with the store page to the clipboard.</summary>
    public void OnClickShareBtn()
    {
        _shareKeys.ShuffleList(Node.Resolve<GameRandom>());
        var text = Node.Resolve<Localization>().GetLocalizeText(_shareKeys[0]);
        var link = Services?.Settings.StorePageUrl ?? "";
        var shared = Node.Resolve<PlatformShell>().CopyToClipboard(string.IsNullOrEmpty(link) ? text : text + " " + link);
        ShowNotifyLocKey(SceneInstanceManager.Of(_run), shared ? "UI_SHARE_COPIED" : "UI_LINK_FAILED", _toastColor, UITheme.Default.Menu.Dialog.LongToastSeconds);
    }

    public void OnClickMoregameBtn()
    {
        if (!Node.Resolve<PlatformShell>().OpenLink(Services?.Settings.MoreGamesUrl))
        {
            ShowNotifyLocKey(SceneInstanceManager.Of(_run), "UI_LINK_FAILED", _toastColor, UITheme.Default.Menu.Dialog.LongToastSeconds);
        }
    }

    private void OpenOrSoon(Action<bool>? open, bool arg)
    {
        if (open is null)
        {
            ShowNotifyLocKey(SceneInstanceManager.Of(_run), "UI_COMING_SOON", _toastColor, UITheme.Default.Menu.Dialog.ToastSeconds);
            return;
        }

        open(arg);
    }

    /// <summary>The attribution and event analytics event <paramref name="name"/> with "count" = "1".</summary>
    internal static void LogEvent(Node from, string name)
    {
        if (from.TryResolve<ApplicationManager>() is not { } app)
        {
            return;
        }

        var services = app.Services;
        try
        {
            services.Attribution.LogEvent(name, new Dictionary<string, string> { ["count"] = "1" });
            // Through the start-up gate: held back until the service has said it is ready.
            app.FBaseLogEvent(name, new KeyValuePair<string, string>("count", "1"));
        }
        catch (Exception e)
        {
            Log.Warning($"the event \"{name}\" could not be sent", e);
        }
    }

    // ---- flying rewards --------------------------------------------------------------------------

    /// <summary>Queues a reward's flying icons; currencies and items fly to the gold counter of the screen on show.</summary>
    public void DoUserRewardDirector(UserRewardInfo info)
    {
        var type = info.InventoryItem?.ItemType;
        if (type is UnifiedInventoryItemType.Currency or UnifiedInventoryItemType.GameItem)
        {
            var target = GoldQuantityText.WorldPosition;
            info = info with { TargetPos = new Vector3(target, 0f) };
        }

        _run?.TryGet<SceneStateManager>()?.UserRewardInfoQueue.Enqueue(info);
    }

    /// <summary>How many icons a reward flies with.</summary>
    public static int RewardIconCount(UserRewardInfo info) => info.InventoryItem?.ItemType switch
    {
        UnifiedInventoryItemType.GameItem => Math.Clamp(info.Quantity / Theme.ItemsPerIcon, Theme.MinItemIcons, Theme.MaxItemIcons),
        UnifiedInventoryItemType.Currency when info.SubType == 0 => Math.Clamp(info.Quantity / Theme.GoldPerIcon, Theme.MinGoldIcons, Theme.MaxGoldIcons),
        _ => info.Quantity,
    };

    /// <summary>Launches the icons of one reward, one every <see cref="RewardIconInterval"/> seconds.</summary>
    public void DirectorUserRewardInfo(UserRewardInfo info)
    {
        Action? arrive = info.InventoryItem?.ItemType switch
        {
            UnifiedInventoryItemType.GameItem => () =>
            {
                PopGoldCounter();
                Node?.TryResolve<SoundManager>()?.PlaySFX(SoundEffects.UserRewardGet, 1f);
            },
            UnifiedInventoryItemType.Currency when info.SubType == 0 => OnChangeCurrencyGold,
            _ => null,
        };
        var count = RewardIconCount(info);
        if (Node?.TryResolve<EngineLoop>() is { } loop)
        {
            loop.Tasks.Start(Node, LaunchIconsRoutine(info, count, arrive));
        }
    }

    private IEnumerator LaunchIconsRoutine(UserRewardInfo info, int count, Action? arrive)
    {
        for (var i = 0; i < count; i++)
        {
            if (i > 0)
            {
                yield return Wait.Seconds(RewardIconInterval);
            }

            if (LaunchRewardIcon is { } launch)
            {
                launch(info, arrive);
            }
            else
            {
                arrive?.Invoke();
            }
        }
    }

    // ---- toasts ----------------------------------------------------------------------------------

    /// <summary>Shows a toast; with the pool's capacity on screen the oldest closes first.</summary>
    public static UICommonNotification? ShowNotifyMessage(SceneInstanceManager? registry, string locKey, Color32 contentsColor, float showPeriod, NotificationType pType = NotificationType.KEYISTEXT, float scale = 1f, float holdOffsetY = 0f)
    {
        if (registry is not { UICommonNotificationPool: ObjectPool<Node> pool, UICommonNotificationRoot: Node root })
        {
            return null;
        }

        return UICommonNotification.Show(pool, root, locKey, contentsColor, showPeriod, pType, scale, holdOffsetY);
    }

    /// <summary>As <see cref="ShowNotifyMessage"/>, with the text taken as a localisation key (shown translated).</summary>
    public static UICommonNotification? ShowNotifyLocKey(SceneInstanceManager? registry, string locKey, Color32 contentsColor, float showPeriod, float scale = 1f, float holdOffsetY = 0f) =>
        ShowNotifyMessage(registry, locKey, contentsColor, showPeriod, NotificationType.LOCTEXT, scale, holdOffsetY);

    /// <summary>A translated toast with "{0}" arguments.</summary>
    public static UICommonNotification? ShowNotifyLocKeyFormat(SceneInstanceManager? registry, string locKey, params object?[] args)
    {
        var toast = ShowNotifyLocKey(registry, locKey, _toastColor, UITheme.Default.Menu.Dialog.LongToastSeconds);
        toast?.Text.GetBehaviour<LocalizedText>()?.ForceKeyChangeWithFormat(locKey, args);
        return toast;
    }
}
