using System.Collections.Frozen;
using System.Globalization;

namespace Quarrow.Game.World;

/// <summary>The end-of-run analytics parameters and the first-clear milestones.</summary>
public static class RunAnalytics
{
    /// <summary>Levels whose first clear is a milestone event, "stage_" and the level in four digits.</summary>
    public static readonly IReadOnlyDictionary<int, string> AFEventStageDict = BuildMilestones(
        1, 5, 10, 15, 20, 25, 30, 40, 50, 60, 80, 100, 125, 150, 175, 200, 250, 300, 400, 500, 600, 700, 800, 900, 1000,
        1500, 2000, 2500, 3000, 4000);

    /// <summary>
    /// Fills <paramref name="parameters"/> (emptied first) for the run at stage index <paramref name="i"/> and
    /// moves the highest stage played on when this stage is beyond it. Returns whether this was the first play
    /// of the stage.
    /// </summary>
    public static bool Build(Dictionary<string, string> parameters, IProgressStore store, int i, bool isSuccess, int score)
    {
        parameters.Clear();
        var level = Text(i + 1);
        var lastTouch = store.GetLogValue(Constant.StageLastTouchIndexLogID);
        var firstPlay = i > lastTouch;
        if (firstPlay)
        {
            store.SetLogValue(Constant.StageLastTouchIndexLogID, lastTouch + 1);
            parameters["StageTotal_First"] = level;
            parameters[isSuccess ? "StageWin_First" : "StageLose_First"] = level;
        }

        parameters["StageTotal"] = level;
        if (isSuccess)
        {
            parameters["StageWin"] = level;
            parameters["StageScore"] = Text(score);
        }
        else
        {
            parameters["StageLose"] = level;
        }

        var record = store.PlayRecord;
        if (record.UseFirstChance)
        {
            parameters["UseFirstChance"] = level;
        }

        if (record.LastChanceCount > 0)
        {
            parameters["LastChanceCount"] = Text(record.LastChanceCount);
        }

        if (record.Item1UseCount > 0)
        {
            parameters["Item1UseCount"] = Text(record.Item1UseCount);
        }

        if (record.Item2UseCount > 0)
        {
            parameters["Item2UseCount"] = Text(record.Item2UseCount);
        }

        return firstPlay;
    }

    private static string Text(long v) => v.ToString(CultureInfo.InvariantCulture);

    private static FrozenDictionary<int, string> BuildMilestones(params int[] levels)
    {
        var d = new Dictionary<int, string>();
        foreach (var l in levels)
        {
            d[l] = "stage_" + l.ToString("0000", CultureInfo.InvariantCulture);
        }

        return d.ToFrozenDictionary();
    }
}
