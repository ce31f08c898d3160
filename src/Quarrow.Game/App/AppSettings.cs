using System.Globalization;

namespace Quarrow.Game.App;

/// <summary>
/// Build and launch settings of the application layer. The country code stands in for the device's own
/// answer; developer keys stay off in a player's build unless a debug setting turns them on.
/// </summary>
public sealed record AppSettings
{
    public const string UnknownCountry = "AA";

    /// <summary>Two-letter country code; null or empty means "ask the system region".</summary>
    public string? CountryCode { get; init; }

    /// <summary>Digit keys that reset rewards and grant stars while testing.</summary>
    public bool DeveloperKeys { get; init; }

    /// <summary>The attribution service's developer key (a credential: never logged).</summary>
    public string AttributionDevKey { get; init; } = "";

    /// <summary>
    /// The app's one identifier, sent as "bundle_id" by every report (the first-run report and each stage's) and by the
    /// house-banner request; the house banners are configured under the maker's "net.orvane." names.
    /// </summary>
    public string PackageId { get; init; } = "net.orvane.quarrow";

    /// <summary>The app's store page (sharing and the rating panel).</summary>
    public string StorePageUrl { get; init; } = "https://www.example.com/quarrow/";

    /// <summary>The maker's page of games ("more games").</summary>
    public string MoreGamesUrl { get; init; } = "https://www.example.com/games/";

    /// <summary>The privacy policy page of the settings.</summary>
    public string PrivacyPolicyUrl { get; init; } = "https://www.example.com/quarrow/privacy";

    /// <summary>The customer service page of the settings.</summary>
    public string CustomerServiceUrl { get; init; } = "https://www.example.com/quarrow/support";

    /// <summary>The text key of the owner's rights notice under the version line of the settings.</summary>
    public string RightsNotice { get; init; } = "UI_RIGHTS";

    /// <summary>
    /// Reads "--country XX" and "--dev-keys" from the command line, then the environment variables
    /// QUARROW_COUNTRY, QUARROW_DEV_KEYS and QUARROW_ATTRIBUTION_KEY.
    /// </summary>
    public static AppSettings FromArgs(IReadOnlyList<string> args, Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        string? country = env("QUARROW_COUNTRY");
        var devKeys = IsOn(env("QUARROW_DEV_KEYS"));
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] == "--country" && i + 1 < args.Count)
            {
                country = args[++i];
            }
            else if (args[i] == "--dev-keys")
            {
                devKeys = true;
            }
        }

        return new AppSettings
        {
            CountryCode = country,
            DeveloperKeys = devKeys,
            AttributionDevKey = env("QUARROW_ATTRIBUTION_KEY") ?? "",
        };
    }

    /// <summary>The setting's code, or the system region's, upper case; "AA" when neither is a two-letter code.</summary>
    public string ResolveCountryCode(Func<string?>? systemRegion = null)
    {
        var code = CountryCode;
        if (string.IsNullOrWhiteSpace(code))
        {
            code = (systemRegion ?? SystemRegion)();
        }

        code = code?.Trim().ToUpperInvariant();
        return code is { Length: 2 } && char.IsAsciiLetterUpper(code[0]) && char.IsAsciiLetterUpper(code[1])
            ? code
            : UnknownCountry;
    }

    private static string? SystemRegion()
    {
        try
        {
            // The invariant culture reports "IV", which is no country.
            var region = RegionInfo.CurrentRegion.TwoLetterISORegionName;
            return region == "IV" ? null : region;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or CultureNotFoundException)
        {
            Engine.Log.Warning("the system region could not be read", e);
            return null;
        }
    }

    private static bool IsOn(string? value) =>
        value is not null && (value == "1" || value.Equals("true", StringComparison.OrdinalIgnoreCase));
}
