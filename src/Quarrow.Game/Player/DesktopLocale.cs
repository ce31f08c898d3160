using Quarrow.Game.Data;

namespace Quarrow.Game.Player;

/// <summary>
/// The desktop's language, read the way POSIX programs read their message language: <c>LC_ALL</c>, then
/// <c>LC_MESSAGES</c>, then <c>LANG</c>, the first one set winning. Only the first run asks; a saved choice wins.
/// </summary>
public static class DesktopLocale
{
    /// <summary>The language of this process's locale variables, or null when it is none the game speaks.</summary>
    public static GameLanguage? FromEnvironment() =>
        LanguageOf(
            Environment.GetEnvironmentVariable("LC_ALL"),
            Environment.GetEnvironmentVariable("LC_MESSAGES"),
            Environment.GetEnvironmentVariable("LANG"));

    /// <summary>The language the first set variable names (<c>ja_JP.UTF-8</c>, <c>zh_TW</c>, <c>pt_BR@euro</c> …), or null.</summary>
    public static GameLanguage? LanguageOf(string? lcAll, string? lcMessages, string? lang)
    {
        var locale = new[] { lcAll, lcMessages, lang }.FirstOrDefault(v => !string.IsNullOrWhiteSpace(v))?.Trim();
        if (locale is null)
        {
            return null;
        }

        // language[_territory][.codeset][@modifier]
        var end = locale.IndexOfAny(['.', '@']);
        var name = end >= 0 ? locale[..end] : locale;
        var parts = name.Split('_', '-');
        var language = parts[0].ToLowerInvariant();
        var territory = parts.Length > 1 ? parts[1].ToUpperInvariant() : string.Empty;
        return language switch
        {
            "en" => GameLanguage.English,
            "ja" => GameLanguage.Japanese,
            "ko" => GameLanguage.Korean,
            "zh" => territory is "TW" or "HK" or "MO" or "HANT" ? GameLanguage.ChineseTraditional : GameLanguage.ChineseSimplified,
            "fr" => GameLanguage.French,
            "pt" => GameLanguage.Portuguese,

            // The text table's "de" column holds Dutch.
            "nl" => GameLanguage.Dutch,
            "es" => GameLanguage.Spanish,
            "ru" => GameLanguage.Russian,
            "it" => GameLanguage.Italian,
            "th" => GameLanguage.Thai,
            "id" or "in" => GameLanguage.Indonesian,
            "vi" => GameLanguage.Vietnamese,
            _ => null,
        };
    }
}
