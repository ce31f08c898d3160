using Quarrow.Game;
using Quarrow.Game.Data;
using Quarrow.Game.World;

namespace Quarrow.Bot;

/// <summary>
/// The board of a running world written out as a stage map: every standing brick in the cell it stands in now,
/// with its points and colour. A second session started from it plays the next volley as the real one would
/// (the look-ahead). Only the turn counter starts again at 0; that changes nothing for bricks that drop (their
/// shield phase moves with their row), but an anchored shield keeps its row, so the copy stands in for it with a
/// plain anchor while it is open and with <see cref="ClosedShieldId"/> (blocking, unbreakable for one volley)
/// while it is closed; the phase cannot change before the volley ends.
/// </summary>
internal static class BoardCopy
{
    /// <summary>The look-ahead's kind for a closed anchored shield: it blocks like steel, but still counts as a brick to clear.</summary>
    public const string ClosedShieldId = "LOOKAHEAD_CLOSED_SHIELD";

    /// <summary>The real kinds plus the look-ahead's stand-in for closed anchored shields.</summary>
    public static WorldCatalog LookAheadCatalog(WorldCatalog real)
    {
        var steel = real.Blocks.Values.FirstOrDefault(b => b.ActionTypeInt == Constant.BrickActionTypeSteel && b.BigTypeInt == 0);
        var blocks = real.Blocks.Values.ToList();
        blocks.Add(new BlockData { ID = ClosedShieldId, ResourcePath = steel?.ResourcePath, ActionTypeInt = Constant.BrickActionTypeSteel });
        return new WorldCatalog(blocks, real.Colors.Values);
    }

    public static StageMapData Capture(QuarrowWorld world)
    {
        var anchor = world.Catalog.Blocks.Values.FirstOrDefault(b => b.ActionTypeInt == Constant.BrickActionTypeAnchor && b.BigTypeInt == 0)?.ID;
        var top = Constant.GameGridScreenYCount;
        foreach (var brick in world.AllBricks)
        {
            if (Stands(brick))
            {
                top = Math.Max(top, brick.VertIndex + 1 + Math.Max(0, Height(brick.TheBlockData) - 1));
            }
        }

        var cells = new StageMapBlockData?[StageMapData.GameGridXCount, top];
        foreach (var brick in world.AllBricks)
        {
            if (!Stands(brick) || (uint)brick.HorzIndex >= StageMapData.GameGridXCount)
            {
                continue;
            }

            var id = brick.DataID;
            if (brick.ActionTypeInt == Constant.BrickActionTypeAnchorShield && brick.TheBlockData.BigTypeInt == 0)
            {
                id = brick.IsShieldOpen ? anchor ?? id : ClosedShieldId;
            }

            cells[brick.HorzIndex, brick.VertIndex] = new StageMapBlockData
            {
                DataID = id,
                DataObjectIndex = brick.GridIndex,
                HorzIndex = brick.HorzIndex,
                VertIndex = brick.VertIndex,
                HealthPoint = brick.HealthPoint,
                BlockColorID = brick.ColorID,
            };
        }

        return new StageMapData { StageID = "LOOKAHEAD", TheBlockDatas = cells };
    }

    /// <summary>Objective points still standing, weighted by how close each brick is to the bottom.</summary>
    public static (int Points, int Bricks, int Lowest, float Danger) Measure(QuarrowWorld world)
    {
        var points = 0;
        var bricks = 0;
        var lowest = int.MaxValue;
        var danger = 0f;
        foreach (var brick in world.AllBricks)
        {
            if (!Stands(brick) || !(brick.IsObjectiveKind || brick.DataID == ClosedShieldId))
            {
                continue;
            }

            points += brick.HealthPoint;
            bricks++;
            lowest = Math.Min(lowest, brick.VertIndex);
            if (!brick.IsAnchoredKind)
            {
                danger += brick.HealthPoint * brick.VertIndex switch
                {
                    <= 1 => 3f,
                    2 => 1f,
                    3 => 0.35f,
                    4 => 0.1f,
                    _ => 0f,
                };
            }
        }

        return (points, bricks, lowest, danger);
    }

    /// <summary>Closed anchored shields of the look-ahead still standing: the copy's "clear" is not a clear then.</summary>
    public static bool HasClosedShields(QuarrowWorld world) => world.AllBricks.Any(b => Stands(b) && b.DataID == ClosedShieldId);

    /// <summary>The row of the lowest objective brick that drops (rows free under it); 13 on an empty board.</summary>
    public static int LowestFalling(QuarrowWorld world)
    {
        var lowest = Constant.GameGridScreenYCount;
        foreach (var brick in world.AllBricks)
        {
            if (Stands(brick) && brick.IsObjectiveKind && !brick.IsAnchoredKind)
            {
                lowest = Math.Min(lowest, brick.VertIndex);
            }
        }

        return lowest;
    }

    private static bool Stands(ObjectBrick brick) => !brick.IsDestroying && !brick.IsRemoved && brick.HealthPoint > 0;

    private static int Height(BlockData data) => data.BigTypeInt >= 20 ? data.BigTypeInt - 20 : 1;
}
