using System.Text.Json;
using Quarrow.Engine;

namespace Quarrow.Game.Services.Online;

/// <summary>The web API's answer; the game reads only <see cref="STATUS"/>.</summary>
public sealed class Respone
{
    public RESDATA_RANK? RESDATA { get; set; }

    public bool STATUS { get; set; }
}

/// <summary>
/// Turns play results into "LevelSet" reports and puts them on the saved request queue: the screens never send
/// anything themselves, so a report made offline goes out later, also after a restart.
/// </summary>
public sealed class AccountManager : IReportService, Stubs.IReportService
{
    private readonly Action<string, string, string, Action<string>?> _addQueue;

    /// <param name="addQueue">Appends (url, method, body, completion) to the queue: the run's <see cref="NetworkHelper.AddToQueue"/>.</param>
    public AccountManager(Action<string, string, string, Action<string>?> addQueue)
    {
        _addQueue = addQueue;
    }

    /// <summary>Queues the report of one finished stage (level = stage index + 1; 0 for the first-run report).</summary>
    /// <param name="userData">Accepted and not sent.</param>
    public void LevelSet(string bundleID, string muid, string version, int level, bool isSuccess, int ballCount, int turnDownCount, string ballDataID,
        int levelgold, string? userData, string nation, int lastChanceCount, int destroyedBlockCount, int totalBlockCount, int score,
        int item1UseCount, int item2UseCount, int item3UseCount, int item4UseCount, int item5UseCount, Action<bool>? onComplete)
    {
        _ = userData;
        // Two plays alike give the same body, so the server could not tell a resend from a repeat without this id.
        var body = BuildLevelSetBody(bundleID, muid, version, level, isSuccess, ballCount, turnDownCount, ballDataID, levelgold, nation,
            lastChanceCount, destroyedBlockCount, totalBlockCount, score, item1UseCount, item2UseCount, item3UseCount, item4UseCount, item5UseCount,
            NewReportId());
        _addQueue(NetworkHelper.API_LevelSet, "POST", body, value => OnLevelSetComplete(value, onComplete));
    }

    /// <summary>The game session's report.</summary>
    public void LevelSet(LevelSetReport report, Action<bool>? onResult)
    {
        ArgumentNullException.ThrowIfNull(report);
        LevelSet(report.BundleID, report.MUID, report.Version, report.Level, report.IsSuccess, report.BallCount, report.TurnDownCount, report.BallDataID,
            report.LevelGold, report.UserData, report.Nation, report.LastChanceCount, report.DestroyedBlockCount, report.TotalBlockCount, report.Score,
            report.Item1UseCount, report.Item2UseCount, report.Item3UseCount, report.Item4UseCount, report.Item5UseCount, onResult);
    }

    /// <summary>The start routine's first-run report: level 0, a success, no ball, zeros for every count.</summary>
    public void LevelSet(Stubs.LevelSetReport report, Action<bool> onComplete)
    {
        ArgumentNullException.ThrowIfNull(report);
        LevelSet(report.PackageId, report.Muid, report.AppVersion, report.Level, report.Success, report.BallCount, report.TurnDownCount, report.BallDataId,
            report.LevelGold, null, report.CountryCode, 0, 0, 0, 0, 0, 0, 0, 0, 0, onComplete);
    }

    /// <summary>A report's id: 32 lower-case hex digits, made once when the report is queued and sent with every try.</summary>
    public static string NewReportId() => Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));

    /// <param name="reportId">The extra key "reportid" (the server keeps each id once); none when null.</param>
    public static string BuildLevelSetBody(string bundleID, string muid, string version, int level, bool isSuccess, int ballCount, int turnDownCount,
        string ballDataID, int levelgold, string nation, int lastChanceCount, int destroyedBlockCount, int totalBlockCount, int score,
        int item1UseCount, int item2UseCount, int item3UseCount, int item4UseCount, int item5UseCount, string? reportId = null)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("bundle_id", bundleID ?? "");
            w.WriteString("muid", muid ?? "");
            w.WriteString("version", version ?? "");
            w.WriteNumber("level", level);
            w.WriteString("sueccessyn", isSuccess ? "Y" : "N");
            w.WriteNumber("ballcnt", ballCount);
            w.WriteNumber("downcnt", turnDownCount);
            w.WriteString("balltype", ballDataID ?? "");
            w.WriteNumber("levelgold", levelgold);
            w.WriteString("nation", nation ?? "");
            w.WriteNumber("lastchance", lastChanceCount);
            w.WriteNumber("breakblock", destroyedBlockCount);
            w.WriteNumber("totalblock", totalBlockCount);
            w.WriteNumber("score", score);
            w.WriteNumber("item1", item1UseCount);
            w.WriteNumber("item2", item2UseCount);
            w.WriteNumber("item3", item3UseCount);
            w.WriteNumber("item4", item4UseCount);
            w.WriteNumber("item5", item5UseCount);
            if (reportId is not null)
            {
                w.WriteString("reportid", reportId);
            }

            w.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>"error" gives false; a parsed answer with STATUS true gives true, with STATUS false nothing; an unreadable one false.</summary>
    public static void OnLevelSetComplete(string value, Action<bool>? onComplete)
    {
        if (value == NetworkHelper.ErrorResult)
        {
            onComplete?.Invoke(false);
            return;
        }

        Respone? res;
        try
        {
            res = JsonSerializer.Deserialize<Respone>(value);
            if (res is null)
            {
                throw new JsonException("the answer is null");
            }
        }
        catch (JsonException e)
        {
            Log.Error("AccountManager.LevelSet: the answer could not be read", e);
            onComplete?.Invoke(false);
            return;
        }

        if (res.STATUS)
        {
            onComplete?.Invoke(true);
        }
    }
}
