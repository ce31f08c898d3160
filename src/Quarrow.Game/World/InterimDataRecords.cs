/*
 * Plain records for bricks, brick colours, balls, stages and stage maps, plus a float colour that
 * can be blended and converted to and from bytes. Properties are set only at construction, so the
 * play session copies what changes during a run, such as the ball stock, into its own state.
 */
using Quarrow.Engine.Rendering;

// The table records the play field reads, in the shape the data tables decode them.
// Kept here until the table loader lands; that branch's records replace this file.
namespace Quarrow.Game.Data;

public enum BallReflectType
{
    Normal = 0,
    Random = 1,
}

public readonly record struct DataColor(float R, float G, float B, float A)
{
    public static DataColor FromColor32(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    public Color32 ToColor32() => new(ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    public static DataColor Lerp(DataColor from, DataColor to, float weight)
    {
        // Math.Clamp lets NaN through, which would spoil all four channels; a NaN weight therefore
        // yields the from colour.
        var t = float.IsNaN(weight) ? 0f : Math.Clamp(weight, 0f, 1f);
        return new DataColor(
            from.R + ((to.R - from.R) * t),
            from.G + ((to.G - from.G) * t),
            from.B + ((to.B - from.B) * t),
            from.A + ((to.A - from.A) * t));
    }

    /// <summary>
    /// Clamping comes before the byte cast, which would otherwise wrap: 1.2 becomes 306 and ends at
    /// 255, not 50. Halves round to even, so 0.5 gives 127.5 and then 128.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

public sealed class BlockData
{
    public int DataIndex { get; init; }
    public string? ID { get; init; }
    public string? NameLoc { get; init; }
    public string? ResourcePath { get; init; }
    public string? PreviewPath { get; init; }
    public bool IsColorize { get; init; }
    public int BigTypeInt { get; init; }
    public int ItemTypeInt { get; init; }
    public int ActionTypeInt { get; init; }
}

public sealed class BlockColorData
{
    public int DataIndex { get; init; }
    public string? ID { get; init; }
    public string? NameLoc { get; init; }
    public DataColor BeginColor { get; init; }
    public DataColor EndColor { get; init; }
    public DataColor AppearanceColor { get; init; }
}

public sealed class BallData
{
    public int DataIndex { get; init; }
    public string? ID { get; init; }
    public int Price { get; init; }
    /// <summary>
    /// Also shifts the firing point: a ball 10 above BallPixelSizeMin starts 10 / 200 = 0.05
    /// higher.
    /// </summary>
    public float Size { get; init; }
    public int SizeInt { get; init; }
    public BallReflectType TheBallReflectType { get; init; }
    public float ReflectValue { get; init; }
    public string? SpritePath { get; init; }
    public string? ParticlePath { get; init; }
}

public sealed class StageData
{
    public int DataIndex { get; init; }
    public string? ID { get; init; }
    public string? Text { get; init; }
    public string? IconPath { get; init; }
    /// <summary>
    /// The opening stock only; extra balls are added to the session's own count.
    /// </summary>
    public int BallCount { get; init; }
    public string? MapFilePath { get; init; }
    public int Star2Score { get; init; }
    public int Star3Score { get; init; }
}

public sealed class StageMapBlockData
{
    public string? DataID { get; init; }
    public int DataObjectIndex { get; init; }
    public int HorzIndex { get; init; }
    public int VertIndex { get; init; }
    public int HealthPoint { get; init; }
    public bool BigAnchor { get; init; }
    public string? BlockColorID { get; init; }
}

public sealed class StageMapData
{
    public string? StageID { get; init; }
    /// <summary>
    /// Indexed column first, then row, with null for an empty cell. The default has no rows, so
    /// loops over its rows simply do nothing.
    /// </summary>
    public StageMapBlockData?[,] TheBlockDatas { get; init; } = new StageMapBlockData?[11, 0];
}
