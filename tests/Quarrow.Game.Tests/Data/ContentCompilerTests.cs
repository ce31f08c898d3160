/*
 * Runs the content compiler on the fixture's text sources and checks both what it refuses and what
 * it produces. The refusal tests edit or delete one file in a copy of the fixture and look for an
 * error naming the file. The others compile the untouched fixture twice, or read the compiled
 * tables and maps in FixtureDataFolder through DataManager. The repeat test also compares a new
 * compilation with that folder, which ties the values checked here to the sources.
 */
using Quarrow.ContentTool;
using Quarrow.Game.Data;

namespace Quarrow.Game.Tests.Data;

public class ContentCompilerTests
{
    public static TheoryData<string, string, string, string> BrokenSources() => new()
    {
        { "tables/blocks.tsv", "BLK002", "BLK001", "tables/blocks.tsv:4: ID \"BLK001\" repeats (first at line 3)" },
        { "tables/blocks.tsv", "IsColorize", "IsColourise", "tables/blocks.tsv:2: unknown column \"IsColourise\"" },
        { "tables/blocks.tsv", "Bricks/Tall2\t\ttrue\t22", "Bricks/Tall2\t\ttrue\t31", "tables/blocks.tsv:7: BigTypeInt 31 is not 0, 11…19 (wide) or 21…29 (tall)" },
        { "tables/balls.tsv", "24.5", "24,5", "tables/balls.tsv:3: Size: \"24,5\" is not a number" },
        { "maps/s001.txt", "001:3", "077:3", "maps/s001.txt:3: column 0: brick kind BLK077 does not exist" },
        { "maps/s002.txt", "001:2:002", "001:2:009", "maps/s002.txt:3: column 0: brick colour BKC009 does not exist" },
        { "maps/s001.txt", "012:4 >", "012:4 .", "maps/s001.txt:3: column 10: expected '>' for the BLK012 brick, found '.'" },
        { "maps/s001.txt", "map\n.", "map\n>", "maps/s001.txt:2: column 0: '>' is not covered by a wide brick to its left" },
        { "maps/s001.txt", "map\n.", "map\n022:1", "maps/s001.txt:2: column 0: BLK022 is 2 cells tall and leaves the top of the map" },
        { "maps/s002.txt", ". ^ .", ". . .", "maps/s002.txt:2: column 1: expected '^' for the BLK022 brick, found '.'" },
        { "maps/s002.txt", "101:1", "101-1", "maps/s002.txt:3: column 2: \"101-1\" is not a cell" },
        { "maps/s001.txt", ". 022:5 .", "022:5 .", "maps/s001.txt:4: a row must have 11 cells, this one has 10" },
        { "tables/infinity.tsv", "INF002\t11", "INF002\t10", "tables/infinity.tsv:3: turns 10–30 overlap the interval at line 2" },
        { "tables/infinity.tsv", "INF002\t11", "INF002\t12", "tables/infinity.tsv:3: turns 11–11 are not covered by any interval" },
        { "tables/infinity.tsv", "30\tinf02", "20\tinf02", "tables/infinity.tsv:3: the intervals end at turn 20; they must cover every turn up to at least 30" },
        { "tables/infinity.tsv", "30\tinf02", "30\tinf01", "tables/infinity.tsv:3: map infinity_maps/inf01.txt has 10 rows but needs at least 20" },
        { "tables/stages_a.tsv", "100\t200", "0\t200", "tables/stages_a.tsv:2: Star2Score must be above 0 (is 0)" },
        { "tables/stages_a.tsv", "150\t150", "151\t150", "tables/stages_a.tsv:3: Star2Score 151 is above Star3Score 150" },
        { "tables/stages_a.tsv", "s002", "s404", "tables/stages_a.tsv:3: map file maps/s404.txt is missing" },
        { "tables/stages_a.tsv", "s002", "../s002", "tables/stages_a.tsv:3: MapFilePath \"../s002\" must be a relative name" },
        { "tables/stages_a.tsv", "1\tSTG002", "7\tSTG002", "tables/stages_a.tsv:3: DataIndex 7 is not the row's position 1" },
        { "tables/localization.tsv", "COMMON_40\tTwo\\nlines\tx", "COMMON_40\tTwo\\nlines\t", "tables/localization.tsv:3: text \"COMMON_40\" has no Japanese text" },
        { "tables/localization.tsv", "\tThai", "\tThaiX", "tables/localization.tsv:1: no column for Thai" },
        { "tables/daily_rewards.tsv", "\"ITM001\": 2", "\"ITM009\": 2", "tables/daily_rewards.tsv:3: CustomData: \"ITM009\" is neither \"gold\" nor an item id" },
        { "tables/daily_rewards.tsv", "\"ITM001\": 2}", "\"ITM001\": 2", "tables/daily_rewards.tsv:3: CustomData is not valid JSON" },
        { "tables/game_settings.tsv", "10\t30\t200\n", "10\t30\t200\n1\t2\t3\n", "tables/game_settings.tsv:1: the settings table must have exactly one row, not 2" },
        { "tables/market.tsv", "Extra1,Extra3", "Extra1,Extra9", "tables/market.tsv:3: Arrays: \"Extra9\" is not one of Gold, Extra1, Extra2, Extra3" },
    };

    [Theory]
    [MemberData(nameof(BrokenSources))]
    public void BrokenSourcesAreRefusedWithFileAndLine(string file, string find, string replace, string expected)
    {
        // The edit goes into a copy because other tests compile the same fixture and compare it
        // with its compiled form.
        var content = TestContent.CopyFixture();
        var path = Path.Combine(content, file);
        var text = File.ReadAllText(path);
        // Without this check, a search text that is no longer in the fixture would change nothing,
        // and the test would then blame the compiler instead of the outdated row.
        Assert.Contains(find, text);
        // Replaces each occurrence in the file, so the search text must be long enough to hit only
        // the intended place.
        File.WriteAllText(path, text.Replace(find, replace, StringComparison.Ordinal));

        var result = ContentCompiler.Compile(content, TestContent.FixtureOptions);

        Assert.False(result.Succeeded);
        // One error is enough to withhold all output, so a caller cannot write a partly compiled
        // set.
        Assert.Empty(result.Files);
        // A single edit can cause several errors, so it is enough that one of them begins with the
        // expected text; the full list is printed on failure.
        Assert.True(result.Diagnostics.Errors.Any(e => e.StartsWith(expected, StringComparison.Ordinal)), $"expected \"{expected}\" among:\n{string.Join("\n", result.Diagnostics.Errors)}");
    }

    [Fact]
    public void MissingTableIsNamed()
    {
        var content = TestContent.CopyFixture();
        File.Delete(Path.Combine(content, "tables", "blocks.tsv"));

        var result = ContentCompiler.Compile(content, TestContent.FixtureOptions);

        // The whole error must match here, not only its beginning as in the theory above.
        Assert.Contains("tables/blocks.tsv: the table is missing", result.Diagnostics.Errors);
    }

    [Fact]
    public void TheFixtureCompilesToTheSameBytesEveryTime()
    {
        var first = ContentCompiler.Compile(TestContent.FixtureContent, TestContent.FixtureOptions);
        var second = ContentCompiler.Compile(TestContent.FixtureContent, TestContent.FixtureOptions);

        Assert.True(first.Succeeded, string.Join("\n", first.Diagnostics.Errors));
        Assert.Equal(first.Files.Keys, second.Files.Keys);
        Assert.All(first.Files, f => Assert.Equal(f.Value, second.Files[f.Key]));
        // The compiled fixture must be renewed whenever its sources or the compiler's output
        // change, or this fails and the tests reading that folder would check outdated tables.
        Assert.Empty(first.Differences(TestContent.FixtureDataFolder));
    }

    [Fact]
    public void MapsAreBuiltBottomRowFirstWithAnchorsAndDefaultColour()
    {
        var data = new DataManager(TestContent.FixtureDataFolder);

        var map = data.LoadStageMap("s002");

        // Line order is top row first; object indexes run from row 0, left to right.
        var row0 = map.Blocks[0, 0]!;
        Assert.Equal(("BLK002", 0, 0, 0, 1, "BKC001", false), (row0.DataID, row0.DataObjectIndex, row0.HorzIndex, row0.VertIndex, row0.HealthPoint, row0.BlockColorID, row0.BigAnchor));
        Assert.Equal(1, map.Blocks[1, 0]!.DataObjectIndex);
        // Row 0 used indexes 0 and 1 for its two bricks, and numbering continues with 2 in the
        // next row, so cells without a brick take no index.
        Assert.Equal(("BKC002", 2), (map.Blocks[0, 1]!.BlockColorID, map.Blocks[0, 1]!.DataObjectIndex));
        // A tall brick is stored once, in its lower cell; the cell above, marked '^' in the
        // source, stays null.
        var tall = map.Blocks[1, 1]!;
        Assert.Equal(("BLK022", true, 1, 1), (tall.DataID, tall.BigAnchor, tall.HorzIndex, tall.VertIndex));
        Assert.Null(map.Blocks[1, 2]); // covered by the tall brick
        // BLK013 has BigTypeInt 13 and spans three cells, columns 8 to 10; only the leftmost holds
        // the brick and the covered ones are null.
        var wide = map.Blocks[8, 1]!;
        Assert.Equal(("BLK013", 9, true), (wide.DataID, wide.HealthPoint, wide.BigAnchor));
        Assert.Null(map.Blocks[9, 1]);
        Assert.Null(map.Blocks[10, 1]);
    }

    [Fact]
    public void CompilerFillsTheDerivedIndexesAndTexts()
    {
        var data = new DataManager(TestContent.FixtureDataFolder);

        var items = data.RawItemDataCollection;
        // Each index counts only the rows belonging to that list, and -1 marks a row outside it:
        // the first and third items are inventory entries 0 and 1, the second is one-time entry 0.
        Assert.Equal([0, -1, 1, -1], items.DataArray.Select(i => i!.InventoryDataIndex));
        Assert.Equal([-1, 0, -1, -1], items.DataArray.Select(i => i!.OneTimeDataIndex));
        Assert.Equal(["ITM006"], items.ADArray.Select(i => i!.ID));
        Assert.Equal([0, -1, -1], data.RawMarketDataCollection.DataArray.Select(m => m!.GoldDataIndex));
        Assert.Equal(["SHOP02"], data.RawMarketDataCollection.Extra3Array.Select(m => m!.ID));
        Assert.Equal([0, 1], data.RawStageDataCollection.DataArray.Select(s => s!.DataIndex));
        // The source holds a backslash followed by the letter n, which the compiler turns into a
        // real line break.
        Assert.Equal("Two\nlines", data.RawLocalizationDataCollection.LocalizationDataDict["COMMON_40"]!.Text[GameLanguage.English]);
        // Each colour channel is a byte divided by 255, so 0x33 gives 51 / 255 = 0.2 and 0x80
        // gives about 0.502.
        Assert.Equal(new DataColor(0x33 / 255f, 0x66 / 255f, 1, 0x80 / 255f), data.RawBlockColorDataCollection.DataDict["BKC002"].BeginColor);
    }
}
