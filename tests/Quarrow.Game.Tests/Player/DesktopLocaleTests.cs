/*
 * Checks how the desktop's locale variables become a game language and how that language is used
 * on a first run. A table drives the plain lookup, DesktopLocale.LanguageOf, while the second test
 * loads a profile through PlayerTestFolder, whose SystemLanguage plays the desktop.
 */
using Quarrow.Game.Data;
using Quarrow.Game.Player;

namespace Quarrow.Game.Tests.Player;

public sealed class DesktopLocaleTests
{
    /// <summary>
    /// Columns are LC_ALL, LC_MESSAGES, LANG and the expected language. The territory matters for
    /// Chinese: zh_TW and zh_HK give Traditional, a bare zh Simplified. A codeset or modifier, as
    /// in nl_NL.UTF-8@euro, must not hide the language.
    /// </summary>
    public static TheoryData<string?, string?, string?, GameLanguage?> Locales => new()
    {
        { null, null, "ja_JP.UTF-8", GameLanguage.Japanese },
        { null, null, "zh_CN.UTF-8", GameLanguage.ChineseSimplified },
        { null, null, "zh_TW.UTF-8", GameLanguage.ChineseTraditional },
        { null, null, "zh_HK", GameLanguage.ChineseTraditional },
        { null, null, "zh", GameLanguage.ChineseSimplified },
        { null, null, "pt_BR.UTF-8", GameLanguage.Portuguese },
        { null, null, "nl_NL.UTF-8@euro", GameLanguage.Dutch },
        { null, null, "th_TH", GameLanguage.Thai },
        { null, null, "ko_KR.eucKR", GameLanguage.Korean },
        { null, null, "in_ID", GameLanguage.Indonesian },
        { null, null, "en_GB.UTF-8", GameLanguage.English },

        // LC_ALL wins over LC_MESSAGES, which wins over LANG; an empty one is not set.
        { "ru_RU.UTF-8", "fr_FR.UTF-8", "ja_JP.UTF-8", GameLanguage.Russian },
        { "", "fr_FR.UTF-8", "ja_JP.UTF-8", GameLanguage.French },
        { " ", null, "vi_VN", GameLanguage.Vietnamese },

        // Unknown to the game (German has no column; C is no language): the caller falls back to English.
        { null, null, "de_DE.UTF-8", null },
        { null, null, "C.UTF-8", null },
        { null, null, "POSIX", null },
        { null, null, null, null },
    };

    [Theory]
    [MemberData(nameof(Locales))]
    public void TheFirstSetLocaleVariableNamesTheLanguage(string? lcAll, string? lcMessages, string? lang, GameLanguage? expected) =>
        Assert.Equal(expected, DesktopLocale.LanguageOf(lcAll, lcMessages, lang));

    [Theory]
    [InlineData(GameLanguage.Japanese, "ja")]
    [InlineData(null, "en")]
    public void AFirstRunStoresTheDesktopsLanguageAndASavedChoiceWinsLater(GameLanguage? desktop, string stored)
    {
        // LastLanguage is read before the keyword is checked, because that first read is what
        // stores the desktop's language.
        using var f = new PlayerTestFolder { SystemLanguage = desktop };
        var settings = f.Load().Profile.Settings;
        _ = settings.LastLanguage;
        Assert.Equal(stored, settings.LastLanguageKeyword);

        // The desktop changes to Korean after Thai is saved, so the second load from the same
        // folder must prefer the stored value.
        settings.LastLanguage = GameLanguage.Thai;
        f.SystemLanguage = GameLanguage.Korean;
        Assert.Equal(GameLanguage.Thai, f.Load().Profile.Settings.LastLanguage);
    }
}
