/*
 * Turns a pack of player stages into a hashed binary file and back, and keeps the player's own
 * pack in memory in step with its file. Reads run through StagePackFile.Read, which bounds the
 * size, decodes, then checks layouts against the block catalogue. Refused content surfaces as
 * StagePackException, which StagePackStore.Load turns into LoadProblem and a fallback to the
 * backup. Edits in the store build a changed copy of the stage list and hand it to Replace. Load
 * has to run before any edit, because the store starts with an empty pack and a write from that
 * state would replace the file's stages.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;
using MessagePack;
using Quarrow.Engine.IO;
using Quarrow.Game.Data;

namespace Quarrow.Game.Player;

/// <summary>A player's stage: its layout, ball count, star thresholds and the player's own best on it.</summary>
public sealed record PackStage(string Id, string Title, int BallCount, int Star2Score, int Star3Score, StageLayout Layout, int BestScore = 0, int BestStars = 0)
{
    /// <summary>The stage record the session plays.</summary>
    public StageData ToStageData() => new()
    {
        DataIndex = 0, ID = Id, Text = Title, BallCount = BallCount, MapFilePath = Id,
        Star2Score = Star2Score, Star3Score = Star3Score,
    };
}

/// <summary>A named set of player stages, kept and shared as one file.</summary>
public sealed record StagePack(string Name, IReadOnlyList<PackStage> Stages);

/// <summary>A pack file that does not read; <see cref="Reason"/> says why.</summary>
public sealed class StagePackException(string reason) : Exception(reason)
{
    public string Reason { get; } = reason;
}

/// <summary>
/// The pack file: "QSPK", a 16-bit version, 16 reserved zero bits, the 32-bit length of the MessagePack body, the body,
/// then the 64-bit xxHash of everything before it (all little-endian). Read strictly: any byte out of place refuses
/// the whole file, so a damaged or tampered pack never half-loads.
/// </summary>
public static class StagePackFile
{
    /// <summary>
    /// Decode accepts exactly this number, so raising it makes files already written unreadable
    /// unless Decode learns to branch on it.
    /// </summary>
    public const int Version = 1;
    public const string FileName = "stages.qpack";
    public const int MaxStages = 200;
    public const int MaxText = 64;
    /// <summary>
    /// 4 &lt;&lt; 20 is 4,194,304 bytes; Read compares the file's length with it before loading
    /// anything into memory.
    /// </summary>
    public const int MaxBytes = 4 << 20;
    /// <summary>
    /// 4 bytes of magic, 2 of version, 2 reserved and 4 of body length; the literal offsets 4, 6
    /// and 8 in Encode and Decode depend on this layout.
    /// </summary>
    private const int HeaderSize = 12;
    private const int HashSize = 8;
    private static ReadOnlySpan<byte> Magic => "QSPK"u8;

    /// <summary>
    /// The body is nested arrays without field names, so the order of the writes is the format:
    /// ReadPack must read the same fields in the same order, and the array sizes 2, 8, 2 and 5 must
    /// match its Expect calls.
    /// </summary>
    public static byte[] Encode(StagePack pack)
    {
        var body = new ArrayBufferWriter<byte>();
        var w = new MessagePackWriter(body);
        w.WriteArrayHeader(2);
        w.Write(pack.Name);
        w.WriteArrayHeader(pack.Stages.Count);
        foreach (var s in pack.Stages)
        {
            w.WriteArrayHeader(8);
            w.Write(s.Id);
            w.Write(s.Title);
            w.Write(s.BallCount);
            w.Write(s.Star2Score);
            w.Write(s.Star3Score);
            w.Write(s.BestScore);
            w.Write(s.BestStars);
            // Made into a list because the array header needs the brick count before the first
            // brick is written.
            var bricks = s.Layout.Bricks().ToList();
            w.WriteArrayHeader(2);
            w.Write(s.Layout.Rows);
            w.WriteArrayHeader(bricks.Count);
            foreach (var (x, y, b) in bricks)
            {
                w.WriteArrayHeader(5);
                w.Write(x);
                w.Write(y);
                w.Write(b.Kind);
                w.Write(b.HealthPoint);
                w.Write(b.Color);
            }
        }

        // The writer holds bytes back until flushed; without this, WrittenCount below could be
        // short and the body cut.
        w.Flush();
        var bytes = new byte[HeaderSize + body.WrittenCount + HashSize];
        Magic.CopyTo(bytes);
        // Bytes 6 and 7 are skipped here and stay zero from the array's creation, which Decode
        // insists on.
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(4), Version);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(8), body.WrittenCount);
        body.WrittenSpan.CopyTo(bytes.AsSpan(HeaderSize));
        // The hash covers header and body but not itself. A body of 100 bytes puts it at offset
        // 112, in a file of 120 bytes.
        var hashAt = HeaderSize + body.WrittenCount;
        BinaryPrimitives.WriteUInt64LittleEndian(bytes.AsSpan(hashAt), XxHash64.HashToUInt64(bytes.AsSpan(0, hashAt)));
        return bytes;
    }

    public static StagePack Decode(ReadOnlySpan<byte> bytes)
    {
        // The length test comes first so the fixed slices below stay in bounds; 20 bytes is the
        // least that holds a header and a hash.
        if (bytes.Length < HeaderSize + HashSize || !bytes[..4].SequenceEqual(Magic))
        {
            throw new StagePackException("not a stage pack");
        }

        var version = BinaryPrimitives.ReadUInt16LittleEndian(bytes[4..]);
        if (version != Version)
        {
            throw new StagePackException($"pack version {version} is not {Version}");
        }

        if (BinaryPrimitives.ReadUInt16LittleEndian(bytes[6..]) != 0)
        {
            throw new StagePackException("the header's reserved bits are set");
        }

        var length = BinaryPrimitives.ReadInt32LittleEndian(bytes[8..]);
        // The subtraction can't go negative after the first length test, and an exact match leaves
        // precisely 8 bytes for the hash at hashAt. A file of 120 bytes must therefore declare
        // 100.
        if (length < 0 || length != bytes.Length - HeaderSize - HashSize)
        {
            throw new StagePackException("the file's length does not match its header (cut short or padded)");
        }

        var hashAt = HeaderSize + length;
        // Compared before any MessagePack is parsed, so accidental damage is reported as such and
        // not as an odd field further in.
        if (BinaryPrimitives.ReadUInt64LittleEndian(bytes[hashAt..]) != XxHash64.HashToUInt64(bytes[..hashAt]))
        {
            throw new StagePackException("the checksum does not match: the file is damaged");
        }

        try
        {
            // Copied to an array because the reader works on memory, which a span can't be turned
            // into.
            var r = new MessagePackReader(bytes.Slice(HeaderSize, length).ToArray());
            var pack = ReadPack(ref r);
            // The hash also matches a body with extra values after the pack, so leftovers need a
            // test of their own.
            if (!r.End)
            {
                throw new StagePackException("bytes follow the pack's body");
            }

            return pack;
        }
        catch (MessagePackSerializationException e)
        {
            // Rethrown as the one type that Load catches for bad content; the StagePackExceptions
            // thrown inside the try pass these handlers unchanged.
            throw new StagePackException($"the body does not read: {e.Message}");
        }
        catch (EndOfStreamException)
        {
            throw new StagePackException("the body ends early");
        }
    }

    /// <summary>
    /// The reader is a struct that advances as it reads, so it goes by ref; a copy would leave the
    /// caller's position, and its End test, at the start.
    /// </summary>
    private static StagePack ReadPack(ref MessagePackReader r)
    {
        Expect(r.ReadArrayHeader(), 2, "pack");
        var name = Text(ref r, "name");
        var count = r.ReadArrayHeader();
        // Tested before the count is used as the list's capacity.
        if (count > MaxStages)
        {
            throw new StagePackException($"more than {MaxStages} stages");
        }

        var stages = new List<PackStage>(count);
        var ids = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            Expect(r.ReadArrayHeader(), 8, "stage");
            var id = Text(ref r, "stage id");
            // Add returns false on a repeat, and the comparison is ordinal, so "A1" and "a1" count
            // as two ids. Unique ids matter because the store finds stages by id.
            if (id.Length == 0 || !ids.Add(id) || !id.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-'))
            {
                throw new StagePackException($"stage id \"{id}\" is empty, repeats or is not letters, digits, '_' and '-'");
            }

            var title = Text(ref r, "title");
            var balls = r.ReadInt32();
            var star2 = r.ReadInt32();
            var star3 = r.ReadInt32();
            var best = r.ReadInt32();
            var bestStars = r.ReadInt32();
            // Only the bests are ranged here; the ball count and star thresholds are passed to the
            // layout rules later, in CheckStages.
            if (best < 0 || bestStars is < 0 or > StageData.ScoreStarRankCount)
            {
                throw new StagePackException($"stage {id}: its best is out of range");
            }

            Expect(r.ReadArrayHeader(), 2, "map");
            var rows = r.ReadInt32();
            // Bounds the row count before the layout is created from it.
            if (rows is < 0 or > StageLayoutRules.MaxRows)
            {
                throw new StagePackException($"stage {id}: {rows} rows");
            }

            var layout = new StageLayout(rows);
            var bricks = r.ReadArrayHeader();
            // A map of 0 rows therefore accepts only an empty brick list.
            if (bricks > StageLayout.Columns * rows)
            {
                throw new StagePackException($"stage {id}: more bricks than cells");
            }

            for (var b = 0; b < bricks; b++)
            {
                Expect(r.ReadArrayHeader(), 5, "brick");
                var x = r.ReadInt32();
                var y = r.ReadInt32();
                var kind = Text(ref r, "brick kind");
                var hp = r.ReadInt32();
                var color = Text(ref r, "brick colour");
                // The bounds come before the lookup, so the indexer isn't reached with a position
                // off the map. A cell already filled refuses the pack instead of letting the later
                // brick win.
                if (x is < 0 or >= StageLayout.Columns || y < 0 || y >= rows || layout[x, y] is not null)
                {
                    throw new StagePackException($"stage {id}: a brick at ({x}, {y}) is outside the map or repeats a cell");
                }

                layout[x, y] = new LayoutBrick(kind, hp, color);
            }

            stages.Add(new PackStage(id, title, balls, star2, star3, layout, best, bestStars));
        }

        return new StagePack(name, stages);
    }

    private static void Expect(int actual, int expected, string what)
    {
        // Extra fields are refused as well as missing ones: a stage array of 9 fails just like one
        // of 7.
        if (actual != expected)
        {
            throw new StagePackException($"a {what} has {actual} fields, not {expected}");
        }
    }

    private static string Text(ref MessagePackReader r, string what)
    {
        var s = r.ReadString() ?? throw new StagePackException($"the {what} is nil");
        // An empty string passes, which suits a title or name; the stage id is tested for
        // emptiness by its caller. Length counts UTF-16 units, so a character outside the basic
        // plane takes two of the 64.
        if (s.Length > MaxText || s.Any(char.IsControl))
        {
            throw new StagePackException($"the {what} is longer than {MaxText} characters or holds control characters");
        }

        return s;
    }

    /// <summary>Every stage's layout follows the catalogue's rules; the first that does not refuses the pack.</summary>
    public static void CheckStages(StagePack pack, IReadOnlyDictionary<string, BlockData> blocks, IReadOnlySet<string> colors)
    {
        foreach (var s in pack.Stages)
        {
            var problems = StageLayoutRules.Check(s.Layout, s.BallCount, s.Star2Score, s.Star3Score, blocks, colors);
            if (problems.Count > 0)
            {
                var p = problems[0];
                // A stage-wide problem has no cell to look up, so the layout is indexed only for
                // the others; the kind is null when that cell holds no anchor.
                var kind = p.IsStageWide ? null : s.Layout[p.Column, p.Row]?.Kind;
                throw new StagePackException($"stage {s.Id}{(p.IsStageWide ? string.Empty : $", row {p.Row}")}: {p.Describe(kind)}");
            }
        }
    }

    /// <summary>Reads and checks a pack file.</summary>
    public static StagePack Read(string path, IReadOnlyDictionary<string, BlockData> blocks, IReadOnlySet<string> colors)
    {
        var info = new FileInfo(path);
        if (!info.Exists)
        {
            throw new StagePackException("the file does not exist");
        }

        if (info.Length > MaxBytes)
        {
            throw new StagePackException("the file is too large for a stage pack");
        }

        var pack = Decode(File.ReadAllBytes(path));
        CheckStages(pack, blocks, colors);
        return pack;
    }

    /// <summary>Writes as the saves are written: a temporary file renamed over the old one, kept as the backup.</summary>
    public static void Write(string path, StagePack pack) => AtomicFile.WriteAllBytes(path, Encode(pack), keepBackup: true);

    /// <summary>A short name safe in a file name, from a title.</summary>
    public static string Slug(string title)
    {
        var b = new StringBuilder();
        foreach (var c in title)
        {
            // One character out for each one in, without merging or trimming: "My stage!" gives
            // "my_stage_", and letters outside ASCII also become '_'. Different titles can thus
            // share a slug.
            b.Append(char.IsAsciiLetterOrDigit(c) ? char.ToLowerInvariant(c) : '_');
        }

        return b.Length == 0 ? "stage" : b.ToString();
    }
}

/// <summary>
/// The player's own pack in the data folder. A damaged file is set aside (".damaged") and its last good copy, the
/// backup, read instead; <see cref="LoadProblem"/> then says what was refused, for the screen to show.
/// </summary>
public sealed class StagePackStore(string path, IReadOnlyDictionary<string, BlockData> blocks, IReadOnlySet<string> colors)
{
    public string Path { get; } = path;

    public StagePack Pack { get; private set; } = new("My stages", []);

    /// <summary>Why the file was refused at the last load; null when it read (or there was none).</summary>
    public string? LoadProblem { get; private set; }

    public IReadOnlyDictionary<string, BlockData> Blocks => blocks;

    public IReadOnlySet<string> Colors => colors;

    /// <summary>
    /// Ends in one of three states: the file's pack, the backup's pack, or an empty one.
    /// LoadProblem is set only when the main file was refused.
    /// </summary>
    public void Load()
    {
        LoadProblem = null;
        if (!File.Exists(Path))
        {
            Pack = new StagePack("My stages", []);
            return;
        }

        try
        {
            Pack = StagePackFile.Read(Path, blocks, colors);
            return;
        }
        catch (Exception e) when (e is StagePackException or IOException or UnauthorizedAccessException)
        {
            LoadProblem = e.Message;
            Quarrow.Engine.Log.Warning($"the stage pack {Path} was refused: {e.Message}");
            try
            {
                // A failed move with an IOException is ignored, so the backup is still tried.
                File.Move(Path, Path + ".damaged", overwrite: true);
            }
            catch (IOException)
            {
            }
        }

        var backup = AtomicFile.BackupPath(Path);
        try
        {
            Pack = File.Exists(backup) ? StagePackFile.Read(backup, blocks, colors) : new StagePack("My stages", []);
        }
        catch (Exception e) when (e is StagePackException or IOException or UnauthorizedAccessException)
        {
            // LoadProblem keeps the main file's reason; the backup's own failure isn't added to
            // it.
            Pack = new StagePack("My stages", []);
        }
    }

    /// <summary>Puts <paramref name="stage"/> in the pack (replacing the one with its id) and writes the file.</summary>
    public void Save(PackStage stage)
    {
        var list = Pack.Stages.ToList();
        var at = list.FindIndex(s => s.Id == stage.Id);
        if (at >= 0)
        {
            // A changed layout starts its best afresh.
            var old = list[at];
            // A best holds only for the same bricks and ball count, so a new title or new star
            // thresholds keep it. Otherwise the stage goes in with the bests it carries, which
            // StageDraft.ToStage leaves at 0.
            list[at] = old.Layout.SameAs(stage.Layout) && old.BallCount == stage.BallCount ? stage with { BestScore = old.BestScore, BestStars = old.BestStars } : stage;
        }
        else
        {
            list.Add(stage);
        }

        Replace(Pack with { Stages = list });
    }

    /// <summary>
    /// An unknown id leaves the stages as they were but still writes the file.
    /// </summary>
    public void Remove(string id) => Replace(Pack with { Stages = Pack.Stages.Where(s => s.Id != id).ToList() });

    /// <summary>Records a finished run's score on the pack's stage; only a better one is kept.</summary>
    public void RecordResult(string id, int score, int stars)
    {
        var list = Pack.Stages.ToList();
        var at = list.FindIndex(s => s.Id == id);
        if (at < 0 || (score <= list[at].BestScore && stars <= list[at].BestStars))
        {
            return;
        }

        // Score and stars are raised separately and may come from different runs: a best of 900
        // with 2 stars, followed by a run of 800 with 3, becomes 900 with 3.
        list[at] = list[at] with { BestScore = Math.Max(score, list[at].BestScore), BestStars = Math.Max(stars, list[at].BestStars) };
        Replace(Pack with { Stages = list });
    }

    /// <summary>Adds the stages of another pack file; an id already here gets a new one. The number added.</summary>
    public int Import(string file)
    {
        var incoming = StagePackFile.Read(file, blocks, colors);
        var list = Pack.Stages.ToList();
        foreach (var s in incoming.Stages)
        {
            var id = s.Id;
            // The suffix is put on the incoming id each time, so it doesn't pile up: with "MY001"
            // and "MY001-2" present, the stage becomes "MY001-3". The search covers stages added
            // earlier in this loop too.
            for (var n = 2; list.Any(o => o.Id == id); n++)
            {
                id = $"{s.Id}-{n}";
            }

            list.Add(s with { Id = id, BestScore = 0, BestStars = 0 });
        }

        // Tested before Replace, so an import that would overfill the pack adds none of its
        // stages.
        if (list.Count > StagePackFile.MaxStages)
        {
            throw new StagePackException($"more than {StagePackFile.MaxStages} stages");
        }

        Replace(Pack with { Stages = list });
        return incoming.Stages.Count;
    }

    /// <summary>Writes the pack for sharing: the same format, without the player's bests.</summary>
    public void Export(string file) =>
        StagePackFile.Write(file, Pack with { Stages = Pack.Stages.Select(s => s with { BestScore = 0, BestStars = 0 }).ToList() });

    /// <summary>
    /// Starts at the count plus one and steps past ids in use: with 3 stages it tries "MY004", then
    /// "MY005". After removals it may return an id used before. Nothing is reserved, so two calls
    /// without a Save between them return the same id.
    /// </summary>
    public string NewId()
    {
        for (var n = Pack.Stages.Count + 1; ; n++)
        {
            var id = $"MY{n:000}";
            if (Pack.Stages.All(s => s.Id != id))
            {
                return id;
            }
        }
    }

    private void Replace(StagePack pack)
    {
        // Written before Pack is assigned: if the write throws, memory keeps the previous pack and
        // the exception reaches the caller.
        StagePackFile.Write(Path, pack);
        Pack = pack;
    }
}
