namespace Quarrow.Game.Data;

/// <summary>Languages, numbered as the platform's system-language list (the numbers are stored in the text table).</summary>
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
