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
    }
}
