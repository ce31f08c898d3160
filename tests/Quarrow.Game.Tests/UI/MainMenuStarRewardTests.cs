/*
 * Drives the exchange of stars for gold from the main menu, through the reward popup, to the coins
 * that fly to the gold counter. The constructor starts the app, then installs a fixed clock, the
 * game data, a save folder and a fake video network; xUnit builds a new instance for each case, so
 * no progress carries over. One test replaces the coin launch with a counter to check the amounts,
 * and the other lets the real coins fly and land.
 */
using Quarrow.Game.App;
using Quarrow.Game.Data;
using Quarrow.Game.Player;
using Quarrow.Game.Services.Ads;
using Quarrow.Game.Tests.App;
using Quarrow.Game.UI.Screens;
using Quarrow.Game.Util;

namespace Quarrow.Game.Tests.Panels;

/// <summary>The main screen's star reward button and the star reward popup, over a real saved-data folder.</summary>
public sealed class MainMenuStarRewardTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("quarrow-star-reward-").FullName;
    private readonly AppHarness _app;
    private readonly VideoNetwork _video = new();

    public MainMenuStarRewardTests()
    {
        _app = new AppHarness();
        _app.RunStartUp();
        // Must come before the saves are loaded, because their LocalNow reads this clock. A fixed
        // time keeps results independent of the day the tests run.
        var clock = _app.Host.Loop.Services.Register(new GameClock(() => new DateTime(2026, 6, 10, 9, 0, 0, DateTimeKind.Utc), TimeZoneInfo.Utc));
        DataManagerSource.Install(_app.Host.Loop.Services, new DataManager(DataManager.DefaultDataFolder));
        UserDataProfile.Install(_app.Host.Loop.Services, PlayerSaves.Load(new UserDataEnvironment
        {
            ResolveDataPath = name => Path.Combine(_dir, name.TrimStart('/')),
            Preferences = new MemoryPreferenceStore(),
            LocalNow = () => clock.LocalNow,
        }));
        // Requests the video in advance; the fake network answers at once, so one is ready when
        // the popup offers it.
        _app.Host.Loop.Services.Register(new AdsManager(_video, loop: _app.Host.Loop)).RequestRewardBasedVideo();
    }

    public void Dispose()
    {
        // The app goes first, so that it is no longer running when its save folder is deleted.
        _app.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Plays a whole video inside the call to Show. With Watch off it reports opened and closed
    /// without the reward in between, as when a player leaves early.
    /// </summary>
    private sealed class VideoNetwork : IRewardedVideoNetwork
    {
        public bool Watch { get; set; } = true;

        public void Load(Action<bool> done) => done(true);

        public void Show(IRewardedVideoEvents events)
        {
            events.OnVideoOpened();
            if (Watch)
            {
                events.OnVideoEarnedReward();
            }

            events.OnVideoClosed();
        }
    }

    [Theory]
    [InlineData(false, false, 150)] // collected as it is
    [InlineData(true, true, 300)]   // doubled by a watched video
    [InlineData(true, false, 0)]    // a video cut short: the popup stays, nothing paid yet
    public void TheStarRewardButtonTurnsTheRequiredStarsIntoGoldThatFliesToTheCounter(bool video, bool watched, long paid)
    {
        var user = _app.Host.Loop.Services.Get<UserData>();
        // AddCurrency takes a difference, so this brings the stars to exactly 35 whatever the save
        // began with.
        user.AddCurrency(UnifiedInventoryCurrencyType.Star, 35 - user.Star);
        var gold = user.Gold;
        _app.Player.Stars = 35;
        var menu = _app.Registry.TheUIMainMenuPanel!;
        menu.UpdateCurrencyStar();
        var launched = 0;
        // Counts the coins and never calls arrive, so the gold checked below is credited without
        // waiting for a coin to land.
        menu.LaunchRewardIcon = (_, arrive) => launched++;
        try
        {
            _app.Click(menu.CurrencyStarRewardBtn);
            _app.Host.Step();
            var reward = _app.Registry.TheUIGameMainPanel!.Popups.RewardGet;
            Assert.True(reward.IsOpen);
            Assert.True(menu.IsGoldBtnOverlaid);
            // The popup ignores presses for a short time after opening, so the click has to wait.
            _app.WaitOutInputHold();
            _video.Watch = watched;
            _app.Click(video ? reward.AD2XGetBtn : reward.GetBtn);
            _app.Host.StepSeconds(0.5);

            Assert.Equal(paid == 0, reward.IsOpen);
            Assert.Equal(gold + paid, user.Gold);
            // The exchange takes 30 stars, 35 - 30 = 5, and doubling affects the gold alone. A cut
            // video leaves the stars, the popup and the overlay as they were.
            Assert.Equal(paid == 0 ? 35 : 5, user.Star);
            Assert.Equal(paid == 0, menu.IsGoldBtnOverlaid);
            Assert.Equal(paid == 0 ? 0 : 5, launched);
        }
        finally
        {
            menu.LaunchRewardIcon = null;
        }
    }

    [Fact]
    public void TheCollectedGoldFliesAsCoinsThatCountTheMainScreensGoldUpWhenTheyLand()
    {
        var user = _app.Host.Loop.Services.Get<UserData>();
        user.AddCurrency(UnifiedInventoryCurrencyType.Star, 30 - user.Star);
        _app.Player.Stars = 30;
        var menu = _app.Registry.TheUIMainMenuPanel!;
        menu.UpdateCurrencyStar();
        var effects = _app.Registry.TheUIGameMainPanel!.Popups.Effects;
        _app.Click(menu.CurrencyStarRewardBtn);
        _app.Host.Step();
        _app.WaitOutInputHold();
        // Raises the harness player's own gold by the amount about to be collected, ahead of the
        // click, for the counter to rise by.
        _app.Player.Gold += 150;
        _app.Click(_app.Registry.TheUIGameMainPanel.Popups.RewardGet.GetBtn);
        Assert.True(_app.Host.RunUntil(() => effects.UserRewardPool.CountTaken > 0, 60));
        var arrived = effects.ArrivedCount;
        // Waits for an empty pool as well as five landings, so that no coin is still in the air
        // when the counter's text is read.
        Assert.True(_app.Host.RunUntil(() => effects.UserRewardPool.CountTaken == 0 && effects.ArrivedCount >= arrived + 5, 600));
        Assert.Equal("+150", menu.LastGoldIncrease);
    }
}
