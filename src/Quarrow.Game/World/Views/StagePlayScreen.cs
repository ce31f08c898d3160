using Quarrow.Game.UI.Framework;
using System.Numerics;
using Quarrow.Engine;
using Quarrow.Engine.Audio;
using Quarrow.Engine.Input;
using Quarrow.Engine.Rendering;
using Quarrow.Engine.Scenes;
using Quarrow.Game.App;
using Quarrow.Game.Data;
using Quarrow.Game.Util;
using Quarrow.Game.World.Replays;

namespace Quarrow.Game.World.Views;

/// <summary>A run's frame clock, as the play field reads it.</summary>
public sealed class EngineWorldClock(EngineClock clock) : IWorldClock
{
    public float UnscaledDeltaTime => clock.UnscaledDeltaTime;

    public float TimeScale
    {
        get => clock.TimeScale;
        set => clock.TimeScale = value;
    }

    public long FrameCount => clock.FrameCount;
}

/// <summary>A run's seeded random source, as the play field draws from it.</summary>
public sealed class SelectorWorldRandom(GameRandom random) : IWorldRandom
{
    public float RandomRange(float min, float max) => random.RandomRange(min, max);
}

/// <summary>
/// Plays one stage of the shipped table in the scene: drag to aim, release to fire, gather with
/// <see cref="GatherBalls"/>. The game screen over it shows the results and starts the next run.
/// </summary>
public sealed class StagePlayScreen : Node
{
    private readonly EngineLoop _loop;
    private readonly DataManager _data;
    private readonly WorldView _view;
    private readonly TextNode _hint;
    private readonly Action<PointerEvent> _onDown;
    private readonly Action<PointerEvent> _onUp;
    private readonly StagePlayOptions _play;
    private float _autoAimWait = -1f;
    private PlayfieldSkin _skin;

    /// <param name="watch">A replay to watch instead of a run to play: the session is driven by it, nothing is saved or reported.</param>
    public StagePlayScreen(EngineLoop loop, DataManager data, int stageIndex, PlayfieldSkin? skin = null, ISoundOutput? sound = null, string? ballId = null, bool endless = false, IProgressStore? progress = null, StagePlayOptions? play = null, Quarrow.Game.Services.IReportService? reports = null, Replay? watch = null)
        : base("StagePlayScreen")
    {
        _loop = loop;
        _data = data;
        _play = watch is null ? play ?? new StagePlayOptions() : new StagePlayOptions();
        WantsUpdate = true;
        skin ??= PlayfieldSkin.Day;
        _skin = skin;
        if (watch is not null)
        {
            _replayClock = new ReplayClock();
            Session = ReplaySession.NewSession(watch, data, _replayClock, null, loop.Camera.ScreenToWorld);
        }
        else
        {
            var catalog = new WorldCatalog(data.RawBlockDataCollection.DataArray.OfType<BlockData>(), data.RawBlockColorDataCollection.DataArray.OfType<BlockColorData>());
            var balls = data.RawBallDataCollection.DataArray.OfType<BallData>().ToList();
            var ball = balls.FirstOrDefault(b => b.ID == (ballId ?? "BAL001")) ?? balls.FirstOrDefault()
                ?? new BallData { ID = "BAL001", Size = Constant.BallPixelSizeMin, SpritePath = "Ball/OrangeS" };

            // Each run draws from its own seed (taken from the launch's source), which its replay keeps.
            Session = new GameManager(new WorldLayout(), catalog, ball, new EngineWorldClock(loop.Clock), RunRandom.From(loop.Services.Get<GameRandom>()), loop.Camera.ScreenToWorld);
        }

        _view = AddChild(new WorldView(Session, skin, sound));
        Session.Presenter = _view;
        Session.World.KeepBallsInFlight = _play.HoldBalls;
        Session.World.LaunchVolleyAtOnce = _play.HoldBalls;

        // The application's report queue (handed in by the game screen's runner; else the run's, once it runs), the
        // run's analytics pipeline and its app identifier.
        var online = loop.Services.TryGet<Services.Online.OnlineServices>();
        var pipeline = loop.Services.TryGet<Services.Analytics.EventPipeline>();
        // A replay keeps nothing and reports nothing; an own stage is counted by the editor's own events, not as a stage of the game's.
        Session.Services = watch is not null
            ? ReplaySession.Services(data, ReplaySession.ProgressFor(watch))
            : _play.Own is not null
            ? GameSessionServices.FromData(data, new EngineMapLoader(loop, data), progress, reports ?? new Services.MemoryReportService(), new Services.MemoryAnalytics(), online?.BundleId)
            : GameSessionServices.FromData(data, new EngineMapLoader(loop, data), progress, reports ?? online?.SessionReports,
                pipeline is null ? null : new Services.Analytics.PipelineAnalytics(pipeline), online?.BundleId);
        Hud = AddChild(new SessionHud(loop, Session, skin));
        Session.SessionPresenter = watch is null ? Hud : new WatchPresenter(Hud);
        Session.World.Items.Presenter = Hud;
        // A player's own stage is kept with the replay (it is in no table a replay could be checked against).
        if (watch is null && !_play.HoldBalls && _play.Own is not { Source: null } && loop.Services.TryGet<ReplayLibrary>() is { } library)
        {
            Recorder = new ReplayRecorder(Session, (mode, index) => DescribeRun(mode, index));
            Recorder.RunRecorded += replay =>
            {
                LastReplay = replay;
                library.Keep(replay);
                _play.Own?.Recorded?.Invoke(replay);
            };
        }

        // The endless maps are loaded by an endless run's start, never by a stage's.
        loop.Camera.ClearColor = skin.Background;

        _hint = AddChild(new TextNode("Hint")
        {
            Style = new TextStyle(GameFonts.Regular, 0.22f, skin.MutedInk),
            Align = TextAlign.Center,
            LocalPosition = new Vector2(0f, -6.0f),
            SortingOrder = 30,
        });
        _hint.Localize("UI_PLAY_HINT");

        _onDown = OnPointerDown;
        _onUp = OnPointerUp;
        loop.Input.PointerDown += _onDown;
        loop.Input.PointerUp += _onUp;
        Destroyed += _ => Detach();
        Session.RunFinished += OnGameEnded;
        Session.AllBallReady += () => _autoAimWait = _play.AimDegrees is null ? -1f : 0.6f;
        try
        {
            if (watch is not null)
            {
                Watch(watch);
            }
            else if (endless)
            {
                StartEndless();
            }
            else
            {
                StartStage(stageIndex);
            }
        }
        catch
        {
            // A screen that never started must not keep listening to the input.
            Detach();
            throw;
        }
    }

    private readonly ReplayClock? _replayClock;

    /// <summary>Records every run played here (null: watching, a held volley, or no replay folder).</summary>
    public ReplayRecorder? Recorder { get; }

    /// <summary>The replay of the last run that ended here.</summary>
    public Replay? LastReplay { get; private set; }

    /// <summary>The replay being watched, or null while playing.</summary>
    public ReplayPlayer? Playback { get; private set; }

    /// <summary>Recorded ticks played per frame while watching (0: paused).</summary>
    public int PlaybackSpeed { get; set; } = 1;

    /// <summary>The speeds a replay is watched at (0 is paused).</summary>
    public static ReadOnlySpan<int> PlaybackSpeeds => [1, 2, 4];

    /// <summary>Watching: the recorded run reached its end.</summary>
    public event Action? PlaybackEnded;

    public bool IsWatching => Playback is not null;

    private ReplayRunInfo DescribeRun(GameModeType mode, int stageIndex)
    {
        if (_play.Own is { Source: { } own } && mode == GameModeType.Normal)
        {
            return new ReplayRunInfo(Player.UserDataEnvironment.StampedVersion, ReplayContent.Digest(_data, own), 0, own.Id, ReferenceEquals(_skin, PlayfieldSkin.Night), own);
        }

        var stage = mode == GameModeType.Normal ? _data.StageOfVariant(_data.StageVariantIndex, stageIndex) : null;
        return new ReplayRunInfo(
            Player.UserDataEnvironment.StampedVersion,
            ReplayContent.Digest(_data, mode, _data.StageVariantIndex, stage?.MapFilePath),
            _data.StageVariantIndex,
            stage?.ID ?? string.Empty,
            ReferenceEquals(_skin, PlayfieldSkin.Night));
    }

    /// <summary>Starts watching <paramref name="replay"/> from its beginning.</summary>
    public void Watch(Replay replay)
    {
        Playback?.Dispose();
        var player = new ReplayPlayer(replay, Session, _replayClock ?? throw new InvalidOperationException("this screen plays; it was not made to watch"));
        Playback = player;
        IsEndless = replay.Mode == GameModeType.Endless;
        _hint.Active = false;
        if (IsEndless)
        {
            _view.SetStage(new StageData { ID = "ENDLESS", Text = "Endless", Star2Score = 1, Star3Score = 2 }, 0);
            ShowStageHeader(false);
        }

        ReplaySession.Begin(player, _data);
        if (!IsEndless && Session.World.Stage is { } stage)
        {
            StageIndex = replay.StageIndex;
            _view.SetStage(stage, replay.StageIndex);
            ShowStageHeader(true);
        }

        _playbackEndTold = false;
        Log.Info($"watching the replay of {replay.Describe()}: {replay.Ticks.Length} ticks, score {replay.Result.Score}");
    }

    private bool _playbackEndTold;

    /// <summary>Plays the rest of the watched replay at once.</summary>
    public void SkipToEnd()
    {
        Playback?.PlayToEnd();
        TellPlaybackEnd();
    }

    private void StepPlayback()
    {
        if (Playback is not { } player)
        {
            return;
        }

        for (var i = 0; i < PlaybackSpeed && player.Step(); i++)
        {
        }

        TellPlaybackEnd();
    }

    private void TellPlaybackEnd()
    {
        if (Playback is { IsAtEnd: true } && !_playbackEndTold)
        {
            _playbackEndTold = true;
            if (Playback.FirstMismatchTurn is { } turn)
            {
                Log.Warning($"the watched replay differs from its recording from turn {turn} on");
            }

            PlaybackEnded?.Invoke();
        }
    }

    /// <summary>The session's controls shown until the game screen exists.</summary>
    public SessionHud Hud { get; }

    /// <summary>The run is an endless one.</summary>
    public bool IsEndless { get; private set; }

    public GameManager Session { get; }

    /// <summary>When set, every stage starts with this many balls instead of its own count.</summary>
    public int? BallCountOverride => _play.Balls;

    /// <summary>For the window benchmark: balls bounce off the floor, so the whole volley stays in flight.</summary>
    public bool HoldBallsInFlight => Session.World.KeepBallsInFlight;

    /// <summary>When set, each volley fires by itself at this angle from straight up (negative: to the left).</summary>
    public float? AutoAimDegrees => _play.AimDegrees;

    public WorldView View => _view;

    public DataManager Data => _data;

    /// <summary>The look the board is drawn in.</summary>
    public PlayfieldSkin Skin => _skin;

    /// <summary>The game screen over this play field shows the help, the results and the continue offer.</summary>
    private bool HasGameScreen => Hud.Popups is not null;

    /// <summary>
    /// Switches the look of the board (Day / Night) in place: every colour of the old look under this screen takes
    /// the matching colour of the new one, with its own transparency kept.
    /// </summary>
    public void ApplySkin(PlayfieldSkin skin)
    {
        if (ReferenceEquals(skin, _skin))
        {
            return;
        }

        var map = new Dictionary<uint, Color32>();
        void Pair(Color32 from, Color32 to) => map.TryAdd(Rgb(from), to);
        Pair(_skin.Background, skin.Background);
        Pair(_skin.Board, skin.Board);
        Pair(_skin.BoardEdge, skin.BoardEdge);
        Pair(_skin.Ink, skin.Ink);
        Pair(_skin.MutedInk, skin.MutedInk);
        Pair(_skin.Shade, skin.Shade);
        Pair(_skin.Guide, skin.Guide);
        Pair(_skin.Steel, skin.Steel);
        Pair(_skin.SteelEdge, skin.SteelEdge);
        Pair(_skin.Item, skin.Item);
        Recolour(this, map);
        _skin = skin;
        _loop.Camera.ClearColor = skin.Background;
    }

    private static uint Rgb(Color32 c) => ((uint)c.R << 16) | ((uint)c.G << 8) | c.B;

    private static void Recolour(Node node, Dictionary<uint, Color32> map)
    {
        switch (node)
        {
            case SpriteNode sprite when map.TryGetValue(Rgb(sprite.Color), out var to):
                sprite.Color = to with { A = sprite.Color.A };
                break;
            case NineSliceNode box when map.TryGetValue(Rgb(box.Color), out var to):
                box.Color = to with { A = box.Color.A };
                break;
            case TextNode text when map.TryGetValue(Rgb(text.Style.Color), out var to):
                text.Style = text.Style with { Color = to with { A = text.Style.Color.A } };
                break;
            case LineNode line when map.TryGetValue(Rgb(line.Color), out var to):
                line.Color = to with { A = line.Color.A };
                break;
        }

        foreach (var child in node.Children)
        {
            Recolour(child, map);
        }
    }

    public int StageIndex { get; private set; }

    public int StageCount => _data.RawStageDataCollection.DataArray.Length;

    /// <summary>Starts stage <paramref name="stageIndex"/> of the current stage table (clamped to the table).</summary>
    public void StartStage(int stageIndex)
    {
        if (_play.Own is { } own)
        {
            // The player's own stage is the only one of its run: again and next both play it.
            StartStage(0, own.Stage, own.Map);
            return;
        }

        var stages = _data.RawStageDataCollection.DataArray;
        if (stages.Length == 0)
        {
            throw new InvalidOperationException("the stage table is empty");
        }

        stageIndex = Math.Clamp(stageIndex, 0, stages.Length - 1);
        var stage = stages[stageIndex] ?? throw new InvalidOperationException($"stage {stageIndex} is missing from the stage table");
        StartStage(stageIndex, stage, _data.LoadStageMap(stage.MapFilePath ?? string.Empty));
    }

    private void StartStage(int stageIndex, StageData stage, StageMapData map)
    {
        StageIndex = stageIndex;
        IsEndless = false;
        _hint.Active = !HasGameScreen;
        Session.BeginStageRun();
        Session.StartStage(stageIndex, stage, map);
        if (_play.Balls is { } balls)
        {
            Session.BallCount = balls;
            Session.Presenter.SetBallCounter(balls);
        }
        _view.SetStage(stage, stageIndex);
        ShowStageHeader(true);
        Log.Info($"stage {stageIndex} ({stage.ID}, map {stage.MapFilePath}) started with {stage.BallCount} balls");
    }

    /// <summary>The player's own stage this screen plays, or null for the table's.</summary>
    public OwnStage? Own => _play.Own;

    /// <summary>Starts an endless run (it begins as soon as the endless maps are in).</summary>
    public void StartEndless()
    {
        IsEndless = true;
        _hint.Active = !HasGameScreen;
        _view.SetStage(new StageData { ID = "ENDLESS", Text = "Endless", Star2Score = 1, Star3Score = 2 }, 0);
        ShowStageHeader(false);
        Session.StartGameModeEndless();
        Log.Info("endless run started");
    }

    /// <summary>An endless run has no star thresholds; its header names the mode.</summary>
    private void ShowStageHeader(bool stage)
    {
        foreach (var name in (ReadOnlySpan<string>)["StarBar", "StarFill", "Star1", "Star2"])
        {
            if (_view.FindChild(name) is { } node)
            {
                node.Active = stage;
            }
        }

        if (!stage && _view.FindChild("StageTitle") is TextNode title)
        {
            title.Localize("UI_ENDLESS");
        }
    }

    /// <summary>The gather button: the balls in flight come home.</summary>
    public void GatherBalls()
    {
        if (IsWatching)
        {
            // Space pauses and resumes a replay.
            PlaybackSpeed = PlaybackSpeed == 0 ? 1 : 0;
            return;
        }

        Session.GatherBalls();
    }

    /// <summary>An item key (1 … 4 in the window uses type 0 … 3); while watching, 1, 2 and 4 set the speed, 3 skips to the end.</summary>
    public bool UseItem(int type)
    {
        if (IsWatching)
        {
            switch (type)
            {
                case 2:
                    SkipToEnd();
                    break;
                default:
                    PlaybackSpeed = type == 3 ? 4 : type + 1;
                    break;
            }

            return true;
        }

        return Session.UseGameItem(type);
    }

    /// <summary>The undo key: the flying volley is taken back.</summary>
    public bool Undo() => !IsWatching && Session.RequestUndo();

    /// <summary>The answer to the continue offer after a loss (L accepts, N refuses).</summary>
    public void AnswerLastChance(bool accept)
    {
        if (IsWatching)
        {
            return;
        }

        if (Hud.Popups is { } popups)
        {
            popups.AnswerLastChance(accept);
            return;
        }

        if (Session.IsLastChanceOffered)
        {
            Session.OnLastChance(accept);
        }
    }

    protected override void OnUpdate()
    {
        if (Playback is not null)
        {
            StepPlayback();
            _view.Sync();
            return;
        }

        Session.Update(_loop.Clock.DeltaTime);
        var input = _loop.Input;
        Session.DragController.Update(input.IsPointerDown, input.PointerScreenPosition);
        StepAutoAim();
        _view.Sync();
    }

    /// <summary>The automatic aim: the guide shows for a moment, then the volley fires.</summary>
    private void StepAutoAim()
    {
        if (_autoAimWait < 0f || _play.AimDegrees is not { } degrees || !Session.IsAimEnabled)
        {
            return;
        }

        var drag = Session.DragController;
        drag.UpdateIndicator(Session.BallFirePoint + ObjectBall.Rotate(new Vector2(0f, 1f), -degrees));
        drag.EnableDotLine(true);
        _autoAimWait -= _loop.Clock.UnscaledDeltaTime;
        if (_autoAimWait < 0f)
        {
            drag.EnableDotLine(false);
            Session.OnFireShooting(drag.Direction);
        }
    }

    private void OnPointerDown(PointerEvent e)
    {
        // A press that a button or a dialog's backdrop took is not a press on the board; a replay takes none.
        if (e.Target is not null || IsWatching)
        {
            return;
        }

        if (Session.IsInputBlocked || Session.IsLastChanceOffered)
        {
            return;
        }

        Session.DragController.OnPointerDown(e.ScreenPosition);
    }

    private void OnPointerUp(PointerEvent e) => Session.DragController.OnPointerUp();

    private void OnGameEnded(bool success)
    {
        // The game screen's result popups take it from here.
        _hint.Active = false;
        if (_play.Own is { Finished: { } finished } own && !IsEndless)
        {
            var score = Session.World.Score;
            finished(success, score, success ? StageResultRules.StarRank(score, own.Stage.Star2Score, own.Stage.Star3Score) : 0);
        }
    }

    private void Detach()
    {
        Recorder?.Dispose();
        Playback?.Dispose();
        _loop.Input.PointerDown -= _onDown;
        _loop.Input.PointerUp -= _onUp;
    }
}
