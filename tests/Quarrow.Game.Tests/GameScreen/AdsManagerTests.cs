using Quarrow.Engine.Audio;
using Quarrow.Engine.Headless;
using Quarrow.Game.Services.Ads;
using Quarrow.Game.UI.Screens.Game;

namespace Quarrow.Game.Tests.GameScreen;

public sealed class AdsManagerTests
{
    /// <summary>A network that does what each test tells it, without a screen.</summary>
    private sealed class ScriptedNetwork : IRewardedVideoNetwork
    {
        public int Loads { get; private set; }

        public bool NextLoadSucceeds { get; set; } = true;

        /// <summary>
        /// Null until a video is shown, which lets a test prove that none was.
        /// </summary>
        public IRewardedVideoEvents? Showing { get; private set; }

        public void Load(Action<bool> done)
        {
            Loads++;
            // Answers before Load returns, so a test can check the loaded state straight away
            // without stepping a loop.
            done(NextLoadSucceeds);
        }

        public void Show(IRewardedVideoEvents events)
        {
            Showing = events;
            events.OnVideoOpened();
        }
    }

    private sealed class CountingSound : ISoundOutput
    {
        public int Paused { get; private set; }

        public int Resumed { get; private set; }

        public bool IsAvailable => true;

        public void Play(string name, float volume = 1f)
        {
        }

        /// <summary>
        /// Counted, not flagged, so a second pause or resume for the same video would show up.
        /// </summary>
        public void PauseAll() => Paused++;

        public void ResumeAll() => Resumed++;
    }

    public enum Ending
    {
        Watched,
        ClosedEarly,
        FailedToShow,
    }

    [Theory]
    [InlineData(Ending.Watched, "success", 1, null)]
    [InlineData(Ending.ClosedEarly, "fail", 0, VideoShortfall.StoppedEarly)]
    [InlineData(Ending.FailedToShow, "fail", 0, VideoShortfall.CouldNotShow)]
    public void EachVideoRunsExactlyOneOfItsActionsReportsACompletedViewAndLoadsTheNext(Ending ending, string ran, int views, VideoShortfall? told)
    {
        var host = new HeadlessHost();
        var network = new ScriptedNetwork();
        var sound = new CountingSound();
        var events = new List<string>();
        // Reading "count" throws if the key is missing, so the view event must carry it.
        var ads = new AdsManager(network, sound, loop: host.Loop) { AttributionSink = (name, values) => events.Add($"{name}:{values["count"]}") };
        Assert.True(ads.IsRewardVideoLoaded());
        var outcome = new List<string>();
        ads.OnRewardVideoSucess = () => outcome.Add("success");
        ads.OnRewardVideoFail = () => outcome.Add("fail");
        ads.ShortfallNotice = shortfall => outcome.Add(shortfall.ToString());

        ads.ShowVideoAds();
        Assert.True(ads.IsShowingRewardBasedVideo);
        var video = network.Showing!;
        switch (ending)
        {
            case Ending.Watched:
                // The reward comes before the close; the close alone, as in the next case, counts
                // as stopped early.
                video.OnVideoEarnedReward();
                video.OnVideoClosed();
                break;
            case Ending.ClosedEarly:
                video.OnVideoClosed();
                break;
            default:
                // No close event follows here, so the failure alone must end the video and bring
                // the sound back.
                video.OnVideoFailedToShow();
                break;
        }

        // The result reaches the game one frame after the video closes.
        Assert.Empty(outcome);
        host.Step();

        // A video that paid nothing says why, after its screen has reacted.
        Assert.Equal(told is { } shortfall ? [ran, shortfall.ToString()] : [ran], outcome);
        Assert.Equal(views, events.Count);
        Assert.All(events, e => Assert.Equal("af_ads_view:1", e));
        Assert.False(ads.IsShowingRewardBasedVideo);
        // One load for the video just shown and one for the next, also after a failure.
        Assert.Equal(2, network.Loads);
        Assert.Equal(1, sound.Paused);
        Assert.Equal(1, sound.Resumed);

        // The action that ran is cleared; the other one stays set for a later video, as the screens expect.
        Assert.Equal(ran == "success", ads.OnRewardVideoFail is not null);
        Assert.Equal(ran == "fail", ads.OnRewardVideoSucess is not null);
    }

    [Fact]
    public void AVideoThatIsNotLoadedIsNotShownAndANewOneIsAskedFor()
    {
        var network = new ScriptedNetwork { NextLoadSucceeds = false };
        var ads = new AdsManager(network);
        var ran = 0;
        ads.OnRewardVideoSucess = () => ran++;
        Assert.False(ads.IsRewardVideoLoaded());
        Assert.True(ads.lastRewardRequestFail);

        // Loads succeed from here on, yet the press below must not show the video that becomes
        // ready: Showing stays null and the success action stays set, not run.
        network.NextLoadSucceeds = true;
        ads.ShowVideoAds();
        Assert.Null(network.Showing);
        Assert.Equal(0, ran);
        Assert.NotNull(ads.OnRewardVideoSucess);
        Assert.True(ads.IsRewardVideoLoaded());
        Assert.False(ads.lastRewardRequestFail);
    }

    [Fact]
    public void NoVideoIsAskedForWhileTrackingIsUnanswered()
    {
        var network = new ScriptedNetwork();
        var ads = new AdsManager(network, attCode: 0);
        Assert.Equal(0, network.Loads);
        Assert.False(ads.IsRewardVideoLoaded());
        // Asking whether a video is loaded must not start a load either while the code is 0.
        Assert.Equal(0, network.Loads);

        ads.TrackingAuthorization = 3;
        Assert.True(ads.IsRewardVideoLoaded());
        Assert.Equal(1, network.Loads);
    }

    /// <summary>
    /// Null and empty text give the default, case and outer spaces are ignored (" Never " gives
    /// NeverReady), and an unknown word gives null instead of falling back to the default.
    /// </summary>
    [Theory]
    [InlineData(null, StandInVideoBehaviour.AlwaysReady)]
    [InlineData("", StandInVideoBehaviour.AlwaysReady)]
    [InlineData("ready", StandInVideoBehaviour.AlwaysReady)]
    [InlineData(" Never ", StandInVideoBehaviour.NeverReady)]
    [InlineData("fail", StandInVideoBehaviour.Fails)]
    [InlineData("CUT", StandInVideoBehaviour.CutShort)]
    [InlineData("sometimes", null)]
    public void TheLaunchSettingNamesTheStandInsBehaviour(string? text, StandInVideoBehaviour? expected) =>
        Assert.Equal(expected, StandInVideoNetwork.Parse(text));
}
