/*
 * Runs the shop popup, where a watched video pays gold and gold buys ball skins. Create builds
 * both tabs, and Open makes sure the popup is active and stacked, counts the balls, selects a tab
 * and raises the gold counter, which CloseImmediately lowers again. SelectTab is the single place
 * that switches content, and it refreshes the tab it shows. The popup is also the data source of
 * its own list: rows call Buy and Use with an index into Balls, and both end by refreshing the
 * rows in view. The cached count has to match Balls before the list is reloaded.
 */
using System.Globalization;
using System.Numerics;
using Quarrow.Engine;
using Quarrow.Engine.Rendering;
using Quarrow.Engine.Scenes;
using Quarrow.Engine.Widgets;
using Quarrow.Game.App;
using Quarrow.Game.Data;
using Quarrow.Game.Player;
using Quarrow.Game.Services.Ads;
using Quarrow.Game.UI.Framework;
using Quarrow.Game.UI.Framework.Layout;
using Quarrow.Game.UI.Screens.Game;
using Quarrow.Game.World;
using Quarrow.Game.World.Views;
using System.Collections.Frozen;

namespace Quarrow.Game.UI.Screens;

/// <summary>
/// The shop: the gold tab pays gold for a rewarded video (with the promotion's bonus marked), the ball tab lists
/// every ball skin to buy with gold and to put in use. Buying without enough gold opens the gold tab instead.
/// </summary>
public sealed class UIShopPopupPanel : UIPopupPanel, IListViewDataSource
{
    /// <summary>
    /// The values are used as indexes into ShopTabAssets and into the title keys in Create, so they
    /// must stay consecutive from 0.
    /// </summary>
    public enum TabType
    {
        Gold = 0,
        Ball = 1,
    }

    /// <summary>Purchase event of each ball skin, by id.</summary>
    public static readonly IReadOnlyDictionary<string, string> BallPurchaseEvents = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["BAL001"] = "orange_s",
        ["BAL002"] = "orange_m",
        ["BAL003"] = "orange_l",
        ["BAL004"] = "green_s",
        ["BAL005"] = "green_l",
        ["BAL006"] = "green_xl",
        ["BAL007"] = "blue_m",
        ["BAL008"] = "blue_l",
        ["BAL009"] = "yellow_m",
        ["BAL010"] = "yellow_xl",
        ["BAL011"] = "baseball_s",
        ["BAL012"] = "soccer_m",
        ["BAL013"] = "basketball_l",
    }.ToFrozenDictionary();

    /// <summary>
    /// The distance from one row to the next, gap included; the row subtracts the gap from it for
    /// its plate.
    /// </summary>
    public static float RowHeight => UITheme.Default.Shop.RowPitch;

    public static readonly Color32 TabSelectFontColor = Color32.White;
    public static readonly Color32 TabUnselectFontColor = UIStyle.Ink;

    public UIButton CloseBtn { get; private set; } = null!;

    public UIShopPopupTabAsset[] ShopTabAssets { get; private set; } = [];

    /// <summary>
    /// Must hold exactly one entry once built, because GoldRow reads it with Single(), which throws
    /// on none or several.
    /// </summary>
    public UIShopGoldPopupAsset[] ShopGoldAssets { get; private set; } = [];

    /// <summary>The gold tab's one offer.</summary>
    private UIShopGoldPopupAsset GoldRow => ShopGoldAssets.Single();

    public RecyclingListView BallList { get; private set; } = null!;

    /// <summary>
    /// The last tab given to SelectTab, after an index outside the range has been replaced by the
    /// gold tab.
    /// </summary>
    public int SelectedTabIndex { get; private set; }

    /// <summary>
    /// The number of balls when the popup was created or last opened. The list is told this number
    /// instead of Balls.Count, which would filter the whole table again for each question.
    /// </summary>
    public int _itemTotalCount { get; private set; }

    public float _itemRowHeight => RowHeight;

    /// <summary>Every row object the list made (rows are reused).</summary>
    public List<UIBallShopCellViewItemPanel> MadeRows { get; } = [];

    /// <summary>Gold the last watched video paid.</summary>
    public long LastVideoGold { get; private set; }

    private static ShopTheme Look => UITheme.Default.Shop;

    public static UIShopPopupPanel Create(Node popupRoot)
    {
        var t = Look;
        // The close handler is needed before the panel exists, so it captures this variable, which
        // is filled right after the build and read only when the handler runs.
        UIShopPopupPanel? self = null;
        var node = MenuDialog.Build(popupRoot, "UIShopPopupPanel", "UI_SHOP", t.Plate, out var body, () => self!.OnClickCloseBtn());
        var panel = node.AddBehaviour(new UIShopPopupPanel());
        self = panel;
        panel.CloseBtn = body.FindChild("CloseBtn")!.GetBehaviour<UIButton>()!;

        var tabs = new UIShopPopupTabAsset[Enum.GetValues<TabType>().Length];
        // One title key per TabType value, in the same order; a new tab without a key here would
        // run past the end of this array.
        string[] keys = ["UI_GOLD", "UI_BALLS"];
        var tabRow = StackLayout.Row(t.TabGap);
        for (var i = 0; i < tabs.Length; i++)
        {
            // Each handler needs its own copy: a lambda captures the for variable itself, so
            // without this both tabs would select index 2, the value after the loop.
            var index = i;
            var toggle = UIButton.Create(body, $"Tab{i}", "", default, t.Tab, UIStyle.Locked, () => panel.SelectTab(index), t.LabelSize);
            toggle.Label.Localize(keys[i]);
            tabRow.Add(toggle.Node, t.Tab);
            // Content starts hidden, and SelectTab turns on the one tab that is wanted.
            var content = body.AddChild(new Node($"TabContent{i}") { LocalPosition = -Vector2.UnitY * t.ContentDrop, Active = false });
            tabs[i] = new UIShopPopupTabAsset(toggle, toggle.Label, content);
        }

        var tabsBox = new Vector2(t.Plate.X, t.Tab.Y);
        tabRow.Arrange(tabsBox, Place.In(t.Plate, Anchor.Top, tabsBox, Insets.FromTop(t.TabsDrop)));
        panel.ShopTabAssets = tabs;

        // Gold tab: the video offer, its coin and lines at the left, the video button at the right.
        var gold = tabs[(int)TabType.Gold].PanelAnimator;
        var offer = gold.AddChild(new Node("GoldOffer0") { LocalPosition = Vector2.UnitY * t.OfferRise });
        offer.AddChild(new NineSliceNode("Plate", "shape/roundrect") { Size = t.Offer, Border = new Vector4(t.OfferBorder), Color = UIStyle.Sun });
        var coinSize = new Vector2(t.OfferCoin);
        // Kept in a variable because the bonus badge further down is placed relative to the coin.
        var coinAt = Place.In(t.Offer, Anchor.Left, coinSize, Insets.FromLeft(t.OfferCoinInset), Vector2.UnitY * t.OfferCoinLift);
        UIIcons.Coin(offer, coinAt, t.OfferCoin);
        var reward = UIStyle.AddText(offer, "RewardText", "", default, t.OfferAmountSize, UIStyle.Ink, t.OfferAmountWidth);
        var name = UIStyle.AddText(offer, "Name", "", default, t.OfferNameSize, UIStyle.Ink, t.OfferNameWidth);
        name.Localize("UI_FREE_GOLD");
        var line = new Vector2(t.OfferNameWidth, t.OfferLinePitch);
        StackLayout.Column().Add(reward, line).Add(name, line).Arrange(line with { Y = t.Offer.Y }, Place.In(t.Offer, Anchor.Left, line, Anchor.Center, new Vector2(t.OfferTextX, 0f)));

        var buyAt = Place.In(t.Offer, Anchor.Right, t.VideoButton, Insets.FromRight(t.VideoButtonInset));
        var buy = UIButton.Create(offer, "BuyBtn", "", buyAt, t.VideoButton, UIStyle.Accent, panel.OnClickGoldVideoBtn, t.VideoLabelSize);
        buy.Label.Localize("UI_WATCH_VIDEO");
        buy.Label.MaxWidth = t.VideoLabelWidth;
        var mark = UIIcons.Video(buy.Node, default, t.VideoMark);
        var slot = new Vector2(t.VideoLabelWidth, t.VideoMarkPitch);
        // The mark and the label get equal slots, one above the other; this replaces the position
        // the button gave its label.
        StackLayout.Column().Add(mark, slot).Add(buy.Label, slot).Arrange(t.VideoButton, Vector2.UnitY * t.VideoStackShift);

        var bonusRoot = offer.AddChild(new Node("BonusMark") { LocalPosition = coinAt + Vector2.UnitY * t.BadgeLift, Active = false });
        bonusRoot.AddChild(new NineSliceNode("Badge", "shape/roundrect") { Size = t.Badge, Border = new Vector4(t.BadgeBorder), Color = UIStyle.Accent });
        var bonus = bonusRoot.AddChild(new TextNode("BonusMarkText", "") { Style = new TextStyle(GameFonts.Bold, t.BadgeTextSize, Color32.White) });
        // The badge starts inactive, and UpdateGoldShop decides whether it shows and with which
        // percentage.
        panel.ShopGoldAssets = [new UIShopGoldPopupAsset(reward, buy, bonus, bonusRoot)];

        // Ball tab: the recycling list of skins.
        var ball = tabs[(int)TabType.Ball].PanelAnimator;
        var listNode = ball.AddChild(new Node("BallList") { LocalPosition = Vector2.UnitY * t.ListRise });
        panel.BallList = listNode.AddBehaviour(new RecyclingListView(t.List) { DataSource = panel });
        // Turns the list's inertia on again after each snap.
        panel.BallList.CellViewSnapped += (list, _) => list.Inertia = true;
        return panel;
    }

    /// <summary>
    /// Looked up at each use, so a callback that runs later, as after a video, sees the user data
    /// of that moment or null.
    /// </summary>
    private UserData? User => Node.TryResolve<UserData>();

    public IReadOnlyList<BallData> Balls =>
        Node.TryResolve<DataManager>() is { } tables ? [.. tables.RawBallDataCollection.DataArray.Where(b => b is not null).Select(b => b!)] : [];

    public override void OnCreate()
    {
        _itemTotalCount = Balls.Count;
        base.OnCreate();
    }

    /// <summary>Opens on <paramref name="tabType"/>; a tab outside the tabs shows the first one.</summary>
    public void Open(TabType tabType)
    {
        // Activation and stacking are each skipped when already done, so calling this on an open
        // shop only refreshes it and changes the tab.
        if (!Node.Active)
        {
            Activate();
        }

        if (!IsInStack)
        {
            // The base version is called on purpose: this class's own Open() calls
            // Open(TabType.Gold) and would come straight back here.
            base.Open();
        }

        // Counted before SelectTab, because choosing the ball tab reloads the list, which asks for
        // this number.
        _itemTotalCount = Balls.Count;
        SelectTab((int)tabType);
        RewardFlow.OverlayGold(Node, true);
        // During a game OverlayGold returns without doing anything, so the counter of the game
        // screen is raised instead. The flag keeps a second Open from raising it twice.
        if (InGame && SceneInstanceManager.Of(Node)?.GameMainPanel is { } hud && !_hudGoldLifted)
        {
            _hudGoldLifted = true;
            hud.OverayGoldBtn(true);
        }
    }

    /// <summary>
    /// Remembers that this popup raised the game screen's counter, so closing lowers it even if the
    /// scene state has changed since then.
    /// </summary>
    private bool _hudGoldLifted;

    public override void Open() => Open(TabType.Gold);

    private bool InGame => Node.TryResolve<SceneStateManager>() is { CurrentState: SceneState.Game };

    /// <summary>Shows tab <paramref name="index"/> (an index outside the tabs falls back to the gold tab) and refreshes it.</summary>
    public void SelectTab(int index)
    {
        // There are two tabs, so -1 or 2 logs a warning and becomes 0.
        if (index < 0 || index >= ShopTabAssets.Length)
        {
            Log.Warning($"the shop has no tab {index}; the gold tab is shown");
            index = (int)TabType.Gold;
        }

        // Selecting the tab already shown is not skipped: its content is refreshed all the same.
        SelectedTabIndex = index;
        for (var i = 0; i < ShopTabAssets.Length; i++)
        {
            var tab = ShopTabAssets[i];
            var on = i == index;
            tab.PanelAnimator.Active = on;
            tab.Label.Color = on ? TabSelectFontColor : TabUnselectFontColor;
            tab.Toggle.Color = on ? UIStyle.Deep : UIStyle.Locked;
        }

        if (index == (int)TabType.Gold)
        {
            UpdateGoldShop();
        }
        else
        {
            // A full reload, since the rows may have been made for another count or never been
            // made while the tab was hidden.
            UpdateBallShop(reload: true);
        }
    }

    /// <summary>
    /// The call for the tab being switched off is ignored; the other one refreshes the tab already
    /// recorded, as the argument does not say which tab it was.
    /// </summary>
    public void OnValueChangedTab(bool isOn)
    {
        if (isOn)
        {
            SelectTab(SelectedTabIndex);
        }
    }

    /// <summary>
    /// The first gold entry of the market table, or null when there are no tables or no such entry;
    /// the offer then shows 0 and its button is disabled.
    /// </summary>
    public MarketData? GoldOffer =>
        Node.TryResolve<DataManager>()?.RawMarketDataCollection.GoldTypeArray.FirstOrDefault();

    public void UpdateGoldShop()
    {
        var row = GoldRow;
        var offer = GoldOffer;
        row.RewardText.Text = "+" + (offer?.RewardQuantity ?? 0).ToString(CultureInfo.InvariantCulture);
        row.BuyBtn.Interactable = offer is not null && RewardFlow.VideoReady(Node.Resolve<AdsManager>());
        // The larger of the two bonuses is shown, not their sum: 20 from the offer and 50 from the
        // banners give "+50%". With neither, the result is 0 and the badge is hidden.
        var bonus = Math.Max(offer?.BonusIntValue ?? 0, Node.TryResolve<MenuBanners>()?.GoldBonusPercent() ?? 0);
        if (row.BonusMarkRoot is { } root && row.BonusMarkText is { } text)
        {
            root.Active = bonus > 0;
            text.Text = string.Format(CultureInfo.InvariantCulture, "+{0}%", bonus);
        }
    }

    /// <summary>Gold for a watched video; a video not ready does nothing, a failed or cut one pays nothing.</summary>
    public void OnClickGoldVideoBtn()
    {
        // Checked again at the click, because the button's state dates from the last
        // UpdateGoldShop and the video may have become unavailable since.
        if (GoldOffer is not { } offer || !RewardFlow.VideoReady(Node.Resolve<AdsManager>()))
        {
            return;
        }

        // Taken before the video starts; the success callback uses it as the starting point of the
        // flying gold.
        var from = GoldRow.BuyBtn.Node.WorldPosition;
        RewardFlow.ShowVideo(
            Node.Resolve<AdsManager>(),
            () =>
            {
                // The user is looked up when the video ends, not when it starts; if there is none
                // by then, no gold is paid and no event is sent.
                if (User is not { } user)
                {
                    return;
                }

                RewardFlow.LogEvent(Node, "reward1_gold10");
                var paid = user.PayVideoGold(offer.RewardQuantity);
                // The amount comes from what PayVideoGold reports, not from the offer, and the
                // flying icons use the same result.
                LastVideoGold = paid.Gold;
                RewardFlow.Fly(Node, paid, from);
                RefreshGold();
                // The video has been used, so the button has to be checked for readiness again;
                // the failure path does the same without paying.
                UpdateGoldShop();
            },
            UpdateGoldShop);
    }

    /// <summary>Refreshes the ball rows in view (or reloads the list).</summary>
    public void UpdateBallShop(bool reload = false)
    {
        // A differing count means the list was built for another set of balls, so it is reloaded
        // even when not asked. The scroll position is passed on to keep the player's place.
        if (reload || BallList.NumberOfCells != _itemTotalCount)
        {
            BallList.ReloadData(BallList.ScrollPosition);
            return;
        }

        // Rows outside the view need no refresh: GetCellView opens each row afresh when it is
        // brought in.
        foreach (var cell in BallList.ActiveCells)
        {
            (cell as UIBallShopCellViewItemPanel)?.RefreshCellView();
        }
    }

    public bool OnClickCloseBtn() => Close();

    public override bool CloseImmediately()
    {
        // Does nothing during a game, where the flag below covers the game screen's counter.
        RewardFlow.OverlayGold(Node, false);
        if (_hudGoldLifted)
        {
            _hudGoldLifted = false;
            SceneInstanceManager.Of(Node)?.GameMainPanel?.OverayGoldBtn(false);
        }

        return base.CloseImmediately();
    }

    // ---- buying and using -----------------------------------------------------------------------

    public BallPurchaseResult Buy(int dataIndex)
    {
        // Read once, so that the range check and the lookup use the same list.
        var balls = Balls;
        if (dataIndex < 0 || dataIndex >= balls.Count || User is not { } user)
        {
            return BallPurchaseResult.UnknownBall;
        }

        var ball = balls[dataIndex];
        // Ownership is tested before BuyBall, so a click on a ball already owned cannot reach the
        // payment.
        if (user.OwnsBall(ball.ID ?? ""))
        {
            Log.Info("Item is exist!");
            return BallPurchaseResult.AlreadyOwned;
        }

        var result = user.BuyBall(ball.ID, ball.Price);
        if (result == BallPurchaseResult.NotEnoughGold)
        {
            // The shop itself stays open and moves to the tab where gold can be earned; the notice
            // explains the change.
            SelectTab((int)TabType.Gold);
            UIMainMenuPanel.ShowNotifyLocKey(SceneInstanceManager.Of(Node), "COMMON_40", Color32.White, Look.ToastSeconds);
            return result;
        }

        // Any other refusal goes back to the caller unchanged, with no event, sound or switch of
        // ball.
        if (result != BallPurchaseResult.Bought)
        {
            return result;
        }

        // A ball missing from the table sends no event of its own, yet the usage event below is
        // still sent.
        if (BallPurchaseEvents.TryGetValue(ball.ID!, out var name))
        {
            RewardFlow.LogEvent(Node, name);
        }

        if (Node.TryResolve<ApplicationManager>() is { } app)
        {
            // The purchase is already made at this point, so a failure to send is only logged;
            // otherwise the ball switch, the gold counter and the rows would be left undone.
            try
            {
                // A usage event, as "GameEnd" is: the purchase goes with the players' play, not the event counts.
                app.Services.UsageAnalytics.LogEvent("PurchaseBall", new Dictionary<string, string> { ["BallDataID"] = ball.ID! });
            }
            catch (Exception e)
            {
                Log.Warning("the event \"PurchaseBall\" could not be sent", e);
            }
        }

        SwitchSessionBall(ball.ID!);
        RefreshGold();
        Node.TryResolve<SoundManager>()?.PlaySFX(UIBuySound);
        // Runs last, so the rows in view read the new ownership and selection.
        UpdateBallShop();
        return result;
    }

    /// <summary>The purchase sound.</summary>
    public static int UIBuySound => Look.BuySound;

    /// <summary>
    /// Returns false for an index outside the list, without user data, or for a ball not owned;
    /// nothing is changed in those cases.
    /// </summary>
    public bool Use(int dataIndex)
    {
        var balls = Balls;
        if (dataIndex < 0 || dataIndex >= balls.Count || User is not { } user)
        {
            return false;
        }

        var ball = balls[dataIndex];
        if (!user.OwnsBall(ball.ID ?? ""))
        {
            Log.Info("Item is not exist!");
            return false;
        }

        user.SelectedBallID = ball.ID!;
        // Called after the new id is set, so that whoever reacts to the change reads the new
        // selection.
        user.PropertyChanged();
        SwitchSessionBall(ball.ID!);
        UpdateBallShop();
        return true;
    }

    /// <summary>
    /// Outside a game there is no running session to change, and the selection in the user data is
    /// enough.
    /// </summary>
    private void SwitchSessionBall(string id)
    {
        if (InGame)
        {
            SceneInstanceManager.Of(Node)?.GameMainPanel?.Session?.ChangeSelectBall(id);
        }
    }

    private void RefreshGold() => SceneInstanceManager.Of(Node)?.MainMenuPanel?.OnForceCurrencyGold();

    // ---- list data source ------------------------------------------------------------------------

    public int GetNumberOfCells(RecyclingListView list) => _itemTotalCount;

    public float GetCellViewSize(RecyclingListView list, int dataIndex) => _itemRowHeight;

    public IRecyclableCell GetCellView(RecyclingListView list, int dataIndex)
    {
        // The list may have no spare row to give; only then is one made, so the number of rows
        // follows what is in view and not the number of balls.
        if (list.GetReusableCell() is not UIBallShopCellViewItemPanel row)
        {
            row = UIBallShopCellViewItemPanel.Create(list.Content, this);

            // Rows are made after the popup layer was given out: they take the list's, or the list's own hit area would cover them.
            UIStyle.SetSortingLayer(row.Node, list.Node.SortingLayer);
            MadeRows.Add(row);
        }

        // New and reused rows both pass through here, since Create leaves a row without a ball.
        row.Open(dataIndex);
        return row;
    }

    /// <summary>The row showing ball <paramref name="dataIndex"/>, when it is in view.</summary>
    public UIBallShopCellViewItemPanel? RowInView(int dataIndex) =>
        BallList.ActiveCells.OfType<UIBallShopCellViewItemPanel>().FirstOrDefault(r => r.DataIndex == dataIndex);
}
