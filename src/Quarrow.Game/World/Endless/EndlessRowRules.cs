using Quarrow.Engine;
using Quarrow.Game.Data;

namespace Quarrow.Game.World;

/// <summary>The endless row rules that need no board: the row plan of a map and the points of a turn's row.</summary>
public static class EndlessRowRules
{
    /// <summary>The text logged when a map is too short to be cut into runs.</summary>
    public const string TooShortMapError = "else if(mapBlockDataArr.GetLength(1) - 1 < index)";

    /// <summary>
    /// Cuts the rows 0 … <paramref name="rowCount"/> − 1 into runs of 2 or 3 consecutive rows, in map order (the
    /// caller shuffles them). A coin decides between 2 (true) and 3 (false) while more than four rows are left.
    /// </summary>
    public static void BuildRuns(int rowCount, Func<float, bool> dice, List<(int Count, int FirstRow)> runs)
    {
        ArgumentNullException.ThrowIfNull(dice);
        ArgumentNullException.ThrowIfNull(runs);
        runs.Clear();
        var index = 0;
        while (true)
        {
            var left = rowCount - index;
            if (left == 4)
            {
                runs.Add((2, index));
                runs.Add((2, index + 2));
                return;
            }

            if (left == 3)
            {
                runs.Add((3, index));
                return;
            }

            if (left == 2)
            {
                runs.Add((2, index));
                return;
            }

            if (left <= 1)
            {
                // Only a map of fewer than two rows gets here; no run can be cut from it.
                Log.Error(TooShortMapError);
                return;
            }

            var n = dice(0.5f) ? 2 : 3;
            runs.Add((n, index));
            index += n;
            if (rowCount == index + 1)
            {
                return;
            }
        }
    }

    /// <summary>Writes the runs out row by row, in their (shuffled) order.</summary>
    public static void ExpandRuns(List<(int Count, int FirstRow)> runs, List<int> rows)
    {
        rows.Clear();
        foreach (var (count, first) in runs)
        {
            for (var i = 0; i < count; i++)
            {
                rows.Add(first + i);
            }
        }
    }

    /// <summary>A fresh row plan for one endless record from its loaded map.</summary>
    public static void DrawPlan(EndlessStageData record, IWorldRandom random)
    {
        ArgumentNullException.ThrowIfNull(record);
        var rows = record.MapData?.RowCount ?? 0;
        BuildRuns(rows, random.DiceRandom, record.MapLineBeginIndexList);
        random.Shuffle(record.MapLineBeginIndexList);
        ExpandRuns(record.MapLineBeginIndexList, record.MapLineIndexList);
    }

    /// <summary>
    /// The most points an endless brick has: a row's points and a doubled cell's stop here, so that no count of
    /// points leaves 32 bits however long a run lasts.
    /// </summary>
    public const int MaxBrickPoints = 1_000_000_000;

    /// <summary>
    /// The points of a plain brick of the row made at <paramref name="turnCount"/>: the turn ± 5 % of it, rounded to
    /// the nearest whole number with halves to the even one, at least 1 and at most <see cref="MaxBrickPoints"/>.
    /// <paramref name="up"/> is the coin.
    /// </summary>
    public static int BlockHP(int turnCount, bool up)
    {
        // Decimal keeps 10 × 0.05 at exactly one half, so the tie rule is the one that applies.
        var wobble = (long)Math.Round(turnCount * 0.05m, MidpointRounding.ToEven);
        return (int)Math.Clamp(up ? (long)turnCount + wobble : (long)turnCount - wobble, 1L, MaxBrickPoints);
    }

    /// <summary>A double-strength cell (its map points are 2) gets twice the row's points, at most <see cref="MaxBrickPoints"/>.</summary>
    public static int CellHP(int rowHP, int cellHealthPoint) =>
        cellHealthPoint == 2 ? (int)Math.Min(2L * rowHP, MaxBrickPoints) : rowHP;

    /// <summary>
    /// The record and the place in its row plan for the row made at <paramref name="turnCount"/>. The record is the
    /// first whose turns hold the turn; past the table's last turn it is the record that serves the last turns, played
    /// again and again. Within its record the row is the plan's entry for the turn counted from the record's first
    /// turn, the plan read round and round when it is shorter (past the table's end, or a map with fewer rows than its
    /// turns). Null when no record holds the turn and the table does not end before it, or the plan is empty.
    /// </summary>
    public static (EndlessStageData Record, int PlanIndex)? RowFor(EndlessStageDataCollection table, int turnCount)
    {
        ArgumentNullException.ThrowIfNull(table);
        var record = table.FindByTurn(turnCount);
        if (record is null)
        {
            EndlessStageData? last = null;
            foreach (var r in table.DataArray)
            {
                if (r is not null && (last is null || r.TurnMax > last.TurnMax))
                {
                    last = r;
                }
            }

            if (last is null || turnCount <= last.TurnMax - 1)
            {
                return null;
            }

            record = last;
        }

        var plan = record.MapLineIndexList.Count;
        if (plan == 0)
        {
            return null;
        }

        var offset = (long)turnCount + 1 - record.TurnMin;
        return (record, (int)(((offset % plan) + plan) % plan));
    }
}

/// <summary>The coin and the shuffle of the play field, built on its float draw.</summary>
public static class WorldRandomExtensions
{
    /// <summary>True with the given chance.</summary>
    public static bool DiceRandom(this IWorldRandom random, float chance) => random.RandomRange(0f, 1f) <= chance;

    /// <summary>A whole number in min … max − 1.</summary>
    public static int RandomInt(this IWorldRandom random, int min, int max)
    {
        if (max <= min)
        {
            return min;
        }

        var v = min + (int)MathF.Floor(random.RandomRange(0f, 1f) * (max - min));
        return Math.Min(v, max - 1);
    }

    /// <summary>Fisher–Yates over the list in place.</summary>
    public static void Shuffle<T>(this IWorldRandom random, IList<T> list)
    {
        for (var i = list.Count - 1; i > 0; i--)
        {
            var j = random.RandomInt(0, i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}
