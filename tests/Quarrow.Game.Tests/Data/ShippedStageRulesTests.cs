using Quarrow.Game.Data;

namespace Quarrow.Game.Tests.Data;

/// <summary>
/// Rules of the shipped stage maps that the compiler cannot see and the generator keeps: bricks that never drop
/// stay where balls can reach them and leave room for what lands on them, one warp pair on screen, both variants
/// list the same maps with B never below A.
/// </summary>
public class ShippedStageRulesTests
{
    private static readonly Lazy<DataManager> _data = new(() => new DataManager(DataManager.DefaultDataFolder));

    [Fact]
    public void BothVariantsListTheSameTwoHundredOrMoreMapsAndBHasAtLeastTheBallsOfA()
    {
        var data = _data.Value;
        var a = StageDataCollection.Decode(data.RawDataStageCollection[0].Bytes, "stages_a").DataArray;
        var b = StageDataCollection.Decode(data.RawDataStageCollection[1].Bytes, "stages_b").DataArray;

        Assert.True(a.Length >= 200, $"{a.Length} stages");
        Assert.Equal(a.Length, b.Length);
        for (var i = 0; i < a.Length; i++)
        {
            Assert.Equal(a[i]!.MapFilePath, b[i]!.MapFilePath);
            Assert.True(b[i]!.BallCount >= a[i]!.BallCount, $"stage {i + 1}: B {b[i]!.BallCount} < A {a[i]!.BallCount}");
            Assert.True(a[i]!.Star2Score < a[i]!.Star3Score && b[i]!.Star2Score < b[i]!.Star3Score, $"stage {i + 1}: star thresholds");
        }
    }

    [Fact]
    public void FixedBricksAndWarpsOfEveryMapStandWhereThePlayCanUseThem()
    {
        var data = _data.Value;
        var kinds = data.RawBlockDataCollection.DataArray.OfType<BlockData>().ToDictionary(k => k.ID!);
        var faults = new List<string>();
        foreach (var stage in data.RawStageDataCollection.DataArray.OfType<StageData>())
        {
            var cells = data.LoadStageMap(stage.MapFilePath!).Blocks;
            var rows = cells.GetLength(1);
            var warps = new Dictionary<int, int>();
            for (var x = 0; x < cells.GetLength(0); x++)
            {
                for (var y = 0; y < rows; y++)
                {
                    if (cells[x, y] is not { } cell)
                    {
                        continue;
                    }

                    var kind = kinds[cell.DataID!];
                    var fixedBrick = kind.ActionTypeInt is 2 or 3 or 4;
                    if (fixedBrick && (y < 2 || y > 12))
                    {
                        faults.Add($"{stage.MapFilePath}: a brick that never drops at ({x}, {y})");
                    }

                    if (kind.ActionTypeInt == 4)
                    {
                        // Steel holds what lands on it for good: the bricks to clear above it must all fit on screen.
                        var above = 0;
                        for (var yy = y + 1; yy < rows; yy++)
                        {
                            above += cells[x, yy] is { } c && kinds[c.DataID!] is { ItemTypeInt: 0, ActionTypeInt: not 4 } k ? k.CellHeight : 0;
                        }

                        if (above > 12 - y)
                        {
                            faults.Add($"{stage.MapFilePath}: steel at ({x}, {y}) holds {above} rows of bricks, room for {12 - y}");
                        }
                    }

                    if (kind.ItemTypeInt is 5 or 6)
                    {
                        warps[kind.ItemTypeInt] = warps.GetValueOrDefault(kind.ItemTypeInt) + 1;
                        if (y > 12)
                        {
                            faults.Add($"{stage.MapFilePath}: a warp brick above the screen at ({x}, {y})");
                        }
                    }
                }
            }

            if (warps.Values.Any(n => n > 1))
            {
                faults.Add($"{stage.MapFilePath}: more than one warp enter or exit");
            }
        }

        Assert.Empty(faults);
    }
}
