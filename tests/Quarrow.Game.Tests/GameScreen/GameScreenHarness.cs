using System.Numerics;
using Quarrow.Engine;
using Quarrow.Engine.Headless;
using Quarrow.Game.App;
using Quarrow.Game.Data;
using Quarrow.Game.Services.Ads;
using Quarrow.Game.UI.Framework;
using Quarrow.Game.UI.Screens.Game;
using Quarrow.Game.World;
using Quarrow.Game.World.Views;
using Quarrow.Game.Tests.App;

namespace Quarrow.Game.Tests.GameScreen;

/// <summary>The real game screen over a stage opened at launch, on the headless host, with the stand-in video and a wallet on a hand-set day.</summary>
internal sealed class GameScreenHarness : IDisposable
{
    /// <param name="textCheckIn">A language to play in with the run's text check on (null: English, no check).</param>
    /// <param name="mainShop">A purchase short of gold opens the main scene's gold shop, as in the game.</param>
    public GameScreenHarness(int stage = 1, StandInVideoBehaviour video = StandInVideoBehaviour.AlwaysReady, long gold = 2000, bool endless = false, GameLanguage? textCheckIn = null, int? balls = null, bool hold = false, bool mainShop = false)
    {
        // Tables of its own: a run switches their stage variant and fills their endless maps as it goes, and
        // harnesses run side by side.
        var data = new DataManager(DataManager.DefaultDataFolder);
        _launch = endless ? StageLaunch.Endless(seed: 5, data: data, textCheckIn: textCheckIn) : StageLaunch.Stage(stage, seed: 5, balls: balls, hold: hold, data: data, textCheckIn: textCheckIn);
        Headless = _launch.Headless;
        Game = _launch.Game;
        Assert.True(Headless.RunUntil(() => Game.StagePlay is not null, 3000), "the run never started");
        Video = new StandInVideoNetwork(video, Headless.Scene);
        Ads = Game.Loop.Services.Register(VideoShortfallNotes.Attach(new AdsManager(Video, loop: Game.Loop) { AttributionSink = (name, _) => Attribution.Add(name) }, Game.Loop.Services));
        Screen = Game.StagePlay!;
        Hud = Game.GameScreen!;
        var progress = (MemoryProgressStore)Screen.Session.Progress;
        progress.Gold = gold;
        Wallet = new MemoryWallet(progress, () => Today);
        Hud.Bind(Screen, Wallet);

        // The game screen's own flows: a failure names its gift offer and a purchase short of gold says so, without
        // opening the main scene's gift popups or gold shop over them.
        Popups.Failure.OpenGiftAction = null;
        if (!mainShop)
        {
            Hud.OpenShopAction = null;
        }

        Assert.True(Headless.RunUntil(() => Session.IsAimEnabled, 3000));
    }

    private readonly StageLaunch _launch;

    public HeadlessHost Headless { get; }

    public QuarrowGameHost Game { get; }

    public StagePlayScreen Screen { get; }

    public UIGameMainPanel Hud { get; }

    public GameManager Session => Screen.Session;

    public MemoryWallet Wallet { get; }

    public StandInVideoNetwork Video { get; }

    public AdsManager Ads { get; }

    public List<string> Attribution { get; } = [];

    public DateTime Today { get; set; } = new(2026, 12, 24, 10, 0, 0);

    public GameScreenPopups Popups => Hud.Popups;

    /// <summary>The newest note of the run's note stack, or null.</summary>
    public string? LastNote => Headless.Loop.Services.Get<ToastStack>() is { Count: > 0 } notes ? notes[notes.Count - 1].Text.Text : null;

    /// <summary>The text of <paramref name="key"/> in the run's language.</summary>
    public string Text(string key) => GameText.Get(Headless.Loop.Services.Get<Localization>(), key);

    /// <summary>The run's open popups.</summary>
    public PopupStack Stack => Headless.Loop.Services.Get<PopupStack>();

    /// <summary>Every column holds a tall stack of strong bricks from row 1 up, so each turn's drop loses.</summary>
    public static StageMapData LosingMap()
    {
        var map = new Quarrow.Game.Tests.World.MapBuilder(13);
        for (var row = 1; row < 13; row++)
        {
            map.Put(5, row, hp: 999);
        }

        return map.Build();
    }

    /// <summary>Starts the current stage again on <paramref name="map"/> (a new play: the continue count starts over).</summary>
    public void StartOn(StageMapData map)
    {
        var stage = Screen.Data.RawStageDataCollection.DataArray[Session.StageIndex]!;
        Session.BeginStageRun();
        Session.StartStage(Session.StageIndex, stage, map);
        Hud.OnRunStarted();
        Assert.True(Headless.RunUntil(() => Session.IsAimEnabled, 3000));
    }

    /// <summary>Fires straight up until the continue is offered.</summary>
    public void PlayToLoss()
    {
        for (var turn = 0; turn < 15 && !Session.IsLastChanceOffered; turn++)
        {
            if (Session.IsAimEnabled)
            {
                Session.OnFireShooting(new Vector2(0.05f, 1f));
            }

            Headless.RunUntil(() => Session.IsAimEnabled || Session.IsLastChanceOffered, 4000);
        }

        Assert.True(Session.IsLastChanceOffered, "the run never reached the continue offer");
        Assert.True(Headless.RunUntil(() => Popups.LastChance.IsOpen, 60));
    }

    /// <summary>A press and release on the button's place on screen, after the popup's input hold.</summary>
    public void Click(UIButton button)
    {
        Headless.StepSeconds(UIPopup.AnimationBlockSeconds + 0.05);
        Assert.True(button.Node.ActiveInHierarchy, $"{button.Node.Name} is not on screen");
        Headless.Tap(button.Node.WorldPosition);
    }

    /// <summary>Lets a stand-in video play to its end (or its cut), then the frame that hands out the result.</summary>
    public void WatchVideo()
    {
        Assert.True(Headless.RunUntil(() => !Ads.IsShowingRewardBasedVideo, 600));
        Headless.Step();
    }

    public void Dispose()
    {
        Game.Loop.Clock.TimeScale = 1f;
        _launch.Dispose();
    }
}
