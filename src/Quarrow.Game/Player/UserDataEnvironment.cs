using System.Reflection;
using Quarrow.Engine.IO;
using Quarrow.Game.Data;
using Quarrow.Game.Util;

namespace Quarrow.Game.Player;

/// <summary>
/// Everything the player's data needs from the platform and the rest of the game. The application
/// fills it in when it makes the run's <see cref="PlayerSaves"/>; tests build their own.
/// </summary>
public sealed class UserDataEnvironment
{
    /// <summary>Resolves a save name such as "/upd" inside the persistent data folder.</summary>
    public Func<string, string> ResolveDataPath { get; init; } = AppFolders.InData;

    /// <summary>The device's local clock; every saved time mark is in its ticks.</summary>
    public Func<DateTime> LocalNow { get; init; } = () => DateTime.Now;

    /// <summary>The switches' store; the preferences file in this environment's data folder unless one is given (a run hands in its own).</summary>
    public IPreferenceStore Preferences
    {
        get => field ??= new EnginePreferenceStore(new Engine.IO.Preferences(ResolveDataPath(Engine.IO.Preferences.DefaultFileName)));
        init;
    }

    /// <summary>The device's unique identifier, taken as the player's id when fresh data is created.</summary>
    public Func<string> DeviceUniqueIdentifier { get; init; } = () => Guid.NewGuid().ToString("N");

    /// <summary>Two-letter upper-case country code; "AA" when unknown.</summary>
    public Func<string> CountryCode { get; init; } = () => "AA";

    /// <summary>The device's system language, or null when it is none of the known ones.</summary>
    public Func<GameLanguage?> SystemLanguage { get; init; } = () => GameLanguage.English;

    /// <summary>A coin toss true with the given chance (the run's random source; unless one is given, a clock-seeded one of its own).</summary>
    public Func<float, bool> DiceRandom { get; init; } = GameRandom.FromClock().DiceRandom;

    /// <summary>Ids of the items of type Inventory in table order (the default data gets 3 of each).</summary>
    public Func<IReadOnlyList<string>> InventoryItemIds { get; init; } = () => ["ITM001", "ITM002", "ITM003", "ITM004"];

    /// <summary>Stages in the stage table, or null while it is not loaded (stage records beyond it are dropped on load).</summary>
    public Func<int?>? StageTableLength { get; init; }

    /// <summary>The application's version, the first half of the full version string: the build stamps it from the VERSION file.</summary>
    public string AppVersion { get; init; } = StampedVersion;

    internal static string StampedVersion { get; } =
        typeof(UserDataEnvironment).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    /// <summary>Called with the new music switch before it is stored (the sound manager).</summary>
    public Action<bool>? OnBgmChanged { get; init; }

    /// <summary>Called with the new effects switch before it is stored (the sound manager).</summary>
    public Action<bool>? OnSfxChanged { get; init; }

    /// <summary>Tells every localised text to refresh after a language change.</summary>
    public Action? OnLanguageChanged { get; init; }

    /// <summary>Starts the web API client over the loaded profile's report queue once the data is in place (idempotent on its side).</summary>
    public Action<UserData>? StartWebApiClient { get; init; }
}
