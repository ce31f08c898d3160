namespace Quarrow.Game;

/// <summary>The game session's constants: items, prices of a run's extras, map paths, sounds.</summary>
public static partial class Constant
{
    public const string GameInvenItemID_AllBlockHPHalf = "ITM001";
    public const string GameInvenItemID_RandomLaser = "ITM002";
    public const string GameInvenItemID_IronBlock = "ITM003";
    public const string GameInvenItemID_ThunderBolt = "ITM004";

    /// <summary>Balls the first-chance offer adds to one volley.</summary>
    public const int GameFirstChanceAddExtraBallCount = 50;

    /// <summary>Stars a stage can rank.</summary>
    public const int ScoreStarRankCount = 3;

    /// <summary>Gold an undo of the flying volley costs.</summary>
    public const int UndoTurnGoldQuantity = 200;

    /// <summary>Gold the last chance costs at its full price, and at its discounted price.</summary>
    public const int LastChanceGoldQuantity = 900;

    public const int LastChanceGoldDiscountQuantity = 600;

    public const string InifinityMapDataPathFormat = "InfinityMapData/{0}";

    /// <summary>Width of the iron block in world units: five cells.</summary>
    public const float GameItemIronBlockSize = 3.2f;

    public const float GameItemIronBlockHalfSize = 1.6f;

    public const string StageLastTouchIndexLogID = "StageLastTouchIndex";
    public const string BestScoreKey = "BestScore";
    public const string BestTurnKey = "BestTurn";

    public const int AudEffID_UICancel = 1;
    public const int AudEffID_GameItemAllBlockHPHalf = 11;
    public const int AudEffID_UndoAnimClock = 21;
    public const int AudEffID_ItemIronBlock = 22;
    public const int AudEffID_UIGameFail = 7;
    public const int AudEffID_UIGameSuccess = 8;
    public const int AudEffID_UIRewardGet = 9;
    public const int AudEffID_UIResultGetStar = 14;
    public const int AudEffID_UIGameGetStarShort = 17;

    /// <summary>The stage whose start shows the aiming hint, the one whose start explains the items, the one whose clear asks for a rating (indices).</summary>
    public const int GameIntroHelpShowStageIndex = 0;
    public const int GameItemHelpShowStageIndex = 4;
    public const int RatingOpenStageIndex = 14;

    /// <summary>What the result screens fall back on when the game's tables give nothing: stars a star reward takes, its gold, a video's gold, an item's price.</summary>
    public const int DefaultStarRewardRequireCount = 30;
    public const int DefaultStarRewardGoldQuantity = 100;
    public const int DefaultVideoGoldQuantity = 10;
    public const int DefaultItemGoldPrice = 100;

    /// <summary>The camera's place when it is not shaking.</summary>
    public static readonly System.Numerics.Vector3 CameraRestPosition = new(0f, 0f, -10f);
}
