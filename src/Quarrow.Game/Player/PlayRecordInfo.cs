namespace Quarrow.Game.Player;

/// <summary>Statistics of the current stage run; fresh and zeroed at every stage start, never saved.</summary>
public sealed class PlayRecordInfo
{
    public int StageGetGold { get; set; }

    public int Item1UseCount { get; set; }

    public int Item2UseCount { get; set; }

    public int Item3UseCount { get; set; }

    public int Item4UseCount { get; set; }

    /// <summary>1 once a turn has been undone for gold.</summary>
    public int Item5UseCount { get; set; }

    /// <summary>Continues taken, at most 2.</summary>
    public int LastChanceCount { get; set; }

    /// <summary>Continues taken, uncapped, for the report.</summary>
    public int LastChanceRealLogCount { get; set; }

    public bool UseFirstChance { get; set; }
}
