using System.Numerics;
using Quarrow.Engine.Physics;
using Quarrow.Game.Data;

namespace Quarrow.Game.World;

/// <summary>
/// The play field's place in the game scene, in world units of the 720 × 1280 reference canvas at 100 pixels a
/// unit (the camera shows x −3.6 … 3.6, y −6.4 … 6.4). The board is 11 cells (7.04 units) wide, centred on x = 0;
/// row 0 stands just above the firing line, row 12 just under the ceiling.
/// </summary>
public sealed class WorldLayout
{
    /// <summary>Centre of cell (0, 0).</summary>
    public Vector2 BricksStartPoint { get; init; } = new(-3.2f, -3.96f);

    /// <summary>Where a ball of the smallest size rests on the firing line.</summary>
    public Vector2 BallStartPoint { get; init; } = new(0f, -4.2f);

    /// <summary>Top of the floor collider; a returning ball touches it just below the firing line.</summary>
    public float FloorTop { get; init; } = -4.32f;

    public float CeilingBottom => BricksStartPoint.Y + ((Constant.GameGridScreenYCount - 0.5f) * Constant.GameGridSizeY);

    public float LeftWall => BricksStartPoint.X - (Constant.GameGridSize * 0.5f);

    public float RightWall => LeftWall + (Constant.GameGridXCount * Constant.GameGridSize);

    /// <summary>The colour a colorized brick's body pulses towards when hit.</summary>
    public DataColor TriggerColor { get; init; } = new(1f, 1f, 1f, 1f);

    /// <summary>Lowest touch that still aims; below it the drag is cancelled.</summary>
    public float AimCancelY { get; init; } = -5f;

    /// <summary>The world position of a cell centre.</summary>
    public Vector2 CellCenter(int x, int y) =>
        new(BricksStartPoint.X + (x * Constant.GameGridSize), BricksStartPoint.Y + (y * Constant.GameGridSizeY));

    /// <summary>Puts the side walls and the ceiling (layer 10) and the floor (layer 11) into a collision world.</summary>
    public void AddBounds(CollisionWorld collision)
    {
        const float thick = 2f;
        var midY = (FloorTop + CeilingBottom) * 0.5f;
        var height = (CeilingBottom - FloorTop) + (thick * 4f);
        collision.AddBox(new Vector2(LeftWall - (thick * 0.5f), midY), new Vector2(thick, height), Constant.LayerSideUpBound, this);
        collision.AddBox(new Vector2(RightWall + (thick * 0.5f), midY), new Vector2(thick, height), Constant.LayerSideUpBound, this);
        var width = (RightWall - LeftWall) + (thick * 4f);
        collision.AddBox(new Vector2(0f, CeilingBottom + (thick * 0.5f)), new Vector2(width, thick), Constant.LayerSideUpBound, this);
        collision.AddBox(new Vector2(0f, FloorTop - (thick * 0.5f)), new Vector2(width, thick), Constant.LayerReturnBound, this);
    }
}
