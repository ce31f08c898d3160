/*
 * Converts a player's stage pack into the game's content sources and proves that the result
 * compiles to the same stages. The test works on a throwaway copy of the repository's content
 * folder, because the conversion writes there. It compiles that copy, decodes the maps and the
 * stage table, and then converts again to see the second attempt refused.
 */
using Quarrow.ContentTool;
using Quarrow.Game.Data;
using Quarrow.Game.Player;
using Quarrow.Game.Tests.Data;

namespace Quarrow.Game.Tests.Editor;

public sealed class PackSourcesTests
{
    /// <summary>
    /// The random suffix keeps parallel or aborted runs apart. The caller owns the returned folder
    /// and deletes it.
    /// </summary>
    private static string CopyContent()
    {
        var from = Path.Combine(TestContent.RepoRoot, "content");
        var target = Path.Combine(Path.GetTempPath(), "quarrow-pack-content-" + Guid.NewGuid().ToString("N"));
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(target, Path.GetRelativePath(from, file));
            // File.Copy does not create folders, so each parent is made first; a folder that
            // exists already is left as it is.
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }

        return target;
    }

    [Fact]
    public void APackBecomesContentThatCompilesIntoTheSameMapsAndRefusesToOverwriteIt()
    {
        var content = CopyContent();
        try
        {
            var (blocks, colors) = StageLayoutRules.Catalogue(new DataManager(DataManager.DefaultDataFolder));
            var pack = StagePackTests.Sample();
            var file = Path.Combine(content, "shared.qpack");
            StagePackFile.Write(file, pack);

            var converted = PackSources.Convert(file, content, ["stages_b"], blocks, colors);
            Assert.Empty(converted.Errors);
            var result = ContentCompiler.Compile(content);
            Assert.True(result.Succeeded, string.Join("\n", result.Diagnostics.Errors));
            foreach (var stage in pack.Stages)
            {
                // Map names use the id in lower case, so MY001 is looked up as the prefix followed
                // by my001, while the table row below keeps the upper-case id.
                var name = PackSources.MapPrefix + stage.Id.ToLowerInvariant();
                var map = StageMapData.Decode(result.Files["MapData/" + name + DataManager.FileExtension], name);
                Assert.True(StageLayout.FromMap(map).SameAs(stage.Layout), name);
            }

            var table = StageDataCollection.Decode(result.Files[DataManager.TablesFolder + "/" + DataManager.StageTableNames[1] + DataManager.FileExtension], "b");
            var row = table.DataArray.OfType<StageData>().Single(s => s.ID == PackSources.IdPrefix + "MY001");
            Assert.Equal((25, 120, 300, "Ladder é"), (row.BallCount, row.Star2Score, row.Star3Score, row.Text));

            // Read after the first conversion, so it includes the new rows. The refused second one
            // must neither change nor repeat them.
            var before = File.ReadAllText(Path.Combine(content, "tables", "stages_b.tsv"));
            var again = PackSources.Convert(file, content, ["stages_b"], blocks, colors);
            Assert.Contains(again.Errors, e => e.Contains("exists already", StringComparison.Ordinal));
            Assert.Empty(again.Written);
            Assert.Equal(before, File.ReadAllText(Path.Combine(content, "tables", "stages_b.tsv")));
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }
}
