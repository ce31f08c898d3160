/*
 * Supplies what world tests need to run without a window: a clock moved by hand, repeatable random
 * sources, a presenter that records calls, a small brick catalogue and a map builder.
 * SessionDriver advances a session frame by frame and leaves the choice of session to its
 * subclasses. WorldHarness is one such subclass and wires these pieces into a GameManager. A test
 * builds a map, starts it, fires, and then steps or waits on a condition before it reads the world
 * or the recorded calls.
 */
using System.Numerics;
using Quarrow.Game.Data;
using Quarrow.Game.World;

namespace Quarrow.Game.Tests.World;

/// <summary>A hand-advanced frame clock.</summary>
internal sealed class ManualClock : IWorldClock
{
    public float UnscaledDeltaTime { get; set; }
    public float TimeScale { get; set; } = 1f;
    public long FrameCount { get; set; }
}

/// <summary>Seeded draws, so a run repeats exactly.</summary>
internal sealed class SeededRandom(int seed) : IWorldRandom
{
    private readonly Random _random = new(seed);

    /// <summary>
    /// Scales a draw between 0 and 1 to the range: with 10 and 20, a draw of 0.25 gives 12.5.
    /// </summary>
    public float RandomRange(float min, float max) => min + ((max - min) * (float)_random.NextDouble());
}

/// <summary>Always the same draw (tests that need a known fan or reflection angle).</summary>
internal sealed class FixedRandom(float unit) : IWorldRandom
{
    /// <summary>
    /// A unit of 0 gives the lower end, 0.5 the middle and 1 the upper end, whatever range is asked
    /// for.
    /// </summary>
    public float RandomRange(float min, float max) => min + ((max - min) * unit);
}

/// <summary>
/// Keeps the values of presenter calls in the order they arrive, so tests can check feedback
/// without drawing anything. The lists and counters are never cleared, so they span the whole life
/// of the harness, including several turns.
/// </summary>
internal sealed class RecordingPresenter : NullWorldPresenter
{
    public List<int> Sounds { get; } = [];
    public List<int> ScorePopups { get; } = [];
    public List<int> ExtraBallTexts { get; } = [];
    public List<int> Counters { get; } = [];
    /// <summary>
    /// Stays null until the first call, which lets a test tell "never asked" from "asked to hide".
    /// </summary>
    public bool? Warning { get; private set; }
    public int SpeedUpStarts { get; private set; }
    public int SpeedUpStops { get; private set; }
    public int BallsSpawned { get; private set; }

    public override void BallSpawned(ObjectBall ball) => BallsSpawned++;

    public override void PlaySfx(int effectId) => Sounds.Add(effectId);
    public override void ShowScorePopup(int points, Vector2 position) => ScorePopups.Add(points);
    public override void ShowExtraBallText(Vector2 position, int count) => ExtraBallTexts.Add(count);
    public override void SetBallCounter(int count) => Counters.Add(count);
    public override void ShowWarning(bool show) => Warning = show;

    public override void DoGameSpeedAutoUp(bool needStop)
    {
        if (needStop)
        {
            SpeedUpStops++;
        }
        else
        {
            SpeedUpStarts++;
        }
    }
}

/// <summary>Brick kinds and colours for tests, one id per kind.</summary>
internal static class TestKinds
{
    public const string Normal = "BLK001";
    public const string Shield = "BLK_SHD";
    public const string Anchor = "BLK_ANC";
    public const string AnchorShield = "BLK_ASH";
    public const string Steel = "BLK_STL";
    public const string Bomb = "BLK_BMB";
    public const string VBomb = "BLK_VBM";
    public const string HBomb = "BLK_HBM";
    public const string PBomb = "BLK_PBM";
    public const string XBomb = "BLK_XBM";
    public const string Fan = "BLK_FAN";
    public const string VLaser = "BLK_VLZ";
    public const string HLaser = "BLK_HLZ";
    public const string CLaser = "BLK_CLZ";
    public const string WarpEnter = "BLK_WIN";
    public const string WarpExit = "BLK_WOUT";
    public const string ExtraBall3 = "BLK_EB3";
    public const string Wide3 = "BLK_W3";
    public const string Tall2 = "BLK_T2";

    public static readonly DataColor Begin = new(0.2f, 0.4f, 0.6f, 1f);
    public static readonly DataColor End = new(1f, 0.2f, 0.1f, 1f);

    public static WorldCatalog Catalog()
    {
        // Builds one row with neutral defaults, so each entry below names only what makes its kind
        // special. The colour flag is switched off for kinds that should not take a colour from
        // their points.
        BlockData B(string id, bool colorize = true, int big = 0, int item = 0, int action = 0) =>
            new() { ID = id, ResourcePath = id, IsColorize = colorize, BigTypeInt = big, ItemTypeInt = item, ActionTypeInt = action };
        var blocks = new[]
        {
            B(Normal), B(Shield, action: 1), B(Anchor, action: 2), B(AnchorShield, action: 3), B(Steel, false, action: 4),
            B(Bomb, action: 5), B(VBomb, action: 6), B(HBomb, action: 7), B(PBomb, action: 8), B(XBomb, action: 9),
            B(Fan, false, item: 1), B(VLaser, false, item: 2), B(HLaser, false, item: 3), B(CLaser, false, item: 4),
            B(WarpEnter, false, item: 5), B(WarpExit, false, item: 6), B(ExtraBall3, false, item: 103),
            B(Wide3, big: 13), B(Tall2, big: 22),
        };
        // The single colour row shares its id with the one MapBuilder gives each cell. Change one
        // without the other and the bricks no longer find their colour.
        var colors = new[] { new BlockColorData { ID = "BKC001", BeginColor = Begin, EndColor = End, AppearanceColor = new DataColor(1f, 1f, 1f, 1f) } };
        return new WorldCatalog(blocks, colors);
    }
}

/// <summary>Builds a map cell by cell: Put(column, row, kind, points).</summary>
internal sealed class MapBuilder(int rows)
{
    /// <summary>
    /// Indexed column first. The width is fixed at 11, while the number of rows is up to the test
    /// and may exceed the visible board.
    /// </summary>
    private readonly StageMapBlockData?[,] _cells = new StageMapBlockData?[11, rows];
    private int _index;

    /// <summary>
    /// Objects are numbered from 0 in the order they are put. A second call on the same cell
    /// replaces the brick but still uses up a number, and a position outside the grid throws.
    /// </summary>
    public MapBuilder Put(int x, int y, string kind = TestKinds.Normal, int hp = 1)
    {
        _cells[x, y] = new StageMapBlockData { DataID = kind, DataObjectIndex = _index++, HorzIndex = x, VertIndex = y, HealthPoint = hp, BlockColorID = "BKC001" };
        return this;
    }

    /// <summary>
    /// Hands over the builder's own array, so a builder should not be changed after building.
    /// </summary>
    public StageMapData Build() => new() { StageID = "TEST", Blocks = _cells };
}

/// <summary>Drives a game session frame by frame over a hand-advanced clock at 60 frames a second.</summary>
internal abstract class SessionDriver
{
    public const float Frame = 1f / 60f;

    public ManualClock Clock { get; } = new();
    public RecordingPresenter Presenter { get; } = new();
    public abstract GameManager Session { get; }
    public QuarrowWorld World => Session.World;

    /// <summary>
    /// The clock must be set before the update, which reads it. The scale is taken before the
    /// update too, so a speed change made during a frame affects the next one. At scale 2 the
    /// session gets 1/30 second while the clock still reports 1/60.
    /// </summary>
    public void Step(float real = Frame)
    {
        Clock.FrameCount++;
        Clock.UnscaledDeltaTime = real;
        Session.Update(real * Clock.TimeScale);
    }

    public void Steps(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Step();
        }
    }

    /// <summary>Runs frames until the condition holds; fails after <paramref name="maxFrames"/>.</summary>
    public int RunUntil(Func<bool> condition, int maxFrames = 20000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            // Tested before stepping, so a condition that already holds returns 0 and no time
            // passes. Otherwise the result is the number of frames that were run.
            if (condition())
            {
                return i;
            }

            Step();
        }

        Assert.Fail($"condition not reached in {maxFrames} frames (world state {World.CurrentState})");
        // Not reached, since Assert.Fail throws.
        return maxFrames;
    }

    /// <summary>
    /// Any length will do, as (3, 4) becomes (0.6, 0.8), but a zero vector has no direction and
    /// would give NaN.
    /// </summary>
    public void Fire(Vector2 direction) => Session.OnFireShooting(Vector2.Normalize(direction));
}

/// <summary>A game session over a real world and collision world, advanced frame by frame at 60 fps real time.</summary>
internal sealed class WorldHarness : SessionDriver
{
    /// <summary>
    /// With the defaults a run repeats exactly, because the random source is seeded with 7. Pass a
    /// FixedRandom where the test depends on a particular angle.
    /// </summary>
    public WorldHarness(IWorldRandom? random = null, float ballSize = 18f, BallReflectType reflect = BallReflectType.Normal, float reflectValue = 0f)
    {
        Ball = new BallData { ID = "BAL001", Size = ballSize, ReflectType = reflect, ReflectValue = reflectValue, SpritePath = "BAL001" };
        Session = new GameManager(new WorldLayout(), TestKinds.Catalog(), Ball, Clock, random ?? new SeededRandom(7), presenter: Presenter);
    }

    public BallData Ball { get; }
    public override GameManager Session { get; }

    /// <summary>Starts a stage and runs until the first shot can be aimed.</summary>
    public void Start(StageMapData map, int balls = 1)
    {
        // StartStage returns before the first shot is possible, hence the wait. The star limits of
        // 100 and 200 are the ones score tests have to count against.
        Session.StartStage(0, new StageData { ID = "STG", BallCount = balls, Star2Score = 100, Star3Score = 200 }, map);
        RunUntil(() => World.CurrentState == QuarrowWorld.State.AllBallReady, 2000);
    }


    /// <summary>Runs until the next shot can be aimed.</summary>
    public void UntilReadyAgain() => RunUntil(() => World.CurrentState == QuarrowWorld.State.AllBallReady && Session.IsAimEnabled, 60 * 60);

    /// <summary>Fires and runs until the next turn can be aimed or the run ends.</summary>
    public void PlayTurn(Vector2 direction)
    {
        Fire(direction);
        // Relies on the shot having moved the world out of AllBallReady: the condition is tested
        // before the first step, so a refused shot would look like a finished turn. A lost or
        // cleared run ends the wait as well.
        RunUntil(() => World.CurrentState == QuarrowWorld.State.AllBallReady || Session.IsGameOver);
    }

    /// <summary>
    /// Matches the brick's own index, so one that covers several cells is found only at its
    /// recorded cell. Single throws when no brick or more than one matches.
    /// </summary>
    public ObjectBrick BrickAt(int x, int y) =>
        World.AllBricks.Single(b => b.HorzIndex == x && b.VertIndex == y);
}
