using Quarrow.Game;
using Quarrow.Game.World;

namespace Quarrow.Game.World.Bots;

/// <summary>What the bot weighs on a board: the objective points still standing and how close they are to the bottom.</summary>
internal static class BoardMeasure
{
    /// <summary>Objective points still standing, weighted by how close each brick is to the bottom.</summary>
    public static (int Points, int Bricks, int Lowest, float Danger) Measure(QuarrowWorld world)
    {
        var points = 0;
        var bricks = 0;
        var lowest = int.MaxValue;
        var danger = 0f;
        foreach (var brick in world.AllBricks)
        {
            if (!BoardSnapshot.IsStanding(brick) || !brick.IsObjectiveKind)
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

    /// <summary>The row of the lowest objective brick that drops (rows free under it); 13 on an empty board.</summary>
    public static int LowestFalling(QuarrowWorld world)
    {
        var lowest = Constant.GameGridScreenYCount;
        foreach (var brick in world.AllBricks)
        {
            if (BoardSnapshot.IsStanding(brick) && brick.IsObjectiveKind && !brick.IsAnchoredKind)
            {
                lowest = Math.Min(lowest, brick.VertIndex);
            }
        }

        return lowest;
    }
}
