namespace Quarrow.Game;

/// <summary>Game-wide constants; this part holds the play field's.</summary>
public static partial class Constant
{
    public const int GameGridXCount = 11;
    public const int GameGridScreenYCount = 13;
    public const int GameGridLogicalYCount = 15;
    public const float GameGridSize = 0.64f;
    public const float ScreenYScaleFactor = 1f;
    public const float GameGridSizeY = GameGridSize * ScreenYScaleFactor;
    public const float GameGridMarginSize = 0.04f;
    public const int GridXYCacheCount = 26;

    public const int BrickActionTypeShield = 1;
    public const int BrickActionTypeAnchor = 2;
    public const int BrickActionTypeAnchorShield = 3;
    public const int BrickActionTypeSteel = 4;
    public const int BrickActionTypeBomb = 5;
    public const int BrickActionTypeVBomb = 6;
    public const int BrickActionTypeHBomb = 7;
    public const int BrickActionTypePBomb = 8;
    public const int BrickActionTypeXBomb = 9;

    public const int BrickItemTypeFan = 1;
    public const int BrickItemTypeVLaser = 2;
    public const int BrickItemTypeHLaser = 3;
    public const int BrickItemTypeCLaser = 4;
    public const int BrickItemTypeWarpEnter = 5;
    public const int BrickItemTypeWarpExit = 6;
    public const int BrickItemTypePLaser = 7;
    public const int BrickItemTypeXLaser = 8;
    public const int BrickItemTypeExtraBall1 = 101;
    public const int BrickItemTypeExtraBall5 = 105;

    public const int BrickShieldOpenOdd = 1;
    public const int BrickBombAffectCount = 1;
    public const int BrickCLaserAffectCount = 1;
    public const int BrickBombHVAffectCount = 13;
    public const int BrickLaserHVAffectCount = 13;
    public const int BrickBombXAffectCount = 11;
    public const int BrickLaserXAffectCount = 11;
    public const float BricksGravity = -0.2f;
    public const float WorldBlockAppearanceDelay = 0.00001f;

    public const float WorldBallShootingDelay = 0.0667f;
    public const float DefaultBallSpeed = 15f;
    public const int BlockDestroyBaseScore = 10;
    public const int BlockDestroyComboScore = 5;

    public const int LayerBrick = 9;
    public const int LayerSideUpBound = 10;
    public const int LayerReturnBound = 11;
    public const int LayerItemIronBlock = 14;
    public const int LayerDefault = 0;
    public const int CastBrickLayerMask = 19968;
    public const float PhysicReturnDamp = 0.96f;
    public const float PhysicReturnMinSpeed = 6f;
    public const float BallCloseReturnPointSqrDist = 0.1f;
    public const float ReturnBallClampOffsetX = 3.45f;
    public const float ReflectThresholdsAngle = 0.05f;
    public const float ReflectRotateVelocity = 1080f;
    public const float BallGatherGravity = 50f;
    public const float BrickFanUpAngleRange = 60f;
    public const float BallPixelSizeMin = 18f;

    public const float ShootingMinAngle = 5f;
    public const int BallDotLineCount = 2;
    public const int BallDotLineRendererPointCount = 3;

    public const int GameLastChanceDestroyBlockCount = 3;

    public static readonly float[] GameSpeedUpTimes = [8f, 12f];
    public static readonly float[] GameSpeedUpScales = [1.667f, 2.334f];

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
