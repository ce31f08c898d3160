using Quarrow.Engine;
using Quarrow.Engine.Audio;

namespace Quarrow.Game.Services.Ads;

/// <summary>What the video network reports about a video it shows.</summary>
public interface IRewardedVideoEvents
{
    void OnVideoOpened();

    void OnVideoEarnedReward();

    void OnVideoClosed();

    void OnVideoFailedToShow();
}

/// <summary>Why a video paid nothing.</summary>
public enum VideoShortfall
{
    /// <summary>The network could not show the video.</summary>
    CouldNotShow,

    /// <summary>The video closed before its end (cut off, or skipped).</summary>
    StoppedEarly,
}

/// <summary>The ad network's rewarded video unit: it loads one video at a time and shows it.</summary>
public interface IRewardedVideoNetwork
{
    /// <summary>Starts loading a new video; <paramref name="done"/> gets whether it loaded.</summary>
    void Load(Action<bool> done);

    void Show(IRewardedVideoEvents events);
}

/// <summary>
/// The game's only contact with rewarded videos. Screens check <see cref="IsRewardVideoLoaded"/>, set
/// <see cref="OnRewardVideoSucess"/> (and, if they react to it, <see cref="OnRewardVideoFail"/>), then call
/// <see cref="ShowVideoAds"/>. After every video the next one is requested; the game's sound pauses while one shows.
/// One per run, registered on the run's services: the composition root registers one over no network, and the start-up
/// registers the one over the platform's video network (on the desktop, the stand-in) in its place.
/// </summary>
public sealed class AdsManager : IRewardedVideoEvents
{
    public const string AttributionEventAdsView = "af_ads_view";

    private readonly IRewardedVideoNetwork _network;
    private readonly EngineLoop? _loop;
    private bool _loaded;
    private bool _loading;
    private bool _requestPending;
    private int _loadGeneration;
    private bool _failedToShow;

    /// <param name="attCode">The tracking authorisation at start (see <see cref="TrackingAuthorization"/>).</param>
    /// <param name="loop">The run's loop, whose next frame gets a closed video's result (none: at once).</param>
    public AdsManager(IRewardedVideoNetwork network, ISoundOutput? sound = null, int attCode = 3, EngineLoop? loop = null)
    {
        _network = network;
        _loop = loop;
        Sound = sound;
        TrackingAuthorization = attCode;
        Log.Info("AdsManager: initialised");
        RequestRewardBasedVideo();
    }

    /// <summary>Tracking authorisation; while it is 0 (not answered yet) no video is requested.</summary>
    public int TrackingAuthorization { get; set; }

    /// <summary>The sound that pauses while a video is on screen.</summary>
    public ISoundOutput? Sound { get; set; }

    /// <summary>Receives the attribution event of a completed view (the start-up points it at the attribution service).</summary>
    public Action<string, IReadOnlyDictionary<string, string>>? AttributionSink { get; set; }

    public bool lastRewardRequestFail { get; private set; }

    public bool IsShowingRewardBasedVideo { get; private set; }

    public bool IsRewardEarned { get; private set; }

    public bool isPlayVideo { get; private set; }

    /// <summary>Runs once after the next video closes with its reward earned; cleared after it runs.</summary>
    public Action? OnRewardVideoSucess { get; set; }

    /// <summary>Runs once after the next video closes without its reward; cleared after it runs.</summary>
    public Action? OnRewardVideoFail { get; set; }

    /// <summary>
    /// Told after a video that paid nothing, once its screen's failure action has run: the player hears why nothing
    /// came (the start-up shows it as a note).
    /// </summary>
    public Action<VideoShortfall>? ShortfallNotice { get; set; }

    /// <summary>Completed views reported (for the log and tests).</summary>
    public int CompletedViews { get; private set; }

    public void Init()
    {
    }

    public bool IsRewardVideoLoaded()
    {
        if (_requestPending)
        {
            RequestRewardBasedVideo();
        }

        return _loaded;
    }

    public void RequestRewardBasedVideo()
    {
        if (TrackingAuthorization == 0)
        {
            // Asked again once the player has answered the tracking question.
            _requestPending = true;
            _loop?.Tweens.DelayedCall(0f, RetryPendingRequest, realtime: true);

            return;
        }

        _requestPending = false;
        if (_loading)
        {
            return;
        }

        _loaded = false;
        _loading = true;
        var generation = ++_loadGeneration;
        _network.Load(ok =>
        {
            if (generation != _loadGeneration)
            {
                return;
            }

            _loading = false;
            _loaded = ok;
            lastRewardRequestFail = !ok;
            if (!ok)
            {
                Log.Info("AdsManager: no rewarded video could be loaded");
            }
        });
    }

    public void ShowVideoAds()
    {
        if (!IsRewardVideoLoaded() || isPlayVideo)
        {
            if (!isPlayVideo)
            {
                RequestRewardBasedVideo();
            }

            return;
        }

        _loaded = false;
        isPlayVideo = true;
        IsShowingRewardBasedVideo = true;
        IsRewardEarned = false;
        _failedToShow = false;
        _network.Show(this);
    }

    void IRewardedVideoEvents.OnVideoOpened() => Sound?.PauseAll();

    void IRewardedVideoEvents.OnVideoEarnedReward() => IsRewardEarned = true;

    void IRewardedVideoEvents.OnVideoClosed() => OnClosed();

    // A video the network could not show ends like a video closed early, so no screen waits for it for ever.
    void IRewardedVideoEvents.OnVideoFailedToShow()
    {
        Log.Info("AdsManager: the rewarded video could not be shown");
        IsRewardEarned = false;
        _failedToShow = true;
        OnClosed();
    }

    private void OnClosed()
    {
        if (!isPlayVideo)
        {
            return;
        }

        isPlayVideo = false;
        RequestRewardBasedVideo();

        // What the screens do with the result touches the game's state: one frame later, on the frame loop.
        if (_loop is not null)
        {
            _loop.Tweens.DelayedCall(0f, FinishClose, realtime: true);
        }
        else
        {
            FinishClose();
        }
    }

    private void FinishClose()
    {
        Sound?.ResumeAll();
        IsShowingRewardBasedVideo = false;
        if (IsRewardEarned)
        {
            IsRewardEarned = false;
            CompletedViews++;
            SendAttribution();
            var success = OnRewardVideoSucess;
            OnRewardVideoSucess = null;
            Run(success);
        }
        else
        {
            var fail = OnRewardVideoFail;
            OnRewardVideoFail = null;
            Run(fail);
            var shortfall = _failedToShow ? VideoShortfall.CouldNotShow : VideoShortfall.StoppedEarly;
            Run(ShortfallNotice is { } notice ? () => notice(shortfall) : null);
        }
    }

    private void SendAttribution()
    {
        AttributionSink?.Invoke(AttributionEventAdsView, new Dictionary<string, string> { ["count"] = "1" });
    }

    private void RetryPendingRequest()
    {
        if (_requestPending)
        {
            RequestRewardBasedVideo();
        }
    }

    private static void Run(Action? action)
    {
        try
        {
            action?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error($"AdsManager: a video result action failed: {e}");
        }
    }
}

/// <summary>A network with no video: every load fails (a platform without ads, or before the start-up installed one).</summary>
public sealed class NoVideoNetwork : IRewardedVideoNetwork
{
    public void Load(Action<bool> done) => done(false);

    public void Show(IRewardedVideoEvents events) => events.OnVideoFailedToShow();
}
