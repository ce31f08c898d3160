using Quarrow.Game.Data;
using Quarrow.Game.World;

namespace Quarrow.Game.World.Bots;

/// <summary>The shipped tables the bot plays with, read by the game's own loader from a data folder.</summary>
internal sealed class GameContent
{
    public GameContent(string dataFolder)
    {
        Data = new DataManager(dataFolder);
        Catalog = new WorldCatalog(Data.RawBlockDataCollection.DataArray.OfType<BlockData>(), Data.RawBlockColorDataCollection.DataArray.OfType<BlockColorData>());
        Ball = Data.RawBallDataCollection.DataArray.OfType<BallData>().First(b => b.ID == "BAL001");
        Variants = [.. DataManager.StageTableNames.Select((name, i) => StageDataCollection.Decode(Data.RawDataStageCollection[i].Bytes, name).DataArray.OfType<StageData>().ToArray())];
    }

    public DataManager Data { get; }
    public WorldCatalog Catalog { get; }

    /// <summary>The default ball (a player's first).</summary>
    public BallData Ball { get; }

    /// <summary>The stage tables: [0] variant A, [1] variant B.</summary>
    public StageData[][] Variants { get; }

    /// <summary>The repository's shipped data folder, found from the current folder or the tool's own.</summary>
    public static string DefaultDataFolder()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "src", "Quarrow.Game", "GameData");
                if (Directory.Exists(candidate))
                {
                    return candidate;
                }
            }
        }

        return Path.Combine(AppContext.BaseDirectory, "data");
    }

    public static string RepositoryRoot() => Path.GetFullPath(Path.Combine(DefaultDataFolder(), "..", "..", ".."));

    public StageMapData Map(StageData stage) => Data.LoadStageMap(stage.MapFilePath!);

    /// <summary>A fresh endless table with its maps (each run draws its own row plans into the records).</summary>
    public EndlessStageDataCollection Endless()
    {
        var table = EndlessStageDataCollection.Decode(Data.RawDataEndlessStageCollection.Bytes);
        table.BuildDataDict();
        return table;
    }

    public IMapLoader MapLoader() => new ImmediateMapLoader(Data.LoadStageMap, Data.LoadEndlessMap);
}
