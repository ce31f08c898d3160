/*
 * Guards the data that ships with the game: one test recompiles content/ and compares the result
 * with the GameData folder, the other loads the default data folder through DataManager and walks
 * its stage maps and endless turns. Both look at the repository's folders first and take a shorter
 * path when the one they need is absent.
 */
using Quarrow.ContentTool;
using Quarrow.Game.Data;

namespace Quarrow.Game.Tests.Data;

public class ShippedDataTests
{
    private static string ContentFolder => Path.Combine(TestContent.RepoRoot, "content");

    private static string ShippedFolder => Path.Combine(TestContent.RepoRoot, "src", "Quarrow.Game", "GameData");

    [Fact]
    public void ShippedTablesMatchTheSources()
    {
        if (!Directory.Exists(ContentFolder))
        {
            Assert.False(Directory.Exists(Path.Combine(ShippedFolder, "tables")), "shipped tables exist without content/ sources");
            return;
        }

        var result = ContentCompiler.Compile(ContentFolder);

        Assert.True(result.Succeeded, "content/ does not compile:\n" + string.Join("\n", result.Diagnostics.Errors));
        var differences = result.Differences(ShippedFolder);
        Assert.True(differences.Count == 0, "shipped tables are stale: run ./tools/build-content.sh\n" + string.Join("\n", differences));
    }

    [Fact]
    public void BuildOutputCarriesTheShippedTables()
    {
        if (!Directory.Exists(Path.Combine(ShippedFolder, "tables")))
        {
            return;
        }

        var data = new DataManager(DataManager.DefaultDataFolder);

        Assert.NotEmpty(data.RawBlockDataCollection.DataArray);
        Assert.NotEmpty(data.RawStageDataCollection.DataArray);
        // Variant 1 stays selected from here on, so the stage maps loaded at the end come from its
        // list.
        data.OnChangeABTestingStageInfo(1);
        Assert.NotEmpty(data.RawStageDataCollection.DataArray);

        // Every endless turn finds a record whose map has a row for it, and every stage map loads.
        var endless = data.RawEndlessStageDataCollection;
        // Loads each distinct map once, as the loop below looks up row counts 100,000 times.
        var rows = endless.DataArray.Select(r => r!.MapFilePath!).Distinct().ToDictionary(p => p, p => data.LoadEndlessMap(p).RowCount);
        for (var turn = 0; turn < 100_000; turn++)
        {
            var record = endless.FindByTurn(turn);
            Assert.NotNull(record);
            // turn counts from 0 and TurnMin from 1: with TurnMin 1, turn 9 uses row 9, so the map
            // needs at least 10 rows.
            Assert.True(turn + 1 - record.TurnMin < rows[record.MapFilePath!], $"turn {turn}: {record.ID} has too few rows");
        }

        foreach (var stage in data.RawStageDataCollection.DataArray)
        {
            Assert.Equal(11, data.LoadStageMap(stage!.MapFilePath!).ColumnCount);
        }
    }
}
