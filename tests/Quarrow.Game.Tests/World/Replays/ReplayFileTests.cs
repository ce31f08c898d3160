/*
 * Checks the replay file format from both sides. Sample builds a replay that is encoded and
 * decoded again, with the arrays compared item by item. For the refusals a good file is cut,
 * extended or changed, and Flip, Resealed and Sealed decide whether the checksum still fits, so
 * that each check in the decoder can be reached on its own. A file is 4 bytes of mark, 4 of
 * version, 4 of body length, the body and 8 bytes of XxHash64 over all that comes before.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using Quarrow.Game.World;
using Quarrow.Game.World.Replays;

namespace Quarrow.Game.Tests.World.Replays;

/// <summary>The replay file: what is written reads back the same; anything else is refused with a reason, never half read.</summary>
public sealed class ReplayFileTests
{
    /// <summary>
    /// Other test classes build on this replay too. Several values are chosen to catch a field that
    /// is too narrow: the seed is above int.MaxValue, the first frame is above uint.MaxValue and
    /// one turn has ulong.MaxValue. Tick 7 differs from its neighbours, so the ticks are not all
    /// alike in that value. The last input sits at the tick count itself, the highest position that
    /// still reads; with few ticks the fixed inputs at 3, 5 and 9 may lie beyond the end.
    /// </summary>
    internal static Replay Sample(int ticks = 50) => new()
    {
        GameVersion = "1.0.0",
        ContentDigest = 0xDEADBEEF01234567,
        Mode = GameModeType.Normal,
        StageIndex = 11,
        StageId = "STG012",
        Variant = 1,
        BallId = "BAL007",
        Seed = 4_000_000_001,
        StartBalls = 23,
        RetryBonus = true,
        Night = true,
        StartedUtc = new DateTime(2027, 1, 2, 13, 5, 1, 123, DateTimeKind.Utc),
        FirstFrame = 9_876_543_210,
        Ticks = [.. Enumerable.Range(0, ticks).Select(i => new ReplayTick(i * 0.001f, (i * 0.001f) + 0.5f, i == 7 ? 3 : 1))],
        Inputs =
        [
            new ReplayInput(0, 0, new SessionInput(SessionInputKind.Pause, Value: 1)),
            new ReplayInput(3, 1, new SessionInput(SessionInputKind.TimeScale, 1.667f)),
            new ReplayInput(5, 0, new SessionInput(SessionInputKind.Aim, -0.25f, 0.968f)),
            new ReplayInput(5, 0, new SessionInput(SessionInputKind.Fire, -0.2425356f, 0.9701425f)),
            new ReplayInput(9, 1, new SessionInput(SessionInputKind.Item, Value: 3)),
            new ReplayInput(ticks, 0, new SessionInput(SessionInputKind.Continue, Value: 0)),
        ],
        Turns = [new ReplayTurn(2, 0x1111), new ReplayTurn(ticks, ulong.MaxValue)],
        Result = new ReplayResult(true, false, 1234, 17, 0),
    };

    [Fact]
    public void AReplayReadsBackExactlyAsItWasWritten()
    {
        var replay = Sample();
        var read = ReplayFile.Decode(ReplayFile.Encode(replay));

        // The record's arrays compare by reference; their contents must be equal item for item.
        Assert.Equal(replay with { Ticks = [], Inputs = [], Turns = [] }, read with { Ticks = [], Inputs = [], Turns = [] });
        // Compared first, so the loop can't run past the shorter array and extra ticks are not
        // missed.
        Assert.Equal(replay.Ticks.Length, read.Ticks.Length);
        for (var i = 0; i < replay.Ticks.Length; i++)
        {
            // Compared one at a time so that a failure names the first tick that differs and both
            // its values.
            Assert.True(replay.Ticks[i] == read.Ticks[i], $"tick {i}: {replay.Ticks[i]} read as {read.Ticks[i]}");
        }

        Assert.True(replay.Inputs.SequenceEqual(read.Inputs), "the inputs differ");
        Assert.True(replay.Turns.SequenceEqual(read.Turns), "the turns differ");
    }

    [Fact]
    public void AnEndlessReplayWithoutTicksReadsBack()
    {
        // Inputs and turns are emptied along with the ticks, since the sample's inputs at ticks 3
        // to 9 would lie beyond a run of zero ticks and be refused.
        var replay = Sample(0) with { Mode = GameModeType.Endless, StageId = "", Inputs = [], Turns = [], Result = new ReplayResult(false, false, 0, 0, 0) };
        var read = ReplayFile.Decode(ReplayFile.Encode(replay));
        Assert.Equal(GameModeType.Endless, read.Mode);
        Assert.Empty(read.Ticks);
        Assert.False(read.Result.Complete);
    }

    /// <summary>
    /// Each name selects a case in the switch of the test below, so a new row needs a case there or
    /// it ends in the ArgumentException.
    /// </summary>
    public static TheoryData<string, ReplayProblem> Damages => new()
    {
        { "empty", ReplayProblem.Foreign },
        { "another format", ReplayProblem.Foreign },
        { "cut in the header", ReplayProblem.Damaged },
        { "cut in the body", ReplayProblem.Damaged },
        { "cut before the checksum", ReplayProblem.Damaged },
        { "a byte more", ReplayProblem.Damaged },
        { "a body byte changed", ReplayProblem.Damaged },
        { "the checksum changed", ReplayProblem.Damaged },
        { "the length changed", ReplayProblem.Damaged },
        { "another replay version", ReplayProblem.OtherVersion },
        { "a foreign body under a whole checksum", ReplayProblem.Damaged },
        { "an input beyond the last tick under a whole checksum", ReplayProblem.Damaged },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedOrForeignFileIsRefusedWithItsReason(string damage, ReplayProblem problem)
    {
        var good = ReplayFile.Encode(Sample());
        // Offsets follow the file layout: 8 is the lowest byte of the body length and 20 lies
        // inside the body, which starts at 12. The version case is sealed again so that nothing
        // but the version is wrong. In the last case the input is at tick 51 of 50, one past the
        // highest that reads; the encoder writes it without complaint, and only decoding refuses
        // it.
        var bytes = damage switch
        {
            "empty" => [],
            "another format" => "PK\u0003\u0004 not a replay at all"u8.ToArray(),
            "cut in the header" => good[..9],
            "cut in the body" => good[..(good.Length / 2)],
            "cut before the checksum" => good[..^8],
            "a byte more" => [.. good, 0],
            "a body byte changed" => Flip(good, 20),
            "the checksum changed" => Flip(good, good.Length - 1),
            "the length changed" => Flip(good, 8),
            "another replay version" => Resealed(good, b => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4), ReplayFile.Version + 1)),
            "a foreign body under a whole checksum" => Sealed([0x93, 1, 2, 3]),
            "an input beyond the last tick under a whole checksum" => ReplayFile.Encode(Sample() with { Inputs = [new ReplayInput(51, 0, new SessionInput(SessionInputKind.Gather))] }),
            _ => throw new ArgumentException(damage),
        };

        var e = Assert.Throws<ReplayFileException>(() => ReplayFile.Decode(bytes));
        Assert.Equal(problem, e.Problem);
        // The message must be usable as a single line of text, so it may be neither blank nor
        // broken over lines.
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void EveryCutOfAReplayIsRefused()
    {
        var good = ReplayFile.Encode(Sample(10));
        // Runs from no bytes at all to one byte short. The kind of problem is left open, because
        // an empty file is foreign while one cut later is damaged.
        for (var length = 0; length < good.Length; length++)
        {
            Assert.Throws<ReplayFileException>(() => ReplayFile.Decode(good.AsMemory(0, length)));
        }
    }

    [Fact]
    public void AMissingFileIsNamedInTheRefusal()
    {
        // The random name makes sure that no such file exists. The refusal has to be a
        // ReplayFileException like the others, not the file system's own exception.
        var path = Path.Combine(Path.GetTempPath(), "quarrow-no-such-replay-" + Guid.NewGuid().ToString("N") + ReplayFile.Extension);
        var e = Assert.Throws<ReplayFileException>(() => ReplayFile.Read(path));
        Assert.Contains(path, e.Message, StringComparison.Ordinal);
    }

    private static byte[] Flip(byte[] bytes, int at)
    {
        // Works on a copy, so the good file stays whole for the caller. Exclusive-or with a mask
        // that isn't zero always changes the byte.
        var copy = bytes.ToArray();
        copy[at] ^= 0x40;
        return copy;
    }

    /// <summary>The file after <paramref name="change"/>, its checksum made whole again.</summary>
    private static byte[] Resealed(byte[] bytes, Action<byte[]> change)
    {
        var copy = bytes.ToArray();
        change(copy);
        // The change has to come before this, as the hash is taken over everything but the last 8
        // bytes. A change may not alter the length, since it works on the array in place.
        BinaryPrimitives.WriteUInt64LittleEndian(copy.AsSpan(copy.Length - 8), XxHash64.HashToUInt64(copy.AsSpan(0, copy.Length - 8)));
        return copy;
    }

    /// <summary>A whole file of this version around <paramref name="body"/>.</summary>
    private static byte[] Sealed(byte[] body)
    {
        // Room for 12 bytes of header, the body and 8 of checksum: a body of 4 bytes gives 24,
        // with the checksum at 16. The body goes in as it is, without compression.
        var bytes = new byte[12 + body.Length + 8];
        "QRPY"u8.CopyTo(bytes);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4), ReplayFile.Version);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(8), (uint)body.Length);
        body.CopyTo(bytes.AsSpan(12));
        // Comes last because it covers the mark, version, length and body written above.
        BinaryPrimitives.WriteUInt64LittleEndian(bytes.AsSpan(12 + body.Length), XxHash64.HashToUInt64(bytes.AsSpan(0, 12 + body.Length)));
        return bytes;
    }
}
