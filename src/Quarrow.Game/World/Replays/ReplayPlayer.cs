using System.Numerics;
using Quarrow.Engine;
using Quarrow.Game.Data;

namespace Quarrow.Game.World.Replays;

/// <summary>
/// Plays a replay on a session: starts its run, then tick by tick sets the clock as recorded, hands each input to
/// the session when it was taken, and compares the board's digest at every turn's end with the recorded one. The
/// session must have been made with a <see cref="ReplayClock"/> and a <see cref="RunRandom"/> of the replay's seed
/// (<see cref="ReplaySession.Create"/> makes one), and a progress store that allows what the run used.
/// </summary>
public sealed class ReplayPlayer : IDisposable
{
    private readonly GameManager _session;
    private readonly ReplayClock _clock;
    private readonly Action _onReady;
    private readonly Action<bool> _onFinished;
    private int _nextInput;
    private int _turn;

    public ReplayPlayer(Replay replay, GameManager session, ReplayClock clock)
    {
        Replay = replay ?? throw new ArgumentNullException(nameof(replay));
        _session = session ?? throw new ArgumentNullException(nameof(session));
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
        _onReady = () => CheckTurn(false);
        _onFinished = _ => CheckTurn(true);
        session.AllBallReady += _onReady;
        session.RunFinished += _onFinished;
    }

    public Replay Replay { get; }

    /// <summary>Ticks played so far.</summary>
    public int Tick { get; private set; }

    /// <summary>Every tick and input has been played.</summary>
    public bool IsAtEnd => Tick >= Replay.Ticks.Length && _nextInput >= Replay.Inputs.Length;

    /// <summary>Turns whose digest was compared.</summary>
    public int TurnsChecked => _turn;

    /// <summary>The first turn (0: the board before the first shot) whose board differed from the recording, or null.</summary>
    public int? FirstMismatchTurn { get; private set; }

    /// <summary>The session finished the run (its result is the session's).</summary>
    public bool RunFinished { get; private set; }

    /// <summary>Raised at the first turn whose board differs.</summary>
    public event Action<int>? Mismatch;

    /// <summary>An input was handed to the session (watching shows the aim from these).</summary>
    public event Action<SessionInput>? InputPlayed;

    public void Dispose()
    {
        _session.AllBallReady -= _onReady;
        _session.RunFinished -= _onFinished;
    }

    /// <summary>
    /// Starts the recorded run on the session: the stage's record and map (of the replay's variant), or endless (its
    /// maps must be loaded).
    /// </summary>
    public void Begin(StageData? stage, StageMapData? map)
    {
        _clock.Start(Replay.FirstFrame);
        Tick = 0;
        _nextInput = 0;
        _turn = 0;
        FirstMismatchTurn = null;
        RunFinished = false;
        _session.ADRetryUsing = Replay.RetryBonus;
        if (_session.Services.Balls.TryGetValue(Replay.BallId, out var ball))
        {
            _session.ChangeSelectBall(ball);
        }

        if (Replay.Mode == GameModeType.Endless)
        {
            _session.StartGameModeEndless();
        }
        else
        {
            ArgumentNullException.ThrowIfNull(stage);
            ArgumentNullException.ThrowIfNull(map);
            _session.BeginStageRun();
            _session.StartStage(Replay.StageIndex, stage, map);
        }

        if (_session.BallCount != Replay.StartBalls)
        {
            _session.BallCount = Replay.StartBalls;
            _session.Presenter.SetBallCounter(Replay.StartBalls);
        }
    }

    /// <summary>Plays one tick with the inputs taken before it (or, past the last tick, the inputs left); false when nothing is left.</summary>
    public bool Step()
    {
        if (IsAtEnd)
        {
            return false;
        }

        PlayInputs(sameFrame: true);
        if (Tick >= Replay.Ticks.Length)
        {
            PlayInputs(sameFrame: false);
            return false;
        }

        var tick = Replay.Ticks[Tick];
        _clock.Set(tick);
        PlayInputs(sameFrame: false);
        Tick++;
        _session.Update(tick.Delta);
        return !IsAtEnd;
    }

    /// <summary>Plays everything left.</summary>
    public void PlayToEnd()
    {
        while (Step())
        {
        }
    }

    private void PlayInputs(bool sameFrame)
    {
        var inputs = Replay.Inputs;
        while (_nextInput < inputs.Length && inputs[_nextInput].Tick == Tick && (!sameFrame || inputs[_nextInput].FrameOffset == 0))
        {
            Apply(inputs[_nextInput].Input);
            _nextInput++;
        }
    }

    private void Apply(in SessionInput input)
    {
        var s = _session;
        var drag = s.DragController;
        switch (input.Kind)
        {
            case SessionInputKind.Fire:
                drag.EnableDotLine(false);
                s.OnFireShooting(new Vector2(input.X, input.Y));
                break;
            case SessionInputKind.Aim:
                if (s.IsAimEnabled)
                {
                    drag.UpdateIndicator(s.BallFirePoint + new Vector2(input.X, input.Y));
                    drag.EnableDotLine(true);
                }

                break;
            case SessionInputKind.Gather:
                s.GatherBalls();
                break;
            case SessionInputKind.Item:
                Expect(s.UseGameItem(input.Value), "the item");
                break;
            case SessionInputKind.Undo:
                Expect(s.RequestUndo(), "the undo");
                break;
            case SessionInputKind.Continue:
                if (s.IsLastChanceOffered)
                {
                    s.OnLastChance(input.Value == 1);
                }
                else
                {
                    Expect(false, "the continue");
                }

                break;
            case SessionInputKind.FirstChance:
                s.ApplyFirstChance();
                break;
            case SessionInputKind.Pause:
                s.IsPausePopupShowing = input.Value == 1;
                break;
            case SessionInputKind.TimeScale:
                _clock.TimeScale = input.X;
                break;
        }

        InputPlayed?.Invoke(input);
    }

    private void Expect(bool taken, string what)
    {
        if (!taken)
        {
            // The recording took it here; a session that refuses it has already left the recorded run.
            Log.Warning($"replay: {what} at tick {Tick} was refused by the session; the run differs from the recording");
            Diverged(Math.Max(0, _turn - 1));
        }
    }

    private void CheckTurn(bool final)
    {
        if (final)
        {
            RunFinished = true;
        }

        var turns = Replay.Turns;
        var digest = BoardDigest.Of(_session.World);
        if (_turn >= turns.Length || turns[_turn].Digest != digest || turns[_turn].Tick != Tick)
        {
            Diverged(_turn);
        }

        _turn++;
    }

    private void Diverged(int turn)
    {
        if (FirstMismatchTurn is null)
        {
            FirstMismatchTurn = turn;
            Mismatch?.Invoke(turn);
        }
    }
}
