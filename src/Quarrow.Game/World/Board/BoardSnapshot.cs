using System.Collections.Immutable;
using System.Numerics;

namespace Quarrow.Game.World;

/// <summary>
/// One standing brick as a board snapshot keeps it: its cell, origin, points, map index, kind and colour, and the
/// row parity its shield phase counts from (a brick that has dropped keeps the phase it began with).
/// </summary>
public readonly record struct BrickRecord(
    int HorzIndex,
    int VertIndex,
    int OriginHorzIndex,
    int OriginVertIndex,
    int HealthPoint,
    int DataObjectIndex,
    string BlockDataID,
    string? BlockColorID,
    int ShieldOddIndex)
{
    public static BrickRecord Of(ObjectBrick brick)
    {
        ArgumentNullException.ThrowIfNull(brick);
        return new BrickRecord(brick.HorzIndex, brick.VertIndex, brick.OriginHorzIndex, brick.OriginVertIndex, brick.HealthPoint, brick.GridIndex, brick.DataID ?? "", brick.ColorID, brick.ShieldOddIndex);
    }
}

/// <summary>The item's iron block of the turn: where it rests and on which half.</summary>
public readonly record struct IronBlockRecord(Vector2 EndPosition, bool IsLeft);

/// <summary>
/// The board between volleys as one value: every standing brick (the rows above the screen too), the iron block,
/// the ball stock, the score, the counters and the firing point. Taken by <see cref="Take"/> and put back by
/// <see cref="GameManager.StartFromSnapshot"/> (a board to play on, as the bot's look-ahead does); the undo writes its
/// turn record from one and reads one back from it (<see cref="PackedGameTurnData"/>).
/// </summary>
public sealed record BoardSnapshot
{
    public required ImmutableArray<BrickRecord> Bricks { get; init; }

    public IronBlockRecord? IronBlock { get; init; }

    public GameModeType Mode { get; init; }

    public int TurnCount { get; init; }

    public int Score { get; init; }

    public int TotalObjectiveBlockCount { get; init; }

    public int DestroyedObjectiveBlockCount { get; init; }

    public int BallCount { get; init; }

    public int SingleTurnBallCount { get; init; }

    public int ExtraBallCount { get; init; }

    /// <summary>Where the next volley leaves from (the return point the last volley set).</summary>
    public float FirePointX { get; init; }

    /// <summary>Rows the board needs: the screen's, or more when bricks wait above it.</summary>
    public int RowCount
    {
        get
        {
            var rows = Constant.GameGridScreenYCount;
            foreach (var b in Bricks)
            {
                rows = Math.Max(rows, b.VertIndex + 1);
            }

            return rows;
        }
    }

    /// <summary>The board of a world and its session as they stand now (bricks being destroyed are gone already).</summary>
    public static BoardSnapshot Take(QuarrowWorld world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var bricks = ImmutableArray.CreateBuilder<BrickRecord>(world.AllBricks.Count);
        foreach (var brick in world.AllBricks)
        {
            if (IsStanding(brick))
            {
                bricks.Add(BrickRecord.Of(brick));
            }
        }

        var iron = world.Items.IronBlock;
        ref readonly var p = ref world.AppearanceRecord;
        return new BoardSnapshot
        {
            Bricks = bricks.DrainToImmutable(),
            IronBlock = iron is { IsDestroyed: false } ? new IronBlockRecord(iron.EndPosition, iron.IsLeft) : null,
            Mode = world.LastGameModeType,
            TurnCount = world.TurnCount,
            Score = world.Score,
            TotalObjectiveBlockCount = p.TotalObjectiveBlockCount,
            DestroyedObjectiveBlockCount = p.DestroyedObjectiveBlockCount,
            BallCount = world.Session.BallCount,
            SingleTurnBallCount = world.Session.SingleTurnBallCount,
            ExtraBallCount = world.Session.ExtraBallCount,
            FirePointX = world.Session.BallReturnPoint.X,
        };
    }

    /// <summary>A brick that is on the board: not being destroyed, not removed, with points left.</summary>
    public static bool IsStanding(ObjectBrick brick)
    {
        ArgumentNullException.ThrowIfNull(brick);
        return !brick.IsDestroying && !brick.IsRemoved && brick.HealthPoint > 0;
    }
}
