using Quarrow.Game.Data;
using Quarrow.Game.Services;

namespace Quarrow.Game.World.Replays;

/// <summary>What checking a replay found.</summary>
/// <param name="Match">Every turn's board and the result are as recorded.</param>
/// <param name="FirstMismatchTurn">The first turn whose board differs (0: the board before the first shot), or null.</param>
/// <param name="Score">The score the played run reached.</param>
/// <param name="Turns">The turn count the played run reached.</param>
/// <param name="Ticks">Ticks played.</param>
public sealed record ReplayCheck(bool Match, int? FirstMismatchTurn, int Score, int Turns, int Ticks)
{
    /// <summary>One line for a person: what matched, or the first turn that did not.</summary>
    public string Describe(Replay replay)
    {
        if (Match)
        {
            return $"replay matches: {replay.Describe()}, {Turns} turns, score {Score}{(replay.Result.Complete ? string.Empty : " (cut short)")}";
        }

        return FirstMismatchTurn is { } turn
            ? $"replay differs: {replay.Describe()}, the board after turn {turn} is not the recorded one (turn 0 is the board before the first shot)"
            : $"replay differs: {replay.Describe()}, the run ended with score {Score} after {Turns} turns; the recording says {replay.Result.Score} after {replay.Result.Turns}";
    }
}

/// <summary>
/// A session to play a replay on, away from any screen: its own clock and seeded random source, tables and maps
/// from a <see cref="DataManager"/>, and a progress store that keeps nothing of the player's (stocks enough for
/// any run), no reports, no analytics. <see cref="Check"/> plays a replay through as fast as it goes.
/// </summary>
public sealed class ReplaySession : IDisposable
{
    /// <summary>Gold and items a replay's session holds: more than any run uses.</summary>
    public const long Plenty = 1_000_000_000;

    private ReplaySession(Replay replay, DataManager data, GameManager session, ReplayClock clock, IProgressStore progress)
    {
        Replay = replay;
        Data = data;
        Session = session;
        Clock = clock;
        Progress = progress;
        Player = new ReplayPlayer(replay, session, clock);
    }

    public Replay Replay { get; }

    public DataManager Data { get; }

    public GameManager Session { get; }

    public ReplayClock Clock { get; }

    public IProgressStore Progress { get; }

    public ReplayPlayer Player { get; }

    /// <summary>A progress store for watching and checking: plenty of everything, the replay's ball, nothing saved.</summary>
    public static MemoryProgressStore ProgressFor(Replay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        return new MemoryProgressStore(Plenty, Plenty) { SelectedBallID = replay.BallId };
    }

    /// <summary>
    /// Why <paramref name="replay"/> cannot be played on <paramref name="data"/>: its content digest differs, or its
    /// stage is missing. Null when it can.
    /// </summary>
    public static string? Unplayable(Replay replay, DataManager data)
    {
        ArgumentNullException.ThrowIfNull(replay);
        ArgumentNullException.ThrowIfNull(data);
        if (replay.OwnStage is { } own)
        {
            if (replay.Mode != GameModeType.Normal)
            {
                return "the replay names an own stage for an endless run";
            }

            var (blocks, colors) = StageLayoutRules.Catalogue(data);
            try
            {
                Quarrow.Game.Player.StagePackFile.CheckStages(new Quarrow.Game.Player.StagePack(string.Empty, [own]), blocks, colors);
            }
            catch (Quarrow.Game.Player.StagePackException e)
            {
                return $"the replay's {replay.Describe()} does not fit this build's bricks: {e.Reason}";
            }

            return ReplayContent.Digest(data, own) == replay.ContentDigest
                ? null
                : $"the replay was recorded on other tables (content {replay.ContentDigest:x16}, this build has {ReplayContent.Digest(data, own):x16})";
        }

        string? map = null;
        if (replay.Mode == GameModeType.Normal)
        {
            if (data.StageOfVariant(replay.Variant, replay.StageIndex) is not { } stage)
            {
                return $"the replay's {replay.Describe()} is not in this build's tables";
            }

            map = stage.MapFilePath;
        }

        var digest = ReplayContent.Digest(data, replay.Mode, replay.Variant, map);
        return digest == replay.ContentDigest
            ? null
            : $"the replay was recorded on other tables or maps (content {replay.ContentDigest:x16}, this build has {digest:x16})";
    }

    /// <summary>Makes the session and starts the replay's run on it; throws <see cref="ReplayFileException"/> when it cannot be played here.</summary>
    public static ReplaySession Create(Replay replay, DataManager data, IWorldPresenter? presenter = null, ISessionPresenter? screens = null)
    {
        if (Unplayable(replay, data) is { } why)
        {
            throw new ReplayFileException(ReplayProblem.OtherContent, why);
        }

        var clock = new ReplayClock();
        var session = NewSession(replay, data, clock, presenter);
        session.SessionPresenter = screens ?? new NullSessionPresenter();
        var progress = ProgressFor(replay);
        session.Services = Services(data, progress);
        var r = new ReplaySession(replay, data, session, clock, progress);
        r.Begin();
        return r;
    }

    /// <summary>The services of a replay's session over <paramref name="data"/>: maps read at once, nothing reported.</summary>
    public static GameSessionServices Services(DataManager data, IProgressStore progress) =>
        GameSessionServices.FromData(data, new ImmediateMapLoader(data.LoadStageMap, data.LoadEndlessMap), progress, new MemoryReportService(), new MemoryAnalytics());

    /// <summary>A bare session for <paramref name="replay"/>: its ball, its seed, the given clock.</summary>
    public static GameManager NewSession(Replay replay, DataManager data, IWorldClock clock, IWorldPresenter? presenter = null, Func<System.Numerics.Vector2, System.Numerics.Vector2>? screenToWorld = null)
    {
        ArgumentNullException.ThrowIfNull(replay);
        ArgumentNullException.ThrowIfNull(data);
        var catalog = new WorldCatalog(data.RawBlockDataCollection.DataArray.OfType<BlockData>(), data.RawBlockColorDataCollection.DataArray.OfType<BlockColorData>());
        var balls = data.RawBallDataCollection.DataArray.OfType<BallData>().ToList();
        var ball = balls.FirstOrDefault(b => b.ID == replay.BallId) ?? balls.FirstOrDefault()
            ?? new BallData { ID = "BAL001", Size = Constant.BallPixelSizeMin, SpritePath = "Ball/OrangeS" };
        return new GameManager(new WorldLayout(), catalog, ball, clock, RunRandom.Fixed(replay.Seed), screenToWorld, presenter);
    }

    /// <summary>The endless maps, read now (a replay's run starts without waiting for them).</summary>
    public static void LoadEndlessMaps(DataManager data)
    {
        foreach (var record in data.RawEndlessStageDataCollection.DataArray)
        {
            if (record?.MapFilePath is { } path && record.MapData is null)
            {
                record.MapData = data.LoadEndlessMap(path);
            }
        }
    }

    /// <summary>Starts the replay's run on a session made for it.</summary>
    public static void Begin(ReplayPlayer player, DataManager data)
    {
        var replay = player.Replay;
        if (replay.Mode == GameModeType.Endless)
        {
            LoadEndlessMaps(data);
            player.Begin(null, null);
            return;
        }

        if (replay.OwnStage is { } own)
        {
            player.Begin(own.ToStageData(), own.Layout.ToMap(own.Id, StageLayoutRules.Catalogue(data).Blocks));
            return;
        }

        var stage = data.StageOfVariant(replay.Variant, replay.StageIndex) ?? throw new ReplayFileException(ReplayProblem.OtherContent, $"the replay's {replay.Describe()} is not in this build's tables");
        player.Begin(stage, data.LoadStageMap(stage.MapFilePath ?? string.Empty));
    }

    private void Begin() => Begin(Player, Data);

    /// <summary>Plays the rest of the replay and says whether it matched.</summary>
    public ReplayCheck Finish()
    {
        Player.PlayToEnd();
        return Result(Player, Session);
    }

    /// <summary>What a played replay came to.</summary>
    public static ReplayCheck Result(ReplayPlayer player, GameManager session)
    {
        var replay = player.Replay;
        var world = session.World;
        var ended = player.RunFinished == replay.Result.Complete;
        var same = !replay.Result.Complete || (world.Score == replay.Result.Score && world.TurnCount == replay.Result.Turns && session.LastResultSuccess == replay.Result.Success);
        var allTurns = player.TurnsChecked == replay.Turns.Length;
        var match = player.FirstMismatchTurn is null && ended && same && allTurns;
        var first = player.FirstMismatchTurn ?? (match ? null : (allTurns ? null : Math.Min(player.TurnsChecked, replay.Turns.Length)));
        return new ReplayCheck(match, first, world.Score, world.TurnCount, player.Tick);
    }

    /// <summary>Plays <paramref name="replay"/> on <paramref name="data"/> headless, as fast as it goes.</summary>
    public static ReplayCheck Check(Replay replay, DataManager data)
    {
        using var r = Create(replay, data);
        return r.Finish();
    }

    public void Dispose()
    {
        Player.Dispose();
        Session.World.TerminateWorld();
    }
}
