/*
 * Plays the shop, daily reward and gift ladder panels through button presses, and checks gold,
 * items, selected ball, panel state and recorded analytics calls. The constructor starts the app,
 * then registers a clock driven by _utc, the game tables, a save in a temporary folder and an ads
 * manager over a scripted video network. A test sets the balance, the clock or the next video's
 * end, opens a panel, waits out the input hold and presses. Press also steps the frames in which a
 * video's result arrives, so assertions can follow it directly.
 */
using Quarrow.Engine;
using Quarrow.Game.App;
using Quarrow.Game.Data;
using Quarrow.Game.Player;
using Quarrow.Game.Services.Ads;
using Quarrow.Game.Tests.App;
using Quarrow.Game.UI.Screens;
using Quarrow.Game.Util;

namespace Quarrow.Game.Tests.Panels;

/// <summary>The shop, the daily reward and the gift ladders over the real tables and a real saved-data folder.</summary>
public sealed class EconomyScreenTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("quarrow-economy-").FullName;
    private readonly AppHarness _app;
    private readonly VideoNetwork _video = new();
    /// <summary>
    /// The game clock reads this field through a lambda, so assigning it moves game time at once;
    /// stepping frames does not change it.
    /// </summary>
    private DateTime _utc = new(2026, 6, 10, 9, 0, 0, DateTimeKind.Utc);

    public EconomyScreenTests()
    {
        _app = new AppHarness();
        _app.RunStartUp();
        var clock = _app.Host.Loop.Services.Register(new GameClock(() => _utc, TimeZoneInfo.Utc));
        DataManagerSource.Install(_app.Host.Loop.Services, new DataManager(DataManager.DefaultDataFolder));
        // The save reads its local time from the clock registered above, so day changes in the
        // tests reach the saved data too.
        UserDataProfile.Install(_app.Host.Loop.Services, PlayerSaves.Load(new UserDataEnvironment
        {
            ResolveDataPath = name => Path.Combine(_dir, name.TrimStart('/')),
            Preferences = new MemoryPreferenceStore(),
            LocalNow = () => clock.LocalNow,
        }));
        // Requests the first video right away, so one is loaded before any test presses a video
        // button.
        _app.Host.Loop.Services.Register(VideoShortfallNotes.Attach(new AdsManager(_video, loop: _app.Host.Loop), _app.Host.Loop.Services)).RequestRewardBasedVideo();
    }

    public void Dispose()
    {
        // The app goes first, so nothing in it is still running over the folder when that is
        // deleted.
        _app.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>A video network whose next video ends as the test says.</summary>
    private sealed class VideoNetwork : IRewardedVideoNetwork
    {
        /// <summary>
        /// Read when a video is shown, so it must be set before the press that starts the video.
        /// </summary>
        public VideoEnd Next { get; set; } = VideoEnd.Watched;

        public bool Loads { get; set; } = true;

        public void Load(Action<bool> done) => done(Loads);

        public void Show(IRewardedVideoEvents events)
        {
            events.OnVideoOpened();
            // A watched video reports the reward before it closes, a cut one closes with no
            // reward, and a failed one reports the failure with no close.
            switch (Next)
            {
                case VideoEnd.Watched:
                    events.OnVideoEarnedReward();
                    events.OnVideoClosed();
                    break;
                case VideoEnd.Cut:
                    events.OnVideoClosed();
                    break;
                default:
                    events.OnVideoFailedToShow();
                    break;
            }
        }
    }

    /// <summary>
    /// Public because a public test method takes it as a parameter.
    /// </summary>
    public enum VideoEnd
    {
        Watched,
        Cut,
        Failed,
    }

    private UserData User => _app.Host.Loop.Services.Get<UserData>();

    /// <summary>A tap, and the frames a video's result takes to come back.</summary>
    private void Press(Quarrow.Game.UI.Framework.UIButton button)
    {
        _app.Click(button);
        _app.Host.Step();
        _app.Host.Step();
    }

    private SceneInstanceManager Registry => _app.Registry;

    /// <summary>
    /// Adds the difference to the present balance, which is negative when the player holds more
    /// than the target: from 500, a target of 300 adds -200.
    /// </summary>
    private void SetGold(long gold) => User.AddCurrency(UnifiedInventoryCurrencyType.Gold, gold - User.Gold);

    private UIShopPopupPanel OpenShop(UIShopPopupPanel.TabType tab)
    {
        var shop = Registry.ShopPanel!;
        shop.Open(tab);
        _app.Host.Step();
        return shop;
    }

    [Theory]
    [InlineData(300, true, 0)]       // exactly the price
    [InlineData(299, false, 299)]    // one short: the gold tab opens instead
    public void BuyingABallWithExactlyEnoughOrOneShort(long gold, bool bought, long left)
    {
        SetGold(gold);
        var shop = OpenShop(UIShopPopupPanel.TabType.Ball);
        // Row 0 is the ball the player starts with, so row 1 is the first one that can be bought.
        var row = shop.RowInView(1)!;
        Assert.Equal("BAL002", row.Skin!.ID);
        Assert.True(row.BuyBtn.Node.Active);
        Assert.Equal("300", row.BuyText.Text);
        _app.WaitOutInputHold();
        Press(row.BuyBtn);

        Assert.Equal(left, User.Gold);
        Assert.Equal(bought, User.OwnsBall("BAL002"));
        // Buying also puts the ball in use; a refused purchase leaves BAL001 selected.
        Assert.Equal(bought ? "BAL002" : "BAL001", User.SelectedBallID);
        Assert.Equal(bought ? (int)UIShopPopupPanel.TabType.Ball : (int)UIShopPopupPanel.TabType.Gold, shop.SelectedTabIndex);
        // The calls are expected only for a completed purchase, so being one gold short must
        // record neither.
        Assert.Equal(bought, _app.Calls.Has("Attribution.orange_m"));
        Assert.Equal(bought, _app.Calls.Has("Usage.PurchaseBall:BallDataID=BAL002"));
        Assert.False(_app.Calls.Has("EventAnalytics.PurchaseBall"));
        if (bought)
        {
            // The new ball is in use; the old one can be put back in use.
            var mine = shop.RowInView(1)!;
            Assert.True(mine.SelectedImage.Active);
            // The ball in use offers neither button: it is already owned and already selected.
            Assert.False(mine.BuyBtn.Node.Active || mine.UseBtn.Node.Active);
            var old = shop.RowInView(0)!;
            Assert.True(old.UseBtn.Node.Active);
            Press(old.UseBtn);
            Assert.Equal("BAL001", User.SelectedBallID);
        }
    }

    [Theory]
    [InlineData(VideoEnd.Watched, 40, null)]
    [InlineData(VideoEnd.Cut, 0, VideoShortfallNotes.StoppedEarlyKey)]
    [InlineData(VideoEnd.Failed, 0, VideoShortfallNotes.CouldNotShowKey)]
    public void GoldForAVideoIsPaidOnlyForAWatchedOneAndTheOfferStaysUsable(VideoEnd end, long paid, string? note)
    {
        // 260 is 40 short of the 300 ball, so exactly one paid video closes the gap.
        SetGold(260);
        _video.Next = end;
        var shop = OpenShop(UIShopPopupPanel.TabType.Gold);
        var offer = shop.ShopGoldAssets[0];
        Assert.Equal("+40", offer.RewardText.Text);
        Assert.True(offer.BuyBtn.Interactable);
        _app.WaitOutInputHold();
        Press(offer.BuyBtn);
        _app.Host.Step();
        Assert.Equal(260 + paid, User.Gold);

        // A video that paid nothing says why over the shop.
        var notes = _app.Toasts.AllNotify.Select(t => t.Text.GetBehaviour<Quarrow.Game.UI.Framework.LocalizedText>()?.Key).ToList();
        // Comparing keys rather than shown text keeps the check independent of language; a null
        // note means no message at all.
        Assert.Equal(note is null ? [] : [note], notes);

        // Usable again: the next video, watched, pays; then a purchase that needed it goes through.
        _video.Next = VideoEnd.Watched;
        _app.Host.Step();
        Assert.True(offer.BuyBtn.Interactable);
        Press(offer.BuyBtn);
        Assert.Equal(300 + paid, User.Gold);
        shop.SelectTab((int)UIShopPopupPanel.TabType.Ball);
        _app.Host.Step();
        Press(shop.RowInView(1)!.BuyBtn);
        Assert.True(User.OwnsBall("BAL002"));
        // After a watched first video the gold runs 260, 300, 340, and the ball leaves 40. After a
        // cut or failed one it runs 260, 260, 300 and leaves 0. What remains therefore equals the
        // first payment.
        Assert.Equal(paid, User.Gold);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    [InlineData(int.MaxValue)]
    public void ATabOutsideTheTabsShowsTheGoldTab(int tab)
    {
        var shop = Registry.ShopPanel!;
        // The cast lets any integer through as a TabType, so the panel itself has to fall back to
        // index 0.
        shop.Open((UIShopPopupPanel.TabType)tab);
        _app.Host.Step();
        Assert.Equal(0, shop.SelectedTabIndex);
        Assert.True(shop.ShopTabAssets[0].PanelAnimator.Active);
    }

    [Fact]
    public void TheBallTabListsEverySkinOnReusedRows()
    {
        var shop = OpenShop(UIShopPopupPanel.TabType.Ball);
        var count = _app.Host.Loop.Services.Get<DataManager>().RawBallDataCollection.DataArray.Length;
        Assert.Equal(count, shop.BallList.NumberOfCells);
        var seen = new HashSet<string>();
        for (var i = 0; i < count; i++)
        {
            shop.BallList.JumpToDataIndex(i);
            _app.Host.Step();
            var row = shop.RowInView(i)!;
            seen.Add(row.Skin!.ID!);
            // The picture scales with the skin's Size as a percentage: 100 gives PictureScale
            // itself, 50 gives half, compared to three decimals.
            Assert.Equal(row.Skin.Size / 100f * UIBallShopCellViewItemPanel.PictureScale, row.SpriteImage.Size.X, 3);
        }

        // As many distinct IDs as entries means no skin was shown twice or left out, while the
        // smaller number of made rows shows that they were reused.
        Assert.Equal(count, seen.Count);
        Assert.True(shop.MadeRows.Count < count);
    }

    [Fact]
    public void TheDailyRewardPaysOnceADayIsDoubledByAVideoAndComesBackTheNextDay()
    {
        var daily = (UIDailyRewardPanel)Registry.DailyRewardPanel!;
        var gold0 = User.Gold;
        daily.Activate();
        daily.Open();
        Assert.True(daily.DailyRewardAssets[0].TodayImage.Active);
        Assert.Equal("30", daily.DailyRewardAssets[0].GoldQuantityText.Text);
        Assert.True(daily.AD2XGetBtn.Node.Active);
        _app.WaitOutInputHold();
        Press(daily.AD2XGetBtn);
        // Day 1 pays 30, and the video doubles it to 60.
        Assert.Equal(gold0 + 60, User.Gold);
        _app.Host.StepSeconds(1);
        Assert.False(daily.IsInStack);
        Assert.True(_app.Calls.Has("Attribution.daliy_Bonus"));

        // Same day: not offered again, and collecting pays nothing.
        daily.Activate();
        daily.Open();
        _app.Host.Step();
        _app.WaitOutInputHold();
        Press(daily.GetBtn);
        Assert.Equal(gold0 + 60, User.Gold);
        _app.Host.StepSeconds(1);

        // The next day begins while the game is open on the main screen: day 2 is offered and pays.
        _utc = _utc.AddDays(1);
        // The due flag is worked out again by hand after the clock moves. The panel must then open
        // by itself within the stepped time, with no Activate or Open call here.
        _app.Player.IsDailyRewardDue = User.IsDailyRewardDue(_app.Host.Loop.Services.Get<GameClock>().TodayTicks);
        var items = User.GetItemCount("ITM002");
        _app.Host.StepSeconds(0.1);
        Assert.True(daily.IsInStack);
        Assert.True(daily.DailyRewardAssets[1].TodayImage.Active);
        Assert.True(daily.DailyRewardAssets[0].GetMark.Active);
        _app.WaitOutInputHold();
        Press(daily.GetBtn);
        // Day 2 pays one ITM002 instead of gold.
        Assert.Equal(items + 1, User.GetItemCount("ITM002"));
        Assert.Equal(2, User.Service.DailyRewardDay);
    }

    [Fact]
    public void BothGiftLaddersRunToTheirEndShowTheCountdownAndStartAgainAtMidnight()
    {
        // Thirty seconds before midnight in the clock's UTC zone, which is where the expected
        // "00:00:30" comes from.
        _utc = new DateTime(2026, 6, 10, 23, 59, 0, DateTimeKind.Utc).AddSeconds(30);
        var gold0 = User.Gold;
        var sequential = Registry.SequentialRewardPanel!;
        sequential.Activate();
        sequential.Open();
        _app.WaitOutInputHold();
        _video.Next = VideoEnd.Cut;
        Press(sequential.GetBtn);
        // A cut video must not advance the ladder, so the count below starts from zero.
        Assert.Equal(0, sequential.Day);
        _video.Next = VideoEnd.Watched;
        // Four presses for three steps: the last lands on a finished ladder and must change
        // neither Day nor the 190 gold in total.
        for (var i = 0; i < 4; i++)
        {
            _app.Host.Step();
            Press(sequential.GetBtn);
        }

        Assert.Equal(3, sequential.Day);
        Assert.Equal(gold0 + 190, User.Gold);
        Assert.Equal("3 / 3", sequential.RewardCountText.Text);
        Assert.True(sequential.TimeLeftRoot.Active);
        Assert.False(sequential.GetBtn.Interactable);
        Assert.Equal("00:00:30", sequential.TimeLeftText.Text);
        _utc = _utc.AddSeconds(2);
        // Just over a second of frames lets the text refresh. It drops by two because only _utc
        // moves the countdown.
        _app.Host.StepSeconds(1.05);
        Assert.Equal("00:00:28", sequential.TimeLeftText.Text);
        sequential.CloseImmediately();

        var parade = Registry.ParadeRewardPanel!;
        parade.Activate();
        parade.Open();
        _app.WaitOutInputHold();
        // Counted after the first ladder has finished, so only what the parade pays shows in the
        // differences.
        var items = Enumerable.Range(1, 4).Select(k => User.GetItemCount($"ITM00{k}")).ToArray();
        for (var i = 0; i < 6; i++)
        {
            // After the fifth claim Day is 5, past the last index, so the cap sends the sixth
            // press to the fifth button again, where it must pay nothing.
            var next = parade.ItemAssets[Math.Min(parade.Day, 4)].GetBtn;
            Press(next);
            _app.Host.Step();
        }

        Assert.Equal(5, parade.Day);
        Assert.Equal(gold0 + 190 + 10 + 30 + parade.Position4Gold, User.Gold);
        Assert.Equal(items[3] + 2, User.GetItemCount("ITM004"));
        Assert.Equal(items[0] + 1, User.GetItemCount("ITM001"));
        Assert.True(parade.TimeLeftRoot.Active);
        // Passes only when the saved ParadeRewardDay is 5, so the saved data must agree with the
        // panel.
        Assert.Equal("paradeDone", User.Service.ParadeRewardDay == 5 ? "paradeDone" : "");
        Assert.True(_app.Calls.Has("Attribution.gold parade_100"));
        Assert.True(_app.Calls.Has("EventAnalytics.gold_parade_100"));

        // Past midnight, with the panel still open, the ladder starts again.
        _utc = _utc.AddSeconds(30);
        // The clock stood at 23:59:32, so it now reads two seconds past midnight; the frames give
        // the open panel time to notice.
        _app.Host.StepSeconds(1.05);
        Assert.Equal(0, parade.Day);
        Assert.False(parade.TimeLeftRoot.Active);
        Assert.True(parade.ItemAssets[0].GetBtn.Interactable);
    }
}
