/*
 * Plays the end of a stage on the headless game screen: the continue offer after a loss, the
 * failure popup and its retries, and the success popup with its stars, star reward and rating
 * request. Tests that need a loss put LosingMap on with StartOn and call PlayToLoss; tests that
 * need a win fire one shot at a map whose only Put has 1 hp. They then press the popups' buttons
 * and read the wallet, the session and the popups. StartOn begins a new play, which starts the
 * count of continues over, while repeated PlayToLoss calls stay within one play. The failure popup
 * comes some frames after the continue is declined, so it is waited for with RunUntil before its
 * buttons are pressed.
 */
using Quarrow.Game.App;
using System.Numerics;
using Quarrow.Game.Services.Ads;
using Quarrow.Game.Tests.Data;
using Quarrow.Game.UI.Framework;
using Quarrow.Game.UI.Screens.Game;
using Quarrow.Game.World;

namespace Quarrow.Game.Tests.GameScreen;

/// <summary>The continue offer, the failure and the success popups, played through on the real game screen.</summary>
public sealed class GameResultFlowTests
{
    /// <summary>
    /// Data IDs that show the free lasers were placed; finding one of them among the bricks is
    /// enough.
    /// </summary>
    private static readonly string[] LaserBricks = ["BLK029", "BLK030", "BLK032", "BLK033"];

    [Fact]
    public void WithinOnePlayTheContinueIsAVideoThen600GoldThen900EveryTime()
    {
        // The gold is chosen so that both paid continues go through: 2000 - 600 = 1400, then 1400
        // - 900 = 500.
        using var h = new GameScreenHarness(gold: 2000);
        h.StartOn(GameScreenHarness.LosingMap());

        h.PlayToLoss();
        // ShownOffer is 0 while the offer is a video, otherwise it is the price in gold.
        Assert.Equal(0, h.Popups.LastChance.ShownOffer);
        h.Click(h.Popups.LastChance.AdLastChanceBtn);
        Assert.NotNull(h.Video.Showing);
        h.WatchVideo();
        Assert.False(h.Popups.LastChance.IsOpen);
        Assert.False(h.Session.IsGameOver);
        // A watched video leaves three traces: the day's mark in the wallet for this mode, an
        // analytics event and a single attribution entry.
        Assert.True(h.Wallet.DidLastChanceVideoToday(GameModeType.Normal));
        Assert.Contains(("last_chance", "count", "1"), ((Quarrow.Game.Services.MemoryAnalytics)h.Session.Services.Analytics).Events);
        Assert.Equal(["af_ads_view"], h.Attribution);

        var expected = new[] { (600, 1400L), (900, 500L) };
        foreach (var (price, goldAfter) in expected)
        {
            // No StartOn comes between these losses. The price climbs only within one play, so
            // starting the map again here would break the expected sequence.
            h.PlayToLoss();
            Assert.Equal(price, h.Popups.LastChance.ShownOffer);
            // The 600 and the 900 offer have buttons of their own, and Click fails on a button
            // that is not on screen.
            h.Click(price == 600 ? h.Popups.LastChance.GoldDiscountLastChanceBtn : h.Popups.LastChance.GoldLastChanceBtn);
            Assert.Equal(goldAfter, h.Wallet.Gold);
            Assert.False(h.Popups.LastChance.IsOpen);
        }

        // 500 gold does not buy the 900 continue: the shop is offered and the continue stays open.
        h.PlayToLoss();
        Assert.Equal(900, h.Popups.LastChance.ShownOffer);
        h.Click(h.Popups.LastChance.GoldLastChanceBtn);
        Assert.True(h.Popups.LastChance.IsOpen);
        Assert.Equal(500, h.Wallet.Gold);
        Assert.Equal(GameText.Get(h.Headless.Loop.Services.Get<Quarrow.Game.UI.Framework.Localization>(), "COMMON_40"), h.Popups.LastToast);

        // Declining ends the stage in the failure popup.
        h.Click(h.Popups.LastChance.CloseBtn);
        Assert.True(h.Headless.RunUntil(() => h.Popups.Failure.IsOpen, 120));
        Assert.True(h.Session.IsGameOver);
    }

    [Fact]
    public void TheDaysVideoMakesTheFirstContinueOfANewPlayCost600UntilTheNextDay()
    {
        using var h = new GameScreenHarness(gold: 5000);
        // Marks the day's video as used before the play starts, so the first offer passes over the
        // video and opens at 600.
        h.Wallet.MarkLastChanceVideoToday(GameModeType.Normal);
        h.StartOn(GameScreenHarness.LosingMap());
        h.PlayToLoss();
        Assert.Equal(600, h.Popups.LastChance.ShownOffer);
        Assert.False(h.Popups.LastChance.AdLastChanceBtn.Node.Active);

        // The endless mode keeps its own daily video.
        Assert.False(h.Wallet.DidLastChanceVideoToday(GameModeType.Endless));

        h.Click(h.Popups.LastChance.CloseBtn);
        Assert.True(h.Headless.RunUntil(() => h.Popups.Failure.IsOpen, 120));
        // The wallet reads the day through a callback on Today, so moving this date on makes the
        // stored mark stale without touching the wallet.
        h.Today = h.Today.AddDays(1);
        h.StartOn(GameScreenHarness.LosingMap());
        h.PlayToLoss();
        Assert.Equal(0, h.Popups.LastChance.ShownOffer);
        Assert.True(h.Popups.LastChance.AdLastChanceBtn.Node.Active);
    }

    /// <summary>
    /// The gold must exceed the price. With 600 the offer stays open and nothing is taken; with 601
    /// the continue is bought and 601 - 600 = 1 is left.
    /// </summary>
    [Theory]
    [InlineData(600, true, 600)]
    [InlineData(601, false, 1)]
    public void HoldingExactlyThePriceIsNotEnoughOneMoreGoldIs(long gold, bool stillOffered, long goldAfter)
    {
        using var h = new GameScreenHarness(gold: gold);
        h.Wallet.MarkLastChanceVideoToday(GameModeType.Normal);
        h.StartOn(GameScreenHarness.LosingMap());
        h.PlayToLoss();
        h.Click(h.Popups.LastChance.GoldDiscountLastChanceBtn);
        Assert.Equal(stillOffered, h.Popups.LastChance.IsOpen);
        Assert.Equal(goldAfter, h.Wallet.Gold);
    }

    [Theory]
    [InlineData(StandInVideoBehaviour.AlwaysReady, "video", true)]
    [InlineData(StandInVideoBehaviour.NeverReady, "no video", false)]
    [InlineData(StandInVideoBehaviour.Fails, "video not watched", false)]
    [InlineData(StandInVideoBehaviour.CutShort, "video not watched", false)]
    public void RetryWithVideoAlwaysStartsTheStageAgainWithTheFreeLasersOnlyForAWatchedVideo(StandInVideoBehaviour video, string outcome, bool lasers)
    {
        using var h = new GameScreenHarness(video: video, gold: 0);
        h.StartOn(GameScreenHarness.LosingMap());
        h.PlayToLoss();
        h.Click(h.Popups.LastChance.CloseBtn);
        Assert.True(h.Headless.RunUntil(() => h.Popups.Failure.IsOpen, 120));
        // Taken before the press, because the retry itself counts as one more play.
        var plays = h.Session.Progress.GamePlayCount;

        h.Click(h.Popups.Failure.ADRetryBtn);
        // The result is not asserted, since with NeverReady there is no video to wait for. The
        // wait for aiming on the next line is the one that must succeed in all four cases.
        h.Headless.RunUntil(() => !h.Ads.IsShowingRewardBasedVideo, 600);
        Assert.True(h.Headless.RunUntil(() => h.Session.IsAimEnabled, 3000));

        Assert.Equal(outcome, h.Popups.Failure.LastVideoRetryOutcome);
        var analytics = (Quarrow.Game.Services.MemoryAnalytics)h.Session.Services.Analytics;
        // One flag covers the analytics event, the attribution event and the laser bricks: a
        // watched video gives all three, any other outcome none of them.
        Assert.Equal(lasers, analytics.Events.Contains(("Retry_ad", "count", "1")));
        Assert.Equal(lasers, analytics.AttributionEvents.Any(e => e.Name == "Retry_ad"));
        Assert.False(h.Popups.Failure.IsOpen);
        Assert.Equal(plays + 1, h.Session.Progress.GamePlayCount);
        Assert.Equal(0, h.Session.World.TurnCount);
        Assert.Equal(lasers, h.Session.World.AllBricks.Any(b => LaserBricks.Contains(b.DataID)));
    }

    /// <summary>Every video button of the game screen: one that cannot be shown or stops early says so and pays nothing.</summary>
    [Theory]
    [InlineData("first chance", StandInVideoBehaviour.Fails, VideoShortfallNotes.CouldNotShowKey)]
    [InlineData("first chance", StandInVideoBehaviour.CutShort, VideoShortfallNotes.StoppedEarlyKey)]
    [InlineData("continue", StandInVideoBehaviour.Fails, VideoShortfallNotes.CouldNotShowKey)]
    [InlineData("continue", StandInVideoBehaviour.CutShort, VideoShortfallNotes.StoppedEarlyKey)]
    [InlineData("retry", StandInVideoBehaviour.Fails, VideoShortfallNotes.CouldNotShowKey)]
    [InlineData("retry", StandInVideoBehaviour.CutShort, VideoShortfallNotes.StoppedEarlyKey)]
    public void AVideoThatCannotBeShownOrStopsEarlySaysSoAndGivesNothing(string button, StandInVideoBehaviour video, string note)
    {
        // Starting with no gold means that nothing here can be paid for, so whatever is gained
        // could only have come from the video.
        using var h = new GameScreenHarness(stage: 2, video: video, gold: 0);
        var balls = h.Session.BallCount;
        // The three buttons lie at different depths: the first chance is on the screen at launch,
        // the continue needs a loss, and the retry needs a loss and a declined continue.
        switch (button)
        {
            case "first chance":
                h.Click(h.Hud.FirstChanceBtn);
                break;
            case "continue":
                h.StartOn(GameScreenHarness.LosingMap());
                h.PlayToLoss();
                balls = h.Session.BallCount;
                h.Click(h.Popups.LastChance.AdLastChanceBtn);
                break;
            default:
                h.StartOn(GameScreenHarness.LosingMap());
                h.PlayToLoss();
                h.Click(h.Popups.LastChance.CloseBtn);
                Assert.True(h.Headless.RunUntil(() => h.Popups.Failure.IsOpen, 120));
                h.Click(h.Popups.Failure.ADRetryBtn);
                break;
        }

        // Any note ends this wait and the next line compares its text, so an unrelated note that
        // came first would fail the test.
        Assert.True(h.Headless.RunUntil(() => h.LastNote is not null, 600), "no note");
        Assert.Equal(h.Text(note), h.LastNote);
        // These two checks hold for all three buttons: nothing is reported to attribution and the
        // play's first chance is still unused.
        Assert.Empty(h.Attribution);
        Assert.False(h.Session.Progress.PlayRecord.UseFirstChance);
        switch (button)
        {
            case "first chance":
                Assert.Equal(balls, h.Session.BallCount);
                // A frame is run before the button is looked for, so that the screen can bring it
                // back.
                h.Headless.Step();
                Assert.True(h.Hud.FirstChanceBtn.Node.ActiveInHierarchy);
                break;
            case "continue":
                Assert.True(h.Popups.LastChance.IsOpen);
                Assert.False(h.Wallet.DidLastChanceVideoToday(GameModeType.Normal));
                break;
            default:
                // Unlike the other two, the retry goes ahead without a finished video: the stage
                // starts again, only without the reward.
                Assert.True(h.Headless.RunUntil(() => h.Session.IsAimEnabled, 3000));
                Assert.Equal("video not watched", h.Popups.Failure.LastVideoRetryOutcome);
                break;
        }
    }

    [Fact]
    public void PlainRetryStartsTheSameStageAndHomeLeavesIt()
    {
        using var h = new GameScreenHarness(stage: 2);
        var left = 0;
        // The counter stands in for the real way out, so the screen stays usable after MainBtn and
        // the test can tell that RetryBtn does not leave.
        h.Hud.LeaveToMainAction = () => left++;
        h.StartOn(GameScreenHarness.LosingMap());
        h.PlayToLoss();
        h.Click(h.Popups.LastChance.CloseBtn);
        Assert.True(h.Headless.RunUntil(() => h.Popups.Failure.IsOpen, 120));
        h.Click(h.Popups.Failure.RetryBtn);
        Assert.True(h.Headless.RunUntil(() => h.Session.IsAimEnabled, 3000));
        Assert.Equal(2, h.Session.StageIndex);
        Assert.Equal(0, left);

        // The retry closed the failure popup and started the stage, so a second loss is needed to
        // reach MainBtn.
        h.StartOn(GameScreenHarness.LosingMap());
        h.PlayToLoss();
        h.Click(h.Popups.LastChance.CloseBtn);
        Assert.True(h.Headless.RunUntil(() => h.Popups.Failure.IsOpen, 120));
        h.Click(h.Popups.Failure.MainBtn);
        Assert.Equal(1, left);
    }

    [Fact]
    public void StarsLightOneByOneAndTheNewMarksCountUpIntoTheStarCurrency()
    {
        using var h = new GameScreenHarness();
        h.Wallet.Stars = 28;
        var success = h.Popups.Success;
        // The first argument is the rank, the second the number of newly earned marks. The wallet
        // gets both marks at once (28 + 2 = 30), while the shown count starts at 28 and catches up
        // as the marks light; input is blocked until then.
        h.Popups.OpenStageSuccess(2, 2);
        Assert.Equal(30, h.Wallet.Stars);
        Assert.True(success.InputsBlocked);
        Assert.Equal(28, success.StarCountShown);

        // Rank 2: marks 0 and 1 light at 0.7 s and 1.1 s; mark 2 stays off.
        var litAt = new List<(int Lit, double Time)>();
        var time = 0.0;
        while (time < 3.0)
        {
            h.Headless.Step();
            time += Quarrow.Engine.EngineClock.TargetFrameTime;
            // An entry is added only when the number of lit marks changes, so the list holds the
            // moment of each change. A mark that lit twice or two that lit together would break
            // the expected 0, 1, 2.
            if (litAt.Count == 0 || litAt[^1].Lit != success.StarsShownLit)
            {
                litAt.Add((success.StarsShownLit, time));
            }
        }

        Assert.Equal([0, 1, 2], litAt.Select(l => l.Lit));
        // The window is a few frames wide because time is counted in whole frames and a change is
        // noticed only after the frame in which it happens.
        Assert.InRange(litAt[1].Time, 0.69, 0.74);
        Assert.InRange(litAt[2].Time, 1.09, 1.14);
        Assert.Equal(30, success.StarCountShown);
        Assert.False(success.InputsBlocked);
        Assert.True(success.CurrencyStarRewardBtn.Node.Active);
    }

    /// <summary>
    /// The stars a clear did not earn are drawn from a picture at least as large as they show on the 720 × 1280
    /// canvas (a smaller one is blown up and blurs).
    /// </summary>
    [Fact]
    public void TheUnearnedStarsOfAClearAreDrawnNoLargerThanTheirPicture()
    {
        using var h = new GameScreenHarness();
        // Rank 1 leaves two of the three marks unearned, which is the count expected below.
        h.Popups.OpenStageSuccess(1, 0);
        h.Headless.StepSeconds(3.0);

        // The name prefix alone would let other star pictures in; the colour narrows the draws to
        // the unearned marks.
        var unearned = h.Headless.Renderer.Sprites.Where(d => d.Sprite.StartsWith("ui/star", StringComparison.Ordinal) && d.Color == UITheme.Default.Colors.StarUnearned).ToList();
        Assert.Equal(2, unearned.Count);
        const float CanvasPixelsPerUnit = 100f;
        foreach (var draw in unearned)
        {
            // Taking the length of both matrix terms keeps the scale right when the sprite is
            // rotated, where M11 alone would shrink. A draw 1.2 units wide at scale 0.5 shows 1.2
            // × 0.5 × 100 = 60 px.
            var scale = new Vector2(draw.World.M11, draw.World.M21).Length();
            var shown = draw.Size.X * scale * CanvasPixelsPerUnit;
            var picture = PictureWidth(Path.Combine(TestContent.RepoRoot, "assets", "sprites", draw.Sprite + ".png"));
            Assert.True(picture >= shown, $"{draw.Sprite} is {picture} px wide, drawn {shown:0} px wide");
        }
    }

    // A PNG's width: the first field of its header chunk, after the 8-byte signature and the chunk's length and type.
    private static int PictureWidth(string path)
    {
        // 24 bytes cover the signature (0 to 7), the chunk's length and type (8 to 15), the width
        // (16 to 19) and the height (20 to 23). PNG stores its integers big-endian, and
        // ReadExactly throws if the file is shorter than this.
        var head = new byte[24];
        using var file = File.OpenRead(path);
        file.ReadExactly(head);
        return System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(16, 4));
    }

    [Fact]
    public void TheStarRewardTurnsTheRequiredStarsIntoGoldDoubledByAVideo()
    {
        using var h = new GameScreenHarness(gold: 100);
        // 29 stars and the one new mark make exactly the 30 that the reward asks for.
        h.Wallet.Stars = 29;
        h.Popups.OpenStageSuccess(3, 1);
        // The popup blocks input while its stars light, so the reward button is pressed only after
        // they are done.
        h.Headless.StepSeconds(3.0);
        var success = h.Popups.Success;
        h.Click(success.CurrencyStarRewardBtn);
        var reward = h.Popups.RewardGet;
        Assert.True(reward.IsOpen);
        Assert.True(reward.AD2XGetBtn.Node.Active);

        h.Click(reward.AD2XGetBtn);
        h.WatchVideo();
        Assert.False(reward.IsOpen);
        // The video doubles the reward but not the gold already held, and all 30 stars are spent.
        Assert.Equal(100 + (2 * success.RewardGold), h.Wallet.Gold);
        Assert.Equal(0, h.Wallet.Stars);
        Assert.Equal("0/30", success.StarRewardTexts.Text);
        Assert.False(success.CurrencyStarRewardBtn.Node.Active);

        // The gold flies to the gold display and the "+N" note follows the last coin.
        Assert.True(h.Headless.RunUntil(() => h.Popups.Effects.GetRewardInfoItemPool.CountTaken == 1, 300));
        // By the time the note is out, each coin has gone back to its pool.
        Assert.Equal(0, h.Popups.Effects.UserRewardPool.CountTaken);
    }

    [Fact]
    public void AWonStageOpensTheSuccessPopupAndNextStartsTheFollowingStage()
    {
        using var h = new GameScreenHarness(stage: 3);
        h.StartOn(new Quarrow.Game.Tests.World.MapBuilder(13).Put(5, 6, hp: 1).Build());
        h.Session.OnFireShooting(new Vector2(0f, 1f));
        Assert.True(h.Headless.RunUntil(() => h.Popups.Success.IsOpen, 3000));
        h.Headless.StepSeconds(3.0);
        h.Click(h.Popups.Success.NextBtn);
        Assert.True(h.Headless.RunUntil(() => h.Session.IsAimEnabled, 3000));
        Assert.Equal(4, h.Session.StageIndex);
    }

    /// <summary>
    /// Wins the current stage with one shot and leaves the success popup open and ready for
    /// presses: StartOn returns only when aiming is possible, and the 3 s let the stars finish.
    /// </summary>
    private static void WinOnce(GameScreenHarness h)
    {
        h.StartOn(new Quarrow.Game.Tests.World.MapBuilder(13).Put(5, 6, hp: 1).Build());
        h.Session.OnFireShooting(new Vector2(0f, 1f));
        Assert.True(h.Headless.RunUntil(() => h.Popups.Success.IsOpen, 3000));
        h.Headless.StepSeconds(3.0);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void TheRatingRequestComesOnceAfterTheFifteenthStageAndYesOpensTheStorePage(bool byNext, bool rate)
    {
        var shell = new Quarrow.Game.Services.LoggingPlatformShell();
        // Stage indexes start at 0, so 14 is the fifteenth stage.
        using var h = new GameScreenHarness(stage: 14);
        // The logging shell records opened pages in a list instead of opening them, and that list
        // is compared below.
        h.Game.Loop.Services.Register(new Quarrow.Game.Services.PlatformShell(shell));
        var rating = h.Popups.Rating;
        rating.StorePageUrl = "https://www.example.com/quarrow/store";
        WinOnce(h);
        var success = h.Popups.Success;
        h.Click(byNext ? success.NextBtn : success.CloseBtn);

        // The request comes instead of leaving; the success popup stays behind it and the flag is stored at once.
        Assert.True(rating.IsOpen);
        Assert.True(success.IsOpen);
        Assert.True(h.Wallet.IsRating);
        // The gold display is hidden while the request is up and has to return with either answer.
        Assert.False(h.Hud.GoldBtn.Node.ActiveInHierarchy);
        h.Click(rate ? rating.YesBtn : rating.CloseBtn);
        Assert.False(rating.IsOpen);
        Assert.True(h.Hud.GoldBtn.Node.ActiveInHierarchy);
        Assert.Equal(rate ? ["https://www.example.com/quarrow/store"] : [], shell.Opened);

        // The second press goes on as usual.
        h.Click(success.NextBtn);
        Assert.True(h.Headless.RunUntil(() => h.Session.IsAimEnabled, 3000));
        Assert.Equal(15, h.Session.StageIndex);

        // Clearing the fifteenth stage again asks nothing.
        h.Hud.StartStage(14);
        // Aiming may still be enabled from the stage before, so the wait also asks for the index;
        // otherwise it could end before the switch.
        Assert.True(h.Headless.RunUntil(() => h.Session.StageIndex == 14 && h.Session.IsAimEnabled, 3000));
        WinOnce(h);
        h.Click(success.NextBtn);
        // The flag stored by the first request is still in the wallet, so this press goes straight
        // on to the next stage.
        Assert.False(rating.IsOpen);
        Assert.True(h.Headless.RunUntil(() => h.Session.IsAimEnabled, 3000));
        Assert.Equal(15, h.Session.StageIndex);
    }
}
