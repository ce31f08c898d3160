using Quarrow.Game;
using Quarrow.Game.Data;
using Quarrow.Game.World;

namespace Quarrow.Game.World.Bots;

/// <summary>How hard the bot thinks and what it may use besides aiming.</summary>
internal sealed record BotOptions
{
    /// <summary>Angles of the first, even fan across the whole aim range.</summary>
    public int FanAngles { get; init; } = 25;

    /// <summary>Best fan angles refined by smaller steps around them.</summary>
    public int RefineBest { get; init; } = 3;

    /// <summary>Halvings of the step around the best angle.</summary>
    public int RefineSteps { get; init; } = 3;

    /// <summary>Largest error, in degrees, of the fired aim against the chosen one: a hand on a touch screen is not exact.</summary>
    public float AimError { get; init; } = 0.6f;

    /// <summary>Items of each kind the player holds at the start (0: none, the content bar).</summary>
    public int ItemsEach { get; init; }

    /// <summary>Gold for undos (200 each); 0: no undo.</summary>
    public long UndoGold { get; init; }

    /// <summary>An endless run stops here (a strong run is long; this bounds the tool's time).</summary>
    public int MaxEndlessTurns { get; init; } = 600;

    /// <summary>A stage that still stands after this many turns counts as lost (a stalled board).</summary>
    public int MaxStageTurns { get; init; } = 400;

    public static BotOptions Quick { get; } = new() { FanAngles = 13, RefineBest = 2, RefineSteps = 2 };
}

/// <summary>One run of the bot on a stage or an endless run.</summary>
/// <param name="Spare">The fewest empty rows seen under the lowest falling brick at the start of a turn (how close the run came to a loss).</param>
/// <param name="Continues">Continues taken after a loss (the player model takes one).</param>
internal sealed record RunResult(bool Cleared, int Turns, int Score, int Stars, int BallsAtEnd, int BallsFired, int ItemsUsed, int Undos, long Frames, int Spare = 0, int Continues = 0);

/// <summary>
/// A player made of look-ahead: for every shot it tries a fan of angles on the board's snapshot in a second,
/// equally real session, refines around the best ones, and fires the best in the real session.
/// </summary>
internal sealed class StageBot
{
    private const float MaxAngle = 90f - Constant.ShootingMinAngle;
    private readonly WorldCatalog _catalog;
    private readonly BallData _ball;
    private readonly BotOptions _options;
    private readonly int _seed;
    private readonly HeadlessGame _look;
    private readonly List<(float Angle, double Value)> _tried = new(64);
    private readonly Random _hand;
    private int _lookCount;

    public StageBot(WorldCatalog catalog, BallData ball, int seed, BotOptions? options = null)
    {
        _catalog = catalog;
        _ball = ball;
        _seed = seed;
        _options = options ?? new BotOptions();
        _look = new HeadlessGame(catalog, ball, seed ^ 0x5bd1e995);
        _hand = new Random(seed);
    }

    /// <summary>A line per turn (the tool's --verbose).</summary>
    public Action<string>? Trace { get; set; }

    /// <summary>Asked at every turn: a run whose answer is no longer wanted (the editor's stale verdict) stops there.</summary>
    public CancellationToken Cancel { get; init; }

    /// <summary>Frames stepped in the look-ahead session.</summary>
    public long LookFrames => _look.Frames;

    public RunResult PlayStage(StageData stage, StageMapData map)
    {
        var progress = new MemoryProgressStore(gold: _options.UndoGold, itemsEach: _options.ItemsEach);
        var game = new HeadlessGame(_catalog, _ball, _seed, progress);
        var end = game.StartStage(stage, map);
        var fired = 0;
        var items = 0;
        var undos = 0;
        var turns = 0;
        var spare = int.MaxValue;
        while (end == VolleyEnd.Ready && turns < _options.MaxStageTurns)
        {
            spare = Math.Min(spare, BoardMeasure.LowestFalling(game.World));
            end = PlayTurn(game, ref fired, ref items, ref undos);
            turns++;
        }

        var cleared = end == VolleyEnd.Cleared;
        var score = game.World.Score;
        var stars = cleared ? StageResultRules.StarRank(score, stage.Star2Score, stage.Star3Score) : 0;
        return new RunResult(cleared, turns, score, stars, game.Session.BallCount, fired, items, undos, game.Frames + _look.Frames, spare == int.MaxValue ? 0 : spare);
    }

    public RunResult PlayEndless(EndlessStageDataCollection infinity, IMapLoader maps)
    {
        var progress = new MemoryProgressStore(gold: _options.UndoGold, itemsEach: _options.ItemsEach);
        var game = new HeadlessGame(_catalog, _ball, _seed, progress, infinity, maps);
        game.Session.StartEndlessMapLoading();
        var end = game.StartEndless();
        var fired = 0;
        var items = 0;
        var undos = 0;
        while (end == VolleyEnd.Ready && game.World.TurnCount + 1 < _options.MaxEndlessTurns)
        {
            end = PlayTurn(game, ref fired, ref items, ref undos);
        }

        return new RunResult(end == VolleyEnd.Ready, game.World.TurnCount + 1, game.World.Score, 0, game.Session.BallCount, fired, items, undos, game.Frames + _look.Frames);
    }

    private VolleyEnd PlayTurn(HeadlessGame game, ref int fired, ref int items, ref int undos)
    {
        var best = Search(game);

        // A volley the look-ahead cannot save: a player would reach for an item now.
        if (best[0].Value <= LostValue && TryItem(game))
        {
            items++;
            if (game.Session.IsGameOver)
            {
                return game.Session.LastResultSuccess ? VolleyEnd.Cleared : VolleyEnd.Lost;
            }

            best = Search(game);
        }

        Cancel.ThrowIfCancellationRequested();
        Trace?.Invoke($"turn {game.World.TurnCount} balls {game.Session.BallCount} x {game.Session.BallFirePoint.X:F2} best {string.Join(" ", best.Take(4).Select(b => $"{b.Angle:F1}:{b.Value:F0}"))} of {best.Count}");
        fired += game.Session.BallCount;
        var end = FireWithUndo(game, best, ref undos);
        if (end == VolleyEnd.Lost && game.Session.IsLastChanceOffered)
        {
            game.Session.OnLastChance(false);
        }

        return end;
    }

    /// <summary>
    /// Fires the best angle; with gold for an undo, a volley that is about to let a brick reach the bottom is taken
    /// back while its last ball flies, and the next best angle is fired instead.
    /// </summary>
    private VolleyEnd FireWithUndo(HeadlessGame game, List<(float Angle, double Value)> ranked, ref int undos)
    {
        var undoable = _options.UndoGold >= Constant.UndoTurnGoldQuantity;
        for (var pick = 0; pick < ranked.Count; pick++)
        {
            var aim = ranked[pick].Angle + (((float)_hand.NextDouble() * 2f) - 1f) * _options.AimError;
            if (!undoable || pick == ranked.Count - 1)
            {
                return game.Fire(aim);
            }

            var watch = new UndoWatch(game);
            var end = game.Fire(aim, watch.Check);
            if (!watch.Undone)
            {
                return end;
            }

            undos++;
            undoable = game.Progress.Gold >= Constant.UndoTurnGoldQuantity;
        }

        return VolleyEnd.Lost;
    }

    private sealed class UndoWatch(HeadlessGame game)
    {
        public bool Undone { get; private set; }

        /// <summary>Every frame of the volley: false stops the volley here (the undo was asked for).</summary>
        public bool Check()
        {
            var world = game.World;
            if (Undone || world.CurrentState != QuarrowWorld.State.BallShooting || world.AllBalls.Count != 1 ||
                world.ShootingRecord.BallShootingCount < game.Session.BallCount || !game.Session.CanUndo)
            {
                return true;
            }

            foreach (var brick in world.AllBricks)
            {
                if (brick.VertIndex == 1 && !brick.IsItem && !brick.IsAnchoredKind && !brick.IsDestroying && !brick.IsRemoved)
                {
                    Undone = game.Session.RequestUndo();
                    return !Undone;
                }
            }

            return true;
        }
    }

    private const double LostValue = -1e8;

    private bool TryItem(HeadlessGame game)
    {
        // The strongest first: the thunderbolt, then halving every brick, the laser storm, the iron wall.
        foreach (var type in (ReadOnlySpan<int>)[GameItemIds.TypeThunderBolt, GameItemIds.TypeAllBlockHPHalf, GameItemIds.TypeRandomLaser, GameItemIds.TypeIronBlock])
        {
            if (game.Progress.GetItemCount(GameItemIds.All[type]) > 0 && game.Session.UseGameItem(type))
            {
                game.Settle();
                return true;
            }
        }

        return false;
    }

    /// <summary>The tried angles, best first.</summary>
    private List<(float Angle, double Value)> Search(HeadlessGame game)
    {
        _tried.Clear();
        var board = BoardSnapshot.Take(game.World);
        var stage = new StageData { ID = "LOOKAHEAD", BallCount = game.Session.BallCount, Star2Score = 1, Star3Score = 2 };
        var before = BoardMeasure.Measure(game.World);
        // Each seed lays its fan a little differently, as players look at a board differently.
        var step = 2f * MaxAngle / (_options.FanAngles - 1);
        var offset = ((float)_hand.NextDouble() - 0.5f) * step;
        for (var i = 0; i < _options.FanAngles; i++)
        {
            Try(-MaxAngle + (i * step) + offset);
        }

        var seeds = _tried.OrderByDescending(t => t.Value).Take(_options.RefineBest).Select(t => t.Angle).ToList();
        var half = step / 2f;
        foreach (var a in seeds)
        {
            Try(a - half);
            Try(a + half);
        }

        var s = half;
        for (var r = 1; r < _options.RefineSteps; r++)
        {
            s /= 2f;
            var at = _tried.MaxBy(t => t.Value).Angle;
            Try(at - s);
            Try(at + s);
        }

        return _tried.OrderByDescending(t => t.Value).ThenBy(t => MathF.Abs(t.Angle)).ToList();

        void Try(float angle)
        {
            angle = Math.Clamp(angle, -MaxAngle, MaxAngle);
            foreach (var t in _tried)
            {
                if (MathF.Abs(t.Angle - angle) < 0.05f)
                {
                    return;
                }
            }

            // A fixed mix, not HashCode.Combine: that one is seeded anew by every process.
            _look.Random.Reseed(unchecked((_seed * 7_919) + (game.World.TurnCount * 104_729) + (_lookCount++ * 1_299_709)));
            var start = _look.StartFrom(stage, board);
            if (start != VolleyEnd.Ready)
            {
                _tried.Add((angle, 0));
                return;
            }

            var end = _look.Fire(angle);
            _tried.Add((angle, Value(end, before, _look)));
        }
    }

    private static double Value(VolleyEnd end, (int Points, int Bricks, int Lowest, float Danger) before, HeadlessGame look)
    {
        var after = BoardMeasure.Measure(look.World);
        var removed = before.Points - after.Points;
        if (end == VolleyEnd.Cleared)
        {
            return 1e9 + look.World.Score;
        }

        if (end == VolleyEnd.Lost)
        {
            return LostValue * 2 + removed;
        }

        var gained = look.Session.BallCount - look.Session.SingleTurnBallCount;
        var perBall = Math.Max(1.0, removed / (double)Math.Max(1, gained));
        return removed + (12.0 * (before.Bricks - after.Bricks)) - (after.Danger * 1.0) + (perBall * 4.0 * Math.Max(0, gained - StageBallsBefore(look))) + (0.05 * look.World.Score);
    }

    private static int StageBallsBefore(HeadlessGame look) => look.World.Stage?.BallCount ?? 0;
}
