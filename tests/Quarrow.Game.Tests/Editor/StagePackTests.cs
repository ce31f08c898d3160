/*
 * Tests the stage pack from its bytes up to the store that keeps it on disk. Sample gives a valid
 * pack, which StagePackFile must read back unchanged; Reseal, Body and BrickAt build damaged
 * variants whose header and checksum can still be right, so that the later checks are reached.
 * Decode judges the file's form, while StageLayoutRules and CheckStages judge whether a stage can
 * be played. The last tests use StagePackStore in temporary folders for recovery from a backup and
 * for export and import.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using Quarrow.Game.Data;
using Quarrow.Game.Player;

namespace Quarrow.Game.Tests.Editor;

public sealed class StagePackTests
{
    /// <summary>
    /// Loaded from the game's tables once, on first use, and then only read by the tests.
    /// </summary>
    private static readonly Lazy<(IReadOnlyDictionary<string, BlockData> Blocks, IReadOnlySet<string> Colors)> Catalogue =
        new(() => StageLayoutRules.Catalogue(new DataManager(DataManager.DefaultDataFolder)));

    /// <summary>
    /// Builds new objects on every call, so a caller may change its copy. The first stage carries a
    /// best score of 150 and 2 stars, which the import test needs to see dropped; the second is the
    /// smallest map, one row, with a large point value. The pack conversion tests use this sample
    /// too, and they check its numbers and its accented title.
    /// </summary>
    internal static StagePack Sample()
    {
        var layout = new StageLayout(12);
        layout[0, 5] = new LayoutBrick("BLK001", 3, "BKC001");
        layout[9, 11] = new LayoutBrick("BLK019", 7, "BKC004");  // two cells wide, reaching column 10
        layout[4, 2] = new LayoutBrick("BLK023", 12, "BKC008");  // three tall
        layout[6, 0] = new LayoutBrick("BLK014", 1, "BKC001");
        var second = new StageLayout(1);
        second[10, 0] = new LayoutBrick("BLK006", 99_999, "BKC011");
        return new StagePack("Mine", [new PackStage("MY001", "Ladder é", 25, 120, 300, layout, 150, 2), new PackStage("MY002", "One", 1, 10, 10, second)]);
    }

    /// <summary>
    /// Zip stops at the shorter list, so the counts are compared first.
    /// </summary>
    private static void AssertSame(StagePack expected, StagePack actual)
    {
        Assert.Equal(expected.Name, actual.Name);
        Assert.Equal(expected.Stages.Count, actual.Stages.Count);
        foreach (var (e, a) in expected.Stages.Zip(actual.Stages))
        {
            // Record equality would compare the layouts by their own Equals, so the actual layout
            // is put into the expected record to take it out of this comparison. SameAs then
            // compares the cells.
            Assert.Equal(e with { Layout = a.Layout }, a);
            Assert.True(e.Layout.SameAs(a.Layout));
        }
    }

    [Fact]
    public void APackReadsBackAsItWasWrittenAndItsStagesFollowTheRules()
    {
        var pack = Sample();
        AssertSame(pack, StagePackFile.Decode(StagePackFile.Encode(pack)));
        StagePackFile.CheckStages(pack, Catalogue.Value.Blocks, Catalogue.Value.Colors);
    }

    /// <summary>Re-seals a changed body with a good header and checksum, as a tampering tool would.</summary>
    private static byte[] Reseal(byte[] body, int version = StagePackFile.Version)
    {
        // The layout is a 12-byte header, the body and an 8-byte checksum, so a body of 3 bytes
        // makes 23. The header holds four magic bytes, the version at 4, two reserved bytes left
        // at zero at 6, and the body length at 8, all little-endian.
        var bytes = new byte[12 + body.Length + 8];
        "QSPK"u8.CopyTo(bytes);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(4), (ushort)version);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(8), body.Length);
        body.CopyTo(bytes, 12);
        // The hash covers header and body, so it has to be computed after every other field is
        // written.
        BinaryPrimitives.WriteUInt64LittleEndian(bytes.AsSpan(12 + body.Length), XxHash64.HashToUInt64(bytes.AsSpan(0, 12 + body.Length)));
        return bytes;
    }

    /// <summary>
    /// Undoes the framing: drops the 12 header bytes and the 8 checksum bytes.
    /// </summary>
    private static byte[] Body(byte[] file) => file[12..^8];

    /// <summary>
    /// Each case must fail at its own check, so the order of the checks matters. The reserved byte
    /// is set after resealing, which also breaks the checksum, yet "reserved" is the expected
    /// reason: the header is judged first. Damage to the body is resealed so that it gets past the
    /// checksum. 0xC1 is a code MessagePack never uses, while 0xC0 is a valid nil and is refused
    /// only because it follows the body.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damages() => new()
    {
        { "empty", _ => [], "not a stage pack" },
        { "other magic", b => { var c = (byte[])b.Clone(); c[0] = (byte)'X'; return c; }, "not a stage pack" },
        { "cut short", b => b[..^3], "length" },
        { "padded", b => [.. b, 0], "length" },
        { "a body bit flipped", b => { var c = (byte[])b.Clone(); c[20] ^= 0x10; return c; }, "checksum" },
        { "the checksum flipped", b => { var c = (byte[])b.Clone(); c[^1] ^= 1; return c; }, "checksum" },
        { "a later version", b => Reseal(Body(b), version: 2), "version" },
        { "reserved bits", b => { var c = Reseal(Body(b)); c[6] = 1; return c; }, "reserved" },
        { "a body that is not MessagePack", _ => Reseal([0xC1, 0xC1, 0xC1]), "does not read" },
        { "a body cut inside a stage", b => Reseal(Body(b)[..^10]), "body" },
        { "bytes after the body", b => Reseal([.. Body(b), 0xC0]), "follow" },
        { "a brick above the map", _ => Reseal(BrickAt(5, 11, 40)), "outside" },
        { "a brick past column 10", _ => Reseal(BrickAt(11, 11, 0)), "outside" },
    };

    /// <summary>A one-stage body whose map of <paramref name="rows"/> rows holds one brick at (column, row), written raw.</summary>
    private static byte[] BrickAt(int column, int rows, int row)
    {
        // Takes the one-brick second stage and gives it an empty map, so that the body ends in the
        // empty brick list replaced below.
        var pack = Sample();
        var encoded = StagePackFile.Encode(pack with { Stages = [pack.Stages[1] with { Layout = new StageLayout(rows) }] });
        var body = Body(encoded).ToList();
        // The map's empty brick list (0x90) is the body's last byte; one raw brick [x, y, kind, hp, colour] goes there.
        var at = body.LastIndexOf(0x90);
        body.RemoveAt(at);
        // 0x91 opens a list of one and 0x95 a brick of five values; 0xA6 starts a string of six
        // bytes. Column, row and the 1 point are single bytes, which holds for values below 128.
        // The cases use row 40 in a map of 11 rows, and column 11, one past the last.
        body.InsertRange(at, [0x91, 0x95, (byte)column, (byte)row, 0xA6, .. "BLK001"u8.ToArray(), 0x01, 0xA6, .. "BKC001"u8.ToArray()]);
        return [.. body];
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedPackIsRefusedWithItsReason(string damage, Func<byte[], byte[]> harm, string reason)
    {
        // Encoded anew for each case, so no damage carries over to the next.
        var bytes = harm(StagePackFile.Encode(Sample()));
        var e = Assert.Throws<StagePackException>(() => StagePackFile.Decode(bytes));
        Assert.True(e.Reason.Contains(reason, StringComparison.Ordinal), $"{damage}: {e.Reason}");
    }

    /// <summary>
    /// Each builder receives a four-row layout with one good brick at (5, 3), so a missing
    /// objective does not get in the way; "only steel" ignores it and starts a map of its own. In
    /// the overlap case the wide brick at column 2 covers 2 to 4, and the second brick stands on 4.
    /// </summary>
    public static TheoryData<string, Func<StageLayout, StageLayout>, LayoutFault> BrokenLayouts() => new()
    {
        { "an unknown kind", l => Set(l, 0, 0, new LayoutBrick("BLK999", 1, "BKC001")), LayoutFault.UnknownKind },
        { "an unknown colour", l => Set(l, 0, 0, new LayoutBrick("BLK001", 1, "BKC099")), LayoutFault.UnknownColor },
        { "no points", l => Set(l, 0, 0, new LayoutBrick("BLK001", 0, "BKC001")), LayoutFault.TooFewPoints },
        { "a wide brick past the side", l => Set(l, 10, 0, new LayoutBrick("BLK019", 1, "BKC001")), LayoutFault.LeavesGridSide },
        { "a tall brick past the top", l => Set(l, 0, l.Rows - 1, new LayoutBrick("BLK022", 1, "BKC001")), LayoutFault.LeavesMapTop },
        { "a brick under a wide one", l => Set(Set(l, 2, 0, new LayoutBrick("BLK020", 1, "BKC001")), 4, 0, new LayoutBrick("BLK001", 1, "BKC001")), LayoutFault.Overlaps },
        { "only steel", _ => Set(new StageLayout(3), 0, 0, new LayoutBrick("BLK005", 1, "BKC001")), LayoutFault.NoObjective },
    };

    /// <summary>
    /// Writes into the given layout and returns it, so that calls can be nested.
    /// </summary>
    private static StageLayout Set(StageLayout l, int x, int y, LayoutBrick b)
    {
        l[x, y] = b;
        return l;
    }

    [Theory]
    [MemberData(nameof(BrokenLayouts))]
    public void AStageTheCompilerWouldRefuseIsRefusedInAPackToo(string what, Func<StageLayout, StageLayout> build, LayoutFault fault)
    {
        var good = new StageLayout(4);
        good[5, 3] = new LayoutBrick("BLK001", 4, "BKC001");
        var layout = build(good);
        // The numbers 10, 10 and 20 are the ball count and the two star scores, the same as in the
        // pack below, so both ways judge the same stage.
        var problems = StageLayoutRules.Check(layout, 10, 10, 20, Catalogue.Value.Blocks, Catalogue.Value.Colors);
        Assert.True(problems.Any(p => p.Fault == fault), $"{what}: {string.Join(", ", problems)}");
        var pack = new StagePack("x", [new PackStage("MY001", "t", 10, 10, 20, layout)]);
        var bytes = StagePackFile.Encode(pack);
        StagePackFile.Decode(bytes);  // the file itself is sound
        // Decoding accepted the same stage, so the refusal comes from the stage rules. Code that
        // takes in a pack has to run both steps.
        Assert.Throws<StagePackException>(() => StagePackFile.CheckStages(pack, Catalogue.Value.Blocks, Catalogue.Value.Colors));
    }

    [Fact]
    public void ADamagedPackFileIsSetAsideForItsBackupAndTheReasonIsKept()
    {
        var dir = Directory.CreateTempSubdirectory("quarrow-pack-").FullName;
        try
        {
            var path = Path.Combine(dir, StagePackFile.FileName);
            var (blocks, colors) = Catalogue.Value;
            var store = new StagePackStore(path, blocks, colors);
            var first = Sample().Stages[0];
            store.Save(first);
            store.Save(first with { Id = "MY002" });  // the first save is now the backup
            var bytes = File.ReadAllBytes(path);
            // Byte 15 lies in the body, which starts at 12. The header and length stay right, so
            // the checksum is what reports the damage.
            bytes[15] ^= 0xFF;
            File.WriteAllBytes(path, bytes);

            // A new store is needed because the first one still holds the pack in memory.
            var again = new StagePackStore(path, blocks, colors);
            again.Load();
            Assert.Contains("checksum", again.LoadProblem);
            // The backup dates from before the second save, so MY001 comes back and MY002 is lost.
            Assert.Equal(["MY001"], again.Pack.Stages.Select(s => s.Id));
            Assert.True(File.Exists(path + ".damaged"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void AnExportedPackImportsIntoAnotherFolderWithoutTheBestsAndWithFreshIds()
    {
        var dir = Directory.CreateTempSubdirectory("quarrow-pack-").FullName;
        try
        {
            var (blocks, colors) = Catalogue.Value;
            // The folders a and b are not made here; the first save into each has to create them.
            var mine = new StagePackStore(Path.Combine(dir, "a", StagePackFile.FileName), blocks, colors);
            foreach (var s in Sample().Stages)
            {
                mine.Save(s);
            }

            var export = Path.Combine(dir, "shared.qpack");
            mine.Export(export);
            var theirs = new StagePackStore(Path.Combine(dir, "b", StagePackFile.FileName), blocks, colors);
            // Puts MY002 into the receiving pack beforehand, so that one of the two imported ids
            // clashes.
            theirs.Save(Sample().Stages[1]);
            Assert.Equal(2, theirs.Import(export));
            // The stage already there keeps its id and its place; imported ones follow in order,
            // and the clashing MY002 becomes MY002-2.
            Assert.Equal(["MY002", "MY001", "MY002-2"], theirs.Pack.Stages.Select(s => s.Id));
            // MY001 had a best score of 150 in the exporting store, so a zero here shows that
            // bests do not travel with an export.
            Assert.All(theirs.Pack.Stages, s => Assert.Equal(0, s.BestScore));

            // Read back from disk, which shows that the import was written to the file and not
            // only held in memory.
            var reread = new StagePackStore(theirs.Path, blocks, colors);
            reread.Load();
            Assert.Null(reread.LoadProblem);
            AssertSame(theirs.Pack, reread.Pack);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
