using System.Numerics;
using Quarrow.Engine;
using Quarrow.Game.Data;
using Quarrow.Game.Services;

namespace Quarrow.Game.World;

/// <summary>A map being loaded; polled once per frame.</summary>
public interface IMapLoadRequest
{
    bool IsDone { get; }

    StageMapData? Result { get; }

    Exception? Error { get; }
}

/// <summary>Loads stage and endless maps ("MapData/{0}", "InfinityMapData/{0}") without blocking the frame.</summary>
public interface IMapLoader
{
    IMapLoadRequest LoadStageMap(string mapFilePath);

    IMapLoadRequest LoadEndlessMap(string mapFilePath);

    /// <summary>The endless maps are about to be asked for: a loader that can decode them ahead starts now.</summary>
    void PrepareEndlessMaps()
    {
    }
}

/// <summary>Maps read through the engine's asynchronous loading from the data folder.</summary>
public sealed class EngineMapLoader(EngineLoop loop, DataManager data) : IMapLoader
{
    public IMapLoadRequest LoadStageMap(string mapFilePath) =>
        new Request(loop.AsyncLoad(Format(Constant.MapData_APathFormat, mapFilePath), () => data.LoadStageMap(mapFilePath)));

    /// <summary>
    /// An endless map, handed in at the next frame's load phase like every load: the one the tables' worker decoded
    /// ahead (<see cref="DataManager.PrepareEndlessMaps"/>) when it is in, else decoded then on the main thread.
    /// </summary>
    public IMapLoadRequest LoadEndlessMap(string mapFilePath) =>
        new Request(loop.AsyncLoad(Format(Constant.InifinityMapDataPathFormat, mapFilePath), () => data.LoadEndlessMap(mapFilePath)));

    public void PrepareEndlessMaps() => data.PrepareEndlessMaps();

    private static string Format(string format, string path) => string.Format(System.Globalization.CultureInfo.InvariantCulture, format, path);

    private sealed class Request(AsyncLoadHandle<StageMapData> handle) : IMapLoadRequest
    {
        public bool IsDone => handle.IsDone;
        public StageMapData? Result => handle.Result;
        public Exception? Error => handle.Error;
    }
}

/// <summary>Maps from the data folder, read in the frame they are asked for (tools and tests).</summary>
public sealed class ImmediateMapLoader(Func<string, StageMapData> stageMap, Func<string, StageMapData> infinityMap) : IMapLoader
{
    public IMapLoadRequest LoadStageMap(string mapFilePath) => Run(() => stageMap(mapFilePath));

    public IMapLoadRequest LoadEndlessMap(string mapFilePath) => Run(() => infinityMap(mapFilePath));

    private static Done Run(Func<StageMapData> load)
    {
        try
        {
            return new Done(load(), null);
        }
        catch (Exception e) when (e is DataException or DataFormatException or IOException or KeyNotFoundException)
        {
            return new Done(null, e);
        }
    }

    private sealed record Done(StageMapData? Result, Exception? Error) : IMapLoadRequest
    {
        public bool IsDone => true;
    }
}

/// <summary>What the game session needs from outside the play field: tables, maps, the player's data and the services.</summary>
public sealed class GameSessionServices
{
    /// <summary>The stage table in play order.</summary>
    public IReadOnlyList<StageData?> Stages { get; init; } = [];

    public EndlessStageDataCollection? EndlessStages { get; init; }

    /// <summary>Ball kinds by id.</summary>
    public IReadOnlyDictionary<string, BallData> Balls { get; init; } = new Dictionary<string, BallData>();

    public IMapLoader? Maps { get; init; }

    public IProgressStore Progress { get; init; } = new MemoryProgressStore();

    public IReportService Reports { get; init; } = new MemoryReportService();

    public IAnalytics Analytics { get; init; } = new MemoryAnalytics();

    /// <summary>The in-game items by slot (the item table's Inventory items in order).</summary>
    public IReadOnlyList<string> ItemIds { get; init; } = GameItemIds.All;

    /// <summary>The application's package identifier, sent with the reports: the launch settings' one, handed in.</summary>
    public string BundleID { get; init; } = string.Empty;

    /// <summary>Tables, balls and maps of a loaded <see cref="DataManager"/>, with the player's data and the services given.</summary>
    public static GameSessionServices FromData(DataManager data, IMapLoader maps, IProgressStore? progress = null, IReportService? reports = null, IAnalytics? analytics = null, string? bundleId = null) => new()
    {
        Stages = new CurrentStageTable(data),
        EndlessStages = data.RawEndlessStageDataCollection,
        Balls = data.RawBallDataCollection.DataDict,
        ItemIds = GameItemIds.FromTable(data.RawItemDataCollection),
        Maps = maps,
        Progress = progress ?? new MemoryProgressStore(),
        Reports = reports ?? new MemoryReportService(),
        Analytics = analytics ?? new MemoryAnalytics(),
        BundleID = bundleId ?? string.Empty,
    };
}

/// <summary>The stage table the data manager holds now; it changes when the player's stage variant does.</summary>
internal sealed class CurrentStageTable(DataManager data) : IReadOnlyList<StageData?>
{
    public int Count => data.RawStageDataCollection.DataArray.Length;

    public StageData? this[int index] => data.RawStageDataCollection.DataArray[index];

    public IEnumerator<StageData?> GetEnumerator() => ((IEnumerable<StageData?>)data.RawStageDataCollection.DataArray).GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>
/// The screens and scene objects the game session drives: the camera, the input blocker, the game screen and its
/// popups. The HUD and popups implement it; until they exist a host shows what it can.
/// </summary>
public interface ISessionPresenter
{
    void SetCameraPosition(Vector3 position);

    /// <summary>Raises (true) or lowers (false) the input blocker once.</summary>
    void SetInputBlocked(bool blocked);

    /// <summary>Touches on the user interface while a stage is being set up.</summary>
    void SetUITouchEnabled(bool enabled);

    /// <summary>The main menu's endless button while the endless maps load.</summary>
    void SetEndlessButtonInteractable(bool interactable);

    void OpenGameScreen(GameModeType mode);

    void OpenLastChancePopup(GameModeType mode);

    void OpenStageSuccessPopup(int starRank, int medals);

    void OpenStageFailurePopup();

    void OpenEndlessResultPopup(int score, int turn, bool newBest);

    /// <summary>An undo's animation; the session starts its second half when it ends.</summary>
    void PlayUndoAnimation();
}

public class NullSessionPresenter : ISessionPresenter
{
    public virtual void SetCameraPosition(Vector3 position) { }
    public virtual void SetInputBlocked(bool blocked) { }
    public virtual void SetUITouchEnabled(bool enabled) { }
    public virtual void SetEndlessButtonInteractable(bool interactable) { }
    public virtual void OpenGameScreen(GameModeType mode) { }
    public virtual void OpenLastChancePopup(GameModeType mode) { }
    public virtual void OpenStageSuccessPopup(int starRank, int medals) { }
    public virtual void OpenStageFailurePopup() { }
    public virtual void OpenEndlessResultPopup(int score, int turn, bool newBest) { }
    public virtual void PlayUndoAnimation() { }
}
