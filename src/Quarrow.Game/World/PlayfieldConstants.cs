using System.Collections.Immutable;
namespace Quarrow.Game;

/// <summary>
/// Game-wide constants; this part holds the play field's. Lengths are in world units (one cell is
/// <see cref="GameGridSize"/> wide), times in seconds, angles in degrees.
/// </summary>
public static partial class Constant
{
    /// <summary>Columns of the board.</summary>
    public const int GameGridXCount = 11;

    /// <summary>Index of the rightmost column.</summary>
    public const int GameGridLastColumn = GameGridXCount - 1;

    /// <summary>Rows on screen; row 0 is the bottom row, where a brick ends the run.</summary>
    public const int GameGridScreenYCount = 13;

    /// <summary>Index of the top row on screen; rows above it wait hidden until they slide in.</summary>
    public const int GameGridLastVisibleRow = GameGridScreenYCount - 1;

    /// <summary>Rows the endless board keeps: the rows on screen and two above them for the rows to come.</summary>
    public const int GameGridLogicalYCount = 15;

    /// <summary>Width of one cell, in world units.</summary>
    public const float GameGridSize = 0.64f;

    /// <summary>Height of a cell over its width (1: square cells).</summary>
    public const float ScreenYScaleFactor = 1f;

    /// <summary>Height of one cell, in world units.</summary>
    public const float GameGridSizeY = GameGridSize * ScreenYScaleFactor;

    /// <summary>Gap between neighbouring bricks, in world units: a brick's collider is this much smaller than its cell.</summary>
    public const float GameGridMarginSize = 0.04f;

    /// <summary>Length of the scratch lists that collect the cells of one bomb or laser pattern (more than any pattern touches).</summary>
    public const int GridXYCacheCount = 26;

    // The brick kinds are the enums BrickAction and BrickItem (Data/BrickKinds.cs).

    /// <summary>A shield is open in the turns where (its row's parity + the turn count) % 2 equals this.</summary>
    public const int BrickShieldOpenOdd = 1;

    // Reach of the patterns, in cells from the brick: a bomb's 3 × 3 square, the whole row or column, the diagonals.
    public const int BrickBombAffectCount = 1;
    public const int BrickCLaserAffectCount = 1;
    public const int BrickBombHVAffectCount = 13;
    public const int BrickLaserHVAffectCount = 13;
    public const int BrickBombXAffectCount = 11;
    public const int BrickLaserXAffectCount = 11;

    /// <summary>How fast a falling brick speeds up: its step per frame grows by this many world units each second (down is negative).</summary>
    public const float BricksGravity = -0.2f;

    /// <summary>Seconds between one brick of a new row appearing and the next (so short that a row appears at once).</summary>
    public const float WorldBlockAppearanceDelay = 0.00001f;

    /// <summary>Seconds between two balls of a volley leaving the firing point.</summary>
    public const float WorldBallShootingDelay = 0.0667f;

    /// <summary>Speed of a ball in flight, in world units per second.</summary>
    public const float DefaultBallSpeed = 15f;

    /// <summary>Points for a broken brick, before the combo bonus.</summary>
    public const int BlockDestroyBaseScore = 10;

    /// <summary>Extra points for a broken brick per step of the volley's combo.</summary>
    public const int BlockDestroyComboScore = 5;

    // Collision layers (0 … 31) of the play field's colliders.
    public const int LayerDefault = 0;
    public const int LayerBrick = 9;
    public const int LayerSideUpBound = 10;
    public const int LayerReturnBound = 11;
    public const int LayerItemIronBlock = 14;

    /// <summary>What a flying ball's cast hits: bricks, the side and top walls, the floor it comes home on, and the iron block.</summary>
    public const int CastBrickLayerMask = (1 << LayerBrick) | (1 << LayerSideUpBound) | (1 << LayerReturnBound) | (1 << LayerItemIronBlock);

    /// <summary>A ball rolling home has its speed multiplied by this each frame, down to <see cref="PhysicReturnMinSpeed"/>.</summary>
    public const float PhysicReturnDamp = 0.96f;

    /// <summary>Slowest speed of a ball rolling home, in world units per second.</summary>
    public const float PhysicReturnMinSpeed = 6f;

    /// <summary>Squared distance (world units²) from the firing point inside which a ball coming home fades out.</summary>
    public const float BallCloseReturnPointSqrDist = 0.1f;

    /// <summary>The next firing point stays within this distance of the centre line, in world units (inside the side walls).</summary>
    public const float ReturnBallClampOffsetX = 3.45f;

    /// <summary>Degrees a bounce is turned off the straight reflection, so that no ball repeats a perpendicular path forever.</summary>
    public const float ReflectThresholdsAngle = 0.05f;

    /// <summary>
    /// Game seconds a flying ball may go without a contact that changes the board (points taken, an extra ball
    /// collected) before it is turned off its path.
    /// </summary>
    public const float BallIdleDeflectSeconds = 20f;

    /// <summary>Further game seconds without a change before each later turn-off.</summary>
    public const float BallIdleDeflectStepSeconds = 5f;

    /// <summary>Degrees of the first turn-off of a ball on a repeating or idle path; each further one turns this much more.</summary>
    public const float BallDeflectAngle = 7f;

    /// <summary>Turn-offs without a board change after which the ball comes home by itself, as gathered.</summary>
    public const int BallDeflectionsBeforeHome = 4;

    /// <summary>Game seconds a ball may fly at most; then it comes home by itself, as gathered.</summary>
    public const float BallFlightLimitSeconds = 50f;

    /// <summary>Contacts a ball remembers to see its path repeat (a closed path of up to this many bounces).</summary>
    public const int BallContactMemory = 64;

    /// <summary>Spin of a ball's picture after a bounce, in degrees per second.</summary>
    public const float ReflectRotateVelocity = 1080f;

    /// <summary>How fast gathered balls speed up on their way home, in world units per second, each second.</summary>
    public const float BallGatherGravity = 50f;

    /// <summary>A fan brick sends a ball up within this many degrees either side of straight up.</summary>
    public const float BrickFanUpAngleRange = 60f;

    /// <summary>The smallest ball's size, in the ball table's pixels (200 to a world unit); bigger balls start higher.</summary>
    public const float BallPixelSizeMin = 18f;

    /// <summary>The aim stays at least this many degrees above the horizontal.</summary>
    public const float ShootingMinAngle = 5f;

    /// <summary>Dotted aim lines: the shot and its first bounce.</summary>
    public const int BallDotLineCount = 2;

    /// <summary>Points along each dotted aim line.</summary>
    public const int BallDotLineRendererPointCount = 3;

    /// <summary>Bottom rows a taken last chance clears.</summary>
    public const int GameLastChanceDestroyBlockCount = 3;

    /// <summary>Real seconds into a volley after which play speeds up to the matching entry of <see cref="GameSpeedUpScales"/>.</summary>
    public static readonly ImmutableArray<float> GameSpeedUpTimes = [8f, 12f];

    /// <summary>Speeds of play (times normal) after the times in <see cref="GameSpeedUpTimes"/>.</summary>
    public static readonly ImmutableArray<float> GameSpeedUpScales = [1.667f, 2.334f];

    public const string MapData_APathFormat = "MapData/{0}";

    // Sound effect ids of the play field.
    public const int AudEffID_BrickDropDown = 2;
    public const int AudEffID_BrickHit = 3;
    public const int AudEffID_ItemLaser = 4;
    public const int AudEffID_BlockWarning = 5;
    public const int AudEffID_BlockBomb = 6;
    public const int AudEffID_ItemBallPlus = 10;
    public const int AudEffID_BrickDestroy = 12;
    public const int AudEffID_BrickIron = 13;
    public const int AudEffID_GatherBalls = 15;
}
