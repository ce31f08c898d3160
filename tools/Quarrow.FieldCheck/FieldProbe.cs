using System.Numerics;
using Quarrow.Engine;
using Quarrow.Engine.Physics;
using Quarrow.Game;
using Quarrow.Game.Data;
using Quarrow.Game.World;

namespace Quarrow.FieldCheck;

/// <summary>What the probe found wrong on the field.</summary>
public enum FieldFault
{
    /// <summary>A flying ball overlaps a brick, wall, floor or iron block that reflects balls.</summary>
    BallInsideSolid,

    /// <summary>A flying ball's centre left the walled field.</summary>
    BallOutsideField,

    /// <summary>A flying ball stayed on one spot for many frames in a row.</summary>
    BallHeld,

    /// <summary>A volley did not end within the bound, or not soon after the balls were gathered.</summary>
    TurnTooLong,

    /// <summary>A position or direction that is not a number.</summary>
    NotANumber,

    /// <summary>An error was written to the log.</summary>
    ErrorLogged,

    /// <summary>Something moved or was fired while the game was paused (clock scale 0).</summary>
    PauseNotHeld,

    /// <summary>The objective counter does not add up with the objective bricks on the board, or a cleared board did not end the stage.</summary>
    CounterMismatch,
}

/// <summary>One fault seen during a run.</summary>
public readonly record struct FieldFaultEvent(FieldFault Fault, int Turn, long Frame, string Detail);

/// <summary>How a run aims its shots.</summary>
public enum FieldAim
{
    /// <summary>Anywhere within the aim's limits, drawn per shot.</summary>
    Random,

    /// <summary>Straight up.</summary>
    Vertical,

    /// <summary>Fully left: the aim's 85° limit.</summary>
    LeftLimit,

    /// <summary>Fully right: the aim's 85° limit.</summary>
    RightLimit,

    /// <summary>At a corner or seam of a standing brick, 0.001° to one side.</summary>
    Corner,
}

/// <summary>
/// One seeded run: a shipped stage (by index) of a stage variant (0 = A, 1 = B) or, with <see cref="Endless"/>, an
/// endless run; its shots aimed as <see cref="Aim"/> says.
/// </summary>
public sealed record FieldRun(int StageIndex, int Seed, bool Endless = false, int MaxTurns = 30, int Variant = 0, FieldAim Aim = FieldAim.Random)
{
    public override string ToString() =>
        (Endless ? $"endless seed {Seed}" : $"stage {StageIndex}{(Variant == 0 ? "A" : "B")} seed {Seed}") + (Aim == FieldAim.Random ? "" : $" aim {Aim}");
}

/// <summary>What one run did and found.</summary>
public sealed class FieldRunResult
{
    public required FieldRun Run { get; init; }
    public int Turns { get; set; }
    public long Frames { get; set; }
    public int Undos { get; set; }
    public int Items { get; set; }
    public int Gathers { get; set; }
    public int Hitches { get; set; }
    public int Pauses { get; set; }

    /// <summary>Volleys still flying at the bound (balls shut in), gathered by the probe.</summary>
    public int LongVolleys { get; set; }

    /// <summary>The longest game time a volley of the run went on after its last ball was fired, and its turn.</summary>
    public double LongestAfterLastShot { get; set; }

    public int LongestAfterLastShotTurn { get; set; }

    /// <summary>Balls the world took off a path that never ends, by reason.</summary>
    public BallRescueCounts Rescues { get; set; }

    /// <summary>The turn of the first such turn-off, or -1 (the runs' boards match an older build's before it).</summary>
    public int FirstDeflectionTurn { get; set; } = -1;

    /// <summary>One line per turn start: the board, score and ball stock, to compare builds.</summary>
    public List<string> Boards { get; } = [];
    public List<FieldFaultEvent> Events { get; } = [];

    /// <summary>What the player did, turn by turn ("t3 item 2", "t3 undo"), to replay a fault by hand.</summary>
    public List<string> Actions { get; } = [];

    /// <summary>Events of every kind counted, also beyond the few kept in <see cref="Events"/>.</summary>
    public Dictionary<FieldFault, int> Counts { get; } = [];

    internal void Add(FieldFault fault, int turn, long frame, string detail)
    {
        Counts[fault] = Counts.GetValueOrDefault(fault) + 1;
        if (Events.Count < 20)
        {
            Events.Add(new FieldFaultEvent(fault, turn, frame, detail));
        }
    }
}

/// <summary>
/// Plays seeded random volleys headless on the real session and world (random aims, items, gathers, undos and
/// long frames) and checks after every frame that the field keeps its rules: no flying ball inside anything
/// solid or outside the field, no ball held in place, every volley ends in time, no NaN, nothing logged as an
/// error, and in stage mode the objective counter matches the board.
/// </summary>
public sealed class FieldProbe
{
    /// <summary>How deep a ball may sink into a solid box before it counts as inside (float rounding at contacts).</summary>
    public const float InsideTolerance = 0.002f;

    /// <summary>Frames a flying ball may stay (nearly) still before it counts as held.</summary>
    public const int HeldFrameLimit = 8;

    /// <summary>How near its spot a held ball stays.</summary>
    public const float HeldDistance = 0.02f;

    /// <summary>Real frames a volley may take before it counts as too long (the speed-up makes 2.3× game time).</summary>
    public const int TurnFrameLimit = 60 * 240;

    /// <summary>Real frames a gathered volley may take to come home and hand the turn on.</summary>
    public const int GatheredFrameLimit = 60 * 20;

    private const float Frame = 1f / 60f;
    private const float HitchSeconds = 0.1f;

    private readonly DataManager _data;
    private readonly DataManager? _variantB;
    private readonly WorldCatalog _catalog;
    private readonly BallData[] _balls;

    /// <summary>A probe over the tables of <paramref name="data"/> (variant A); <paramref name="variantB"/> plays variant B's stages.</summary>
    public FieldProbe(DataManager data, DataManager? variantB = null)
    {
        _data = data ?? throw new ArgumentNullException(nameof(data));
        _variantB = variantB;
        _catalog = new WorldCatalog(data.RawBlockDataCollection.DataArray.OfType<BlockData>(), data.RawBlockColorDataCollection.DataArray.OfType<BlockColorData>());
        _balls = [.. data.RawBallDataCollection.DataArray.OfType<BallData>()];
    }

    /// <summary>Number of shipped stages (of variant A).</summary>
    public int StageCount => _data.RawStageDataCollection.DataArray.Length;

    /// <summary>Number of stages of a variant.</summary>
    public int StageCountOf(int variant) => Tables(variant).RawStageDataCollection.DataArray.Length;

    private DataManager Tables(int variant) =>
        variant == 0 ? _data : _variantB ?? throw new InvalidOperationException("this probe was given no variant B tables");

    public FieldRunResult Play(FieldRun run)
    {
        ArgumentNullException.ThrowIfNull(run);
        var result = new FieldRunResult { Run = run };
        var rnd = new Random(run.Seed * 7919 + run.StageIndex);

        // Every ball kind is flown: sizes and the random reflection differ.
        var ball = _balls[rnd.Next(_balls.Length)];
        var clock = new ProbeClock();
        var progress = new MemoryProgressStore(gold: 1_000_000, itemsEach: 1000);
        var gm = new GameManager(new WorldLayout(), _catalog, ball, clock, new ProbeRandom(run.Seed))
        {
            Services = GameSessionServices.FromData(_data, new ImmediateMapLoader(_data.LoadStageMap, _data.LoadEndlessMap), progress),
        };
        progress.SelectedBallID = ball.ID ?? "BAL001";
        var turn = 0;

        // The log is process-wide; runs on other threads report their own errors.
        var thread = Environment.CurrentManagedThreadId;
        void Sink(LogLevel level, string text)
        {
            if (level == LogLevel.Error && Environment.CurrentManagedThreadId == thread)
            {
                result.Add(FieldFault.ErrorLogged, turn, clock.FrameCount, text);
            }
        }

        Log.Written += Sink;
        try
        {
            Drive(run, gm, clock, rnd, result, ref turn);
        }
        finally
        {
            Log.Written -= Sink;
            gm.World.TerminateWorld();
        }

        result.Turns = turn;
        result.Frames = clock.FrameCount;
        return result;
    }

    private void Drive(FieldRun run, GameManager gm, ProbeClock clock, Random rnd, FieldRunResult result, ref int turn)
    {
        var world = gm.World;
        if (run.Endless)
        {
            gm.StartGameModeEndless();
        }
        else
        {
            var tables = Tables(run.Variant);
            var stage = tables.RawStageDataCollection.DataArray[run.StageIndex]!;
            gm.StartStage(run.StageIndex, stage, tables.LoadStageMap(stage.MapFilePath!));
        }

        var held = new Dictionary<ObjectBall, int>();
        var last = new Dictionary<ObjectBall, Vector2>();
        var continues = 0;
        var hitchChance = rnd.Next(3) == 0 ? 0.05 : 0.005;
        for (turn = 0; turn < run.MaxTurns; turn++)
        {
            // Wait for the aim (or the end), with a safety bound for runs that never settle.
            var waited = 0;
            while (!gm.IsAimEnabled && !gm.IsGameOver && !gm.IsLastChanceOffered)
            {
                Step(gm, clock, rnd.NextDouble() < hitchChance ? HitchSeconds : Frame, result);
                if (++waited > TurnFrameLimit)
                {
                    result.Add(FieldFault.TurnTooLong, turn, clock.FrameCount, $"no aim after {waited} frames in {world.CurrentState}");
                    return;
                }
            }

            if (gm.IsLastChanceOffered)
            {
                if (continues++ >= 2)
                {
                    gm.OnLastChance(false);
                    return;
                }

                gm.OnLastChance(true);
                result.Actions.Add($"t{turn} continue");
                turn--;
                continue;
            }

            if (gm.IsGameOver)
            {
                return;
            }

            CheckCounters(gm, result, turn, clock.FrameCount);
            result.Boards.Add(BoardLine(gm, turn));
            if (rnd.Next(4) == 0)
            {
                var item = rnd.Next(4);
                if (gm.UseGameItem(item))
                {
                    result.Items++;
                    result.Actions.Add($"t{turn} item {item}");
                    if (gm.IsGameOver || world.CurrentState != QuarrowWorld.State.AllBallReady)
                    {
                        // The thunderbolt may clear the stage at once; let the world report it.
                        for (var i = 0; i < 10 && !gm.IsGameOver; i++)
                        {
                            Step(gm, clock, Frame, result);
                        }

                        if (gm.IsGameOver)
                        {
                            return;
                        }
                    }
                }
            }

            // A player cannot fire while the screen blocks input (the iron block slides in then).
            for (var i = 0; i < 600 && gm.IsInputBlocked; i++)
            {
                Step(gm, clock, Frame, result);
            }

            if (!gm.IsAimEnabled)
            {
                turn--;
                continue;
            }

            var angle = (float)((rnd.NextDouble() * 170) - 85);
            gm.OnFireShooting(run.Aim == FieldAim.Random ? ObjectBall.Rotate(new Vector2(0f, 1f), angle) : Aim(run.Aim, gm, rnd));

            // The volley: maybe an undo or a gather at a random moment.
            var undoAt = rnd.Next(5) == 0 ? rnd.Next(30, 900) : -1;
            var gatherAt = rnd.Next(6) == 0 ? rnd.Next(30, 1500) : -1;
            var pauseAt = rnd.Next(8) == 0 ? rnd.Next(30, 1200) : -1;
            var frames = 0;
            var afterLastShot = 0.0;
            held.Clear();
            last.Clear();
            while (!gm.IsAimEnabled && !gm.IsGameOver && !gm.IsLastChanceOffered)
            {
                if (frames == undoAt && gm.RequestUndo())
                {
                    result.Undos++;
                    result.Actions.Add($"t{turn} undo at {frames}");
                }

                if (frames == pauseAt)
                {
                    result.Pauses++;
                    HoldPause(gm, clock, rnd.Next(30, 600), result, turn);
                }

                if (frames == gatherAt && gm.IsGatherEnabled && !gm.IsUndoProcessing)
                {
                    gm.GatherBalls();
                    result.Gathers++;
                    result.Actions.Add($"t{turn} gather at {frames}");
                }

                var dt = rnd.NextDouble() < hitchChance ? HitchSeconds : Frame;
                if (dt > Frame)
                {
                    result.Hitches++;
                }

                // Game time after the last ball left (or the gather stopped the firing).
                var allFired = world.CurrentState != QuarrowWorld.State.BallShooting || world.ShootingRecord.BallShootingCount >= gm.BallCount;
                var gameTime = dt * clock.TimeScale;
                Step(gm, clock, dt, result);
                if (allFired)
                {
                    afterLastShot += gameTime;
                }

                CheckBalls(gm, result, turn, clock, dt, held, last);
                // Balls can be shut in by closed shields until the player gathers them, as a player would.
                if (++frames == TurnFrameLimit)
                {
                    result.LongVolleys++;
                    result.Actions.Add($"t{turn} gather after {frames}");
                    gm.GatherBalls();
                }

                if (frames > TurnFrameLimit + GatheredFrameLimit)
                {
                    result.Add(FieldFault.TurnTooLong, turn, clock.FrameCount, $"the volley did not end {GatheredFrameLimit} frames after its gather ({world.AllBalls.Count} balls, state {world.CurrentState})");
                    return;
                }
            }

            if (afterLastShot > result.LongestAfterLastShot)
            {
                result.LongestAfterLastShot = afterLastShot;
                result.LongestAfterLastShotTurn = turn;
            }

            NoteDeflections(world, result, turn);
        }
    }

    private static void NoteDeflections(QuarrowWorld world, FieldRunResult result, int turn)
    {
        var counts = world.BallRescues;
        if (counts.Total > result.Rescues.Total && result.FirstDeflectionTurn < 0)
        {
            result.FirstDeflectionTurn = turn;
        }

        result.Rescues = counts;
    }

    /// <summary>The adversarial aims: straight up, the limits, or a hair beside a corner or seam of a standing brick.</summary>
    private static Vector2 Aim(FieldAim aim, GameManager gm, Random rnd)
    {
        switch (aim)
        {
            case FieldAim.Vertical:
                return new Vector2(0f, 1f);
            case FieldAim.LeftLimit:
                return BallDragController.ClampAim(new Vector2(-1f, 0f));
            case FieldAim.RightLimit:
                return BallDragController.ClampAim(new Vector2(1f, 0f));
        }

        var from = gm.BallFirePoint;
        var corners = new List<Vector2>();
        foreach (var brick in gm.World.AllBricks)
        {
            if (brick.Collider is { } c && !brick.IsDestroying && brick.VertIndex <= Constant.GameGridLastVisibleRow)
            {
                corners.Add(c.Min);
                corners.Add(c.Max);
                corners.Add(new Vector2(c.Min.X, c.Max.Y));
                corners.Add(new Vector2(c.Max.X, c.Min.Y));
            }
        }

        if (corners.Count == 0)
        {
            return new Vector2(0f, 1f);
        }

        var target = corners[rnd.Next(corners.Count)];
        var dir = Vector2.Normalize(target - from);
        return BallDragController.ClampAim(ObjectBall.Rotate(dir, rnd.Next(2) == 0 ? 0.001f : -0.001f));
    }

    /// <summary>The board at a turn's start as one line: every brick's cell, kind, colour and points, score, stock, firing x.</summary>
    private static string BoardLine(GameManager gm, int turn)
    {
        var world = gm.World;
        var text = new System.Text.StringBuilder();
        text.Append(System.Globalization.CultureInfo.InvariantCulture, $"t{turn} s{world.Score} b{gm.BallCount} x{gm.BallFirePoint.X:R} o{world.AppearanceRecord.DestroyedObjectiveBlockCount}");
        foreach (var b in world.AllBricks.OrderBy(b => b.HorzIndex).ThenBy(b => b.VertIndex).ThenBy(b => b.DataID, StringComparer.Ordinal))
        {
            text.Append(System.Globalization.CultureInfo.InvariantCulture, $" {b.HorzIndex},{b.VertIndex}:{b.DataID}:{b.ColorID}:{b.HealthPoint}");
        }

        return text.ToString();
    }

    /// <summary>The pause popup's part: the clock stops, the volley's clock with it; on resume the scale comes back.</summary>
    private static void HoldPause(GameManager gm, ProbeClock clock, int frames, FieldRunResult result, int turn)
    {
        var before = clock.TimeScale;
        clock.TimeScale = 0f;
        gm.IsPausePopupShowing = true;
        var balls = gm.World.AllBalls;
        var count = balls.Count;
        var positions = balls.Select(b => b.Position).ToArray();
        for (var i = 0; i < frames; i++)
        {
            Step(gm, clock, Frame, result);
        }

        if (clock.TimeScale != 0f || balls.Count != count || !balls.Select(b => b.Position).SequenceEqual(positions))
        {
            result.Add(FieldFault.PauseNotHeld, turn, clock.FrameCount, $"after {frames} paused frames: scale {clock.TimeScale}, {count} → {balls.Count} balls");
        }

        gm.IsPausePopupShowing = false;
        clock.TimeScale = before;
    }

    private static void Step(GameManager gm, ProbeClock clock, float real, FieldRunResult result)
    {
        _ = result;
        clock.FrameCount++;
        clock.UnscaledDeltaTime = real;
        gm.Update(real * clock.TimeScale);
    }

    private static void CheckBalls(GameManager gm, FieldRunResult result, int turn, ProbeClock clock, float real, Dictionary<ObjectBall, int> held, Dictionary<ObjectBall, Vector2> last)
    {
        var layout = gm.Layout;
        var touching = new BoxCollider[8];
        foreach (var ball in gm.World.AllBalls)
        {
            var p = ball.Position;
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(ball.Direction.X) || !float.IsFinite(ball.Direction.Y))
            {
                result.Add(FieldFault.NotANumber, turn, clock.FrameCount, $"ball at {p} dir {ball.Direction}");
                continue;
            }

            if (ball.CurrentState != ObjectBall.State.Shooting)
            {
                held.Remove(ball);
                last.Remove(ball);
                continue;
            }

            var r = ball.Radius;
            if (p.X < layout.LeftWall || p.X > layout.RightWall || p.Y < layout.FloorTop - r || p.Y > layout.CeilingBottom)
            {
                result.Add(FieldFault.BallOutsideField, turn, clock.FrameCount, $"ball at {p}");
            }

            var n = gm.Collision.OverlapCircle(p, r - InsideTolerance, Constant.CastBrickLayerMask, touching);
            for (var i = 0; i < n; i++)
            {
                var c = touching[i];
                if (c.Owner is ObjectBrick brick && brick.IsItem && !brick.IsBlocking)
                {
                    continue;
                }

                var what = c.Owner is ObjectBrick b ? $"brick {b.DataID} at ({b.HorzIndex}, {b.VertIndex})" : $"layer {c.Layer}";
                result.Add(FieldFault.BallInsideSolid, turn, clock.FrameCount, $"ball r={r} at {p} dir {ball.Direction} inside {what} [{c.Min} … {c.Max}]");
            }

            // Held: a ball in flight that stays on one spot frame after frame, although the clock runs. (A ball
            // bouncing to and fro in a narrow gap moves its whole step each frame and drifts along the gap.)
            var step = real * clock.TimeScale * ball.Speed;
            if (step > 0f && last.TryGetValue(ball, out var anchor) && Vector2.Distance(anchor, p) < HeldDistance)
            {
                var frames = held.GetValueOrDefault(ball) + 1;
                held[ball] = frames;
                if (frames == HeldFrameLimit)
                {
                    result.Add(FieldFault.BallHeld, turn, clock.FrameCount, $"ball held at {p} dir {ball.Direction}");
                }

                continue;
            }

            if (step > 0f)
            {
                held.Remove(ball);
            }

            last[ball] = p;
        }
    }

    private static void CheckCounters(GameManager gm, FieldRunResult result, int turn, long frame)
    {
        var world = gm.World;
        if (world.LastGameModeType != GameModeType.Normal)
        {
            return;
        }

        var p = world.AppearanceRecord;
        var standing = world.AllBricks.Count(b => b.IsObjectiveKind && !b.IsDestroying && !b.IsRemoved);
        if (p.DestroyedObjectiveBlockCount + standing != p.TotalObjectiveBlockCount)
        {
            result.Add(FieldFault.CounterMismatch, turn, frame, $"{p.DestroyedObjectiveBlockCount} destroyed + {standing} standing ≠ {p.TotalObjectiveBlockCount}");
        }
        else if (standing == 0)
        {
            result.Add(FieldFault.CounterMismatch, turn, frame, "every objective brick is gone but the stage goes on");
        }
    }

    private sealed class ProbeClock : IWorldClock
    {
        public float UnscaledDeltaTime { get; set; }
        public float TimeScale { get; set; } = 1f;
        public long FrameCount { get; set; }
    }

    private sealed class ProbeRandom(int seed) : IWorldRandom
    {
        private readonly Random _random = new(seed);

        public float RandomRange(float min, float max) => min + ((max - min) * (float)_random.NextDouble());
    }
}
