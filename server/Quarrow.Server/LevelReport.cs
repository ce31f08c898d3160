/*
 * Turns the JSON body of a stage report into a checked record, or into null and one error message.
 * Parse checks in a fixed order: strict JSON, the string keys, the number keys, the rules on
 * particular values, and last the optional report id; the first failure ends it. The two key lists
 * drive the loops that fill two dictionaries, and the record is built from those only after every
 * check has passed. StoredLevelReport then pairs such a record with its number and time of
 * arrival.
 */
using System.Text.Json;

namespace Quarrow.Server;

/// <summary>One "LevelSet" report as the game sends it: the end of a stage, or the first-run report (level 0).</summary>
public sealed record LevelReport
{
    public required string BundleId { get; init; }
    public required string Muid { get; init; }
    /// <summary>
    /// After Parse this, BallType and Nation may be empty strings; only Muid and BundleId are
    /// checked for content.
    /// </summary>
    public required string Version { get; init; }
    public required int Level { get; init; }
    /// <summary>
    /// Sent as "Y" or "N" under the key "sueccessyn"; that spelling is part of the wire format and
    /// must stay.
    /// </summary>
    public required bool Success { get; init; }
    public required int BallCount { get; init; }
    public required int DownCount { get; init; }
    public required string BallType { get; init; }
    public required int LevelGold { get; init; }
    public required string Nation { get; init; }
    public required int LastChance { get; init; }
    /// <summary>
    /// Parse lets through only 0 &lt;= BreakBlock &lt;= TotalBlock, so 0 of 0 and 40 of 40 both
    /// pass.
    /// </summary>
    public required int BreakBlock { get; init; }
    public required int TotalBlock { get; init; }
    public required int Score { get; init; }
    public required int Item1 { get; init; }
    public required int Item2 { get; init; }
    public required int Item3 { get; init; }
    public required int Item4 { get; init; }
    public required int Item5 { get; init; }

    /// <summary>The client's id of this report (32 lower-case hex digits), the same on every resend; null from older clients.</summary>
    public string? ReportId { get; init; }

    /// <summary>The keys every report carries; a body without one of them is refused.</summary>
    public static readonly IReadOnlyList<string> StringKeys = ["bundle_id", "muid", "version", "sueccessyn", "balltype", "nation"];

    /// <summary>
    /// Parse looks its numbers up by these names when it builds the record. A name removed here but
    /// still used there would throw KeyNotFoundException on every otherwise valid report.
    /// </summary>
    public static readonly IReadOnlyList<string> NumberKeys =
        ["level", "ballcnt", "downcnt", "levelgold", "lastchance", "breakblock", "totalblock", "score", "item1", "item2", "item3", "item4", "item5"];

    /// <summary>The optional key that lets a resend be told from a new play.</summary>
    public const string ReportIdKey = "reportid";

    /// <summary>
    /// Counted in UTF-16 units, so most emoji take two or more; a text of 128 passes and one of 129
    /// is refused.
    /// </summary>
    private const int MaxText = 128;

    /// <summary>Reads and checks a report body; <paramref name="error"/> says what is wrong when it returns null.</summary>
    public static LevelReport? Parse(string json, out string error)
    {
        if (StrictJson.Parse(System.Text.Encoding.UTF8.GetBytes(json), out var why, maxDepth: 8, maxString: 4096) is not { } doc)
        {
            error = why;
            return null;
        }

        // The values are copied out as strings and ints inside this block, because the document's
        // elements cannot be read once it is disposed.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                error = "the body is not a JSON object";
                return null;
            }

            var s = new Dictionary<string, string>();
            foreach (var key in StringKeys)
            {
                if (!root.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.String)
                {
                    error = $"\"{key}\" is missing or not a string";
                    return null;
                }

                var text = v.GetString()!;
                if (text.Length > MaxText)
                {
                    error = $"\"{key}\" is longer than {MaxText} characters";
                    return null;
                }

                s[key] = text;
            }

            var n = new Dictionary<string, int>();
            foreach (var key in NumberKeys)
            {
                // TryGetInt32 throws on a value that is not a number, so the kind is tested before
                // it. It returns false for 1.5 and for 3000000000, which is beyond the int range.
                if (!root.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var value))
                {
                    error = $"\"{key}\" is missing or not a whole 32-bit number";
                    return null;
                }

                if (value < 0)
                {
                    error = $"\"{key}\" is negative";
                    return null;
                }

                n[key] = value;
            }

            // The match is exact, so "y" is refused here; without this check the comparison with
            // "Y" below would turn it into a failed stage.
            if (s["sueccessyn"] is not ("Y" or "N"))
            {
                error = "\"sueccessyn\" is neither \"Y\" nor \"N\"";
                return null;
            }

            if (s["muid"].Length == 0 || s["bundle_id"].Length == 0)
            {
                error = "\"muid\" and \"bundle_id\" must not be empty";
                return null;
            }

            if (n["breakblock"] > n["totalblock"])
            {
                error = "\"breakblock\" is greater than \"totalblock\"";
                return null;
            }

            string? reportId = null;
            // A missing key leaves the id null and the report is accepted, but a key that is
            // present must hold a valid id: an explicit JSON null is refused.
            if (root.TryGetProperty(ReportIdKey, out var rid))
            {
                reportId = rid.ValueKind == JsonValueKind.String ? rid.GetString() : null;
                if (reportId is null || !IsReportId(reportId))
                {
                    error = $"\"{ReportIdKey}\" is not 32 lower-case hex digits";
                    return null;
                }
            }

            error = "";
            return new LevelReport
            {
                BundleId = s["bundle_id"],
                Muid = s["muid"],
                Version = s["version"],
                Level = n["level"],
                Success = s["sueccessyn"] == "Y",
                BallCount = n["ballcnt"],
                DownCount = n["downcnt"],
                BallType = s["balltype"],
                LevelGold = n["levelgold"],
                Nation = s["nation"],
                LastChance = n["lastchance"],
                BreakBlock = n["breakblock"],
                TotalBlock = n["totalblock"],
                Score = n["score"],
                Item1 = n["item1"],
                Item2 = n["item2"],
                Item3 = n["item3"],
                Item4 = n["item4"],
                Item5 = n["item5"],
                ReportId = reportId,
            };
        }
    }

    /// <summary>
    /// A GUID in the "N" format passes; one with dashes has 36 characters and fails, as do
    /// upper-case digits. One id thus has one spelling and can be compared as plain text.
    /// </summary>
    public static bool IsReportId(string s) => s.Length == 32 && s.All(c => char.IsAsciiDigit(c) || c is >= 'a' and <= 'f');
}

/// <summary>A report as it was stored: its number (the order of arrival) and when it came.</summary>
public sealed record StoredLevelReport(long Id, DateTimeOffset ReceivedAt, LevelReport Report);
