using Quarrow.Engine;
using Quarrow.Game.Player;

namespace Quarrow.Game.Services.Analytics;

/// <summary>
/// The player's choice to share analytics events with the game's server: the preference "AnalyticsSharing" (1 on,
/// the default; 0 off), which the settings switch changes, and the environment variable that can only turn it off.
/// Read at each use, so a change takes effect at once. Off: events are still written to the local file, nothing is
/// uploaded, and what was still waiting to be sent is discarded — the player withdrew the permission it had.
/// One per run, registered on the run's services; the pipeline it drops from is the run's.
/// </summary>
public sealed class AnalyticsSharing
{
    public const string PreferenceKey = "AnalyticsSharing";

    /// <summary>"0", "off" or "false" keeps every event on this machine whatever the preference says.</summary>
    public const string EnvironmentVariable = "QUARROW_ANALYTICS_SHARING";

    private readonly IPreferenceStore _file;

    /// <param name="file">The run's preferences file, read until the run's saved data hands in the player's store.</param>
    public AnalyticsSharing(IPreferenceStore file)
    {
        _file = file;
    }

    /// <summary>Where the preference lives: the player's switches' store once the run's saved data is in place (it sets it), else the run's preferences file.</summary>
    public IPreferenceStore Store
    {
        get => field ?? _file;
        set;
    }

    /// <summary>The run's event pipeline, whose unsent events go when sharing is turned off; set by whoever makes it.</summary>
    public EventPipeline? Pipeline { get; set; }

    /// <summary>The environment turned sharing off for this run; the switch cannot turn it on.</summary>
    public static bool ForcedOff
    {
        get
        {
            var env = Environment.GetEnvironmentVariable(EnvironmentVariable)?.Trim();
            return env is not null && (env is "0" || env.Equals("off", StringComparison.OrdinalIgnoreCase) || env.Equals("false", StringComparison.OrdinalIgnoreCase));
        }
    }

    /// <summary>The stored choice, ignoring the environment.</summary>
    public bool Preference => Store.GetInt(PreferenceKey, 1) != 0;

    public bool IsOn => !ForcedOff && Preference;

    /// <summary>Stores the player's choice; turning it off drops the events that were waiting for the server.</summary>
    public void Set(bool on)
    {
        Store.SetInt(PreferenceKey, on ? 1 : 0);
        Log.Info("Analytics: sharing " + (IsOn ? "on" : "off"));
        if (!IsOn)
        {
            Pipeline?.DropUnsent();
        }
    }
}
