/*
 * Loads the compiled fixture through DataManager and checks its lookups, stage variants, maps and
 * fonts, then breaks copies of the folder to see that loading stops with an error naming the
 * culprit. Tables are read when a DataManager is constructed, while maps are read on request, so
 * the two fail at different moments. DataManagerSource wraps the same loading for the start of a
 * run and keeps the exception in LoadError instead of throwing it. xUnit makes a new instance per
 * test, so the constructor and Dispose bracket each test with a log listener that fills _log.
 */
using Quarrow.Engine;
using Quarrow.Engine.Rendering;
using Quarrow.Game.App;
using Quarrow.Game.Data;

namespace Quarrow.Game.Tests.Data;

public sealed class DataManagerTests : IDisposable
{
    private readonly List<(LogLevel Level, string Text)> _log = [];

    public DataManagerTests()
    {
        Log.ToConsole = false;
        Log.Written += OnLog;
    }

    public void Dispose()
    {
        // Log.Written is static, so a handler left on it could keep this instance reachable after
        // its test has ended.
        Log.Written -= OnLog;
    }

    [Fact]
    public void LoadsEveryTableWithItsLookups()
    {
        var data = new DataManager(TestContent.FixtureDataFolder);

        Assert.Equal(["BLK001", "BLK002", "BLK012", "BLK013", "BLK022", "BLK101"], data.RawBlockDataCollection.DataArray.Select(b => b!.ID));
        Assert.Equal(13, data.RawBlockDataCollection.DataDict["BLK013"].BigTypeInt);
        Assert.Equal(2, data.RawBlockColorDataCollection.DataDict.Count);
        Assert.Equal(BallReflectType.Random, data.RawBallDataCollection.DataDict["BAL002"].ReflectType);
        Assert.Equal(30, data.RawGameSettingDataCollection.DataSingle!.MainReward_StarRequireCount);
        Assert.Equal("SHOP01", data.RawMarketDataCollection.GoldTypeArray[0]!.ID);
        Assert.Equal(30, data.RawMarketDataCollection.DataDict["SHOP14"].RewardQuantity);
        Assert.Equal(["ITM001", "ITM002"], data.RawItemDataCollection.InventoryArray.Select(i => i!.ID));
        Assert.Equal("Stage {0}", data.RawLocalizationDataCollection.LocalizationDataDict["COMMON_23"]!.Text[GameLanguage.English]);
        Assert.Equal("STG001", data.RawStageDataCollection.DataArray[0]!.ID);
        Assert.Equal("Audio/Hit", data.RawSoundDataCollection.DataDict["SND001"].AudioPath);
    }

    /// <summary>
    /// The argument counts from 0, while the table's intervals count from 1 and include both ends.
    /// INF001 covers turns 1 to 10, so argument 9 is its last turn and 10 already falls to INF002,
    /// which ends at argument 29. Values outside the table give null, not the nearest record.
    /// </summary>
    [Theory]
    [InlineData(0, "INF001")]
    [InlineData(9, "INF001")]
    [InlineData(10, "INF002")]
    [InlineData(29, "INF002")]
    [InlineData(30, null)]
    [InlineData(-1, null)]
    public void EndlessRecordByZeroBasedTurn(int turn, string? expected)
    {
        var data = new DataManager(TestContent.FixtureDataFolder);

        Assert.Equal(expected, data.RawEndlessStageDataCollection.FindByTurn(turn)?.ID);
    }

    [Fact]
    public void DailyRewardJsonBecomesQuantities()
    {
        var data = new DataManager(TestContent.FixtureDataFolder);

        var reward = data.RawDailyRewardDataCollection.DataDict["DAY1"].CustomDataHashtable;

        Assert.Equal(new Dictionary<string, int> { ["gold"] = 100, ["ITM002"] = 1 }, reward);
    }

    [Fact]
    public void RewardValuesThatAreNotWholeNumbersAreIgnoredWithAWarning()
    {
        // Three of the four entries are dropped with one warning each: 2.5 is not whole, "3" is a
        // string, and 99999999999 exceeds the int maximum of 2147483647. The second argument is
        // the label that starts each warning.
        var reward = DailyRewardJson.Parse("{\"gold\": 2.5, \"ITM001\": \"3\", \"ITM002\": 4, \"x\": 99999999999}", "daily_rewards \"DAY9\"");

        Assert.Equal(new Dictionary<string, int> { ["ITM002"] = 4 }, reward);
        Assert.Equal(3, _log.Count(l => l.Level == LogLevel.Warning && l.Text.StartsWith("daily_rewards \"DAY9\"", StringComparison.Ordinal)));
        // Broken JSON is treated more strictly than a bad value: the whole text is refused and no
        // partial reward is returned.
        Assert.Throws<DataException>(() => DailyRewardJson.Parse("{\"gold\": ", "r"));
    }

    [Fact]
    public void StageVariantFollowsTheAbTestingLog()
    {
        var data = new DataManager(TestContent.FixtureDataFolder);
        // RawStageDataCollection follows the current variant, so it is read again after each
        // switch; the first stage has 5 balls in variant 0 and 6 in variant 1.
        Assert.Equal((0, 5), (data.StageVariantIndex, data.RawStageDataCollection.DataArray[0]!.BallCount));

        data.OnUserDataLoaded(null); // the player has no "ABTestingIndex" log: nothing changes
        Assert.Equal(0, data.StageVariantIndex);

        data.OnUserDataLoaded(1);
        Assert.Equal((1, 6), (data.StageVariantIndex, data.RawStageDataCollection.DataArray[0]!.BallCount));
        Assert.True(data.RawStageDataCollection.DataDict.ContainsKey("STG002B"));

        // An index without a table falls back to variant 0 and logs a warning, even though variant
        // 1 was active just before.
        data.OnUserDataLoaded(7);
        Assert.Equal(0, data.StageVariantIndex);
        Assert.Contains(_log, l => l.Level == LogLevel.Warning && l.Text.Contains("stage variant 7", StringComparison.Ordinal));
    }

    [Fact]
    public void TheStartKeepsTablesHandedInToTheRun()
    {
        var run = new ServiceRegistry();
        var first = new DataManager(TestContent.FixtureDataFolder);
        run.Register(first);

        // The source is given a path other than the fixture's, so a null LoadError together with
        // the same instance shows that the registered manager was used and nothing was loaded in
        // its place.
        var source = new DataManagerSource(run, Path.Combine(TestContent.FixtureDataFolder, "elsewhere"));
        source.Initialize();

        Assert.Null(source.LoadError);
        Assert.Same(first, run.Get<DataManager>());
    }

    [Fact]
    public void MapsLoadFromTheirResourceFolders()
    {
        var data = new DataManager(TestContent.FixtureDataFolder);

        var stage = data.LoadStageMap("s002");
        var endless = data.LoadEndlessMap("inf02");

        Assert.Equal((11, 3), (stage.ColumnCount, stage.RowCount));
        Assert.Equal("STG002", stage.StageID);
        // INF002 covers turns 11 to 30, which is twenty turns, and its map has twenty rows to
        // match.
        Assert.Equal((11, 20), (endless.ColumnCount, endless.RowCount));
        Assert.Equal("INF002", endless.StageID);
        // The blocks table does exist at that relative path, so the refusal comes from the name
        // leaving the map folder, not from a missing file.
        Assert.Throws<DataException>(() => data.LoadStageMap("../tables/blocks"));
        var missing = Assert.Throws<DataException>(() => data.LoadStageMap("s999"));
        Assert.Contains("MapData/s999", missing.Message);
    }

    [Fact]
    public void FontGroupsGiveEveryLanguageAFontAndSixStyles()
    {
        var data = new DataManager(TestContent.FixtureDataFolder);

        // Both sides are sorted because only the set of languages matters, not the order in which
        // the dictionary yields them.
        Assert.Equal(GameLanguages.Supported.Order(), data.LanguageFontMaterialsDict.Keys.Order());
        foreach (var (language, entry) in data.LanguageFontMaterialsDict)
        {
            Assert.Equal(language, entry.Language);
            Assert.NotNull(entry.FontAsset);
            // The array has ten slots but only the first six are filled, so code that indexes it
            // must expect null from slot 6 on.
            Assert.Equal(10, entry.Materials.Length);
            Assert.All(entry.Materials[..6], Assert.NotNull);
            Assert.All(entry.Materials[6..], Assert.Null);
            Assert.EndsWith(" Shadow6", entry.Materials[5]!.Name);
        }

        Assert.Equal("NotoSansThai", data.LanguageFontMaterialsDict[GameLanguage.Thai].FontAsset!.FamilyName);
        Assert.Equal("NotoSansCJKkr", data.LanguageFontMaterialsDict[GameLanguage.Korean].FontAsset!.FamilyName);
        // Groups 0 and 1 share one font; it belongs to the first language that registered it.
        Assert.Same(data.LanguageFontMaterialsDict[GameLanguage.Dutch].FontAsset, data.LanguageFontMaterialsDict[GameLanguage.Spanish].FontAsset);
        Assert.Equal(GameLanguage.Dutch, data.TMFontLanguagesDict[data.LanguageFontMaterialsDict[GameLanguage.English].FontAsset!]);
    }

    [Fact]
    public void TheSixStylesAreDistinctAndBecomeOutlinesAndShadowsInWorldUnits()
    {
        var materials = FontGroups.MaterialsFor(FontGroups.All[0].Font);
        // ApplyTo returns the given style with outline and shadow added; the assertions below show
        // that font, size and colour pass through unchanged.
        var styles = materials.Select(m => m.ApplyTo(new TextStyle("NotoSans", 0.3f, Color32.White))).ToArray();

        Assert.Equal(6, styles.Select(s => (s.Outline, s.ShadowOffset)).Distinct().Count());
        Assert.All(styles, s => Assert.Equal(("NotoSans", 0.3f, Color32.White), (s.Font, s.Size, s.Color)));

        // Slot 0 is a shadow only, slot 5 the heaviest outline with a shadow; pixels of the 1280-pixel canvas become
        // hundredths of a unit, and a shadow "down" on the screen is negative y in the world.
        Assert.Equal(0f, styles[0].Outline);
        Assert.Equal(new System.Numerics.Vector2(0f, -0.02f), styles[0].ShadowOffset);
        Assert.Equal(materials.Max(m => m.OutlineWidth) / 100f, styles[5].Outline);
        Assert.True(styles[5].ShadowOffset.Y < 0f && styles[5].ShadowColor.A > 0);
        Assert.Equal(default, styles[2].ShadowColor);
        // Zipping the list with itself shifted by one gives five neighbouring pairs. Only two of
        // them must grow, because neighbouring slots may differ in their shadow alone.
        Assert.True(styles.Zip(styles.Skip(1)).Count(p => p.First.Outline < p.Second.Outline) >= 2, "outlines should grow along the slots");
    }

    /// <summary>
    /// Slot 4 has a material, while -1 lies outside the array and 9 is one of its empty slots; both
    /// of those must give the plain style instead of an exception.
    /// </summary>
    [Theory]
    [InlineData(GameLanguage.ChineseSimplified, 4, "NotoSansCJKsc")]
    [InlineData(GameLanguage.Thai, -1, "NotoSansThai")]
    [InlineData(GameLanguage.Vietnamese, 9, "NotoSans")]
    public void ALanguageGivesLabelsItsFaceAndTextStyle(GameLanguage language, int slot, string family)
    {
        var entry = new DataManager(TestContent.FixtureDataFolder).LanguageFontMaterialsDict[language];

        var style = entry.Style(0.3f, Color32.White, slot);

        Assert.Equal(family, style.Font);
        var expected = slot is >= 0 and < 6 ? entry.Materials[slot]!.ApplyTo(new TextStyle(family, 0.3f, Color32.White)) : new TextStyle(family, 0.3f, Color32.White);
        Assert.Equal(expected, style);
    }

    [Theory]
    [InlineData("blocks")]
    [InlineData("block_colors")]
    [InlineData("balls")]
    [InlineData("game_settings")]
    [InlineData("stages_a")]
    [InlineData("stages_b")] // read only for players of variant B, yet checked at the start like the rest
    [InlineData("infinity")]
    [InlineData("market")]
    [InlineData("items")]
    [InlineData("localization")]
    [InlineData("daily_rewards")]
    [InlineData("sounds")]
    public void MissingOrDamagedTableStopsLoadingNamingIt(string table)
    {
        // A new GUID keeps the copy apart from folders left by earlier runs, which matters because
        // CopyDirectory cannot overwrite files.
        var folder = Path.Combine(Path.GetTempPath(), "quarrow-broken-" + Guid.NewGuid().ToString("N"));
        CopyDirectory(TestContent.FixtureDataFolder, folder);
        try
        {
            var file = Path.Combine(folder, "tables", table + ".bytes");
            File.Delete(file);

            // Assert.Throws accepts only the exact type, so a missing file must raise
            // DataException itself, while the damaged file below must raise DataFormatException.
            var missing = Assert.Throws<DataException>(() => new DataManager(folder));
            Assert.Contains($"\"{table}\"", missing.Message);

            // 0x95 announces an array of five and 0x91 an array of one inside it, and then the
            // data ends, so decoding runs out of bytes for any table.
            File.WriteAllBytes(file, [0x95, 0x91]);
            var damaged = Assert.Throws<DataFormatException>(() => new DataManager(folder));
            Assert.Equal(table, damaged.FileName);

            // The start keeps the reason and logs it, naming the table.
            var source = new DataManagerSource(new ServiceRegistry(), folder);
            // Initialize must not throw here; the caller learns of the failure from LoadError and
            // the log.
            source.Initialize();
            Assert.Equal(table, Assert.IsType<DataFormatException>(source.LoadError).FileName);
            Assert.Contains(_log, l => l.Level == LogLevel.Error && l.Text.Contains(table, StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData("stages_b")]
    [InlineData("sounds")]
    public void ADuplicateIdStopsLoadingNamingTheTable(string table)
    {
        var folder = Path.Combine(Path.GetTempPath(), "quarrow-duplicate-" + Guid.NewGuid().ToString("N"));
        CopyDirectory(TestContent.FixtureDataFolder, folder);
        try
        {
            // The bytes come from the regular encoder and are well formed, so the repeated id is
            // the only thing loading can object to. "stages_b" shows that a variant not in use is
            // checked too.
            var bytes = table == "sounds"
                ? new SoundDataCollection { DataArray = [new SoundData { ID = "SND001" }, new SoundData { ID = "SND001" }] }.Encode()
                : new StageDataCollection { DataArray = [new StageData { ID = "STG001B" }, new StageData { ID = "STG001B" }] }.Encode();
            File.WriteAllBytes(Path.Combine(folder, "tables", table + ".bytes"), bytes);

            var e = Assert.Throws<DataException>(() => new DataManager(folder));
            Assert.StartsWith($"{table}: duplicate id", e.Message);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Creates a named pipe through the C library; the result is 0 on success. The mode is passed
    /// as a number, so the caller converts octal 600, read and write for the owner only, to 384.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, uint mode);

    /// <summary>
    /// Each kind would hurt a plain read in its own way: opening a pipe waits for a writer, the two
    /// devices deliver bytes without end, and the long file is one byte over the limit.
    /// </summary>
    [Theory]
    [InlineData("fifo")]
    [InlineData("device link")]
    [InlineData("too long")]
    [InlineData("link to a long device")]
    public void TablesAndMapsAreReadOnlyFromRegularFilesUpToAFixedSize(string kind)
    {
        if (!OperatingSystem.IsLinux())
        {
            return; // FIFOs and device links are made the Linux way
        }

        var folder = Path.Combine(Path.GetTempPath(), "quarrow-special-" + Guid.NewGuid().ToString("N"));
        CopyDirectory(TestContent.FixtureDataFolder, folder);
        try
        {
            void Replace(string path)
            {
                File.Delete(path);
                switch (kind)
                {
                    case "fifo": Assert.Equal(0, mkfifo(path, Convert.ToUInt32("600", 8))); break;
                    case "device link": File.CreateSymbolicLink(path, "/dev/zero"); break;
                    case "link to a long device": File.CreateSymbolicLink(path, "/dev/urandom"); break;
                    default:
                        using (var f = File.Create(path))
                        {
                            // Setting the length gives the file its size without writing the
                            // content, so the case stays quick however large the limit is.
                            f.SetLength(DataManager.MaxTableFileBytes + 1L);
                        }

                        break;
                }
            }

            // The manager must be built while the folder is still intact, since its constructor
            // reads the tables. The map is swapped afterwards and met only by LoadStageMap; the
            // damaged market table then needs a second manager.
            var data = new DataManager(folder);
            Replace(Path.Combine(folder, "MapData", "s002.bytes"));
            var map = Assert.Throws<DataException>(() => data.LoadStageMap("s002")); // never hangs, never reads for ever
            Assert.Contains("MapData/s002", map.Message);
            // The size limit and the file type are separate checks with separate messages, so each
            // kind must fail for its own reason.
            Assert.Contains(kind == "too long" ? "bytes" : "not a regular file", map.Message);

            Replace(Path.Combine(folder, "tables", "market.bytes"));
            var table = Assert.Throws<DataException>(() => new DataManager(folder));
            Assert.Contains("\"market\"", table.Message);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void TheLongestStageTableCountsEveryVariant()
    {
        var data = new DataManager(TestContent.FixtureDataFolder);
        // Reading a variant's length means switching to it first, so the query changes the manager
        // as it runs. ToList runs it once, and the last variant stays selected for the assertions,
        // which therefore also show that the longest length does not depend on the selection.
        var lengths = Enumerable.Range(0, data.RawDataStageCollection.Length).Select(v =>
        {
            data.OnChangeABTestingStageInfo(v);
            return data.RawStageDataCollection.DataArray.Length;
        }).ToList();
        Assert.Equal(lengths.Max(), data.LongestStageTableLength);
        Assert.True(data.LongestStageTableLength > 0);
    }

    [Fact]
    public void DuplicateIdIsADataErrorNamingTableAndId()
    {
        var blocks = new BlockDataCollection { DataArray = [new BlockData { ID = "BLK001" }, new BlockData { ID = "BLK002" }, new BlockData { ID = "BLK001" }] };

        var e = Assert.Throws<DataException>(() => BlockDataCollection.Decode(blocks.Encode()).BuildDataDict());

        // Positions count from 0 and point at the repeat, not the first use: the third record is
        // position 2.
        Assert.Equal("blocks: duplicate id \"BLK001\" at position 2", e.Message);
    }

    private static void CopyDirectory(string from, string to)
    {
        // The walk sees files only, so empty folders are not copied. Each parent folder is created
        // first because File.Copy does not make it, and File.Copy fails on an existing target, so
        // the destination should be new.
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    private void OnLog(LogLevel level, string text)
    {
        // List is not safe for concurrent writes, and a log line may arrive on a thread other than
        // the test's.
        lock (_log)
        {
            _log.Add((level, text));
        }
    }
}
