/*
 * Turns a Replay into bytes and back. Encode packs the fields as a named map, compresses it and
 * frames it with header and checksum; Read loads a file within the size limit and hands it to
 * Decode. Decode checks the frame from the outside in before DecodeBody parses a single field, and
 * DecodeBody checks the fields against each other once they are all in. Refusals inside the body
 * start as InvalidDataException or a reader's own exception, and Decode turns them into a
 * ReplayFileException marked Damaged. EncodeBody, Keys and the switch in DecodeBody must name the
 * same fields.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Collections.Immutable;
using System.IO.Hashing;
using MessagePack;
using Quarrow.Game.Data;
using Quarrow.Game.Player;

namespace Quarrow.Game.World.Replays;

/// <summary>Why a replay file cannot be played.</summary>
public enum ReplayProblem
{
    /// <summary>Cut, changed or not written whole.</summary>
    Damaged,

    /// <summary>Not a replay at all.</summary>
    Foreign,

    /// <summary>Recorded by a build whose rules differ (another replay version).</summary>
    OtherVersion,

    /// <summary>Recorded on other tables or maps.</summary>
    OtherContent,
}

/// <summary>A replay that cannot be used, with the one line that says why.</summary>
public sealed class ReplayFileException(ReplayProblem problem, string message) : Exception(message)
{
    public ReplayProblem Problem { get; } = problem;
}

/// <summary>
/// The replay file: "QRPY", the replay version (uint32, little-endian), the body's length (uint32), the body (a
/// MessagePack map keyed by name, in the LZ4 framing of the saves), and the XXH64 of everything before it (8 bytes,
/// little-endian). A run on the player's own stage adds "ownstage": the stage as a one-stage pack file, best zeroed
/// (a file without it reads as before). Read strictly: a file that is cut, changed, foreign or of another version is refused with a
/// <see cref="ReplayFileException"/>, never half read.
/// </summary>
public static class ReplayFile
{
    /// <summary>
    /// The replay version of this build. Raise it with any change to the play field's rules or to this format: a
    /// replay recorded under another version is refused rather than played into a different run.
    /// </summary>
    public const int Version = 1;

    public const string Extension = ".qreplay";

    /// <summary>Longest replay file read; anything longer is refused unread.</summary>
    public const int MaxFileBytes = 16 * 1024 * 1024;

    /// <summary>
    /// Four bytes each for magic, version and body length, at offsets 0, 4 and 8.
    /// </summary>
    private const int HeaderLength = 12;
    private const int DigestLength = 8;
    private static ReadOnlySpan<byte> Magic => "QRPY"u8;

    public static byte[] Encode(Replay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        var body = Lz4Framing.Wrap(EncodeBody(replay));
        // A body of 100 bytes gives a file of 12 + 100 + 8 = 120.
        var bytes = new byte[HeaderLength + body.Length + DigestLength];
        Magic.CopyTo(bytes);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4), (uint)replay.ReplayVersion);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(8), (uint)body.Length);
        body.CopyTo(bytes.AsSpan(HeaderLength));
        // Must be written last: it hashes the header and body already in the array, the first 112
        // bytes of that 120-byte file, and so covers the version and length too.
        BinaryPrimitives.WriteUInt64LittleEndian(bytes.AsSpan(HeaderLength + body.Length), XxHash64.HashToUInt64(bytes.AsSpan(0, HeaderLength + body.Length)));
        return bytes;
    }

    /// <summary>Reads a replay file; throws <see cref="ReplayFileException"/> for anything but a whole replay of this version.</summary>
    public static Replay Read(string path)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                throw new ReplayFileException(ReplayProblem.Foreign, $"{path}: no such file");
            }

            // Checked on the file's reported length, before any of its bytes are loaded into
            // memory.
            if (info.Length > MaxFileBytes)
            {
                throw new ReplayFileException(ReplayProblem.Foreign, $"{path}: {info.Length} bytes is too long for a replay (at most {MaxFileBytes})");
            }

            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // The two refusals thrown inside the try keep their own messages, because
            // ReplayFileException is none of the types this filter catches.
            throw new ReplayFileException(ReplayProblem.Foreign, $"{path}: cannot be read ({e.Message})");
        }

        return Decode(bytes);
    }

    public static Replay Decode(ReadOnlyMemory<byte> file)
    {
        var span = file.Span;
        // The length test comes first because slicing a span shorter than four bytes would throw
        // an ArgumentOutOfRangeException instead of the refusal below.
        if (span.Length < Magic.Length || !span[..Magic.Length].SequenceEqual(Magic))
        {
            throw new ReplayFileException(ReplayProblem.Foreign, "not a Quarrow replay (it does not start with QRPY)");
        }

        // At least 20 bytes are needed for the header and digest reads below; an empty body gets
        // past this point and is left to the later steps.
        if (span.Length < HeaderLength + DigestLength)
        {
            throw new ReplayFileException(ReplayProblem.Damaged, $"the replay is damaged: {span.Length} bytes is shorter than its header");
        }

        var bodyLength = BinaryPrimitives.ReadUInt32LittleEndian(span[8..]);
        // A uint compared with an int is widened to long, so a stated length of 4294967295 does
        // not wrap to -1 and match by accident. Once the two are equal, the casts to int below
        // cannot overflow and the slices stay inside the file.
        if (bodyLength != span.Length - HeaderLength - DigestLength)
        {
            throw new ReplayFileException(ReplayProblem.Damaged, $"the replay is damaged: its body should be {bodyLength} bytes but the file holds {span.Length - HeaderLength - DigestLength} (cut short or extended)");
        }

        var stored = BinaryPrimitives.ReadUInt64LittleEndian(span[(HeaderLength + (int)bodyLength)..]);
        if (XxHash64.HashToUInt64(span[..(HeaderLength + (int)bodyLength)]) != stored)
        {
            throw new ReplayFileException(ReplayProblem.Damaged, "the replay is damaged: its checksum does not match its content");
        }

        // Read only after the checksum has matched, so a flipped bit in the version field is
        // reported as damage and not as another version. It is also settled before the body is
        // unpacked, because another version may lay its fields out differently.
        var version = BinaryPrimitives.ReadUInt32LittleEndian(span[4..]);
        if (version != Version)
        {
            throw new ReplayFileException(ReplayProblem.OtherVersion, $"the replay was recorded with replay version {version}; this build plays version {Version}");
        }

        try
        {
            var plain = Lz4Framing.Unwrap(file.Slice(HeaderLength, (int)bodyLength), MaxFileBytes * 4);
            var replay = DecodeBody(plain);
            // The body has no version field, so the number comes from the header.
            return replay with { ReplayVersion = (int)version };
        }
        catch (Exception e) when (e is MessagePackSerializationException or EndOfStreamException or InvalidDataException or InvalidOperationException or OverflowException or FormatException)
        {
            // A whole checksum over a body this build cannot read: written by something else under our name.
            throw new ReplayFileException(ReplayProblem.Damaged, $"the replay is damaged: {e.Message}");
        }
    }

    /// <summary>
    /// Writes the map that DecodeBody reads. The values inside each array carry no names, so their
    /// order here is the order in which they must be read back.
    /// </summary>
    private static byte[] EncodeBody(Replay r)
    {
        // The starting size allows eight clock bytes for each tick plus some room for the rest;
        // the buffer grows if that is too little.
        var buffer = new ArrayBufferWriter<byte>(1024 + (r.Ticks.Length * 8));
        var w = new MessagePackWriter(buffer);
        // MessagePack states the number of pairs up front, so this count must equal the pairs
        // written below. A field written here but not added to Keys would leave the header one
        // short, and decoding would find bytes left over.
        w.WriteMapHeader(Keys.Length + (r.OwnStage is null ? 0 : 1));
        w.Write("game"); w.Write(r.GameVersion);
        w.Write("content"); w.Write(r.ContentDigest);
        w.Write("mode"); w.Write((int)r.Mode);
        w.Write("stage"); w.Write(r.StageIndex);
        w.Write("stageid"); w.Write(r.StageId);
        w.Write("variant"); w.Write(r.Variant);
        w.Write("ball"); w.Write(r.BallId);
        w.Write("seed"); w.Write(r.Seed);
        w.Write("balls"); w.Write(r.StartBalls);
        w.Write("retrybonus"); w.Write(r.RetryBonus);
        w.Write("night"); w.Write(r.Night);
        w.Write("started"); w.Write(r.StartedUtc.Ticks);
        w.Write("firstframe"); w.Write(r.FirstFrame);

        w.Write("time");
        // The clock goes in as one block of bytes, two floats a tick, which avoids a MessagePack
        // marker for each number. Tick 3 has its Delta at bytes 24 to 27 and its Unscaled at 28 to
        // 31.
        var time = new byte[r.Ticks.Length * 8];
        for (var i = 0; i < r.Ticks.Length; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(time.AsSpan(i * 8), r.Ticks[i].Delta);
            BinaryPrimitives.WriteSingleLittleEndian(time.AsSpan((i * 8) + 4), r.Ticks[i].Unscaled);
        }

        w.Write(time);

        // Frame steps other than one, as [tick, step] pairs (a tick is almost always one frame).
        var steps = 0;
        // Counted in a pass of its own because the array header, with its length, has to precede
        // the pairs. Steps of 1, 1, 3, 1 give a count of one and the single pair [2, 3].
        foreach (var t in r.Ticks)
        {
            steps += t.FrameStep == 1 ? 0 : 1;
        }

        w.Write("framesteps");
        w.WriteArrayHeader(steps);
        for (var i = 0; i < r.Ticks.Length; i++)
        {
            if (r.Ticks[i].FrameStep != 1)
            {
                w.WriteArrayHeader(2);
                w.Write(i);
                w.Write(r.Ticks[i].FrameStep);
            }
        }

        w.Write("inputs");
        w.WriteArrayHeader(r.Inputs.Length);
        foreach (var (tick, offset, input) in r.Inputs)
        {
            w.WriteArrayHeader(6);
            w.Write(tick);
            w.Write(offset);
            w.Write((int)input.Kind);
            w.Write(input.X);
            w.Write(input.Y);
            w.Write(input.Value);
        }

        w.Write("turns");
        w.WriteArrayHeader(r.Turns.Length);
        foreach (var (tick, digest) in r.Turns)
        {
            w.WriteArrayHeader(2);
            w.Write(tick);
            w.Write(digest);
        }

        w.Write("complete"); w.Write(r.Result.Complete);
        w.Write("success"); w.Write(r.Result.Success);
        w.Write("score"); w.Write(r.Result.Score);
        w.Write("turncount"); w.Write(r.Result.Turns);
        w.Write("stars"); w.Write(r.Result.Stars);
        if (r.OwnStage is { } own)
        {
            w.Write(OwnStageKey); w.Write(EncodeOwnStage(own));
        }

        w.Flush();
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// Serves three checks: the pair count in EncodeBody, the refusal of unknown names and the
    /// search for missing ones. Any name listed here is required in every replay, which is why the
    /// own stage's key is kept apart.
    /// </summary>
    private static readonly ImmutableArray<string> Keys =
    [
        "game", "content", "mode", "stage", "stageid", "variant", "ball", "seed", "balls", "retrybonus", "night", "started",
        "firstframe", "time", "framesteps", "inputs", "turns", "complete", "success", "score", "turncount", "stars",
    ];

    /// <summary>The field of a run on the player's own stage; the only one a replay may leave out.</summary>
    private const string OwnStageKey = "ownstage";

    /// <summary>The player's own stage as the replay keeps it: a pack file of that stage alone, its best zeroed.</summary>
    public static byte[] EncodeOwnStage(PackStage stage)
    {
        ArgumentNullException.ThrowIfNull(stage);
        // With the best zeroed, beating the stage later does not alter these bytes. ReplayContent
        // hashes them as the stage's content, so a new best score leaves older replays of the
        // stage playable.
        return StagePackFile.Encode(new StagePack(string.Empty, [stage with { BestScore = 0, BestStars = 0 }]));
    }

    /// <summary>
    /// Reads back what EncodeOwnStage wrote. A pack that does not decode, or holds any number of
    /// stages but one, ends as an InvalidDataException, which Decode reports as damage.
    /// </summary>
    private static PackStage DecodeOwnStage(ReadOnlySpan<byte> bytes)
    {
        try
        {
            var pack = StagePackFile.Decode(bytes);
            return pack.Stages.Count == 1 ? pack.Stages[0] : throw new InvalidDataException($"the own stage holds {pack.Stages.Count} stages, not one");
        }
        catch (StagePackException e)
        {
            throw new InvalidDataException($"the own stage does not read: {e.Reason}");
        }
    }

    /// <summary>
    /// Accepts the fields in any order. Simple values go straight into the record, while the clock,
    /// frame steps, inputs and turns wait in locals, since they can only be checked against the
    /// tick count when the whole map has been read.
    /// </summary>
    private static Replay DecodeBody(ReadOnlyMemory<byte> plain)
    {
        var reader = new MessagePackReader(plain);
        var count = MsgPack.ReadMapHeader(ref reader);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var r = new Replay();
        byte[] time = [];
        var steps = new List<(int Tick, int Step)>();
        var inputs = ImmutableArray.CreateBuilder<ReplayInput>();
        var turns = ImmutableArray.CreateBuilder<ReplayTurn>();
        bool complete = false, success = false;
        int score = 0, turnCount = 0, stars = 0;
        for (var i = 0; i < count; i++)
        {
            var key = reader.ReadString() ?? throw new InvalidDataException("a key is nil");
            // An unknown name is refused rather than skipped, so adding a field calls for a new
            // replay version unless older builds may reject the file.
            if (!Keys.Contains(key) && key != OwnStageKey)
            {
                throw new InvalidDataException($"unknown field \"{key}\"");
            }

            // Without this a repeated "inputs" or "turns" would append to the list already read,
            // and a repeated simple field would silently replace the first.
            if (!seen.Add(key))
            {
                throw new InvalidDataException($"field \"{key}\" appears twice");
            }

            switch (key)
            {
                case "game": r = r with { GameVersion = reader.ReadString() ?? string.Empty }; break;
                case "content": r = r with { ContentDigest = reader.ReadUInt64() }; break;
                case "mode":
                    var mode = reader.ReadInt32();
                    // Mapped number by number, so a value such as 2 is refused here and never
                    // becomes an undefined enum value.
                    r = r with { Mode = mode switch { 0 => GameModeType.Normal, 1 => GameModeType.Endless, _ => throw new InvalidDataException($"mode {mode} is neither a stage (0) nor endless (1)") } };
                    break;
                case "stage": r = r with { StageIndex = NonNegative(reader.ReadInt32(), key) }; break;
                case "stageid": r = r with { StageId = reader.ReadString() ?? string.Empty }; break;
                case "variant": r = r with { Variant = NonNegative(reader.ReadInt32(), key) }; break;
                case "ball": r = r with { BallId = reader.ReadString() ?? throw new InvalidDataException("the ball is nil") }; break;
                case "seed": r = r with { Seed = reader.ReadUInt32() }; break;
                case "balls": r = r with { StartBalls = NonNegative(reader.ReadInt32(), key) }; break;
                case "retrybonus": r = r with { RetryBonus = reader.ReadBoolean() }; break;
                case "night": r = r with { Night = reader.ReadBoolean() }; break;
                case "started":
                    var ticks = reader.ReadInt64();
                    // The upper bound is the tick count of DateTime.MaxValue. Beyond it the
                    // constructor would throw an ArgumentOutOfRangeException, which Decode's
                    // filter does not catch.
                    r = r with { StartedUtc = ticks is >= 0 and <= 3155378975999999999 ? new DateTime(ticks, DateTimeKind.Utc) : throw new InvalidDataException($"start time {ticks} is out of range") };
                    break;
                case "firstframe": r = r with { FirstFrame = reader.ReadInt64() }; break;
                case "time":
                    time = reader.ReadBytes()?.ToArray() ?? throw new InvalidDataException("the clock is nil");
                    if (time.Length % 8 != 0)
                    {
                        throw new InvalidDataException($"the clock's {time.Length} bytes are not whole ticks");
                    }

                    break;
                case "framesteps":
                    var n = MsgPack.ReadArrayHeader(ref reader);
                    for (var j = 0; j < n; j++)
                    {
                        Expect(MsgPack.ReadArrayHeader(ref reader), 2, "frame step");
                        // Stored unchecked for now, as "time" may come later in the map and the
                        // number of ticks is not yet known.
                        steps.Add((reader.ReadInt32(), reader.ReadInt32()));
                    }

                    break;
                case "inputs":
                    var m = MsgPack.ReadArrayHeader(ref reader);
                    for (var j = 0; j < m; j++)
                    {
                        Expect(MsgPack.ReadArrayHeader(ref reader), 6, "input");
                        var tick = reader.ReadInt32();
                        var offset = NonNegative(reader.ReadInt32(), "input frame");
                        var kind = reader.ReadInt32();
                        // The range test looks at the raw number because a cast to a byte-sized
                        // enum keeps just the low eight bits: 256 would become 0 and could pass as
                        // a defined kind.
                        if (!Enum.IsDefined((SessionInputKind)kind) || kind is < 0 or > 255)
                        {
                            throw new InvalidDataException($"input {j} is of unknown kind {kind}");
                        }

                        var x = Finite(reader.ReadSingle(), "input");
                        var y = Finite(reader.ReadSingle(), "input");
                        // Value is the sixth number of the input and is read within the call; C#
                        // evaluates arguments from left to right, so it still follows x and y.
                        inputs.Add(new ReplayInput(tick, offset, new SessionInput((SessionInputKind)kind, x, y, reader.ReadInt32())));
                    }

                    break;
                case "turns":
                    var t = MsgPack.ReadArrayHeader(ref reader);
                    for (var j = 0; j < t; j++)
                    {
                        Expect(MsgPack.ReadArrayHeader(ref reader), 2, "turn");
                        turns.Add(new ReplayTurn(reader.ReadInt32(), reader.ReadUInt64()));
                    }

                    break;
                case "complete": complete = reader.ReadBoolean(); break;
                case "success": success = reader.ReadBoolean(); break;
                case "score": score = reader.ReadInt32(); break;
                case "turncount": turnCount = NonNegative(reader.ReadInt32(), key); break;
                case "stars":
                    stars = reader.ReadInt32();
                    if (stars is < 0 or > 3)
                    {
                        throw new InvalidDataException($"{stars} stars");
                    }

                    break;
                case OwnStageKey:
                    r = r with { OwnStage = DecodeOwnStage(reader.ReadBytes()?.ToArray() ?? throw new InvalidDataException("the own stage is nil")) };
                    break;
            }
        }

        // The map must fill the whole body; trailing bytes mean the pair count and the content
        // disagree.
        if (!reader.End)
        {
            throw new InvalidDataException($"{plain.Length - reader.Consumed} bytes follow the replay's fields");
        }

        // The own stage is not in Keys, so its absence passes and leaves OwnStage null.
        foreach (var key in Keys)
        {
            if (!seen.Contains(key))
            {
                throw new InvalidDataException($"field \"{key}\" is missing");
            }
        }

        var tickCount = time.Length / 8;
        var stepAt = new Dictionary<int, int>();
        foreach (var (tick, step) in steps)
        {
            // The unsigned comparison catches both ends at once: with 10 ticks, 0 to 9 fit, while
            // 10 and -1 (which turns into 4294967295) do not. TryAdd refuses a second step for the
            // same tick. A step of 0 is accepted.
            if ((uint)tick >= (uint)tickCount || step < 0 || !stepAt.TryAdd(tick, step))
            {
                throw new InvalidDataException($"frame step {step} at tick {tick} does not fit the {tickCount} ticks");
            }
        }

        // The capacity is exact on purpose: MoveToImmutable throws unless the builder is full, so
        // the loop must add one entry for each tick.
        var timeline = ImmutableArray.CreateBuilder<ReplayTick>(tickCount);
        for (var i = 0; i < tickCount; i++)
        {
            var delta = Finite(BinaryPrimitives.ReadSingleLittleEndian(time.AsSpan(i * 8)), "tick");
            var unscaled = Finite(BinaryPrimitives.ReadSingleLittleEndian(time.AsSpan((i * 8) + 4)), "tick");
            // NaN would slip past these comparisons, as it is not less than zero; Finite has
            // already refused it above.
            if (delta < 0f || unscaled < 0f)
            {
                throw new InvalidDataException($"tick {i} runs backwards");
            }

            // A tick without a stored pair gets step 1, the value EncodeBody leaves out.
            timeline.Add(new ReplayTick(delta, unscaled, stepAt.GetValueOrDefault(i, 1)));
        }

        Ordered(inputs.Select(x => x.Tick), tickCount, "input");
        Ordered(turns.Select(x => x.Tick), tickCount, "turn");
        return r with
        {
            Ticks = timeline.MoveToImmutable(),
            Inputs = inputs.ToImmutable(),
            Turns = turns.ToImmutable(),
            Result = new ReplayResult(complete, success, score, turnCount, stars),
        };
    }

    /// <summary>
    /// Ticks may repeat, since several inputs can follow the same tick, but may not go back.
    /// Starting from 0 also refuses negatives. A tick equal to tickCount is allowed because the
    /// numbers count ticks already run: with 7 ticks, 5, 5, 7 passes, while 5, 4 and 8 do not.
    /// </summary>
    private static void Ordered(IEnumerable<int> ticks, int tickCount, string what)
    {
        var last = 0;
        foreach (var tick in ticks)
        {
            if (tick < last || tick > tickCount)
            {
                throw new InvalidDataException($"a {what} at tick {tick} is out of order or beyond the {tickCount} ticks");
            }

            last = tick;
        }
    }

    /// <summary>
    /// Returns the value it checked, so it can stand inside a with expression; zero passes.
    /// </summary>
    private static int NonNegative(int value, string key) =>
        value >= 0 ? value : throw new InvalidDataException($"field \"{key}\" is negative ({value})");

    private static float Finite(float value, string what) =>
        float.IsFinite(value) ? value : throw new InvalidDataException($"a {what} holds {value}");

    private static void Expect(int actual, int expected, string what)
    {
        if (actual != expected)
        {
            throw new InvalidDataException($"a {what} has {actual} fields instead of {expected}");
        }
    }
}
