using System.Collections;
using System.Numerics;
using Quarrow.Engine;
using Quarrow.Engine.Tweening;
using Quarrow.Game.Data;
using Quarrow.Game.Services;
using Quarrow.Game.World.Replays;

namespace Quarrow.Game.World;

/// <summary>
/// The session around the turn cycle: starting stages and endless runs from their maps, the turn snapshot and the
/// undo, the items, the continue offer, the end of a run with its records and reports, and the camera shakes.
/// </summary>
public sealed partial class GameManager : IGameItemDirector
{
    /// <summary>How long the undo animation plays before the board is restored.</summary>
    public const float UndoAnimationTime = 1.0f;

    public const string UsageEventGameEnd = "GameEnd";

    private const float IronBlockSlideDelay = 0.334f;
    private const float IronBlockSlideTime = 0.667f;
    private const float IronBlockSlideDistance = 10f;
    private const float LossShakeDelay = 0.3f;
    private const float LossShakeTime = 0.5f;

    private readonly SessionRoutines _routines = new();
    private readonly Dictionary<string, string> _analyticsLogDict = new(32);
    private readonly Dictionary<string, string> _attributionValues = new(1) { ["count"] = "1" };
    private SessionRoutines.Handle? _startStageRoutine;
    private SessionRoutines.Handle? _itemIronBlockDirectorRoutine;
    private SessionRoutines.Handle? _cameraShakeRoutine;
    private SessionRoutines.Handle? _gameOverRoutine;
    private SessionRoutines.Handle? _undoRoutine;
    private SessionRoutines.Handle? _endlessMapsRoutine;
    private ISessionPresenter _sessionPresenter = new NullSessionPresenter();
    private GameSessionServices _services = new();
    private int _inputBlock;
    private float _lastDelta;

    /// <summary>The turn snapshot, shared with the world.</summary>
    public PackedGameTurnData TurnData { get; private set; } = null!;

    public GameSessionServices Services
    {
        get => _services;
        set
        {
            _services = value ?? new GameSessionServices();
            World.Endless.Stages = _services.EndlessStages;
        }
    }

    public ISessionPresenter SessionPresenter
    {
        get => _sessionPresenter;
        set => _sessionPresenter = value ?? new NullSessionPresenter();
    }

    public IProgressStore Progress => _services.Progress;

    public Vector3 CameraPosition { get; private set; } = Constant.CameraRestPosition;

    /// <summary>The input blocker is raised (a slide, the loss shake or an undo runs).</summary>
    public bool IsInputBlocked => _inputBlock > 0;

    /// <summary>A loss waits for the player's answer to the continue offer.</summary>
    public bool IsLastChanceOffered { get; private set; }

    public bool IsStageStarting => _startStageRoutine?.IsRunning == true;

    /// <summary>Every endless map has been loaded; the endless button may be used.</summary>
    public bool IsEndlessMapsLoaded { get; private set; }

    /// <summary>Why the last run could not start (a map that would not load), or null.</summary>
    public string? StartFailure { get; private set; }

    /// <summary>A run could not start: the reason. The screen must not go on with an empty board.</summary>
    public event Action<string>? StartFailed;

    private readonly List<string> _failedEndlessMaps = [];

    private void FailStart(string reason)
    {
        StartFailure = reason;
        Log.Error($"GameManager: {reason}");
        StartFailed?.Invoke(reason);
    }

    /// <summary>Star rank and medals of the last cleared stage.</summary>
    public int LastStarRank { get; private set; }

    public int LastMedalsGained { get; private set; }

    public IReadOnlyDictionary<string, string> LastAnalyticsParameters => _analyticsLogDict;

    /// <summary>Raised once a run's result has been recorded and its result screen opened.</summary>
    public event Action<bool>? RunFinished;

    private void TickSession(float delta)
    {
        _lastDelta = delta;
        _routines.Tick(delta, Clock.UnscaledDeltaTime);
    }

    private void InitSession()
    {
        TurnData = PackedGameTurnData.CreateFilled();
        World.Undo.Snapshot = TurnData;
        World.Endless.Stages = _services.EndlessStages;
    }

    private void OnStartRun()
    {
        if (World.Random is RunRandom random)
        {
            random.BeginRun();
        }

        RunStarting?.Invoke();
        IsLastChanceOffered = false;
        SessionRoutines.Stop(_gameOverRoutine);
        SessionRoutines.Stop(_undoRoutine);
        SessionRoutines.Stop(_itemIronBlockDirectorRoutine);
        SessionRoutines.Stop(_cameraShakeRoutine);
        IsUndoProcessing = false;

        // A routine stopped half-way leaves its block raised; the new run starts with input free.
        while (_inputBlock > 0)
        {
            BlockInput(false);
        }
        SetCamera(Constant.CameraRestPosition);
    }

    // ---- Starting runs ----

    /// <summary>The saved ball of the player, by id; an unknown id keeps the current ball.</summary>
    public void ChangeSelectBall(string dataID)
    {
        if (dataID is not null && _services.Balls.TryGetValue(dataID, out var ball))
        {
            ChangeSelectBall(ball);
        }
        else
        {
            Log.Warning($"GameManager.ChangeSelectBall: no ball \"{dataID}\"; {SelectedBallData.ID} stays");
            ChangeSelectBall(SelectedBallData);
        }
    }

    /// <summary>Starts stage <paramref name="stageIndex"/> of the stage table once its map has loaded.</summary>
    public void StartStage(int stageIndex, Action? onCompleteAction)
    {
        BeginStageRun();
        SessionRoutines.Stop(_startStageRoutine);
        _startStageRoutine = _routines.Start(StartStageRoutine(stageIndex, onCompleteAction));
    }

    /// <summary>One more play, and a fresh per-run record; for callers that start a stage from a map they loaded.</summary>
    public void BeginStageRun()
    {
        Progress.GamePlayCount += 1;
        Progress.InitPlayRecordInfo();
    }

    private IEnumerator StartStageRoutine(int stageIndex, Action? onCompleteAction)
    {
        ChangeSelectBall(Progress.SelectedBallID);
        var stages = _services.Stages;
        if ((uint)stageIndex >= (uint)stages.Count || stages[stageIndex] is not { } stage)
        {
            Log.Error($"GameManager.StartStage: there is no stage {stageIndex} (the table has {stages.Count})");
            yield break;
        }

        if (_services.Maps is not { } maps || stage.MapFilePath is null)
        {
            Log.Error($"GameManager.StartStage: stage {stage.ID} has no map to load");
            yield break;
        }

        SessionPresenter.SetUITouchEnabled(false);
        var request = maps.LoadStageMap(stage.MapFilePath);
        while (!request.IsDone)
        {
            yield return null;
        }

        SessionPresenter.SetUITouchEnabled(true);
        if (request.Result is not { } map)
        {
            // A stage that cannot be played stays on the screen it was started from.
            Log.Error($"GameManager.StartStage: the map of stage {stage.ID} could not be loaded: {request.Error?.Message}");
            yield break;
        }

        StartStage(stageIndex, stage, map);
        SessionPresenter.OpenGameScreen(GameModeType.Normal);
        onCompleteAction?.Invoke();
    }

    /// <summary>
    /// Loads the endless maps (an endless run needs them; a stage never does): each file once, one file a frame,
    /// shared by every record that names it. Records that already hold their map (an earlier run) are not loaded again.
    /// </summary>
    public void StartEndlessMapLoading()
    {
        if (_endlessMapsRoutine?.IsRunning == true || IsEndlessMapsLoaded)
        {
            return;
        }

        var records = _services.EndlessStages?.DataArray ?? [];
        if (Array.TrueForAll(records, r => r?.MapFilePath is null || r.MapData is not null))
        {
            IsEndlessMapsLoaded = true;
            return;
        }

        _endlessMapsRoutine = _routines.Start(LoadEndlessMapsRoutine());
    }

    private IEnumerator LoadEndlessMapsRoutine()
    {
        SessionPresenter.SetEndlessButtonInteractable(false);
        _services.Maps?.PrepareEndlessMaps();
        _failedEndlessMaps.Clear();
        var records = _services.EndlessStages?.DataArray ?? [];
        var byFile = new Dictionary<string, List<EndlessStageData>>(StringComparer.Ordinal);
        foreach (var record in records)
        {
            if (record?.MapFilePath is { } path && record.MapData is null)
            {
                if (!byFile.TryGetValue(path, out var named))
                {
                    byFile[path] = named = [];
                }

                named.Add(record);
            }
        }

        foreach (var (path, named) in byFile)
        {
            if (_services.Maps is not { } maps)
            {
                break;
            }

            var request = maps.LoadEndlessMap(path);
            while (!request.IsDone)
            {
                yield return null;
            }

            foreach (var record in named)
            {
                record.MapData = request.Result;
            }

            if (request.Result is null)
            {
                _failedEndlessMaps.Add(path);
                Log.Error($"GameManager: the endless map \"{path}\" of {string.Join(", ", named.Select(r => $"\"{r.ID}\""))} could not be loaded: {request.Error?.Message}");
            }
        }

        IsEndlessMapsLoaded = true;
        SessionPresenter.SetEndlessButtonInteractable(true);
    }

    /// <summary>Starts an endless run: one ball, an empty board, a new row each turn.</summary>
    public void StartGameModeEndless()
    {
        if (!IsEndlessMapsLoaded)
        {
            // The endless button waits for the maps; a start asked for earlier begins when they are in.
            StartEndlessMapLoading();
            SessionRoutines.Stop(_startStageRoutine);
            _startStageRoutine = _routines.Start(StartEndlessWhenLoadedRoutine());
            return;
        }

        if (_failedEndlessMaps.Count > 0)
        {
            // Rows drawn from a missing map would leave the board empty, turn after turn.
            FailStart($"the endless run cannot start: the map{(_failedEndlessMaps.Count > 1 ? "s" : string.Empty)} {string.Join(", ", _failedEndlessMaps.Select(p => $"\"{p}\""))} could not be loaded");
            return;
        }

        StartFailure = null;
        World.TerminateWorld();
        ChangeSelectBall(Progress.SelectedBallID);
        StageIndex = 0;
        OnStartRun();
        Clock.TimeScale = 1f;
        BallCount = 1;

        // Balls won or given in an earlier run must not carry into this one.
        ExtraBallCount = 0;
        SingleTurnBallCount = 0;
        IsGameOver = false;
        IsAimEnabled = false;
        IsGatherEnabled = false;
        DragController.Enabled = false;
        Presenter.SetBallCounter(BallCount);
        LastStageMapData = null;
        World.InitWithEndlessStage();
        SessionPresenter.OpenGameScreen(GameModeType.Endless);
    }

    private IEnumerator StartEndlessWhenLoadedRoutine()
    {
        while (!IsEndlessMapsLoaded)
        {
            yield return null;
        }

        StartGameModeEndless();
    }

    // ---- Ball stock ----

    public void AddSingleTurnBall(int count) => SingleTurnBallCount += count;

    /// <summary>The single-turn balls join this volley; the next turn's start takes them back.</summary>
    public void AbsorbSingleTurnBallCount()
    {
        BallCount += SingleTurnBallCount;
        Presenter.SetBallCounter(BallCount);
    }

    public void ReturnSingleTurnBallCount()
    {
        BallCount -= SingleTurnBallCount;
        SingleTurnBallCount = 0;
        Presenter.SetBallCounter(BallCount);
    }

    public void SetADRetryUsing(bool use) => ADRetryUsing = use;

    /// <summary>The first chance of a stage (after its rewarded video): 50 more balls for the next volley.</summary>
    public void ApplyFirstChance()
    {
        InputTaken?.Invoke(new SessionInput(SessionInputKind.FirstChance));
        AddSingleTurnBall(Constant.GameFirstChanceAddExtraBallCount);
        AbsorbSingleTurnBallCount();
        Progress.PlayRecord.UseFirstChance = true;
    }

    // ---- Undo ----

    /// <summary>A volley is in the air and may be taken back.</summary>
    public bool CanUndo =>
        IsGatherEnabled && !IsUndoProcessing && !IsInputBlocked &&
        World.CurrentState is QuarrowWorld.State.BallShooting or QuarrowWorld.State.None;

    /// <summary>The two halves of an undo: gathering the balls (true), then restoring the board (false).</summary>
    public void UndoTurn(bool isGatherBallState)
    {
        if (isGatherBallState)
        {
            World.DestroyExtraBallWaitingBricks();
            Clock.TimeScale = 1f;
            World.GatherBalls();
            return;
        }

        var snapshot = TurnData;

        // Single-turn balls given after the snapshot (the first chance's watched video) are in the stock now: the
        // replayed turn keeps them, and the turn after it takes them back, so the stock never drops below the turn's.
        var givenAfterSnapshot = SingleTurnBallCount;
        World.Undo.Restore(givenAfterSnapshot);
        SingleTurnBallCount += snapshot.SingleTurnBallCount;
        BallCount = snapshot.TotalBallCount + givenAfterSnapshot;
        BallFirePoint = new Vector2(snapshot.ReturnBallPosX, BallFirePoint.Y);
        BallReturnPoint = BallFirePoint;
        Presenter.MoveFiringIndicator(BallFirePoint);
        Presenter.SetBallCounter(BallCount - snapshot.SingleTurnBallCount);
    }

    /// <summary>
    /// The player takes back the flying volley for <see cref="Constant.UndoTurnGoldQuantity"/> gold: the balls are
    /// gathered while the undo animation plays, then the board returns to the turn's start. False when not possible.
    /// </summary>
    public bool RequestUndo()
    {
        if (!CanUndo)
        {
            return false;
        }

        if (!Progress.TrySpendGold(Constant.UndoTurnGoldQuantity))
        {
            Log.Info($"undo refused: it costs {Constant.UndoTurnGoldQuantity} gold");
            return false;
        }

        InputTaken?.Invoke(new SessionInput(SessionInputKind.Undo));
        Progress.PlayRecord.Item5UseCount = 1;
        Progress.PropertyChanged();
        SessionRoutines.Stop(_undoRoutine);
        _undoRoutine = _routines.Start(UndoRoutine());
        return true;
    }

    private IEnumerator UndoRoutine()
    {
        IsUndoProcessing = true;
        IsGatherEnabled = false;
        BlockInput(true);
        UndoTurn(true);
        SessionPresenter.PlayUndoAnimation();
        Presenter.PlaySfx(Constant.AudEffID_UndoAnimClock);
        yield return new RealSecondsWait(UndoAnimationTime);
        IsUndoProcessing = false;
        UndoTurn(false);
        BlockInput(false);
        yield return 0.1f;
        Presenter.PlaySfx(Constant.AudEffID_UICancel);
    }

    // ---- Items ----

    /// <summary>The in-game items by slot, as the item table lists them.</summary>
    public IReadOnlyList<string> GameItemSlots => _services.ItemIds;

    /// <summary>Whether the item in slot <paramref name="type"/> can be used now (stock aside).</summary>
    public bool CanUseGameItem(int type)
    {
        if (!IsAimEnabled || IsInputBlocked || World.CurrentState != QuarrowWorld.State.AllBallReady || (uint)type >= (uint)GameItemSlots.Count)
        {
            return false;
        }

        return GameItemIds.EffectOf(GameItemSlots[type]) switch
        {
            GameItemIds.TypeAllBlockHPHalf or GameItemIds.TypeThunderBolt => !World.IsAllZeroHighestBrickVertHP(),
            GameItemIds.TypeIronBlock => World.Items.IronBlock is null,
            < 0 => false,
            _ => true,
        };
    }

    /// <summary>Uses one item of the player's stock between volleys; false when it cannot be used or none is left.</summary>
    public bool UseGameItem(int type)
    {
        if (!CanUseGameItem(type))
        {
            return false;
        }

        var id = GameItemSlots[type];
        if (!Progress.TryUseItem(id))
        {
            Log.Info($"item {id}: none left");
            return false;
        }

        InputTaken?.Invoke(new SessionInput(SessionInputKind.Item, Value: type));
        var effect = GameItemIds.EffectOf(id);
        var record = Progress.PlayRecord;
        switch (effect)
        {
            case 0: record.Item1UseCount++; break;
            case 1: record.Item2UseCount++; break;
            case 2: record.Item3UseCount++; break;
            default: record.Item4UseCount++; break;
        }

        Progress.PropertyChanged();
        World.Items.Execute(effect);
        if (World.CurrentState == QuarrowWorld.State.GameOver)
        {
            // The thunderbolt took the last objective bricks: no shot is aimed any more.
            IsAimEnabled = false;
            DragController.Enabled = false;
        }

        return true;
    }

    public void DoItemIronBlockDirector(bool isLeft)
    {
        SessionRoutines.Stop(_itemIronBlockDirectorRoutine);
        if (World.Items.IronBlock is { } block)
        {
            _itemIronBlockDirectorRoutine = _routines.Start(ItemIronBlockDirectorRoutine(block, isLeft));
        }
    }

    private IEnumerator ItemIronBlockDirectorRoutine(ItemIronBlock block, bool isLeft)
    {
        BlockInput(true);
        try
        {
            var end = block.EndPosition;
            var start = new Vector2(end.X + (isLeft ? -IronBlockSlideDistance : IronBlockSlideDistance), end.Y);
            block.MoveTo(start);
            yield return IronBlockSlideDelay;
            Presenter.PlaySfx(Constant.AudEffID_ItemIronBlock);
            var elapsed = 0f;
            while (elapsed < IronBlockSlideTime)
            {
                var t = Easing.Evaluate(Ease.InOutBounce, elapsed / IronBlockSlideTime);
                block.MoveTo(new Vector2(start.X + ((end.X - start.X) * t), end.Y));
                yield return null;
                elapsed += _lastDelta;
            }

            block.MoveTo(end);
        }
        finally
        {
            BlockInput(false);
        }
    }

    // ---- Loss, continue and the end of a run ----

    private void OnGameOverMessage(bool isSuccess)
    {
        IsGameOver = true;
        LastResultSuccess = isSuccess;
        Progress.MainMenuFreeGold = false;
        GameEnded?.Invoke(isSuccess);
        if (isSuccess)
        {
            OnGameOver(true);
            return;
        }

        SessionRoutines.Stop(_gameOverRoutine);
        _gameOverRoutine = _routines.Start(LossShakeRoutine());
    }

    private IEnumerator LossShakeRoutine()
    {
        BlockInput(true);
        try
        {
            yield return LossShakeDelay;
            var elapsed = 0f;
            while (elapsed < LossShakeTime)
            {
                var t = elapsed / LossShakeTime;
                var s = PingPong(t, 0.075f) / 0.075f;
                SetCamera(Constant.CameraRestPosition with { X = Lerp(-0.05f, 0.05f, Easing.Evaluate(Ease.InOutBounce, s)) });
                yield return null;
                elapsed += _lastDelta;
            }

            SetCamera(Constant.CameraRestPosition);
            IsLastChanceOffered = true;
            SessionPresenter.OpenLastChancePopup(World.LastGameModeType);
        }
        finally
        {
            BlockInput(false);
        }
    }

    /// <summary>The player's answer to the continue offer after a loss.</summary>
    public void OnLastChance(bool use)
    {
        if (!IsLastChanceOffered)
        {
            Log.Warning("GameManager.OnLastChance: no continue is on offer");
            return;
        }

        IsLastChanceOffered = false;
        InputTaken?.Invoke(new SessionInput(SessionInputKind.Continue, Value: use ? 1 : 0));
        if (use)
        {
            var record = Progress.PlayRecord;
            record.LastChanceCount += 1;
            record.LastChanceRealLogCount += 1;
            record.LastChanceCount = Math.Min(2, record.LastChanceCount);
            IsGameOver = false;
        }

        World.ExecLastChance(use);
    }

    private void FinishRun(bool isSuccess)
    {
        var mode = World.LastGameModeType;
        var stage = World.Stage;
        var i = mode == GameModeType.Normal && stage is not null ? stage.DataIndex : 0;
        var level = i + 1;
        var record = Progress.PlayRecord;
        var p = World.AppearanceRecord;

        if (mode == GameModeType.Normal)
        {
            _services.Reports.LevelSet(
                new LevelSetReport
                {
                    BundleID = _services.BundleID,
                    MUID = Progress.MUID,
                    Version = Progress.AppFullVersion,
                    Level = level,

                    // A clear bought with a continue is recorded locally but not reported as a success.
                    IsSuccess = isSuccess && record.LastChanceCount < 1,
                    BallCount = BallCount,
                    TurnDownCount = World.TurnCount,
                    BallDataID = SelectedBallData.ID ?? string.Empty,
                    LevelGold = record.StageGetGold,
                    UserData = null,
                    Nation = Progress.CountryCode,
                    LastChanceCount = record.LastChanceRealLogCount,
                    DestroyedBlockCount = p.DestroyedObjectiveBlockCount,
                    TotalBlockCount = p.TotalObjectiveBlockCount,
                    Score = World.Score,
                    Item1UseCount = record.Item1UseCount,
                    Item2UseCount = record.Item2UseCount,
                    Item3UseCount = record.Item3UseCount,
                    Item4UseCount = record.Item4UseCount,
                    Item5UseCount = record.Item5UseCount,
                },
                static ok => Log.Info($"AccountManager.LevelSet result: {(ok ? "true" : "false")}"));
        }

        var firstPlay = false;
        if (mode == GameModeType.Normal)
        {
            firstPlay = RunAnalytics.Build(_analyticsLogDict, Progress, i, isSuccess, World.Score);
            _services.Analytics.SendUsageEvent(UsageEventGameEnd, _analyticsLogDict);
        }
        else
        {
            _analyticsLogDict.Clear();
        }

        if (!isSuccess)
        {
            if (mode == GameModeType.Normal)
            {
                SessionPresenter.OpenStageFailurePopup();
            }
            else
            {
                var newBest = RecordEndlessBest();
                SessionPresenter.OpenEndlessResultPopup(World.Score, World.TurnCount + 1, newBest);
            }

            RunFinished?.Invoke(false);
            return;
        }

        var rank = stage is null ? 1 : StageResultRules.StarRank(World.Score, stage.Star2Score, stage.Star3Score);
        var stages = _services.Stages;
        var medals = Progress.RecordStageClear(i, rank, j => (uint)j < (uint)stages.Count ? stages[j]?.ID : null);
        Progress.PropertyChanged();
        LastStarRank = rank;
        LastMedalsGained = medals;

        if (firstPlay && RunAnalytics.AFEventStageDict.TryGetValue(level, out var eventName))
        {
            _services.Analytics.SendEvent(eventName, "count", "1");
            _services.Analytics.SendAttributionEvent(eventName, _attributionValues);
        }

        SessionPresenter.OpenStageSuccessPopup(rank, medals);
        RunFinished?.Invoke(true);
    }

    /// <summary>The endless bests, kept per mode: a higher score or turn replaces the saved one.</summary>
    private bool RecordEndlessBest()
    {
        var score = World.Score;
        var turn = World.TurnCount + 1;
        var bestScore = Progress.GetGameModeInt(GameModeType.Endless, Constant.BestScoreKey);
        var bestTurn = Progress.GetGameModeInt(GameModeType.Endless, Constant.BestTurnKey);
        var newBest = false;
        if (score > bestScore)
        {
            Progress.SetGameModeInt(GameModeType.Endless, Constant.BestScoreKey, score);
            newBest = true;
        }

        if (turn > bestTurn)
        {
            Progress.SetGameModeInt(GameModeType.Endless, Constant.BestTurnKey, turn);
        }

        Progress.PropertyChanged();
        return newBest;
    }

    // ---- Camera ----

    public void DoCameraShake(float frequency, float period)
    {
        _ = frequency;
        SessionRoutines.Stop(_cameraShakeRoutine);
        _cameraShakeRoutine = _routines.Start(CameraShakeRoutine(period));
    }

    private IEnumerator CameraShakeRoutine(float period)
    {
        var elapsed = 0f;
        while (elapsed < period)
        {
            var t = elapsed / period;
            var amp = 0.1f * (1f - t);
            var s = PingPong(t, 0.2f) / 0.2f;
            SetCamera(Constant.CameraRestPosition with { X = Lerp(-amp, amp, Easing.Evaluate(Ease.InOutBounce, s)) });
            yield return null;
            elapsed += _lastDelta;
        }

        SetCamera(Constant.CameraRestPosition);
    }

    private void SetCamera(Vector3 position)
    {
        CameraPosition = position;
        SessionPresenter.SetCameraPosition(position);
    }

    private void BlockInput(bool block)
    {
        _inputBlock = Math.Max(0, _inputBlock + (block ? 1 : -1));
        SessionPresenter.SetInputBlocked(block);
    }

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);

    private static float PingPong(float t, float length)
    {
        var period = length * 2f;
        var m = t - (MathF.Floor(t / period) * period);
        return length - MathF.Abs(m - length);
    }
}
