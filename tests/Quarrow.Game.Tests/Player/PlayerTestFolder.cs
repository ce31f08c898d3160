/*
 * Gives a player test its own folder under the system temp path, plus an environment whose clock,
 * country, language and dice the test controls through properties. Load builds PlayerSaves over
 * that environment, and Upd and Lod name the two save files a test can damage or inspect between
 * loads. Calling Load again on the same folder acts as a restart of the game, since files and
 * preferences carry over. Dispose deletes the folder, so the object belongs in a using
 * declaration.
 */
using Quarrow.Engine;
using Quarrow.Game.Data;
using Quarrow.Game.Player;

namespace Quarrow.Game.Tests.Player;

/// <summary>A private data folder with a controllable clock, store and coin, removed after the test.</summary>
internal sealed class PlayerTestFolder : IDisposable
{
    public PlayerTestFolder()
    {
        Log.ToConsole = false;
        Dir = Path.Combine(Path.GetTempPath(), "quarrow-player-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
    }

    public string Dir { get; }

    public DateTime Now { get; set; } = new(2026, 3, 14, 15, 9, 26, DateTimeKind.Local);

    public MemoryPreferenceStore Preferences { get; } = new();

    public string Country { get; set; } = "AA";

    public GameLanguage? SystemLanguage { get; set; } = GameLanguage.English;

    public List<float> DiceCalls { get; } = [];

    public bool DiceResult { get; set; }

    public int LanguageRefreshes { get; private set; }

    /// <summary>The stage table's length the data is checked against (null: not loaded).</summary>
    public int? StageTableLength { get; set; }

    public string Upd => Path.Combine(Dir, "upd");

    public string Lod => Path.Combine(Dir, "lod");

    /// <summary>
    /// A new environment is built on each read, but its delegates look up this folder's properties
    /// when called, so setting Now or Country later changes what an earlier environment answers.
    /// </summary>
    public UserDataEnvironment Environment => new()
    {
        ResolveDataPath = name => Path.Combine(Dir, name.TrimStart('/')),
        LocalNow = () => Now,
        Preferences = Preferences,
        DeviceUniqueIdentifier = () => "device-0123456789",
        CountryCode = () => Country,
        SystemLanguage = () => SystemLanguage,
        DiceRandom = chance =>
        {
            DiceCalls.Add(chance);
            return DiceResult;
        },
        InventoryItemIds = () => ["ITM001", "ITM002", "ITM003", "ITM004"],
        AppVersion = "2.1.0",
        StageTableLength = () => StageTableLength,
        OnLanguageChanged = () => LanguageRefreshes++,
    };

    /// <summary>Saves over this folder, loaded (the profile is their <see cref="PlayerSaves.Profile"/>).</summary>
    public PlayerSaves Load() => PlayerSaves.Load(Environment);

    public void Dispose()
    {
        try
        {
            // A file still held open raises an IOException, which is swallowed so that cleanup
            // can't fail a finished test.
            Directory.Delete(Dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
