using System.Numerics;
using Quarrow.Game.Data;

namespace Quarrow.Game.World;

/// <summary>What the world and its balls and bricks need of the game session (the <c>GameManager</c> of the scene).</summary>
public interface IGameSession : IMessageService
{
    int BallCount { get; set; }
    int ExtraBallCount { get; set; }
    int SingleTurnBallCount { get; set; }
    Vector2 BallFirePoint { get; }
    Vector2 BallReturnPoint { get; set; }
    Vector2 BallStartPoint { get; }
    BallData SelectedBallData { get; }
    bool IsUndoProcessing { get; }
    bool ADRetryUsing { get; set; }

    /// <summary>True while the pause popup shows; the volley's real-time clock stops then.</summary>
    bool IsPausePopupShowing { get; }

    void AddExtraBall(int count);

    /// <summary>A ball is back at the firing line; the session tells the world.</summary>
    void OnBallReturn(ObjectBall ball);

    /// <summary>The score pop-up of a destroyed brick.</summary>
    void DoScoreDirector(int addScore, Vector2 position);
}

/// <summary>The frame clock as the play field sees it: real frame time, the game clock's scale, and the frame number.</summary>
public interface IWorldClock
{
    float UnscaledDeltaTime { get; }
    float TimeScale { get; set; }
    long FrameCount { get; }
}

/// <summary>The random draws of the play field (the game's seeded selector in play, a fixed sequence in tests).</summary>
public interface IWorldRandom
{
    /// <summary>A float in [min, max].</summary>
    float RandomRange(float min, float max);
}

/// <summary>
/// Everything the play field shows or plays that is not read back from the model each frame: sounds, pooled
/// one-shot effects and the game screen's counters. Every call is cheap and allocation-free on the model's side.
/// </summary>
public interface IWorldPresenter
{
    void PlaySfx(int effectId);

    void BrickCreated(ObjectBrick brick);

    void BrickRemoved(ObjectBrick brick);

    void BallSpawned(ObjectBall ball);

    void BallDespawned(ObjectBall ball);

    /// <summary>The break effect of a destroyed brick; <paramref name="particleColor"/> is set for colorized bricks.</summary>
    void SpawnBreakEffect(Vector2 position, DataColor? particleColor);

    void SpawnBombEffect(BrickAction action, Vector2 position);

    void SpawnLaserEffect(BrickItem item, Vector2 position);

    /// <summary>The score pop-up of a destroyed brick.</summary>
    void ShowScorePopup(int points, Vector2 position);

    /// <summary>The floating "+n" of an extra-ball brick.</summary>
    void ShowExtraBallText(Vector2 position, int count);

    /// <summary>The counter at the firing line, shown as "x{0}".</summary>
    void SetBallCounter(int count);

    void MoveFiringIndicator(Vector2 position);

    /// <summary>The ball counter's pop when an extra-ball brick has been absorbed.</summary>
    void PopBallCounter();

    void ShowWarning(bool show);

    void UpdateScore(int score);

    void OnReturnBallFirstTouch();

    /// <summary>Starts (needStop false) or stops the speed-up indicator.</summary>
    void DoGameSpeedAutoUp(bool needStop);
}

/// <summary>A presenter that shows nothing (tests, benchmarks, a headless run without views).</summary>
public class NullWorldPresenter : IWorldPresenter
{
    public virtual void PlaySfx(int effectId) { }
    public virtual void BrickCreated(ObjectBrick brick) { }
    public virtual void BrickRemoved(ObjectBrick brick) { }
    public virtual void BallSpawned(ObjectBall ball) { }
    public virtual void BallDespawned(ObjectBall ball) { }
    public virtual void SpawnBreakEffect(Vector2 position, DataColor? particleColor) { }
    public virtual void SpawnBombEffect(BrickAction action, Vector2 position) { }
    public virtual void SpawnLaserEffect(BrickItem item, Vector2 position) { }
    public virtual void ShowScorePopup(int points, Vector2 position) { }
    public virtual void ShowExtraBallText(Vector2 position, int count) { }
    public virtual void SetBallCounter(int count) { }
    public virtual void MoveFiringIndicator(Vector2 position) { }
    public virtual void PopBallCounter() { }
    public virtual void ShowWarning(bool show) { }
    public virtual void UpdateScore(int score) { }
    public virtual void OnReturnBallFirstTouch() { }
    public virtual void DoGameSpeedAutoUp(bool needStop) { }
}

/// <summary>The brick kinds and colours the world looks map cells up in.</summary>
public sealed class WorldCatalog
{
    public WorldCatalog(IEnumerable<BlockData> blocks, IEnumerable<BlockColorData> colors)
    {
        foreach (var b in blocks)
        {
            if (b.ID is not null)
            {
                Blocks[b.ID] = b;
            }
        }

        foreach (var c in colors)
        {
            if (c.ID is not null)
            {
                Colors[c.ID] = c;
            }
        }
    }

    public Dictionary<string, BlockData> Blocks { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, BlockColorData> Colors { get; } = new(StringComparer.Ordinal);

    public BlockData GetBlock(string? id) =>
        id is not null && Blocks.TryGetValue(id, out var b) ? b : throw new KeyNotFoundException($"no brick kind \"{id}\"");

    public BlockColorData GetColor(string? id) =>
        id is not null && Colors.TryGetValue(id, out var c) ? c : throw new KeyNotFoundException($"no brick colour \"{id}\"");
}
