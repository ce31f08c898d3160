using MessagePack;
using System.Collections.Immutable;

namespace Quarrow.Game.Data;

/// <summary>A hand-made stage. Stages are addressed by their position in the stage table.</summary>
public sealed class StageData
{
    public const int ScoreStarRankCount = 3;

    public int DataIndex { get; init; }
    public string? ID { get; init; }

    /// <summary>The title shown on the in-game panels, verbatim (not a text key).</summary>
    public string? Text { get; init; }
    public string? IconPath { get; init; }
    public int BallCount { get; init; }
    public string? MapFilePath { get; init; }
    public int Star2Score { get; init; }
    public int Star3Score { get; init; }

    /// <summary>Where the second-star mark sits along the in-game score bar (0..1).</summary>
    public float Star2BarFraction => Star3Score > 0 ? Math.Clamp((float)Star2Score / Star3Score, 0f, 1f) : 0f;

    /// <summary>3 at or above Star3Score, 2 at or above Star2Score, else 1.</summary>
    public int GetStarRank(int score) => score >= Star3Score ? 3 : score >= Star2Score ? 2 : 1;

    public static StageData? Read(ref MessagePackReader r)
    {
        if (r.TryReadNil())
        {
            return null;
        }

        var n = MsgPack.ReadArrayHeader(ref r);
        int dataIndex = 0, balls = 0, star2 = 0, star3 = 0;
        string? id = null, text = null, icon = null, map = null;
        for (var i = 0; i < n; i++)
        {
            switch (i)
            {
                case 0: dataIndex = r.ReadInt32(); break;
                case 1: id = r.ReadString(); break;
                case 2: text = r.ReadString(); break;
                case 3: icon = r.ReadString(); break;
                case 4: balls = r.ReadInt32(); break;
                case 5: map = r.ReadString(); break;
                case 6: star2 = r.ReadInt32(); break;
                case 7: star3 = r.ReadInt32(); break;
                default: MsgPack.Skip(ref r); break;
            }
        }

        return new StageData
        {
            DataIndex = dataIndex, ID = id, Text = text, IconPath = icon, BallCount = balls, MapFilePath = map,
            Star2Score = star2, Star3Score = star3,
        };
    }

    public static void Write(ref MessagePackWriter w, StageData? v) => MsgPack.WriteFields(ref w, v, Fields.AsSpan());

    /// <summary>One writer per array position; the header count is their number.</summary>
    private static readonly ImmutableArray<MsgPackWriteAction<StageData>> Fields =
    [
        static (ref MessagePackWriter w, StageData v) => w.Write(v.DataIndex),
        static (ref MessagePackWriter w, StageData v) => w.Write(v.ID),
        static (ref MessagePackWriter w, StageData v) => w.Write(v.Text),
        static (ref MessagePackWriter w, StageData v) => w.Write(v.IconPath),
        static (ref MessagePackWriter w, StageData v) => w.Write(v.BallCount),
        static (ref MessagePackWriter w, StageData v) => w.Write(v.MapFilePath),
        static (ref MessagePackWriter w, StageData v) => w.Write(v.Star2Score),
        static (ref MessagePackWriter w, StageData v) => w.Write(v.Star3Score),
    ];
}

/// <summary>One placed brick of a map, stored in its anchor cell.</summary>
public sealed class StageMapBlockData
{
    public string? DataID { get; init; }
    public int DataObjectIndex { get; init; }
    public int HorzIndex { get; init; }
    public int VertIndex { get; init; }

    /// <summary>Stage maps: starting hit points. Endless maps: 2 doubles the run's brick value, anything else is the value.</summary>
    public int HealthPoint { get; init; }
    public bool BigAnchor { get; init; }
    public string? BlockColorID { get; init; }

    public static StageMapBlockData? Read(ref MessagePackReader r)
    {
        if (r.TryReadNil())
        {
            return null;
        }

        var n = MsgPack.ReadArrayHeader(ref r);
        int objectIndex = 0, horz = 0, vert = 0, hp = 0;
        string? id = null, color = null;
        var anchor = false;
        for (var i = 0; i < n; i++)
        {
            switch (i)
            {
                case 0: id = r.ReadString(); break;
                case 1: objectIndex = r.ReadInt32(); break;
                case 2: horz = r.ReadInt32(); break;
                case 3: vert = r.ReadInt32(); break;
                case 4: hp = r.ReadInt32(); break;
                case 5: anchor = r.ReadBoolean(); break;
                case 6: color = r.ReadString(); break;
                default: MsgPack.Skip(ref r); break;
            }
        }

        return new StageMapBlockData
        {
            DataID = id, DataObjectIndex = objectIndex, HorzIndex = horz, VertIndex = vert, HealthPoint = hp, BigAnchor = anchor, BlockColorID = color,
        };
    }

    public static void Write(ref MessagePackWriter w, StageMapBlockData? v) => MsgPack.WriteFields(ref w, v, Fields.AsSpan());

    /// <summary>One writer per array position; the header count is their number.</summary>
    private static readonly ImmutableArray<MsgPackWriteAction<StageMapBlockData>> Fields =
    [
        static (ref MessagePackWriter w, StageMapBlockData v) => w.Write(v.DataID),
        static (ref MessagePackWriter w, StageMapBlockData v) => w.Write(v.DataObjectIndex),
        static (ref MessagePackWriter w, StageMapBlockData v) => w.Write(v.HorzIndex),
        static (ref MessagePackWriter w, StageMapBlockData v) => w.Write(v.VertIndex),
        static (ref MessagePackWriter w, StageMapBlockData v) => w.Write(v.HealthPoint),
        static (ref MessagePackWriter w, StageMapBlockData v) => w.Write(v.BigAnchor),
        static (ref MessagePackWriter w, StageMapBlockData v) => w.Write(v.BlockColorID),
    ];
}

/// <summary>The content of one map file: cells [column, row], row 0 nearest the firing line; nil cells are empty.</summary>
public sealed class StageMapData
{
    public const int GameGridXCount = 11;

    public string? StageID { get; init; }
    public StageMapBlockData?[,] Blocks { get; init; } = new StageMapBlockData?[GameGridXCount, 0];

    public int ColumnCount => Blocks.GetLength(0);
    public int RowCount => Blocks.GetLength(1);

    public static StageMapData? Read(ref MessagePackReader r)
    {
        if (r.TryReadNil())
        {
            return null;
        }

        var n = MsgPack.ReadArrayHeader(ref r);
        string? id = null;
        StageMapBlockData?[,]? cells = null;
        for (var i = 0; i < n; i++)
        {
            switch (i)
            {
                case 0: id = r.ReadString(); break;
                case 1: cells = MsgPack.Read2D(ref r, StageMapBlockData.Read); break;
                default: MsgPack.Skip(ref r); break;
            }
        }

        return new StageMapData { StageID = id, Blocks = cells ?? new StageMapBlockData?[GameGridXCount, 0] };
    }

    public static void Write(ref MessagePackWriter w, StageMapData? v) => MsgPack.WriteFields(ref w, v, Fields.AsSpan());

    /// <summary>One writer per array position; the header count is their number.</summary>
    private static readonly ImmutableArray<MsgPackWriteAction<StageMapData>> Fields =
    [
        static (ref MessagePackWriter w, StageMapData v) => w.Write(v.StageID),
        static (ref MessagePackWriter w, StageMapData v) => MsgPack.Write2D(ref w, v.Blocks, StageMapBlockData.Write),
    ];

    /// <summary>A map file's bytes: LZ4-framed when the plain form is 64 bytes or more.</summary>
    public static byte[] Encode(StageMapData map) => Lz4Framing.Wrap(MsgPack.Serialize(map, Write));

    /// <summary>Decodes a map file (framed or plain); errors name <paramref name="fileName"/> and the byte.</summary>
    public static StageMapData Decode(ReadOnlyMemory<byte> bytes, string fileName)
    {
        ReadOnlyMemory<byte> plain;
        try
        {
            plain = Lz4Framing.Unwrap(bytes);
        }
        catch (InvalidDataException e)
        {
            throw new DataFormatException(fileName, e.Message, e);
        }

        // Positions inside a compressed map count bytes of the unpacked MessagePack.
        var name = Lz4Framing.IsFramed(bytes.Span) ? fileName + " (unpacked)" : fileName;
        return MsgPack.Deserialize(plain, name, Read)
            ?? throw new DataFormatException(name, 0, "the map is nil");
    }
}

/// <summary>An endless-mode row set serving the 1-based turns TurnMin … TurnMax.</summary>
public sealed class EndlessStageData
{
    public int DataIndex { get; init; }
    public string? ID { get; init; }
    public int TurnMin { get; init; }
    public int TurnMax { get; init; }
    public string? MapFilePath { get; init; }

    // Filled by the endless run, not serialized.

    /// <summary>The record's map, loaded once per game scene.</summary>
    public StageMapData? MapData { get; set; }

    /// <summary>The map's rows cut into runs of 2 or 3 consecutive rows, in play order.</summary>
    public List<(int Count, int FirstRow)> MapLineBeginIndexList { get; } = [];

    /// <summary>The map's row indexes in the order the run uses them.</summary>
    public List<int> MapLineIndexList { get; } = [];

    public static EndlessStageData? Read(ref MessagePackReader r)
    {
        if (r.TryReadNil())
        {
            return null;
        }

        var n = MsgPack.ReadArrayHeader(ref r);
        int dataIndex = 0, turnMin = 0, turnMax = 0;
        string? id = null, map = null;
        for (var i = 0; i < n; i++)
        {
            switch (i)
            {
                case 0: dataIndex = r.ReadInt32(); break;
                case 1: id = r.ReadString(); break;
                case 2: turnMin = r.ReadInt32(); break;
                case 3: turnMax = r.ReadInt32(); break;
                case 4: map = r.ReadString(); break;
                default: MsgPack.Skip(ref r); break;
            }
        }

        return new EndlessStageData { DataIndex = dataIndex, ID = id, TurnMin = turnMin, TurnMax = turnMax, MapFilePath = map };
    }

    public static void Write(ref MessagePackWriter w, EndlessStageData? v) => MsgPack.WriteFields(ref w, v, Fields.AsSpan());

    /// <summary>One writer per array position; the header count is their number.</summary>
    private static readonly ImmutableArray<MsgPackWriteAction<EndlessStageData>> Fields =
    [
        static (ref MessagePackWriter w, EndlessStageData v) => w.Write(v.DataIndex),
        static (ref MessagePackWriter w, EndlessStageData v) => w.Write(v.ID),
        static (ref MessagePackWriter w, EndlessStageData v) => w.Write(v.TurnMin),
        static (ref MessagePackWriter w, EndlessStageData v) => w.Write(v.TurnMax),
        static (ref MessagePackWriter w, EndlessStageData v) => w.Write(v.MapFilePath),
    ];
}
