using System.Numerics;
using Quarrow.Engine;
using Quarrow.Engine.Physics;
using Quarrow.Game.Data;

namespace Quarrow.Game.World;

/// <summary>
/// The game session of the play field: the ball stock of the run, the firing point, the selected ball, and the
/// link between aiming and the world. This is the part a stage needs to be played; the progress records, the
/// reports and the result screens hook into <see cref="GameEnded"/>.
/// </summary>
public sealed partial class GameManager : IGameSession, IGameOverHandler
{
    private readonly ShootingDirGameManagerMessage _shootingDirMessage = new();
    private readonly ReturnBallGameManagerMessage _returnBallMessage = new();
    private IWorldPresenter _presenter;

    public GameManager(WorldLayout layout, WorldCatalog catalog, BallData selectedBall, IWorldClock clock, IWorldRandom random, Func<Vector2, Vector2>? screenToWorld = null, IWorldPresenter? presenter = null)
    {
        Layout = layout;
        Clock = clock;
        _presenter = presenter ?? new NullWorldPresenter();
        Collision = new CollisionWorld();
        layout.AddBounds(Collision);
        World = new QuarrowWorld(this, Collision, layout, catalog, clock, random, _presenter);
        World.Create();
        DragController = new BallDragController(this, Collision, layout, screenToWorld ?? (p => p))
        {
            OnFireAction = OnFireShooting,
        };
        SelectedBallData = selectedBall;
        ChangeSelectBall(selectedBall);
        InitSession();
    }

    public WorldLayout Layout { get; }
    public IWorldClock Clock { get; }
    public CollisionWorld Collision { get; }
    public QuarrowWorld World { get; }
    public BallDragController DragController { get; }

    public IWorldPresenter Presenter
    {
        get => _presenter;
        set
        {
            _presenter = value ?? new NullWorldPresenter();
            World.Presenter = _presenter;
        }
    }

    public int StageIndex { get; private set; }
    public int BallCount { get; set; }
    public int ExtraBallCount { get; set; }
    public int SingleTurnBallCount { get; set; }
    public Vector2 BallFirePoint { get; private set; }
    public Vector2 BallReturnPoint { get; set; }
    public Vector2 BallStartPoint { get; private set; }
    public BallData SelectedBallData { get; private set; }
    public StageMapData? LastStageMapData { get; private set; }
    public bool IsUndoProcessing { get; set; }
    public bool ADRetryUsing { get; set; }

    public bool IsPausePopupShowing
    {
        get => _isPausePopupShowing;
        set
        {
            if (_isPausePopupShowing != value)
            {
                _isPausePopupShowing = value;
                InputTaken?.Invoke(new SessionInput(SessionInputKind.Pause, Value: value ? 1 : 0));
            }
        }
    }

    private bool _isPausePopupShowing;

    /// <summary>
    /// Raised before a run's first draw of the world's random source: a stage, a snapshot or an endless start.
    /// A recorder starts here; the world's run-seeded random source has its seed by then.
    /// </summary>
    public event Action? RunStarting;

    /// <summary>Raised by every input the session accepted that changes the run (a shot, a gather, an item …), when it is taken.</summary>
    public event Action<SessionInput>? InputTaken;

    /// <summary>Raised at the start of every <see cref="Update"/>, before the world moves, with the frame's scaled delta.</summary>
    public event Action<float>? Ticking;

    /// <summary>Raised at the end of every <see cref="Update"/>.</summary>
    public event Action? Ticked;

    /// <summary>Aiming is possible (the world is ready and the shot not yet fired).</summary>
    public bool IsAimEnabled { get; private set; }

    /// <summary>The gather is allowed: from the release of a volley until the bricks start to move.</summary>
    public bool IsGatherEnabled { get; private set; }

    /// <summary>The run has ended; <see cref="LastResultSuccess"/> tells how.</summary>
    public bool IsGameOver { get; private set; }

    public bool LastResultSuccess { get; private set; }

    /// <summary>Raised once when the world reports the end of a run, with its outcome; a loss may still be continued.</summary>
    public event Action<bool>? GameEnded;

    /// <summary>Raised when the world is ready for the next shot.</summary>
    public event Action? AllBallReady;

    public void ChangeSelectBall(BallData ball)
    {
        SelectedBallData = ball ?? throw new ArgumentNullException(nameof(ball));
        BallStartPoint = Layout.BallStartPoint + new Vector2(0f, (ball.Size - Constant.BallPixelSizeMin) / 200f);
        BallFirePoint = BallStartPoint;
        BallReturnPoint = BallStartPoint;
        _presenter.MoveFiringIndicator(BallStartPoint);
    }

    /// <summary>Starts a stage from its record and its map.</summary>
    public void StartStage(int stageIndex, StageData stage, StageMapData map)
    {
        ArgumentNullException.ThrowIfNull(stage);
        ArgumentNullException.ThrowIfNull(map);
        BeginRun(stageIndex, stage.BallCount, singleTurnBalls: 0, extraBalls: 0);
        LastStageMapData = map;
        World.InitWithNormalStage(map, stage);
    }

    /// <summary>
    /// Starts a run on the board of a snapshot (as the bot's look-ahead does): its stock, single-turn and extra balls
    /// and firing point with it, played as the given stage.
    /// </summary>
    public void StartFromSnapshot(int stageIndex, StageData stage, BoardSnapshot snapshot)
    {
        ArgumentNullException.ThrowIfNull(stage);
        ArgumentNullException.ThrowIfNull(snapshot);
        BeginRun(stageIndex, snapshot.BallCount, snapshot.SingleTurnBallCount, snapshot.ExtraBallCount);
        BallReturnPoint = new Vector2(snapshot.FirePointX, BallReturnPoint.Y);
        LastStageMapData = null;
        World.InitFromSnapshot(snapshot, stage);
    }

    private void BeginRun(int stageIndex, int balls, int singleTurnBalls, int extraBalls)
    {
        World.TerminateWorld();
        StageIndex = stageIndex;
        OnStartRun();
        Clock.TimeScale = 1f;
        ChangeSelectBall(SelectedBallData);
        ExtraBallCount = extraBalls;
        SingleTurnBallCount = singleTurnBalls;
        BallCount = balls;
        IsGameOver = false;
        IsAimEnabled = false;
        IsGatherEnabled = false;
        DragController.Enabled = false;
        _presenter.SetBallCounter(BallCount);
    }

    /// <summary>Once per frame with the frame's scaled delta time.</summary>
    public void Update(float delta)
    {
        Ticking?.Invoke(delta);
        World.Update(delta);
        TickSession(delta);
        Ticked?.Invoke();
    }

    public void OnFireShooting(Vector2 dir)
    {
        IsAimEnabled = false;
        IsGatherEnabled = true;
        DragController.Enabled = false;
        InputTaken?.Invoke(new SessionInput(SessionInputKind.Fire, dir.X, dir.Y));
        _shootingDirMessage.Direction = dir;
        World.SendMessage(_shootingDirMessage);
    }

    /// <summary>The player's gather button (Space in the window).</summary>
    public void GatherBalls()
    {
        if (IsGatherEnabled)
        {
            InputTaken?.Invoke(new SessionInput(SessionInputKind.Gather));
            World.GatherBalls();
        }
    }

    public void OnBallReturn(ObjectBall ball)
    {
        _returnBallMessage.Ball = ball;
        World.SendMessage(_returnBallMessage);
        _returnBallMessage.Ball = null;
    }

    public void SendMessage(IMessage message)
    {
        switch (message)
        {
            case AllBallReadyQuarrowWorldMessage:
                DragController.Enabled = true;
                DragController.Init();
                IsAimEnabled = true;
                IsGatherEnabled = false;
                BallFirePoint = BallReturnPoint;
                _presenter.MoveFiringIndicator(BallFirePoint);
                AllBallReady?.Invoke();
                break;
            case GameOverQuarrowWorldMessage m:
                IsAimEnabled = false;
                IsGatherEnabled = false;
                DragController.Enabled = false;
                OnGameOverMessage(m.IsSuccess);
                break;
            case AllBlockDropStateWorldMessage:
                IsGatherEnabled = false;
                break;
            default:
                Log.Error($"GameManager.SendMessage: unknown message {message?.GetType().Name ?? "null"}");
                break;
        }
    }

    public void AddExtraBall(int count) => ExtraBallCount += count;

    public void AbsorbExtraBallCount()
    {
        BallCount += ExtraBallCount;
        ExtraBallCount = 0;
    }

    public void DoScoreDirector(int addScore, Vector2 position) => _presenter.ShowScorePopup(addScore, position);

    /// <summary>The end of a run: the result is recorded, reported and shown.</summary>
    public void OnGameOver(bool isSuccess)
    {
        IsGameOver = true;
        LastResultSuccess = isSuccess;
        FinishRun(isSuccess);
    }
}
