using System.Globalization;
using Quarrow.Engine;
using Quarrow.Engine.IO;

namespace Quarrow.Game.World.Replays;

/// <summary>A kept replay, as the list shows it.</summary>
/// <param name="Path">Its file.</param>
/// <param name="IsBest">It is the best run of its stage (or of endless).</param>
public sealed record ReplayEntry(string Path, Replay Replay, bool IsBest, long Bytes);

/// <summary>
/// The <c>replays/</c> folder of the data folder: every finished run is kept as <c>run-…</c> (the last
/// <see cref="RecentCount"/>), and a run that beats its stage's best (or endless's) also as <c>best-…</c>; the
/// whole folder stays under <see cref="MaxTotalBytes"/> (the oldest runs go first, then the oldest bests). Files are
/// written whole or not at all (a temporary file, then a rename). A file that does not read is left out of the list.
/// </summary>
public sealed class ReplayLibrary(string folder)
{
    public const int RecentCount = 20;
    public const long MaxTotalBytes = 20L * 1024 * 1024;
    public const string FolderName = "replays";
    public const string RunPrefix = "run-";
    public const string BestPrefix = "best-";
    public const string CutPrefix = "cut-";

    public string Folder { get; } = folder;

    /// <summary>Keeps a finished run: as the newest run, and as its stage's best when it beats it. Returns the run's file, or null when it could not be written.</summary>
    public string? Keep(Replay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        try
        {
            Directory.CreateDirectory(Folder);
            var bytes = ReplayFile.Encode(replay);
            var path = Path.Combine(Folder, RunName(replay));
            AtomicFile.WriteAllBytes(path, bytes);
            var best = Path.Combine(Folder, BestName(replay));
            if (replay.Result.Complete && Beats(replay, best))
            {
                AtomicFile.WriteAllBytes(best, bytes);
            }

            Prune(keep: path);
            Log.Info($"replay of {replay.Describe()} (score {replay.Result.Score}) written to {path}");
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("the replay could not be written", e);
            return null;
        }
    }

    /// <summary>Writes a run cut short (an error stopped it) beside the others; returns its file, or null.</summary>
    public string? KeepCut(Replay replay)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            var path = Path.Combine(Folder, CutPrefix + RunName(replay)[RunPrefix.Length..]);
            AtomicFile.WriteAllBytes(path, ReplayFile.Encode(replay));
            Prune(keep: path);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("the replay of the run so far could not be written", e);
            return null;
        }
    }

    /// <summary>The kept replays that read, newest first; a best that is also one of the kept runs is listed once, marked best.</summary>
    public IReadOnlyList<ReplayEntry> List()
    {
        var list = new List<ReplayEntry>();
        foreach (var file in Files())
        {
            try
            {
                list.Add(new ReplayEntry(file.FullName, ReplayFile.Read(file.FullName), file.Name.StartsWith(BestPrefix, StringComparison.Ordinal), file.Length));
            }
            catch (ReplayFileException e)
            {
                Log.Warning($"replay {file.Name} left out: {e.Message}");
            }
        }

        // A best that is one of the kept runs is listed once, as that run marked best.
        var merged = list
            .GroupBy(e => (e.Replay.StartedUtc, e.Replay.Mode, e.Replay.StageIndex, e.Replay.Variant, e.Replay.Seed, e.Replay.OwnStage?.Id))
            .Select(g => g.FirstOrDefault(e => !e.IsBest) is { } run ? run with { IsBest = g.Any(e => e.IsBest) } : g.First());
        return [.. merged.OrderByDescending(e => e.Replay.StartedUtc)];
    }

    /// <summary>Keeps the last runs and the bests under the size cap; <paramref name="keep"/> is never removed.</summary>
    public void Prune(string? keep = null)
    {
        var files = Files();
        var runs = files.Where(f => !f.Name.StartsWith(BestPrefix, StringComparison.Ordinal)).OrderByDescending(f => f.Name, StringComparer.Ordinal).ToList();
        foreach (var old in runs.Skip(RecentCount))
        {
            Delete(old, keep);
        }

        var left = Files();
        var total = left.Sum(f => f.Length);

        // Over the cap: the oldest runs first, then the oldest bests.
        foreach (var f in left.OrderBy(f => f.Name.StartsWith(BestPrefix, StringComparison.Ordinal)).ThenBy(f => f.LastWriteTimeUtc).ThenBy(f => f.Name, StringComparer.Ordinal))
        {
            if (total <= MaxTotalBytes)
            {
                break;
            }

            // A deleted file's info no longer knows its length.
            var length = f.Length;
            if (Delete(f, keep))
            {
                total -= length;
            }
        }
    }

    private List<FileInfo> Files()
    {
        var dir = new DirectoryInfo(Folder);
        return dir.Exists ? [.. dir.EnumerateFiles("*" + ReplayFile.Extension)] : [];
    }

    private static bool Delete(FileInfo file, string? keep)
    {
        if (keep is not null && string.Equals(file.FullName, Path.GetFullPath(keep), StringComparison.Ordinal))
        {
            return false;
        }

        try
        {
            file.Delete();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"the old replay {file.Name} could not be removed", e);
            return false;
        }
    }

    private static bool Beats(Replay replay, string bestPath)
    {
        if (!File.Exists(bestPath))
        {
            return true;
        }

        try
        {
            var best = ReplayFile.Read(bestPath).Result;
            return (replay.Result.Success && !best.Success) || (replay.Result.Success == best.Success && replay.Result.Score > best.Score);
        }
        catch (ReplayFileException)
        {
            // A best that no longer reads (another version, damage) gives way.
            return true;
        }
    }

    /// <summary>"run-20270102-130501-123-s012A.qreplay": the start time first, so names sort by age.</summary>
    internal static string RunName(Replay r) =>
        string.Create(CultureInfo.InvariantCulture, $"{RunPrefix}{r.StartedUtc:yyyyMMdd-HHmmss-fff}-{Tag(r)}{ReplayFile.Extension}");

    internal static string BestName(Replay r) => BestPrefix + Tag(r) + ReplayFile.Extension;

    private static string Tag(Replay r) => r.Mode == GameModeType.Endless
        ? "endless"
        : r.OwnStage is { } own
        ? string.Create(CultureInfo.InvariantCulture, $"own-{own.Id}-{System.IO.Hashing.XxHash32.HashToUInt32(ReplayFile.EncodeOwnStage(own)):x8}")
        : string.Create(CultureInfo.InvariantCulture, $"s{r.StageIndex + 1:000}{(r.Variant == 1 ? 'B' : 'A')}");
}
