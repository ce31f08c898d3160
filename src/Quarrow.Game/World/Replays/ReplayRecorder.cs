using System.Collections.Immutable;
using System.Numerics;

namespace Quarrow.Game.World.Replays;

/// <summary>What a recorder learns from outside the session when a run's first tick comes: the content and the look.</summary>
/// <param name="GameVersion">The game's version.</param>
/// <param name="ContentDigest">The digest of the tables and maps of this run (<see cref="ReplayContent"/>).</param>
/// <param name="Variant">The stage table's variant.</param>
/// <param name="StageId">The stage's id ("" for endless).</param>
/// <param name="Night">The Night look.</param>
/// <param name="OwnStage">The player's own stage the run is played on, or null for the stage table's.</param>
public sealed record ReplayRunInfo(string GameVersion, ulong ContentDigest, int Variant, string StageId, bool Night, Player.PackStage? OwnStage = null);

/// <summary>
/// Records every run of a session: the clock of each tick, every input the session takes, the board's digest at
/// each turn's end. A run's replay is handed to <see cref="RunRecorded"/> when the session finishes it; the run so
/// far is <see cref="Current"/> (written when an error stops the game). The session's world must draw from a
/// <see cref="RunRandom"/>, whose seed the replay keeps.
/// </summary>
public sealed class ReplayRecorder : IDisposable
{
    private readonly GameManager _session;
    private readonly Func<GameModeType, int, ReplayRunInfo> _describe;
    private readonly Func<DateTime> _utcNow;
    private readonly List<ReplayTick> _ticks = new(4096);
    private readonly List<ReplayInput> _inputs = [];
    private readonly List<ReplayTurn> _turns = [];
    private readonly Action _onRunStarting;
    private readonly Action<float> _onTicking;
    private readonly Action _onTicked;
    private readonly Action<SessionInput> _onInput;
    private readonly Action _onReady;
    private readonly Action<bool> _onFinished;
    private Replay? _header;
    private bool _recording;
    private long _lastFrame;
    private float _scaleAfter;
    private Vector2 _lastAim;
    private bool _aimShown;

    /// <param name="describe">The content and look of a run, asked at its first tick (mode and stage index known by then).</param>
    public ReplayRecorder(GameManager session, Func<GameModeType, int, ReplayRunInfo> describe, Func<DateTime>? utcNow = null)
    {
        _session = session ?? throw new ArgumentNullException(nameof(session));
        _describe = describe ?? throw new ArgumentNullException(nameof(describe));
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
        _onRunStarting = OnRunStarting;
        _onTicking = OnTicking;
        _onTicked = () => _scaleAfter = _session.Clock.TimeScale;
        _onInput = OnInput;
        _onReady = () => AddTurn();
        _onFinished = OnFinished;
        session.RunStarting += _onRunStarting;
        session.Ticking += _onTicking;
        session.Ticked += _onTicked;
        session.InputTaken += _onInput;
        session.AllBallReady += _onReady;
        session.RunFinished += _onFinished;
    }

    /// <summary>A run ended: its whole replay.</summary>
    public event Action<Replay>? RunRecorded;

    /// <summary>A run is being recorded.</summary>
    public bool IsRecording => _recording;

    /// <summary>The run recorded so far (not complete), or null before its first tick.</summary>
    public Replay? Current => _header is null || !_recording ? null : Build(new ReplayResult(false, false, _session.World.Score, _session.World.TurnCount, 0));

    public void Dispose()
    {
        _recording = false;
        _session.RunStarting -= _onRunStarting;
        _session.Ticking -= _onTicking;
        _session.Ticked -= _onTicked;
        _session.InputTaken -= _onInput;
        _session.AllBallReady -= _onReady;
        _session.RunFinished -= _onFinished;
    }

    private void OnRunStarting()
    {
        _ticks.Clear();
        _inputs.Clear();
        _turns.Clear();
        _header = null;
        _recording = true;
        _lastFrame = _session.Clock.FrameCount;
        _scaleAfter = 1f;
        _aimShown = false;
        _header = new Replay
        {
            StageIndex = _session.StageIndex,
            BallId = _session.SelectedBallData.ID ?? string.Empty,
            Seed = _session.World.Random is RunRandom r ? r.Seed : 0,
            RetryBonus = _session.ADRetryUsing,
            StartedUtc = _utcNow(),
            FirstFrame = _lastFrame,
        };
        if (_session.IsPausePopupShowing)
        {
            _inputs.Add(new ReplayInput(0, 0, new SessionInput(SessionInputKind.Pause, Value: 1)));
        }
    }

    private void OnTicking(float delta)
    {
        if (!_recording || _header is null)
        {
            return;
        }

        var clock = _session.Clock;
        if (_ticks.Count == 0)
        {
            var mode = _session.World.LastGameModeType;
            var info = _describe(mode, _session.StageIndex);
            _header = _header with
            {
                Mode = mode,
                StartBalls = _session.BallCount,
                GameVersion = info.GameVersion,
                ContentDigest = info.ContentDigest,
                Variant = info.Variant,
                StageId = info.StageId,
                Night = info.Night,
                OwnStage = info.OwnStage,
            };
        }

        if (clock.TimeScale != _scaleAfter)
        {
            // Set from outside the run (the pause); the world's own changes come again when it is played back.
            _inputs.Add(new ReplayInput(_ticks.Count, (int)(clock.FrameCount - _lastFrame), new SessionInput(SessionInputKind.TimeScale, clock.TimeScale)));
        }

        // The guide line, for watching: a drag's or the slider's aim as it changed since the last tick.
        var drag = _session.DragController;
        if (_session.IsAimEnabled && drag.IsDotLineVisible)
        {
            if (!_aimShown || drag.Direction != _lastAim)
            {
                _inputs.Add(new ReplayInput(_ticks.Count, 0, new SessionInput(SessionInputKind.Aim, drag.Direction.X, drag.Direction.Y)));
                _lastAim = drag.Direction;
                _aimShown = true;
            }
        }
        else
        {
            _aimShown = false;
        }

        var step = (int)Math.Clamp(clock.FrameCount - _lastFrame, 0, int.MaxValue);
        _lastFrame = clock.FrameCount;
        _ticks.Add(new ReplayTick(delta, clock.UnscaledDeltaTime, step));
    }

    private void OnInput(SessionInput input)
    {
        if (_recording && input.Kind != SessionInputKind.Aim)
        {
            _inputs.Add(new ReplayInput(_ticks.Count, (int)Math.Clamp(_session.Clock.FrameCount - _lastFrame, 0, int.MaxValue), input));
        }
    }

    private void AddTurn()
    {
        if (_recording)
        {
            _turns.Add(new ReplayTurn(_ticks.Count, BoardDigest.Of(_session.World)));
        }
    }

    private void OnFinished(bool success)
    {
        if (!_recording || _header is null)
        {
            return;
        }

        AddTurn();
        _recording = false;
        var world = _session.World;
        var stars = success && world.LastGameModeType == GameModeType.Normal ? _session.LastStarRank : 0;
        var replay = Build(new ReplayResult(true, success, world.Score, world.TurnCount, stars));
        RunRecorded?.Invoke(replay);
    }

    private Replay Build(ReplayResult result) => _header! with
    {
        Ticks = [.. _ticks],
        Inputs = [.. _inputs],
        Turns = [.. _turns],
        Result = result,
    };
}
