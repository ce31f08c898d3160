/*
 * Builds a complete session for the tests, with recording or in-memory replacements for screens,
 * maps, reports, analytics and progress. SessionHarness creates the GameManager from them, and
 * Start begins a stage and steps the clock until aiming is allowed. RecordingSessionPresenter
 * turns each opened screen into a short string, SlowMapLoader delays its maps, and SessionKinds
 * adds the item blocks to the basic catalog. Tests act through Session and then read these
 * recorders.
 */
using System.Numerics;
using Quarrow.Game.Data;
using Quarrow.Game.Services;
using Quarrow.Game.World;

namespace Quarrow.Game.Tests.World.Session;

/// <summary>Remembers what the session asked the screens to show.</summary>
internal sealed class RecordingSessionPresenter : NullSessionPresenter
{
    /// <summary>
    /// Screens in the order they were opened, as text such as "success:1:1" or
    /// "endless:120:14:True". Tests compare the exact strings, so changing a format below breaks
    /// them.
    /// </summary>
    public List<string> Opened { get; } = [];
    public int Blocked { get; private set; }
    public int MaxBlocked { get; private set; }
    public List<Vector3> CameraPositions { get; } = [];

    public override void SetCameraPosition(Vector3 position) => CameraPositions.Add(position);

    /// <summary>
    /// Blocks are counted, not just switched: each true adds one and each false takes one away, so
    /// nested blocks must all be released before Blocked is back at 0. MaxBlocked keeps the highest
    /// depth reached.
    /// </summary>
    public override void SetInputBlocked(bool blocked)
    {
        Blocked += blocked ? 1 : -1;
        MaxBlocked = Math.Max(MaxBlocked, Blocked);
    }

    public override void OpenGameScreen(GameModeType mode) => Opened.Add($"game:{mode}");
    public override void OpenLastChancePopup(GameModeType mode) => Opened.Add($"lastchance:{mode}");
    public override void OpenStageSuccessPopup(int starRank, int medals) => Opened.Add($"success:{starRank}:{medals}");
    public override void OpenStageFailurePopup() => Opened.Add("failure");
    public override void OpenEndlessResultPopup(int score, int turn, bool newBest) => Opened.Add($"endless:{score}:{turn}:{newBest}");
}

/// <summary>A map loader whose requests finish after a number of polls.</summary>
internal sealed class SlowMapLoader(Dictionary<string, StageMapData> maps, int frames) : IMapLoader
{
    /// <summary>
    /// Counts stage and endless requests together, including those for unknown paths, so tests can
    /// tell whether a map was asked for twice.
    /// </summary>
    public int Requests { get; private set; }

    public IMapLoadRequest LoadStageMap(string mapFilePath) => Make(mapFilePath);

    public IMapLoadRequest LoadEndlessMap(string mapFilePath) => Make(mapFilePath);

    private Request Make(string path)
    {
        Requests++;
        return new Request(maps.TryGetValue(path, out var m) ? m : null, frames);
    }

    private sealed class Request(StageMapData? map, int frames) : IMapLoadRequest
    {
        private int _polls;

        /// <summary>
        /// Reading this property is itself a poll and changes the count. With frames at 2 it gives
        /// false, false, then true, and with 0 it is true at once; extra reads make the request
        /// finish sooner.
        /// </summary>
        public bool IsDone => ++_polls > frames;
        /// <summary>
        /// The map can be read before IsDone is true, so only a caller that checks IsDone sees the
        /// delay. An unknown path still finishes, with a null Result and an Error.
        /// </summary>
        public StageMapData? Result => map;
        public Exception? Error => map is null ? new FileNotFoundException("no such map") : null;
    }
}

internal static class SessionKinds
{
    public static WorldCatalog Catalog()
    {
        var baseCatalog = TestKinds.Catalog();
        // ToList makes a copy, so adding blocks does not touch the basic catalog. The random-laser
        // tests find BLK029 and BLK030 among the blocks they place, so these IDs have to exist
        // here.
        var blocks = baseCatalog.Blocks.Values.ToList();
        blocks.Add(new BlockData { ID = "BLK029", ResourcePath = "x", ItemTypeInt = 2 });
        blocks.Add(new BlockData { ID = "BLK030", ResourcePath = "x", ItemTypeInt = 3 });
        blocks.Add(new BlockData { ID = "BLK032", ResourcePath = "x", ItemTypeInt = 7 });
        blocks.Add(new BlockData { ID = "BLK033", ResourcePath = "x", ItemTypeInt = 8 });
        return new WorldCatalog(blocks, baseCatalog.Colors.Values);
    }
}

/// <summary>A full session (world, snapshot, items, records) over a hand-advanced clock at 60 frames a second.</summary>
internal sealed class SessionHarness : SessionDriver
{
    public static readonly Vector2 Up = new(0f, 1f);

    /// <summary>
    /// Every argument is optional: without them the session has seed 11, no stages, no endless
    /// table and no map loader. The recorders are property initializers and already exist when this
    /// body runs, but Ball and Progress are set here and must come before the Session that uses
    /// them.
    /// </summary>
    public SessionHarness(IWorldRandom? random = null, MemoryProgressStore? progress = null, IReadOnlyList<StageData?>? stages = null, EndlessStageDataCollection? infinity = null, IMapLoader? maps = null, IProgressStore? progressStore = null, IAnalytics? analytics = null)
    {
        Ball = new BallData { ID = "BAL001", Size = 18f, SpritePath = "BAL001" };
        Progress = progress ?? new MemoryProgressStore();
        Session = new GameManager(new WorldLayout(), SessionKinds.Catalog(), Ball, Clock, random ?? new SeededRandom(11), presenter: Presenter)
        {
            SessionPresenter = Screens,
            Services = new GameSessionServices
            {
                Stages = stages ?? [],
                EndlessStages = infinity,
                Balls = new Dictionary<string, BallData> { ["BAL001"] = Ball },
                Maps = maps,
                Progress = progressStore ?? Progress,
                Reports = Reports,
                Analytics = analytics ?? this.Analytics,
            },
        };
    }

    public RecordingSessionPresenter Screens { get; } = new();
    public MemoryReportService Reports { get; } = new();
    public MemoryAnalytics Analytics { get; } = new();
    public MemoryProgressStore Progress { get; }
    public BallData Ball { get; }
    public override GameManager Session { get; }

    /// <summary>
    /// The defaults give rank 2 from 100 points and rank 3 from 200, with one ball.
    /// </summary>
    public static StageData Stage(int index = 0, int balls = 1, int star2 = 100, int star3 = 200) =>
        new() { DataIndex = index, ID = $"STG{index:000}", BallCount = balls, MapFilePath = $"m{index}", Star2Score = star2, Star3Score = star3 };

    /// <summary>
    /// Starts a stage run and waits for the first aim. If a stage is given its own ball count
    /// applies and balls is ignored, since balls only feeds the default stage.
    /// </summary>
    public void Start(StageMapData map, int balls = 1, StageData? stage = null)
    {
        Session.BeginStageRun();
        Session.StartStage(stage?.DataIndex ?? 0, stage ?? Stage(balls: balls), map);
        UntilReady();
    }

    /// <summary>
    /// Both conditions are needed: the world can be ready while the session still holds back
    /// aiming.
    /// </summary>
    public void UntilReady() => RunUntil(() => World.CurrentState == QuarrowWorld.State.AllBallReady && Session.IsAimEnabled, 3000);


    /// <summary>The live bricks as "kind@x,y:hp", sorted, for comparing boards.</summary>
    public string Board() => string.Join(";", World.AllBricks.Where(b => !b.IsDestroying).Select(b => $"{b.DataID}@{b.HorzIndex},{b.VertIndex}:{b.HealthPoint}").Order(StringComparer.Ordinal));
}
