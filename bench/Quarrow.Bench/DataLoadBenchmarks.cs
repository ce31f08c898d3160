using BenchmarkDotNet.Attributes;
using Quarrow.ContentTool;
using Quarrow.Game.Data;

namespace Quarrow.Bench;

/// <summary>
/// Start-up cost of the static tables: decoding every table from its bytes (goal: at most 30 ms), the
/// whole <see cref="DataManager"/> from the data folder including file reads, and the endless maps an endless run loads. Uses the shipped tables next to
/// the executable, the folder in QUARROW_BENCH_DATA, or else the test fixture compiled on the fly.
/// </summary>
[MemoryDiagnoser]
public class DataLoadBenchmarks
{
    private string _folder = "";
    private Dictionary<string, byte[]> _tables = [];
    private string[] _endlessRecordMaps = [];

    [GlobalSetup]
    public void Setup()
    {
        _folder = FindDataFolder();
        var tables = Path.Combine(_folder, DataManager.TablesFolder);
        _tables = Directory.EnumerateFiles(tables, "*" + DataManager.FileExtension)
            .ToDictionary(f => Path.GetFileNameWithoutExtension(f), File.ReadAllBytes);
        var data = new DataManager(_folder);
        _endlessRecordMaps = [.. data.RawEndlessStageDataCollection.DataArray.Select(r => r!.MapFilePath!)];
        Console.WriteLine($"// data folder {_folder}: {_tables.Count} tables, {_tables.Values.Sum(b => b.Length)} bytes, {data.RawStageDataCollection.DataArray.Length} stages, {data.RawEndlessStageDataCollection.DataArray.Length} endless records");
    }

    [Benchmark(Description = "decode all tables")]
    public int DecodeAllTables()
    {
        var blocks = BlockDataCollection.Decode(_tables["blocks"]);
        blocks.BuildDataDict();
        var colors = BlockColorDataCollection.Decode(_tables["block_colors"]);
        colors.BuildDataDict();
        var balls = BallDataCollection.Decode(_tables["balls"]);
        balls.BuildDataDict();
        var settings = GameSettingDataCollection.Decode(_tables["game_settings"]);
        var stages = StageDataCollection.Decode(_tables["stages_a"], "stages_a");
        stages.BuildDataDict("stages_a");
        var infinity = EndlessStageDataCollection.Decode(_tables["infinity"]);
        infinity.BuildDataDict();
        var market = MarketDataCollection.Decode(_tables["market"]);
        market.BuildDataDict();
        var items = ItemDataCollection.Decode(_tables["items"]);
        items.BuildDataDict();
        var texts = LocalizationDataCollection.Decode(_tables["localization"]);
        var rewards = DailyRewardDataCollection.Decode(_tables["daily_rewards"]);
        rewards.BuildDataDict();
        return blocks.DataDict.Count + colors.DataDict.Count + balls.DataDict.Count + (settings.DataSingle is null ? 0 : 1) + stages.DataDict.Count
            + infinity.DataDict.Count + market.DataDict.Count + items.DataDict.Count + texts.LocalizationDataDict.Count + rewards.DataDict.Count;
    }

    [Benchmark(Description = "DataManager from the data folder")]
    public DataManager DataManagerFromFolder() => new(_folder);

    /// <summary>What an endless run's start loads: the map of every endless record, as the game asks for them
    /// (record by record; files named by several records are decoded once and shared).</summary>
    [Benchmark(Description = "load every endless record's map")]
    public int LoadEndlessMaps()
    {
        var data = new DataManager(_folder);
        var rows = 0;
        foreach (var map in _endlessRecordMaps)
        {
            rows += data.LoadEndlessMap(map).RowCount;
        }

        return rows;
    }

    private static string FindDataFolder()
    {
        var fromEnvironment = Environment.GetEnvironmentVariable("QUARROW_BENCH_DATA");
        if (!string.IsNullOrEmpty(fromEnvironment))
        {
            return fromEnvironment;
        }

        if (Directory.Exists(Path.Combine(DataManager.DefaultDataFolder, DataManager.TablesFolder)))
        {
            return DataManager.DefaultDataFolder;
        }

        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var fixture = Path.Combine(dir.FullName, "tests", "Quarrow.Game.Tests", "Data", "Fixtures", "content");
            if (Directory.Exists(fixture))
            {
                var result = ContentCompiler.Compile(fixture, new CompileOptions { EndlessTurnsRequired = 30 });
                var folder = Path.Combine(Path.GetTempPath(), "quarrow-bench-data");
                result.WriteTo(folder);
                return folder;
            }
        }

        throw new InvalidOperationException("no shipped tables and no fixture content found");
    }
}
