using System.Numerics;
using Quarrow.Game.Data;
using Quarrow.Game.World;

namespace Quarrow.Game.World.Bots;

/// <summary>The frame clock of a headless session: a fixed 60 Hz step, advanced by hand.</summary>
internal sealed class FixedStepClock : IWorldClock
{
    public const float Frame = 1f / 60f;

    public float UnscaledDeltaTime => Frame;
    public float TimeScale { get; set; } = 1f;
    public long FrameCount { get; set; }
}

/// <summary>Seeded draws of the play field (fan exits, wobbly balls, endless row plans), repeatable per seed.</summary>
internal sealed class SeededWorldRandom(int seed) : IWorldRandom
{
    private Random _random = new(seed);

    public void Reseed(int seed) => _random = new Random(seed);

    public float RandomRange(float min, float max) => min + ((max - min) * (float)_random.NextDouble());
}

/// <summary>How one volley ended.</summary>
internal enum VolleyEnd
{
    /// <summary>The next shot can be aimed.</summary>
    Ready,

    /// <summary>The stage was cleared.</summary>
    Cleared,

    /// <summary>A brick reached the bottom: the continue offer is up (or the run ended).</summary>
    Lost,
}

/// <summary>
/// The real game session (the same <see cref="GameManager"/>, world, balls and bricks as the window) with no
/// drawing, advanced at the fixed frame step as fast as the processor allows.
/// </summary>
internal sealed class HeadlessGame
{
    /// <summary>After this much game time in the air a player would press gather; so does the bot.</summary>
    public const float GatherAfterSeconds = 40f;

    private const int SettleFrameLimit = 60 * 60;

    public HeadlessGame(WorldCatalog catalog, BallData ball, int seed, IProgressStore? progress = null, EndlessStageDataCollection? infinity = null, IMapLoader? maps = null)
    {
        Random = new SeededWorldRandom(seed);
        Progress = progress ?? new MemoryProgressStore(gold: 0, itemsEach: 0);
        Session = new GameManager(new WorldLayout(), catalog, ball, Clock, Random)
        {
            Services = new GameSessionServices
            {
                Balls = new Dictionary<string, BallData> { [ball.ID ?? "BAL001"] = ball },
                Progress = Progress,
                EndlessStages = infinity,
                Maps = maps,
            },
        };
        if (ball.ID is { } id && Progress is MemoryProgressStore memory)
        {
            memory.SelectedBallID = id;
        }
    }

    public FixedStepClock Clock { get; } = new();
    public SeededWorldRandom Random { get; }
    public IProgressStore Progress { get; }
    public GameManager Session { get; }
    public QuarrowWorld World => Session.World;

    /// <summary>Frames stepped since this game was made (the speed figures count them).</summary>
    public long Frames { get; private set; }

    public bool IsReady => World.CurrentState == QuarrowWorld.State.AllBallReady && Session.IsAimEnabled && !Session.IsInputBlocked;

    public void Step()
    {
        Clock.FrameCount++;
        Frames++;
        Session.Update(FixedStepClock.Frame * Clock.TimeScale);
    }

    /// <summary>Starts a stage from its record and map and runs until the first shot can be aimed.</summary>
    public VolleyEnd StartStage(StageData stage, StageMapData map, float? firePointX = null)
    {
        Session.StartStage(0, stage, map);
        if (firePointX is { } x)
        {
            Session.BallReturnPoint = new Vector2(x, Session.BallReturnPoint.Y);
        }

        return Settle();
    }

    /// <summary>Starts a run on the board of a snapshot, played as <paramref name="stage"/>, and runs until the first shot.</summary>
    public VolleyEnd StartFrom(StageData stage, BoardSnapshot snapshot)
    {
        Session.StartFromSnapshot(0, stage, snapshot);
        return Settle();
    }

    /// <summary>Starts an endless run (the endless records' maps must be set) and runs until the first shot.</summary>
    public VolleyEnd StartEndless()
    {
        Session.StartGameModeEndless();
        return Settle();
    }

    /// <summary>Fires at <paramref name="degrees"/> from straight up (negative: to the left), clamped as a drag is.</summary>
    /// <param name="watch">Asked every frame of the flight; false hands the turn to an undo just asked for.</param>
    public VolleyEnd Fire(float degrees, Func<bool>? watch = null)
    {
        var r = degrees * (MathF.PI / 180f);
        Session.OnFireShooting(BallDragController.ClampAim(new Vector2(MathF.Sin(r), MathF.Cos(r))));
        var flying = 0f;
        var gathered = false;
        for (var i = 0; i < SettleFrameLimit * 4; i++)
        {
            if (Outcome() is { } end)
            {
                return end;
            }

            Step();
            if (watch is not null && !watch())
            {
                return Settle();
            }

            if (World.CurrentState is QuarrowWorld.State.BallShooting)
            {
                flying += FixedStepClock.Frame * Clock.TimeScale;
                if (!gathered && flying > GatherAfterSeconds)
                {
                    gathered = true;
                    Session.GatherBalls();
                }
            }
        }

        throw new InvalidOperationException($"a volley did not end (world state {World.CurrentState})");
    }

    /// <summary>Runs frames until the next shot can be aimed or the run is decided.</summary>
    public VolleyEnd Settle()
    {
        for (var i = 0; i < SettleFrameLimit; i++)
        {
            if (Outcome() is { } end)
            {
                return end;
            }

            Step();
        }

        throw new InvalidOperationException($"the world did not settle (state {World.CurrentState})");
    }

    private VolleyEnd? Outcome()
    {
        if (Session.IsGameOver)
        {
            return Session.LastResultSuccess ? VolleyEnd.Cleared : VolleyEnd.Lost;
        }

        return IsReady ? VolleyEnd.Ready : null;
    }
}
