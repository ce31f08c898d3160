/*
 * Covers the player's settings as UserData reads and writes them through a preference store:
 * on/off switches, the day marks for continuing by video, and the language. Most tests put raw
 * values into an in-memory store, build UserData over it and compare what the settings report. The
 * second class repeats the reading over EnginePreferenceStore and a real JSON file, to show that
 * badly typed or unreadable content falls back to defaults.
 */
using Quarrow.Game.Data;
using Quarrow.Game.Player;

namespace Quarrow.Game.Tests.Player;

public class PlayerSettingsTests
{
    /// <summary>
    /// Columns are the key, the stored value (null leaves the key unset) and the expected reading.
    /// A stored integer is on when it is exactly 1. A missing or wrongly typed value gives the
    /// switch's own default: on for IsBGM and IsSFX, off for IsRating.
    /// </summary>
    public static TheoryData<string, object?, bool> Switches => new()
    {
        { "IsBGM", null, true },
        { "IsBGM", 1, true },
        { "IsBGM", 0, false },
        { "IsBGM", 2, false },
        { "IsBGM", -1, false },
        { "IsBGM", "1", true }, // not an integer: read as absent
        { "IsSFX", "junk", true },
        { "IsAlarm", int.MaxValue, false },
        { "IsRating", null, false },
        { "IsRating", 1, true },
        { "IsRating", "1", false },
        { "MainMenuFreeGold", 7, false },
        { "MainMenuFreeGold", 1, true },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void SwitchesReadOnlyAStoredOneAsOn(string key, object? stored, bool expected)
    {
        using var f = new PlayerTestFolder();
        Store(f.Preferences, key, stored);
        var u = new UserData(f.Environment);
        // A key without an arm of its own is read as MainMenuFreeGold, so a new key in the table
        // needs an arm here or its row would test the wrong switch.
        var value = key switch
        {
            "IsBGM" => u.Settings.IsBGM,
            "IsSFX" => u.Settings.IsSFX,
            "IsAlarm" => u.Settings.IsAlarm,
            "IsRating" => u.Settings.IsRating,
            _ => u.Settings.MainMenuFreeGold,
        };
        Assert.Equal(expected, value);
    }

    [Fact]
    public void SwitchWritesStoreOneOrZeroAndReachTheSoundManager()
    {
        using var f = new PlayerTestFolder();
        var music = new List<bool>();
        // The environment is built by hand to hook the music callback, which must receive each new
        // value in the order of the writes.
        var u = new UserData(new UserDataEnvironment { Preferences = f.Preferences, OnBgmChanged = music.Add });
        u.Settings.IsBGM = false;
        u.Settings.IsBGM = true;
        u.Settings.IsRating = true;
        Assert.Equal([false, true], music);
        // The fallback of -5 is neither on nor off, so a key that was never written cannot pass.
        Assert.Equal(1, f.Preferences.GetInt("IsBGM", -5));
        Assert.Equal(1, f.Preferences.GetInt("IsRating", -5));
    }

    /// <summary>
    /// Columns are the stored value, the mark's age in days and the expected reading. The word
    /// "today" is a placeholder, because the real number depends on the test folder's clock.
    /// </summary>
    public static TheoryData<object?, int, bool> AdMarks => new()
    {
        { null, 0, false },
        { "0", 0, false },
        { "", 0, false },
        { "abc", 0, false },
        { "99999999999999999999", 0, false }, // too big for 64 bits
        { "-5", 0, false },
        { 12345, 0, false }, // an integer where a string belongs
        { "today", 0, true },
        { "today", 1, false }, // set yesterday, read today
        { "today", -3, false }, // a mark in the future (the clock was set back)
        { " today ", 0, true },
    };

    [Theory]
    [MemberData(nameof(AdMarks))]
    public void ContinueByVideoCountsOnlyForTodaysMark(object? stored, int daysAgo, bool expected)
    {
        using var f = new PlayerTestFolder();
        // A mark is the tick count of a day's midnight, written as text. An age of 1 gives
        // yesterday and -3 gives three days ahead.
        var markDay = f.Now.Date.AddDays(-daysAgo).Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Only the word is replaced, so " today " keeps its spaces and must still be accepted.
        // Rows without it pass through unchanged.
        Store(f.Preferences, "NormalLastChanceAdsToday", stored is string s ? s.Replace("today", markDay) : stored);
        Store(f.Preferences, "InfinityLastChanceAdsToday", stored is string t ? t.Replace("today", markDay) : stored);
        var u = new UserData(f.Environment);
        Assert.Equal(expected, u.Settings.DidNormalLastChanceAdsToday);
        Assert.Equal(expected, u.Settings.DidEndlessLastChanceAdsToday);
    }

    /// <summary>
    /// The mark stores the day and not the moment, so it lapses when the date changes, here two
    /// minutes later, without anything being written.
    /// </summary>
    [Fact]
    public void AContinueMarkSetTodayExpiresAtMidnight()
    {
        using var f = new PlayerTestFolder { Now = new DateTime(2026, 5, 1, 23, 59, 0) };
        var u = new UserData(f.Environment);
        u.Settings.DidNormalLastChanceAdsToday = true;
        Assert.True(u.Settings.DidNormalLastChanceAdsToday);
        Assert.False(u.Settings.DidEndlessLastChanceAdsToday);
        Assert.Equal(new DateTime(2026, 5, 1).Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture), f.Preferences.GetString("NormalLastChanceAdsToday", null));

        f.Now = new DateTime(2026, 5, 2, 0, 1, 0);
        Assert.False(u.Settings.DidNormalLastChanceAdsToday);
        u.Settings.DidEndlessLastChanceAdsToday = false;
        // Clearing a mark stores "0" and keeps the key, and "0" matches no current day.
        Assert.Equal("0", f.Preferences.GetString("InfinityLastChanceAdsToday", null));
    }

    /// <summary>
    /// Keywords are the game's own and not ISO codes: "de" means Dutch. Unknown or empty text gives
    /// English without asking the device, and a device language the game lacks, such as German,
    /// also ends as English.
    /// </summary>
    [Theory]
    [InlineData("xx", null, GameLanguage.English)]
    [InlineData("", null, GameLanguage.English)]
    [InlineData("EN", null, GameLanguage.English)]
    [InlineData("de", null, GameLanguage.Dutch)]
    [InlineData("zht", null, GameLanguage.ChineseTraditional)]
    [InlineData(null, GameLanguage.Dutch, GameLanguage.Dutch)]
    [InlineData(null, GameLanguage.German, GameLanguage.English)]
    [InlineData(null, null, GameLanguage.English)]
    [InlineData(null, GameLanguage.Korean, GameLanguage.Korean)]
    public void LanguageComesFromTheStoredKeywordOrTheDevice(string? stored, GameLanguage? device, GameLanguage expected)
    {
        using var f = new PlayerTestFolder { SystemLanguage = device };
        if (stored is not null)
        {
            // Null leaves the key absent, which is a different case from the row that stores an
            // empty string.
            f.Preferences.SetString("LASTLANGUAGE", stored);
        }

        var u = new UserData(f.Environment);
        Assert.Equal(expected, u.Settings.LastLanguage);
        if (stored is null)
        {
            // The device's language is taken once and stored.
            Assert.Equal(UI.Framework.LocalizationKeywordMapper.KeywordByLanguage[expected], f.Preferences.GetString("LASTLANGUAGE", null));
            Assert.Equal(1, f.LanguageRefreshes);
        }
    }

    /// <summary>
    /// A refresh is counted when the language really changes: setting ja over ja gives none, while
    /// Thai gives one and stores "th".
    /// </summary>
    [Fact]
    public void SettingTheCurrentLanguageChangesNothing()
    {
        using var f = new PlayerTestFolder();
        f.Preferences.SetString("LASTLANGUAGE", "ja");
        var u = new UserData(f.Environment);
        u.Settings.LastLanguage = GameLanguage.Japanese;
        Assert.Equal(0, f.LanguageRefreshes);

        u.Settings.LastLanguage = GameLanguage.Thai;
        Assert.Equal(1, f.LanguageRefreshes);
        Assert.Equal("th", f.Preferences.GetString("LASTLANGUAGE", null));
    }

    /// <summary>
    /// Null matches no case and writes nothing. Integers and strings go in by their own type, which
    /// lets a row store "1" where 1 belongs.
    /// </summary>
    private static void Store(MemoryPreferenceStore store, string key, object? value)
    {
        switch (value)
        {
            case int i:
                store.SetInt(key, i);
                break;
            case string s:
                store.SetString(key, s);
                break;
        }
    }
}

public class EnginePreferenceStoreTests
{
    /// <summary>
    /// A stored value is wrapped in an object naming its type, so {"string":"1"} is no integer and
    /// IsBGM keeps its default, while {"int":0} really turns IsAlarm off. "TODAY" is not replaced
    /// here; it is simply text that is no number.
    /// </summary>
    [Theory]
    [InlineData("""{"IsBGM":{"string":"1"},"IsSFX":{"float":1.0},"IsAlarm":{"int":0},"NormalLastChanceAdsToday":{"int":5},"LASTLANGUAGE":{"int":3}}""", true, true, false, false, "en")]
    [InlineData("""{"IsBGM":{"int":0},"IsSFX":[1],"IsAlarm":"x","LASTLANGUAGE":{"string":"ko"},"InfinityLastChanceAdsToday":{"string":"TODAY"}}""", false, true, true, false, "ko")]
    [InlineData("""not json at all""", true, true, true, false, "en")]
    [InlineData("", true, true, true, false, "en")]
    public void BadStoredValuesReadAsDefaults(string json, bool bgm, bool sfx, bool alarm, bool adsToday, string language)
    {
        using var f = new PlayerTestFolder();
        var path = Path.Combine(f.Dir, "prefs.json");
        // The file has to exist before Preferences is opened on its path.
        File.WriteAllText(path, json);
        var store = new EnginePreferenceStore(new Engine.IO.Preferences(path));
        var env = f.Environment;
        // With no system language to fall back on, a bad language entry must end as English.
        var u = new UserData(new UserDataEnvironment { Preferences = store, LocalNow = env.LocalNow, SystemLanguage = () => null });

        Assert.Equal(bgm, u.Settings.IsBGM);
        Assert.Equal(sfx, u.Settings.IsSFX);
        Assert.Equal(alarm, u.Settings.IsAlarm);
        Assert.Equal(adsToday, u.Settings.DidNormalLastChanceAdsToday);
        Assert.Equal(adsToday, u.Settings.DidEndlessLastChanceAdsToday);
        Assert.Equal(language, Quarrow.Game.UI.Framework.LocalizationKeywordMapper.KeywordByLanguage[u.Settings.LastLanguage]);

        // Writes go through to the file at once.
        u.Settings.IsSFX = false;
        // A second store over the same path shares no memory with the first. IsSFX is on in all
        // the rows before the write, so reading it as off proves that the value reached the file.
        Assert.False(new UserData(new UserDataEnvironment { Preferences = new EnginePreferenceStore(new Engine.IO.Preferences(path)) }).Settings.IsSFX);
    }
}
