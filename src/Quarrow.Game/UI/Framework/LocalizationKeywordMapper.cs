using Quarrow.Game.Data;
using System.Collections.Frozen;
using System.Collections.Immutable;

namespace Quarrow.Game.UI.Framework;

/// <summary>
/// The fourteen supported languages and their short keywords (the language setting stores the keyword).
/// The order of <see cref="LanguageByKeyword"/> is the order of the language panel's buttons.
/// "de" is Dutch: that is how the shipped text table is keyed, and saved settings depend on it.
/// </summary>
public static class LocalizationKeywordMapper
{
    private static readonly ImmutableArray<(string Keyword, GameLanguage Language)> _pairs =
    [
        ("en", GameLanguage.English),
        ("ja", GameLanguage.Japanese),
        ("ko", GameLanguage.Korean),
        ("zhs", GameLanguage.ChineseSimplified),
        ("zht", GameLanguage.ChineseTraditional),
        ("fr", GameLanguage.French),
        ("pt", GameLanguage.Portuguese),
        ("de", GameLanguage.Dutch),
        ("es", GameLanguage.Spanish),
        ("ru", GameLanguage.Russian),
        ("it", GameLanguage.Italian),
        ("th", GameLanguage.Thai),
        ("id", GameLanguage.Indonesian),
        ("vi", GameLanguage.Vietnamese),
    ];

    /// <summary>Keyword → language, in panel order.</summary>
    public static readonly IReadOnlyList<KeyValuePair<string, GameLanguage>> LanguageByKeywordOrdered =
        [.. _pairs.Select(p => new KeyValuePair<string, GameLanguage>(p.Keyword, p.Language))];

    public static readonly IReadOnlyDictionary<string, GameLanguage> LanguageByKeyword =
        _pairs.ToFrozenDictionary(p => p.Keyword, p => p.Language, StringComparer.Ordinal);

    public static readonly IReadOnlyDictionary<GameLanguage, string> KeywordByLanguage =
        _pairs.ToFrozenDictionary(p => p.Language, p => p.Keyword);
}
