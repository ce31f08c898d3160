using MessagePack;
using Quarrow.Game.Data;
using System.Collections.Immutable;

namespace Quarrow.Game.World;

/// <summary>
/// One cell of the turn snapshot: the brick that stood with its lower-left corner there when the turn began.
/// Serialised as an array keyed by position.
/// </summary>
public sealed class PackedGameBlockTurnData
{
    // The record's fields in their array positions; the writer's header count is this list's length.
    private static readonly ImmutableArray<MsgPackWriteAction<PackedGameBlockTurnData>> Fields =
    [
        static (ref MessagePackWriter w, PackedGameBlockTurnData v) => w.Write(v.HorzIndex),
        static (ref MessagePackWriter w, PackedGameBlockTurnData v) => w.Write(v.VertIndex),
        static (ref MessagePackWriter w, PackedGameBlockTurnData v) => w.Write(v.OriginHorzIndex),
        static (ref MessagePackWriter w, PackedGameBlockTurnData v) => w.Write(v.OriginVertIndex),
        static (ref MessagePackWriter w, PackedGameBlockTurnData v) => w.Write(v.HealthPoint),
        static (ref MessagePackWriter w, PackedGameBlockTurnData v) => w.Write(v.DataObjectIndex),
        static (ref MessagePackWriter w, PackedGameBlockTurnData v) => w.Write(v.BlockDataID),
        static (ref MessagePackWriter w, PackedGameBlockTurnData v) => w.Write(v.BlockColorID),
    ];

    public static int FieldCount => Fields.Length;

    /// <summary>Marks a cell that had no brick at the start of the turn (0 means never written).</summary>
    public const int EmptyHealthPoint = -1;

    public int HorzIndex { get; set; }
    public int VertIndex { get; set; }
    public int OriginHorzIndex { get; set; }
    public int OriginVertIndex { get; set; }
    public int HealthPoint { get; set; }
    public int DataObjectIndex { get; set; }
    public string? BlockDataID { get; set; }
    public string? BlockColorID { get; set; }

    public bool IsExistBlock => HealthPoint > 0;

    /// <summary>Takes the brick's cell, origin, points, map index, kind and colour.</summary>
    public void Set(ObjectBrick brick) => Set(BrickRecord.Of(brick));

    /// <summary>Takes a snapshot's brick: its cell, origin, points, map index, kind and colour (the record has no shield phase).</summary>
    public void Set(in BrickRecord brick)
    {
        HorzIndex = brick.HorzIndex;
        VertIndex = brick.VertIndex;
        OriginHorzIndex = brick.OriginHorzIndex;
        OriginVertIndex = brick.OriginVertIndex;
        HealthPoint = brick.HealthPoint;
        DataObjectIndex = brick.DataObjectIndex;
        BlockDataID = brick.BlockDataID;
        BlockColorID = brick.BlockColorID;
    }

    /// <summary>The snapshot's brick of this record; its shield phase is taken from its row, as a restored brick's is.</summary>
    public BrickRecord ToBrickRecord() =>
        new(HorzIndex, VertIndex, OriginHorzIndex, OriginVertIndex, HealthPoint, DataObjectIndex, BlockDataID ?? "", BlockColorID, VertIndex % 2);

    public void SetEmpty() => HealthPoint = EmptyHealthPoint;

    public static PackedGameBlockTurnData? Read(ref MessagePackReader r)
    {
        if (r.TryReadNil())
        {
            return null;
        }

        var v = new PackedGameBlockTurnData();
        var n = MsgPack.ReadArrayHeader(ref r);
        for (var i = 0; i < n; i++)
        {
            switch (i)
            {
                case 0: v.HorzIndex = r.ReadInt32(); break;
                case 1: v.VertIndex = r.ReadInt32(); break;
                case 2: v.OriginHorzIndex = r.ReadInt32(); break;
                case 3: v.OriginVertIndex = r.ReadInt32(); break;
                case 4: v.HealthPoint = r.ReadInt32(); break;
                case 5: v.DataObjectIndex = r.ReadInt32(); break;
                case 6: v.BlockDataID = r.ReadString(); break;
                case 7: v.BlockColorID = r.ReadString(); break;
                default: MsgPack.Skip(ref r); break;
            }
        }

        return v;
    }

    public static void Write(ref MessagePackWriter w, PackedGameBlockTurnData? v) => MsgPack.WriteFields(ref w, v, Fields.AsSpan());
}

/// <summary>
/// The state of the board and the ball stock at the start of the turn, kept in memory so that a flying volley
/// can be taken back. One instance lives as long as the session; its cell records are overwritten, never replaced.
/// </summary>
public sealed class PackedGameTurnData
{
    // The record's fields in their array positions; the writer's header count is this list's length.
    private static readonly ImmutableArray<MsgPackWriteAction<PackedGameTurnData>> Fields =
    [
        static (ref MessagePackWriter w, PackedGameTurnData v) => w.Write(v.TotalBallCount),
        static (ref MessagePackWriter w, PackedGameTurnData v) => w.Write(v.SingleTurnBallCount),
        static (ref MessagePackWriter w, PackedGameTurnData v) => w.Write(v.DestroyedObjectiveBlockCount),
        static (ref MessagePackWriter w, PackedGameTurnData v) => w.Write(v.ReturnBallPosX),
        static (ref MessagePackWriter w, PackedGameTurnData v) => w.Write(v.Score),
        static (ref MessagePackWriter w, PackedGameTurnData v) => MsgPack.Write2D(ref w, v.BlockTurns, PackedGameBlockTurnData.Write),
    ];

    public static int FieldCount => Fields.Length;

    public PackedGameTurnData()
    {
        BlockTurns = new PackedGameBlockTurnData?[Constant.GameGridXCount, Constant.GameGridScreenYCount];
    }

    /// <summary>The ball stock at the start of the turn, before the single-turn balls were taken back.</summary>
    public int TotalBallCount { get; set; }

    /// <summary>The single-turn balls taken back at the start of the turn.</summary>
    public int SingleTurnBallCount { get; set; }
    public int DestroyedObjectiveBlockCount { get; set; }

    /// <summary>x of the firing point at the start of the turn.</summary>
    public float ReturnBallPosX { get; set; }
    public int Score { get; set; }

    /// <summary>[column, row] over the 13 rows on screen.</summary>
    public PackedGameBlockTurnData?[,] BlockTurns { get; set; }

    /// <summary>A fresh snapshot with an empty record in every cell.</summary>
    public static PackedGameTurnData CreateFilled()
    {
        var data = new PackedGameTurnData();
        var cells = data.BlockTurns;
        for (var x = 0; x < cells.GetLength(0); x++)
        {
            for (var y = 0; y < cells.GetLength(1); y++)
            {
                cells[x, y] = new PackedGameBlockTurnData();
            }
        }

        return data;
    }

    public static PackedGameTurnData? Read(ref MessagePackReader r)
    {
        if (r.TryReadNil())
        {
            return null;
        }

        var v = new PackedGameTurnData();
        var n = MsgPack.ReadArrayHeader(ref r);
        for (var i = 0; i < n; i++)
        {
            switch (i)
            {
                case 0: v.TotalBallCount = r.ReadInt32(); break;
                case 1: v.SingleTurnBallCount = r.ReadInt32(); break;
                case 2: v.DestroyedObjectiveBlockCount = r.ReadInt32(); break;
                case 3: v.ReturnBallPosX = r.ReadSingle(); break;
                case 4: v.Score = r.ReadInt32(); break;
                case 5:
                    v.BlockTurns = MsgPack.Read2D(ref r, PackedGameBlockTurnData.Read)
                        ?? new PackedGameBlockTurnData?[Constant.GameGridXCount, Constant.GameGridScreenYCount];
                    break;
                default: MsgPack.Skip(ref r); break;
            }
        }

        return v;
    }

    public static void Write(ref MessagePackWriter w, PackedGameTurnData? v) => MsgPack.WriteFields(ref w, v, Fields.AsSpan());

    public byte[] Encode() => MsgPack.Serialize(this, Write);

    public static PackedGameTurnData? Decode(ReadOnlyMemory<byte> bytes, string name = "turn snapshot") =>
        MsgPack.Deserialize(bytes, name, Read);
}
