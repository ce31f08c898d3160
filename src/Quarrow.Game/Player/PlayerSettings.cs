using System.Globalization;
using Quarrow.Engine;
using Quarrow.Engine.IO;
using Quarrow.Game.Data;
using Quarrow.Game.UI.Framework;

namespace Quarrow.Game.Player;

/// <summary>The persistent key-value store the player's switches live in.</summary>
public interface IPreferenceStore
{
    bool HasKey(string key);

    /// <summary>The stored integer, or <paramref name="defaultValue"/> when the key is absent or holds no integer.</summary>
    int GetInt(string key, int defaultValue);

    /// <summary>The stored string, or <paramref name="defaultValue"/> when the key is absent or holds no string.</summary>
    string? GetString(string key, string? defaultValue);

    void SetInt(string key, int value);

    void SetString(string key, string value);
}

/// <summary>The engine's preferences file; each change is written at once, as switches change rarely.</summary>
public sealed class EnginePreferenceStore : IPreferenceStore
{
    private readonly Preferences _preferences;

    public EnginePreferenceStore(Preferences preferences) => _preferences = preferences;

    public bool HasKey(string key) => _preferences.HasKey(key);

    public int GetInt(string key, int defaultValue) => _preferences.GetInt(key, defaultValue);

    public string? GetString(string key, string? defaultValue)
    {
        // The engine store answers a default for a key of another type; tell that apart from a stored value.
        const string Missing = "\u0000missing";
        var value = _preferences.GetString(key, Missing);
        return ReferenceEquals(value, Missing) ? defaultValue : value;
    }

    public void SetInt(string key, int value)
    {
        _preferences.SetInt(key, value);
        _preferences.Save();
    }

    public void SetString(string key, string value)
    {
        _preferences.SetString(key, value);
        _preferences.Save();
    }
}

/// <summary>A store kept in memory only (tests, and a stand-in until a persistent store is given).</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public string? GetString(string key, string? defaultValue) => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => _values[key] = value;

    public void SetString(string key, string value) => _values[key] = value;
}

/// <summary>
/// Typed access to the player's switches in the preferences store. Every read tolerates whatever the
/// store holds: a missing key, a value of the wrong type or an unparsable string reads as the default.
/// </summary>
public sealed class PlayerSettings
{
    public const string IsBGMKey = "IsBGM";
    public const string IsSFXKey = "IsSFX";
    public const string IsAlarmKey = "IsAlarm";
    public const string LastLanguageKey = "LASTLANGUAGE";
    public const string IsRatingKey = "IsRating";
    public const string MainMenuFreeGoldKey = "MainMenuFreeGold";
    public const string NormalLastChanceAdsTodayKey = "NormalLastChanceAdsToday";
    public const string EndlessLastChanceAdsTodayKey = "InfinityLastChanceAdsToday";

    private const long DayTicks = TimeSpan.TicksPerDay;

    private readonly IPreferenceStore _store;
    private readonly Func<DateTime> _localNow;
    private readonly UserDataEnvironment? _env;

    public PlayerSettings(IPreferenceStore store, Func<DateTime> localNow)
    {
        _store = store;
        _localNow = localNow;
    }

    /// <summary>Settings that also reach the sound manager and the texts through the environment's hooks.</summary>
    public PlayerSettings(UserDataEnvironment environment)
        : this(environment.Preferences, environment.LocalNow)
    {
        _env = environment;
    }

    public IPreferenceStore Store => _store;

    /// <summary>Music on; a change reaches the sound manager before it is stored.</summary>
    public bool IsBGM
    {
        get => GetSwitch(IsBGMKey, true);
        set
        {
            _env?.OnBgmChanged?.Invoke(value);
            SetSwitch(IsBGMKey, value);
        }
    }

    /// <summary>Sound effects on; a change reaches the sound manager before it is stored.</summary>
    public bool IsSFX
    {
        get => GetSwitch(IsSFXKey, true);
        set
        {
            _env?.OnSfxChanged?.Invoke(value);
            SetSwitch(IsSFXKey, value);
        }
    }

    public bool IsAlarm
    {
        get => GetSwitch(IsAlarmKey, true);
        set => SetSwitch(IsAlarmKey, value);
    }

    public bool IsRating
    {
        get => GetSwitch(IsRatingKey, false);
        set => SetSwitch(IsRatingKey, value);
    }

    public bool MainMenuFreeGold
    {
        get => GetSwitch(MainMenuFreeGoldKey, false);
        set => SetSwitch(MainMenuFreeGoldKey, value);
    }

    /// <summary>The stored language keyword, or null when none (or no string) is stored.</summary>
    public string? LastLanguageKeyword
    {
        get => _store.HasKey(LastLanguageKey) ? _store.GetString(LastLanguageKey, null) : null;
        set => _store.SetString(LastLanguageKey, value ?? string.Empty);
    }

    public bool DidNormalLastChanceAdsToday
    {
        get => IsToday(NormalLastChanceAdsTodayKey);
        set => SetToday(NormalLastChanceAdsTodayKey, value);
    }

    public bool DidEndlessLastChanceAdsToday
    {
        get => IsToday(EndlessLastChanceAdsTodayKey);
        set => SetToday(EndlessLastChanceAdsTodayKey, value);
    }

    /// <summary>
    /// The player's language: the stored keyword's language (English for an unknown keyword); with none
    /// stored, the device's language (English when it has no keyword), which is then stored.
    /// Setting the current language again changes and refreshes nothing.
    /// </summary>
    public GameLanguage LastLanguage
    {
        get
        {
            var keyword = LastLanguageKeyword;
            if (keyword is not null)
            {
                return LocalizationKeywordMapper.LanguageByKeyword.TryGetValue(keyword, out var stored) ? stored : GameLanguage.English;
            }

            GameLanguage? system = null;
            try
            {
                system = _env?.SystemLanguage();
            }
            catch (Exception e)
            {
                Log.Warning("UserData: the system language is unknown", e);
            }

            var language = system is { } s && LocalizationKeywordMapper.KeywordByLanguage.ContainsKey(s) ? s : GameLanguage.English;
            LastLanguage = language;
            return language;
        }

        set
        {
            if (!LocalizationKeywordMapper.KeywordByLanguage.TryGetValue(value, out var keyword))
            {
                value = GameLanguage.English;
                keyword = LocalizationKeywordMapper.KeywordByLanguage[value];
            }

            if (LastLanguageKeyword is not null && LastLanguage == value)
            {
                return;
            }

            LastLanguageKeyword = keyword;
            _env?.OnLanguageChanged?.Invoke();
        }
    }

    /// <summary>Tick count of today's local midnight.</summary>
    public long TodayTicks => _localNow().Date.Ticks;

    private bool GetSwitch(string key, bool absent) =>
        _store.HasKey(key) ? _store.GetInt(key, absent ? 1 : 0) == 1 : absent;

    private void SetSwitch(string key, bool on) => _store.SetInt(key, on ? 1 : 0);

    private bool IsToday(string key)
    {
        var text = _store.GetString(key, "0") ?? "0";
        if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var mark))
        {
            mark = 0;
        }

        // A mark beyond today (the clock was set back) would otherwise block the offer for as long as
        // the clock lags; only today's own mark counts.
        var today = TodayTicks;
        return mark >= today && mark < today + DayTicks;
    }

    private void SetToday(string key, bool done) =>
        _store.SetString(key, done ? TodayTicks.ToString(CultureInfo.InvariantCulture) : "0");
}
