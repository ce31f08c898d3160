using System.Collections.Immutable;
using Quarrow.Game.Player;

namespace Quarrow.Game.World.Replays;

/// <summary>One frame of a recorded run: the clock as the session read it when it moved the world.</summary>
/// <param name="Delta">The scaled seconds handed to the session.</param>
/// <param name="Unscaled">The real seconds of the frame.</param>
/// <param name="FrameStep">Frames of the loop since the previous tick (1 but when the play field sat a frame out).</param>
public readonly record struct ReplayTick(float Delta, float Unscaled, int FrameStep = 1);

/// <summary>
/// An input, taken after <see cref="Tick"/> ticks of the run, <see cref="FrameOffset"/> frames after the last of them
/// (0: in the same frame, after the world moved; 1: in the next frame, before it moves).
/// </summary>
public readonly record struct ReplayInput(int Tick, int FrameOffset, SessionInput Input);

/// <summary>The board's digest when a turn ended (the world ready to aim again, or the run over), after <see cref="Tick"/> ticks.</summary>
public readonly record struct ReplayTurn(int Tick, ulong Digest);

/// <summary>How a recorded run ended.</summary>
/// <param name="Complete">False for a run cut short (an error, the window closed): it has no result to match.</param>
public sealed record ReplayResult(bool Complete, bool Success, int Score, int Turns, int Stars);

/// <summary>
/// A recorded run: what it was played on (the replay version, the content's digest, stage and variant or endless,
/// the ball, the run's seed), its clock and inputs tick by tick, the board's digest at every turn's end, and how it
/// ended. Made by <see cref="ReplayRecorder"/>, stored by <see cref="ReplayFile"/>, played by <see cref="ReplayPlayer"/>.
/// </summary>
public sealed record Replay
{
    /// <summary>The game's version that recorded it (shown; the replay version decides whether it plays).</summary>
    public string GameVersion { get; init; } = string.Empty;

    /// <summary>The replay version of the build that recorded it (<see cref="ReplayFile.Version"/>).</summary>
    public int ReplayVersion { get; init; } = ReplayFile.Version;

    /// <summary>The digest of the tables and maps the run was played on (<see cref="ReplayContent"/>).</summary>
    public ulong ContentDigest { get; init; }

    public GameModeType Mode { get; init; }

    /// <summary>The stage's position in its table (0 for endless).</summary>
    public int StageIndex { get; init; }

    /// <summary>The stage's id ("" for endless), to name it without the table.</summary>
    public string StageId { get; init; } = string.Empty;

    /// <summary>The stage table's variant (0 = A, 1 = B).</summary>
    public int Variant { get; init; }

    /// <summary>The ball the run was played with (its size moves the firing line).</summary>
    public string BallId { get; init; } = "BAL001";

    public uint Seed { get; init; }

    /// <summary>The ball stock at the first tick (a launch may give a stage another count).</summary>
    public int StartBalls { get; init; }

    /// <summary>The run was restarted with a rewarded video (its first turn brings free lasers).</summary>
    public bool RetryBonus { get; init; }

    /// <summary>The Night look, for watching.</summary>
    public bool Night { get; init; }

    /// <summary>When the run started (UTC).</summary>
    public DateTime StartedUtc { get; init; }

    /// <summary>The loop's frame number at the first tick (bricks and balls compare frame numbers).</summary>
    public long FirstFrame { get; init; }

    public ImmutableArray<ReplayTick> Ticks { get; init; } = [];

    public ImmutableArray<ReplayInput> Inputs { get; init; } = [];

    public ImmutableArray<ReplayTurn> Turns { get; init; } = [];

    public ReplayResult Result { get; init; } = new(false, false, 0, 0, 0);

    /// <summary>
    /// A stage the player made, as the pack keeps it (its best left at zero): the run was played on it rather than on
    /// the stage table, so the replay plays without the pack. Null for the game's own stages and endless.
    /// </summary>
    public PackStage? OwnStage { get; init; }

    /// <summary>"stage 12 (STG012, B)", "own stage "Tower" (S1)" or "endless", for messages.</summary>
    public string Describe() => Mode == GameModeType.Endless
        ? "endless"
        : OwnStage is { } own
        ? $"own stage \"{own.Title}\" ({own.Id})"
        : $"stage {StageIndex + 1} ({StageId}, {(Variant == 1 ? 'B' : 'A')})";
}
