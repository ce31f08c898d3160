namespace Quarrow.Game.Data;

public enum BallReflectType
{
    Normal = 0,
    Random = 1,
}

public enum ItemType
{
    Inventory = 0,
    OneTime = 1,
    AD = 2,
}

public enum ShopType
{
    Gold = 0,
    Ad = 2,
    GoldParade = 6,
}

/// <summary>Languages numbered as the platform's system-language list; the numbers are stored in the text table.</summary>
public enum GameLanguage
{
    Dutch = 9,
    English = 10,
    French = 14,
    German = 15,
    Indonesian = 20,
    Italian = 21,
    Japanese = 22,
    Korean = 23,
    Portuguese = 28,
    Russian = 30,
    Spanish = 34,
    Thai = 36,
    Vietnamese = 39,
    ChineseSimplified = 40,
    ChineseTraditional = 41,
}

public static class GameLanguages
{
    /// <summary>The fourteen languages the game ships texts for (German has a number but no texts).</summary>
    public static readonly IReadOnlyList<GameLanguage> Supported =
    [
        GameLanguage.English,
        GameLanguage.Japanese,
        GameLanguage.Korean,
        GameLanguage.ChineseSimplified,
        GameLanguage.ChineseTraditional,
        GameLanguage.French,
        GameLanguage.Portuguese,
        GameLanguage.Dutch,
        GameLanguage.Spanish,
        GameLanguage.Russian,
        GameLanguage.Italian,
        GameLanguage.Thai,
        GameLanguage.Indonesian,
        GameLanguage.Vietnamese,
    ];
}
