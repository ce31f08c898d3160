/*
 * Reduces a board to one 64-bit number, so that two boards can be compared without keeping either.
 * The world overload takes a snapshot and passes it on; the other feeds bricks, iron block,
 * counters and firing point to a single running hash. Field order and widths are part of the
 * result, so reordering them changes the digests stored in replays.
 */
using System.Buffers.Binary;
using System.IO.Hashing;

namespace Quarrow.Game.World.Replays;

/// <summary>The XXH64 of a board: every standing brick in the snapshot's order, the iron block, counters, stock and firing point, bit for bit.</summary>
public static class BoardDigest
{
    public static ulong Of(QuarrowWorld world) => Of(BoardSnapshot.Take(world));

    public static ulong Of(BoardSnapshot board)
    {
        ArgumentNullException.ThrowIfNull(board);
        var hash = new XxHash64();
        // Scratch for ten ints; the longest list below has nine (36 bytes).
        Span<byte> b = stackalloc byte[40];
        void Ints(ReadOnlySpan<int> values, XxHash64 h, Span<byte> scratch)
        {
            for (var i = 0; i < values.Length; i++)
            {
                BinaryPrimitives.WriteInt32LittleEndian(scratch[(i * 4)..], values[i]);
            }

            h.Append(scratch[..(values.Length * 4)]);
        }

        void Text(string? s, XxHash64 h)
        {
            // Null hashes as two zero bytes and empty text as one, so they differ.
            h.Append(System.Text.Encoding.UTF8.GetBytes(s ?? "\0"));
            h.Append([0]);
        }

        foreach (var r in board.Bricks)
        {
            Ints([r.HorzIndex, r.VertIndex, r.OriginHorzIndex, r.OriginVertIndex, r.HealthPoint, r.DataObjectIndex, r.ShieldOddIndex], hash, b);
            Text(r.BlockDataID, hash);
            Text(r.BlockColorID, hash);
        }

        var iron = board.IronBlock;
        Ints([
            iron is null ? 0 : 1,
            iron is { } i1 ? BitConverter.SingleToInt32Bits(i1.EndPosition.X) : 0,
            iron is { } i2 ? BitConverter.SingleToInt32Bits(i2.EndPosition.Y) : 0,
            iron is { IsLeft: true } ? 1 : 0,
            (int)board.Mode, board.TurnCount, board.Score, board.TotalObjectiveBlockCount, board.DestroyedObjectiveBlockCount,
        ], hash, b);
        Ints([board.BallCount, board.SingleTurnBallCount, board.ExtraBallCount, BitConverter.SingleToInt32Bits(board.FirePointX)], hash, b);
        return hash.GetCurrentHashAsUInt64();
    }
}
