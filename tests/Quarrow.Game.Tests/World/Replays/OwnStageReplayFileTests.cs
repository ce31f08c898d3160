/*
 * Checks the part of a replay file that carries a player's own stage. A file encoded earlier and
 * held as Base64 must decode and encode again to the same bytes, and a newly encoded stage must
 * come back with its layout. For the refusals, a good file is unwrapped, its stage bytes are
 * swapped, and length and checksum are made right again, so the decoder gets past the outer checks
 * and has to judge the stage itself.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using Quarrow.Game.Data;
using Quarrow.Game.Player;
using Quarrow.Game.World.Replays;

namespace Quarrow.Game.Tests.World.Replays;

/// <summary>The replay file's field for a player's own stage: it reads back, it is checked as strictly as the rest, and files without it read as before.</summary>
public sealed class OwnStageReplayFileTests
{
    /// <summary><see cref="ReplayFileTests.Sample"/>(6) as the build before own stages were kept wrote it.</summary>
    private const string WrittenBeforeOwnStages = "UVJQWQEAAACfAQAAyQAAAZlj0gAAAabxHt4AFqRnYW1lpTEuMC4wp2NvbnRlbnTP3q2+7wEjRWekbW9kZQClc3RhZ2ULpwcA8BppZKZTVEcwMTKndmFyaWFudAGkYmFsbKZCQUwwMDekc2VlZM7uaygBpRYA8AZzF6pyZXRyeWJvbnVzw6VuaWdodMNIAPIacnRlZM8I32jRAp2BMKpmaXJzdGZyYW1lzwAAAAJMsBbqpHRpbWXEUAABAPAIP28SgzqJQQA/bxIDOxKDAD+mm0Q7nMQQAPAOgzslBgE/C9ejO65HAT+mm8Q7N4kBP0Jg5TvBygEwAOE8SgwCP710EzzTTQI/qmYA8AdzdGVwc5GSBwOmaW5wdXRzlpYAAAjKawABBQChAZYDAQnKP9VgQg8A8AAAlgUAAsq+gAAAyj93ztkPAPEBAcq+eFtByj94W0IAlgkBBCgAAQUAUQOWCgAGCgABBQDzAgCldHVybnOSkgLNERGSCs//AQDwDqhjb21wbGV0ZcOnc3VjY2Vzc8Klc2NvcmXNBNKpMwDQY291bnQRpXN0YXJzAMA6P6EI2aPE";

    /// <summary>
    /// The title has a non-ASCII letter and quotes, and the best score and stars are not zero, so
    /// that a lost character or a kept best shows up in the comparison.
    /// </summary>
    private static PackStage Own()
    {
        var layout = new StageLayout(3);
        layout[0, 2] = new LayoutBrick("BLK001", 4, "BKC001");
        layout[7, 1] = new LayoutBrick("BLK002", 9, "BKC003");
        return new PackStage("MY-7_a", "Tür \"one\"", 12, 30, 90, layout, BestScore: 555, BestStars: 2);
    }

    [Fact]
    public void AFileWrittenBeforeOwnStagesWereKeptStillReadsAndIsWrittenTheSameAgain()
    {
        var old = Convert.FromBase64String(WrittenBeforeOwnStages);
        var read = ReplayFile.Decode(old);
        Assert.Null(read.OwnStage);
        Assert.Equal(ReplayFileTests.Sample(10).Describe(), read.Describe());
        // Byte equality is stricter than reading alone: a null own stage must leave no trace in
        // what the encoder writes.
        Assert.Equal(old, ReplayFile.Encode(read));
    }

    [Fact]
    public void AnOwnStageReadsBackWithItsLayoutAndWithoutThePacksBest()
    {
        var own = Own();
        var read = ReplayFile.Decode(ReplayFile.Encode(ReplayFileTests.Sample(10) with { StageIndex = 0, OwnStage = own })).OwnStage!;
        // The two zeros stand against 555 and 2 in the stage that was encoded: the player's best
        // must not travel with the replay.
        Assert.Equal((own.Id, own.Title, own.BallCount, own.Star2Score, own.Star3Score, 0, 0), (read.Id, read.Title, read.BallCount, read.Star2Score, read.Star3Score, read.BestScore, read.BestStars));
        Assert.Equal(own.Layout.Rows, read.Layout.Rows);
        Assert.Equal(own.Layout.Bricks(), read.Layout.Bricks());
        Assert.Contains("Tür", (ReplayFileTests.Sample(10) with { OwnStage = read }).Describe(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Two of these are readable packs with two stages and none, which shows that exactly one stage
    /// is required, not just a pack that decodes.
    /// </summary>
    public static TheoryData<string, byte[]> BadStages => new()
    {
        { "not a pack", [1, 2, 3] },
        { "two stages", StagePackFile.Encode(new StagePack("", [Own(), Own() with { Id = "MY2" }])) },
        { "no stage", StagePackFile.Encode(new StagePack("", [])) },
        { "a damaged pack", Flip(ReplayFile.EncodeOwnStage(Own()), 20) },
    };

    [Theory]
    [MemberData(nameof(BadStages))]
    public void AnOwnStageThatDoesNotReadRefusesTheWholeFile(string what, byte[] stage)
    {
        var good = ReplayFile.Encode(ReplayFileTests.Sample(10) with { OwnStage = Own() });
        // Encoding the same stage a second time gives the bytes to search for, so this relies on
        // the encoder giving equal output for equal stages.
        var e = Assert.Throws<ReplayFileException>(() => ReplayFile.Decode(Resealed(good, ReplayFile.EncodeOwnStage(Own()), stage)));
        Assert.True(e.Problem == ReplayProblem.Damaged, what);
    }

    /// <summary>
    /// Changes the array it is given, which is fine for bytes fresh from the encoder that nobody
    /// else holds.
    /// </summary>
    private static byte[] Flip(byte[] bytes, int at)
    {
        bytes[at] ^= 0x40;
        return bytes;
    }

    /// <summary>The replay file with its own stage's bytes swapped for <paramref name="to"/> (a MessagePack bin of the same header width) and sealed again.</summary>
    private static byte[] Resealed(byte[] file, byte[] from, byte[] to)
    {
        // The body lies between 12 bytes of header and 8 of checksum, hence 20 less than the file.
        // It is unwrapped because the stage's bytes can't be searched for while compressed.
        var body = Lz4Framing.Unwrap(file.AsMemory(12, file.Length - 20), 1 << 24).ToArray();
        var at = body.AsSpan().IndexOf(from);
        Assert.True(at > 0);
        // A MessagePack bin starts with a marker and its length: 2 bytes in all below 256 bytes of
        // content, 3 from there up to 65,535. The old header must go too, as the writer puts a new
        // one before the new bytes.
        var headerAt = at - (from.Length < 256 ? 2 : 3);
        var bin = new System.Buffers.ArrayBufferWriter<byte>();
        var w = new MessagePack.MessagePackWriter(bin);
        w.Write(to);
        w.Flush();
        byte[] changed = [.. body.AsSpan(0, headerAt), .. bin.WrittenSpan, .. body.AsSpan(at + from.Length)];
        var wrapped = Lz4Framing.Wrap(changed);
        var bytes = new byte[12 + wrapped.Length + 8];
        file.AsSpan(0, 8).CopyTo(bytes);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(8), (uint)wrapped.Length);
        wrapped.CopyTo(bytes.AsSpan(12));
        // Hashed last, since the checksum covers the header and the new length as well as the
        // body.
        BinaryPrimitives.WriteUInt64LittleEndian(bytes.AsSpan(12 + wrapped.Length), XxHash64.HashToUInt64(bytes.AsSpan(0, 12 + wrapped.Length)));
        return bytes;
    }
}
