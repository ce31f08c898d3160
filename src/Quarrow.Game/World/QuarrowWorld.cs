using System.Numerics;
using Quarrow.Engine;
using Quarrow.Engine.Physics;
using Quarrow.Game.Data;

namespace Quarrow.Game.World;

/// <summary>
/// The model of the play field: the grid of bricks, the live bricks and balls, the turn cycle, the score and the
/// queue of area effects. One per game scene, owned by the session, re-initialised for every run.
/// </summary>
public sealed partial class QuarrowWorld : IMessageService
{
    public enum State
    {
        None = 0,
        StageAppearance = 1,
        AllBallReady = 2,
        BallShooting = 3,
        CollectBall = 4,
        GameOver = 5,
        UndoTurn = 6,
    }

    public enum BTType
    {
        MainBT = 0,
    }

    public readonly struct GridCoordinate
    {
        public int X { get; }
        public int Y { get; }

        public GridCoordinate(int x, int y)
        {
            X = x;
            Y = y;
        }

        public override string ToString() => $"({X}, {Y})";
    }

    public sealed class ItemActionTypeBlockCache
    {
        public GridCoordinate Coordinate { get; internal set; }
        public BlockData Block { get; internal set; } = null!;
    }

    public struct BTStageAppearanceParam
    {
        public int TotalBlockCount { get; internal set; }
        public int TotalObjectiveBlockCount { get; internal set; }
        public int DestroyedObjectiveBlockCount { get; internal set; }
        public int BlockAppearIndex { get; internal set; }
        public float Elapsed { get; internal set; }
        public int ExitAppearanceBrickCount { get; internal set; }
        public int HighestBrickHP { get; internal set; }
        public int LowestBrickHP { get; internal set; }
        public int HighLowRemBrickHP { get; internal set; }
        /// <summary>The strongest objective brick on screen per column (the thunderbolt's target), read-only outside the world.</summary>
        public readonly ReadOnlySpan<int> HighestBrickVertHPs => HighestColumns;

        internal int[] HighestColumns { get; set; }
        public ObjectBrick? WarpEnterBrickInst { get; internal set; }
        public ObjectBrick? WarpExitBrickInst { get; internal set; }
    }

    public struct BTAllBallReadyParam;

    public struct BTBallShootingParam
    {
        public float ShootingRealElapsed { get; internal set; }
        public float Elapsed { get; internal set; }
        public int BallShootingCount { get; internal set; }
        public Vector2 ShootingDir { get; internal set; }
        public int BallReturnCount { get; internal set; }
        public bool IsAnyReturnBall { get; internal set; }
        public bool IsFirstTouchReturnBall { get; internal set; }
        public int ComboCount { get; internal set; }
        public float ReflectRandomAngle { get; internal set; }
    }

    public struct BTCollectBallParam
    {
        public float Elapsed { get; internal set; }
        public float BeginOffsetY { get; internal set; }
        public float TargetOffsetY { get; internal set; }
        public bool ResultSuccess { get; internal set; }
        public bool UseLastChance { get; internal set; }
    }

    public struct BTGameOverParam
    {
        public float Elapsed { get; internal set; }
    }

    public struct BTUndoTurnParam
    {
        public float Elapsed { get; internal set; }
    }

    private readonly GridCoordinate[] _gridXYCache = new GridCoordinate[Constant.GridXYCacheCount];
    private readonly GridCoordinate[] _laserCellCache = new GridCoordinate[Constant.GridXYCacheCount];
    private readonly List<ItemActionTypeBlockCache> _actionTypeBlockCacheList = [];
    private readonly Stack<ItemActionTypeBlockCache> _actionCachePool = new();
    private readonly Stack<ObjectBall> _ballPool = new();
    private readonly List<ObjectBrick> _liveBricks = [];
    private readonly List<ObjectBrick> _pendingRemovals = [];
    private float _btTimeData;
    private int _gridXYCacheUseCount;

    public QuarrowWorld(IGameSession session, CollisionWorld collision, WorldLayout layout, WorldCatalog catalog, IWorldClock clock, IWorldRandom random, IWorldPresenter? presenter = null)
    {
        Session = session;
        Collision = collision;
        Layout = layout;
        Catalog = catalog;
        Clock = clock;
        Random = random;
        Presenter = presenter ?? new NullWorldPresenter();
        Appearance = new AppearancePhase(this);
        Aiming = new AimingPhase(this);
        Shooting = new ShootingPhase(this);
        Collecting = new CollectingPhase(this);
        GameOver = new GameOverPhase(this);
        Undo = new TurnUndo(this);
        Items = new FieldItems(this);
        Endless = new EndlessRows(this);
    }

    /// <summary>The endless rows: the row sets, the last row and its points.</summary>
    public EndlessRows Endless { get; }

    /// <summary>The in-game items and the iron block of the turn.</summary>
    public FieldItems Items { get; }

    /// <summary>The turn snapshot and the state of an undo in progress (the undo's phase of the turn).</summary>
    public TurnUndo Undo { get; }

    // The phases of the turn cycle, each with its record and its transitions; the world runs the one its state names.
    public AppearancePhase Appearance { get; }
    public AimingPhase Aiming { get; }
    public ShootingPhase Shooting { get; }
    public CollectingPhase Collecting { get; }
    public GameOverPhase GameOver { get; }

    public IGameSession Session { get; }
    public CollisionWorld Collision { get; }
    public WorldLayout Layout { get; }
    public WorldCatalog Catalog { get; }
    public IWorldClock Clock { get; }
    public IWorldRandom Random { get; }
    public IWorldPresenter Presenter { get; set; }

    public State CurrentState { get; private set; }
    public GameModeType LastGameModeType { get; private set; }
    public StageMapData? StageMap { get; private set; }
    private readonly List<ObjectBall> _allBalls = [];
    private readonly List<ObjectBrick> _allBricks = [];
    private readonly List<ObjectBrick> _willRemoveBricks = [];
    private readonly List<ObjectBrick> _extraBallWaitingBricks = [];

    // Read-only outside the world: the world and its collaborators change them through the methods below.
    public IReadOnlyList<ObjectBall> AllBalls => _allBalls;
    public IReadOnlyList<ObjectBrick> AllBricks => _allBricks;
    public IReadOnlyList<ObjectBrick> WillRemoveBricks => _willRemoveBricks;
    public IReadOnlyList<ObjectBrick> ExtraBallWaitingBricks => _extraBallWaitingBricks;
    public int Score { get; private set; }
    private ObjectBrick?[,] _grid = new ObjectBrick?[Constant.GameGridXCount, 0];

    /// <summary>The cell grid, read-only outside the world; see <see cref="SetCell"/>.</summary>
    public BrickGridView Bricks => new(_grid);

    public StageData? Stage { get; private set; }
    public int TurnCount { get; private set; }

    // The turn's state records, each owned by its phase: read by views, the HUD and tools, written only by the phase.
    public ref readonly BTStageAppearanceParam AppearanceRecord => ref Appearance.Record;
    public ref readonly BTAllBallReadyParam AimingRecord => ref Aiming.Record;
    public ref readonly BTBallShootingParam ShootingRecord => ref Shooting.Record;
    public ref readonly BTCollectBallParam CollectingRecord => ref Collecting.Record;
    public ref readonly BTGameOverParam GameOverRecord => ref GameOver.Record;
    public ref readonly BTUndoTurnParam UndoRecord => ref Undo.Record;

    /// <summary>Every brick object that still exists, including collected extra-ball bricks outside <see cref="AllBricks"/>.</summary>
    public IReadOnlyList<ObjectBrick> LiveBrickObjects => _liveBricks;

    /// <summary>
    /// For benchmarks only: the floor sends balls back up like a wall, so a whole volley stays in the air, and hits
    /// take no points off the bricks, so the board stays full. Never set in play; the gather still brings the balls home.
    /// </summary>
    public bool KeepBallsInFlight { get; set; }

    /// <summary>
    /// For benchmarks only: a volley leaves all at once, every ball placed where a real volley's ball would be once the
    /// last one has left, so a measurement of thousands of balls starts at once instead of after minutes of launching.
    /// </summary>
    public bool LaunchVolleyAtOnce { get; set; }

    /// <summary>Balls turned off a repeating or idle path since the world was made (for tools).</summary>
    public BallRescueCounts BallRescues { get; private set; }

    internal void CountBallRescue(BallRescue kind) => BallRescues = BallRescues.With(kind);

    /// <summary>Area effects still queued (one goes off per tick).</summary>
    public int PendingAreaEffectCount => _actionTypeBlockCacheList.Count;

    /// <summary>A brick made by a collaborator (an item, an endless row) joins the board.</summary>
    internal void AddBrick(ObjectBrick brick) => _allBricks.Add(brick);

    /// <summary>A brick leaves the board (a collected extra ball); the object itself lives on.</summary>
    internal void ForgetBrick(ObjectBrick brick) => _allBricks.Remove(brick);

    internal void RemoveBrickAt(int index) => _allBricks.RemoveAt(index);

    /// <summary>A collected extra ball waits for the first ball home before it flies there.</summary>
    internal void WaitForFirstReturn(ObjectBrick brick) => _extraBallWaitingBricks.Add(brick);

    /// <summary>The phases move the world from state to state.</summary>
    internal void SetState(State state) => CurrentState = state;

    /// <summary>The turn counts on (at each collection).</summary>
    internal void NextTurn() => TurnCount++;

    /// <summary>A fresh grid of the board's size.</summary>
    internal void NewGrid(int columns, int rows) => _grid = new ObjectBrick?[columns, rows];

    /// <summary>A ball fired by the volley joins the flying ones.</summary>
    internal void AddFlyingBall(ObjectBall ball) => _allBalls.Add(ball);

    /// <summary>A ball is home; false when it was not one of the flying ones.</summary>
    internal bool RemoveFlyingBall(ObjectBall ball) => _allBalls.Remove(ball);

    /// <summary>The first ball is home: the collected extra balls fly to it.</summary>
    internal void ReleaseExtraBallsWaiting()
    {
        foreach (var brick in _extraBallWaitingBricks)
        {
            if (!brick.IsRemoved)
            {
                brick.ChangeAbsorbExtraBallState();
            }
        }

        _extraBallWaitingBricks.Clear();
    }

    internal DestroyObjectBrickMessage DestroyMessage { get; } = new();

    internal AppearanceExitStateBrickMessage AppearanceExitMessage { get; } = new();

    /// <summary>The lists are made once; construction made the caches.</summary>
    public void Create()
    {
        _allBalls.Clear();
        _allBricks.Clear();
        _willRemoveBricks.Clear();
        _extraBallWaitingBricks.Clear();
    }

    public void InitWithNormalStage(StageMapData aStageMapData, StageData aStageData)
    {
        ArgumentNullException.ThrowIfNull(aStageMapData);
        ArgumentNullException.ThrowIfNull(aStageData);
        LastGameModeType = GameModeType.Normal;
        StageMap = aStageMapData;
        Stage = aStageData;
        ResetRun();
        TurnCount = 0;
        Appearance.Enter(aStageMapData);
    }

    /// <summary>An endless run: an empty board that gets one new row at the top every turn; the first comes at once.</summary>
    public void InitWithEndlessStage()
    {
        LastGameModeType = GameModeType.Endless;
        ResetRun();
        TurnCount = -1;
        Endless.Reset();

        _grid = new ObjectBrick?[Constant.GameGridXCount, Constant.GameGridLogicalYCount];
        Appearance.ResetLayout();
        Endless.DrawPlans();
        Collecting.Enter();
    }

    /// <summary>
    /// Between volleys, a stage whose objective bricks an item (or its chain) took last is cleared at once. The
    /// objective counters are kept in stage mode only; an endless run never clears.
    /// </summary>
    internal void EndIfStageCleared()
    {
        ref readonly var p = ref Appearance.Record;
        if (LastGameModeType == GameModeType.Normal && CurrentState == State.AllBallReady && p.DestroyedObjectiveBlockCount >= p.TotalObjectiveBlockCount)
        {
            Collecting.SetResult(true);
            GameOver.Enter();
        }
    }

    /// <summary>Called by the session once per frame with the frame's scaled delta time.</summary>
    public void Update(float delta)
    {
        // A stopped clock (the pause) holds the whole field: no ball moves or is fired, no contact or area
        // effect is handled, and the volley's speed-up cannot start the clock again.
        if (Clock.TimeScale <= 0f)
        {
            return;
        }

        _btTimeData = delta;

        // The tree: the area-effect step first, then each phase's step if the state names it when reached (a phase
        // that hands over to a later one lets it run in the same tick).
        ProcessActionQueueStep();
        foreach (var phase in (ReadOnlySpan<TurnPhase>)[Appearance, Shooting, Collecting, GameOver])
        {
            if (CurrentState == phase.State)
            {
                phase.Step(delta);
            }
        }

        if (Undo.TryFinishWaiting(Session.IsUndoProcessing))
        {
            Aiming.Enter();
        }

        TickBalls(delta);
        TickBricks(delta);
        SettleRemovals();
    }

    public void SendMessage(IMessage message)
    {
        switch (message)
        {
            case ShootingDirGameManagerMessage m:
                Shooting.Enter(m.Direction);
                break;
            case ReturnBallGameManagerMessage m:
                Shooting.OnBallReturned(m.Ball);
                break;
            case DestroyObjectBrickMessage m:
                OnDestroyBrick(m.Brick);
                break;
            case AppearanceExitStateBrickMessage:
                Appearance.OnBrickAppeared();
                break;
            default:
                Log.Error($"QuarrowWorld.SendMessage: unknown message {message?.GetType().Name ?? "null"}");
                break;
        }
    }

    internal void SendBrickMessage<T>(T message, ObjectBrick brick)
        where T : class, IObjectBrickMessage
    {
        switch (message)
        {
            case DestroyObjectBrickMessage d:
                d.Brick = brick;
                break;
            case AppearanceExitStateBrickMessage a:
                a.Brick = brick;
                break;
        }

        SendMessage(message);
    }

    public bool IsAllZeroHighestBrickVertHP()
    {
        foreach (var v in Appearance.Record.HighestBrickVertHPs)
        {
            if (v > 0)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The player's gather: no more balls are fired and the flying ones come home.</summary>
    public void GatherBalls()
    {
        // Only a volley can be gathered; anywhere else the state change would stall the turn.
        if (CurrentState != State.BallShooting)
        {
            return;
        }

        CurrentState = State.None;
        for (var i = _allBalls.Count - 1; i >= 0; i--)
        {
            var ball = _allBalls[i];
            if (ball.IsActive)
            {
                ball.ChangeGatherState();
            }
        }

        Presenter.PlaySfx(Constant.AudEffID_GatherBalls);

        // Every fired ball may already be home (nothing in flight): end the turn now rather than wait forever.
        if (_allBalls.Count == 0)
        {
            Shooting.OnAllFiredBallsBack();
        }
    }

    public void TerminateWorld()
    {
        ResetTransient();
        CurrentState = State.None;
        Collecting.SetResult(false);
        Appearance.SetDestroyedObjectiveCount(0);
        foreach (var brick in _allBricks)
        {
            brick.Destroy(false);
        }

        // Collected extra-ball bricks still falling are no longer listed anywhere but must go too.
        foreach (var brick in _liveBricks)
        {
            brick.DestroyObject();
        }
    }

    public void DestroyExtraBallWaitingBricks()
    {
        foreach (var brick in _extraBallWaitingBricks)
        {
            brick.DestroyObject();
        }

        _extraBallWaitingBricks.Clear();
    }

    /// <summary>The world's side of the continue offer after a loss.</summary>
    public void ExecLastChance(bool use)
    {
        if (!use)
        {
            if (Session is IGameOverHandler handler)
            {
                handler.OnGameOver(false);
            }

            return;
        }

        foreach (var brick in _allBricks)
        {
            if (brick.IsDestroying || brick.VertIndex > Constant.GameLastChanceDestroyBlockCount - 1)
            {
                continue;
            }

            if (brick.IsItem && brick.VertIndex >= 1)
            {
                continue;
            }

            brick.Destroy(true);
        }

        Undo.StoreTurnGameData();
        Collecting.UseLastChance(true);
        if (LastGameModeType == GameModeType.Normal)
        {
            Collecting.Enter();
            return;
        }

        Clock.TimeScale = 1f;
        Presenter.DoGameSpeedAutoUp(true);
        Collecting.AbsorbExtraBalls();
        RecountBrickStatistics();
        ClearGrid();
        Collecting.UseLastChance(false);
        Items.DestroyIronBlock();
        Presenter.ShowWarning(false);
        Aiming.Enter();
    }

    /// <summary>Hands out a pooled ball object (the world keeps its own pool of balls).</summary>
    internal ObjectBall TakeBall()
    {
        var ball = _ballPool.Count > 0 ? _ballPool.Pop() : new ObjectBall(this);
        ball.IsActive = true;
        Presenter.BallSpawned(ball);
        return ball;
    }

    internal void ReturnBallToPool(ObjectBall ball)
    {
        if (!ball.IsActive)
        {
            return;
        }

        ball.IsActive = false;
        Presenter.BallDespawned(ball);
        _ballPool.Push(ball);
    }

    internal void QueueObjectRemoval(ObjectBrick brick) => _pendingRemovals.Add(brick);

    // ---- Bricks ----

    private void OnDestroyBrick(ObjectBrick brick)
    {
        var data = brick.Block;
        if (data.Action != 0)
        {
            var entry = _actionCachePool.Count > 0 ? _actionCachePool.Pop() : new ItemActionTypeBlockCache();
            entry.Coordinate = new GridCoordinate(brick.HorzIndex, brick.VertIndex);
            entry.Block = data;
            _actionTypeBlockCacheList.Add(entry);
        }

        _willRemoveBricks.Add(brick);
        if (data.Item == 0)
        {
            var points = Shooting.ComboPoints();
            Session.DoScoreDirector(points, brick.Position + brick.BodyOffset);
            Score += points;
            Presenter.UpdateScore(Score);
            Shooting.CountCombo();
            if (data.Action != BrickAction.Steel)
            {
                Appearance.CountObjectiveDestroyed();
            }
        }
    }

    /// <summary>
    /// A brick of a snapshot record joins the board. For an undo it fades in as restored and takes its shield phase
    /// from its row; from a board snapshot it appears as at a stage's start and keeps the phase it had.
    /// </summary>
    internal ObjectBrick PlaceBrick(in BrickRecord record, bool forUndo)
    {
        var data = Catalog.GetBlock(record.BlockDataID);
        var brick = CreateBrick(data);
        brick.Init(data, record.HealthPoint, record.DataObjectIndex, record.OriginHorzIndex, record.OriginVertIndex, record.HorzIndex, record.VertIndex, record.BlockColorID, 0.5f);
        if (!forUndo)
        {
            brick.RestoreShieldPhase(record.ShieldOddIndex);
        }

        if (LastGameModeType == GameModeType.Normal)
        {
            if (data.Item == BrickItem.WarpExit)
            {
                Appearance.SetWarpBricks(null, brick);
            }
            else if (data.Item == BrickItem.WarpEnter)
            {
                Appearance.SetWarpBricks(brick, null);
            }
        }

        if (forUndo)
        {
            brick.ChangeUndoState();
        }

        _allBricks.Add(brick);
        Presenter.BrickCreated(brick);
        return brick;
    }

    /// <summary>
    /// A run on the board of a snapshot, played as a stage: its bricks appear where they stood, the turn count,
    /// score, counters and iron block come back, and the turn begins once the bricks have appeared. A board from
    /// endless mode counts its standing bricks as the objective.
    /// </summary>
    public void InitFromSnapshot(BoardSnapshot snapshot, StageData stage)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        ArgumentNullException.ThrowIfNull(stage);
        LastGameModeType = GameModeType.Normal;
        Stage = stage;
        StageMap = null;
        ResetRun();
        TurnCount = snapshot.TurnCount;
        Score = snapshot.Score;
        _grid = new ObjectBrick?[Constant.GameGridXCount, snapshot.RowCount];
        Appearance.ResetLayout();
        var objective = 0;
        foreach (var record in snapshot.Bricks)
        {
            if (PlaceBrick(record, forUndo: false).IsObjectiveKind)
            {
                objective++;
            }
        }

        var fromStage = snapshot.Mode == GameModeType.Normal;
        Appearance.SetObjectiveCounts(fromStage ? snapshot.TotalObjectiveBlockCount : objective, fromStage ? snapshot.DestroyedObjectiveBlockCount : 0);
        RecountBrickStatistics();
        if (snapshot.IronBlock is { } iron)
        {
            Items.PlaceIronBlock(iron);
        }

        CurrentState = State.StageAppearance;
    }

    /// <summary>A new brick object with its collider on the brick layer.</summary>
    internal ObjectBrick CreateBrick(BlockData data)
    {
        _ = data;
        var brick = new ObjectBrick(this);
        brick.Collider = Collision.AddBox(Vector2.Zero, new Vector2(Constant.GameGridSize - Constant.GameGridMarginSize), Constant.LayerBrick, brick);
        _liveBricks.Add(brick);
        return brick;
    }

    // ---- Grid and statistics ----

    /// <summary>Every live brick enters each cell it covers.</summary>
    public void RebuildGrid()
    {
        var grid = _grid;
        var columns = grid.GetLength(0);
        var rows = grid.GetLength(1);
        foreach (var brick in _allBricks)
        {
            var x = brick.HorzIndex;
            var y = brick.VertIndex;
            if ((uint)x < (uint)columns && (uint)y < (uint)rows)
            {
                grid[x, y] = brick;
            }

            var big = brick.Block.BigTypeInt;
            var n = big % 10;
            if (big is >= 10 and <= 19)
            {
                if (x > Constant.GameGridLastColumn || n < 1 || (uint)y >= (uint)rows)
                {
                    continue;
                }

                for (var j = 0; j < n && x + j <= Constant.GameGridLastColumn && x + j < columns; j++)
                {
                    if (x + j >= 0)
                    {
                        grid[x + j, y] = brick;
                    }
                }
            }
            else if (big is >= 20 and <= 29)
            {
                if ((uint)x >= (uint)columns)
                {
                    continue;
                }

                for (var j = 0; j < n && y + j < rows; j++)
                {
                    if (y + j >= 0)
                    {
                        grid[x, y + j] = brick;
                    }
                }
            }
        }
    }

    internal void ClearGrid() => Array.Clear(_grid);

    /// <summary>A collaborator (an item, an endless row) fills or empties a cell.</summary>
    internal void SetCell(int x, int y, ObjectBrick? brick) => _grid[x, y] = brick;

    /// <summary>Highest and lowest points and the per-column highest for the next turn (before the drop).</summary>
    public void RecountBrickStatistics() => Appearance.RecountBrickStatistics();

    /// <summary>The brick in a cell, or null when the cell is empty or its brick is gone.</summary>
    public ObjectBrick? BrickAt(int x, int y)
    {
        var grid = _grid;
        if ((uint)x >= (uint)grid.GetLength(0) || (uint)y >= (uint)grid.GetLength(1))
        {
            return null;
        }

        var brick = grid[x, y];
        return brick is null || brick.IsRemoved ? null : brick;
    }

    // ---- Per-frame objects ----

    private void TickBalls(float dt)
    {
        var balls = _allBalls;
        for (var i = 0; i < balls.Count; i++)
        {
            var ball = balls[i];
            ball.Tick(dt);

            // A ball that reported its return left the list; the next one moved into its place.
            if (i < balls.Count && !ReferenceEquals(balls[i], ball))
            {
                i--;
            }
        }
    }

    private void TickBricks(float dt)
    {
        var bricks = _liveBricks;
        for (var i = 0; i < bricks.Count; i++)
        {
            bricks[i].Tick(dt);
        }
    }

    private void SettleRemovals()
    {
        foreach (var brick in _willRemoveBricks)
        {
            _allBricks.Remove(brick);
            if (!brick.IsRemoved)
            {
                brick.Destroy(true);
            }
        }

        _willRemoveBricks.Clear();
        if (_pendingRemovals.Count == 0)
        {
            return;
        }

        foreach (var brick in _pendingRemovals)
        {
            brick.FinishRemoval();
            _liveBricks.Remove(brick);
            Presenter.BrickRemoved(brick);
        }

        _pendingRemovals.Clear();
    }

    /// <summary>
    /// The one reset of a run's state, for a stage start, an endless start and the end of a run: what is in flight
    /// or pending (balls, removals, area effects, collected extra balls, the iron block, an undo) and, with
    /// for a start, the score and the turn's parameters.
    /// </summary>
    private void ResetRun()
    {
        ResetTransient();
        _allBricks.Clear();
        Score = 0;
        Shooting.Reset();
        Collecting.Reset();
        GameOver.Reset();
        Undo.ResetRecord();
    }

    private void ResetTransient()
    {
        ReturnAllBallsToPool();
        Undo.Reset();
        Items.DestroyIronBlock();
        DestroyExtraBallWaitingBricks();
        _willRemoveBricks.Clear();
        ClearActionQueue();
    }

    /// <summary>Bricks broken but not yet settled are forgotten (an undo puts the board back).</summary>
    internal void ClearPendingRemovals() => _willRemoveBricks.Clear();

    /// <summary>The score changes only here and at a brick's destruction; the screen hears of it.</summary>
    internal void SetScore(int score)
    {
        Score = score;
        Presenter.UpdateScore(Score);
    }

    private void ReturnAllBallsToPool()
    {
        foreach (var ball in _allBalls)
        {
            ball.ChangeReadyState();
            ReturnBallToPool(ball);
        }

        _allBalls.Clear();
    }

    private void ClearActionQueue()
    {
        foreach (var entry in _actionTypeBlockCacheList)
        {
            _actionCachePool.Push(entry);
        }

        _actionTypeBlockCacheList.Clear();
    }

}

/// <summary>The session's end of a run, reached by the world when a continue is refused.</summary>
public interface IGameOverHandler
{
    void OnGameOver(bool isSuccess);
}
