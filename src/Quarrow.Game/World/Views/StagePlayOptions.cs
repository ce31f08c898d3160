namespace Quarrow.Game.World.Views;

/// <summary>
/// How the runs of a launch are played, for benchmarks and screenshots: a ball count for every stage instead of its
/// own (null: the stage's), an angle from straight up at which every volley fires by itself (null: the player aims),
/// every ball of a volley kept in flight (the window benchmark), and the look of the screens (true: Night, false: Day,
/// null: the one the player chose).
/// </summary>
public sealed record StagePlayOptions(int? Balls = null, float? AimDegrees = null, bool HoldBalls = false, bool? Night = null)
{
    /// <summary>A stage of the player's own (from the editor or a stage pack) played instead of the table's.</summary>
    public OwnStage? Own { get; init; }

    /// <summary>The skin index the options ask for (0 Day, 1 Night), or null for the player's.</summary>
    public int? SkinIndex => Night switch { true => 1, false => 0, null => null };
}
