using Quarrow.Game.Data;

namespace Quarrow.Bot.Generator;

/// <summary>The brick families a generated stage combines; the hand-made stages introduce each of them first.</summary>
internal enum Family
{
    Shields,
    Bombs,
    BigBricks,
    Lasers,
    Anchors,
    Fans,
    ExtraBalls,
    Steel,
    Warp,
}

/// <summary>What one generated stage is asked to be: its place on the curve and the families it plays with.</summary>
internal sealed record StagePlan(int Index, double Progress, double Difficulty, int Balls, Family Featured, IReadOnlyList<Family> Families, string Motif);

/// <summary>A generated map before its points are tuned.</summary>
internal sealed record StageDraft(StagePlan Plan, MapGrid Map, string Name);

/// <summary>
/// Makes the generated stages: mirrored motifs (bands, checker, pillars, diamond, chevrons, arches, waves, clusters,
/// frame) filled with plain bricks that grow stronger upwards, then the stage's families placed in mirrored pairs.
/// </summary>
internal static class StageDrafts
{
    public static readonly string[] Motifs = ["bands", "checker", "pillars", "diamond", "chevrons", "arches", "waves", "clusters", "frame"];

    /// <summary>The featured family of each block of ten stages, in this order, then again.</summary>
    public static readonly Family[] FeatureOrder =
        [Family.Shields, Family.Bombs, Family.BigBricks, Family.Lasers, Family.Anchors, Family.Fans, Family.ExtraBalls, Family.Steel, Family.Warp, Family.Bombs];

    // Colour families that sit well together: (low rows, middle, high rows).
    private static readonly string[][] Schemes =
    [
        ["006", "007", "008"], ["005", "006", "007"], ["004", "005", "006"], ["003", "002", "009"], ["011", "003", "002"],
        ["009", "008", "007"], ["010", "006", "005"], ["002", "009", "008"], ["004", "011", "003"], ["005", "010", "007"],
    ];

    /// <summary>How far a breather stage drops below its block's plateau (about a third of a free row).</summary>
    public const double Breather = 0.12;

    /// <summary>
    /// The difficulty of generated stage <paramref name="i"/> of <paramref name="count"/>: it climbs through each
    /// block of ten (seven rising stages, two on a plateau), the tenth is a breather a little below the plateau
    /// (except the very last stage), and each block starts where the last plateau was, so the curve rises in steps
    /// without a saw-tooth.
    /// </summary>
    public static double Difficulty(int i, int count)
    {
        var blocks = (count + 9) / 10;
        var block = i / 10;
        var inBlock = i % 10;
        var low = block / (double)blocks;
        var high = (block + 1) / (double)blocks;
        // The last stage closes the list on its plateau, not on a breather.
        if (inBlock == 9 && i != count - 1)
        {
            return Math.Clamp(high - Breather, 0, 1);
        }

        var rise = Math.Min(1.0, inBlock / 7.0);
        var smooth = rise * rise * (3 - (2 * rise));
        return Math.Clamp(low + ((high - low) * smooth), 0, 1);
    }

    public static StagePlan Plan(int index, int i, int count, Rng rng)
    {
        var t = i / (double)Math.Max(1, count - 1);
        var block = i / 10;
        var featured = FeatureOrder[block % FeatureOrder.Length];

        // One family in the first blocks, then two, three, four as the list goes on; the featured one always.
        var others = Math.Min(3, block / 4);
        var pool = Enum.GetValues<Family>().Where(f => f != featured).ToList();
        rng.Shuffle(pool);
        var families = new List<Family> { featured };
        families.AddRange(pool.Take(others));
        var motif = rng.Chance(0.7) ? Motifs[index % Motifs.Length] : rng.Pick(Motifs);
        var balls = (int)Math.Round(18 + (42 * t));
        return new StagePlan(index, t, Difficulty(i, count), balls, featured, families, motif);
    }

    public static MapGrid Make(StagePlan plan, Rng rng)
    {
        var t = plan.Progress;
        var balls = plan.Balls;
        var body = (int)Math.Round(9 + (13 * t) + (rng.Uniform() * 3));
        var start = t < 0.6 ? 5 : 4;
        var height = start + body;
        var g = new MapGrid(height);
        var scheme = Schemes[plan.Index * 7 % Schemes.Length];
        var mask = Mask(plan.Motif, rng, body);
        var hpLo = Math.Max(2, (int)(balls * (0.35 + (0.35 * t))));
        var hpHi = Math.Max(hpLo + 2, (int)(balls * (0.9 + (0.8 * t))));
        string Colour(int y) => scheme[Math.Min(2, (int)((y - start) / (double)Math.Max(1, body) * 3))];
        foreach (var (x, y) in mask.OrderBy(c => c.X).ThenBy(c => c.Y))
        {
            var yy = start + y;
            var f = (yy - start) / (double)Math.Max(1, body - 1);
            g.Put(x, yy, "001", Math.Max(1, (int)Math.Round(hpLo + ((hpHi - hpLo) * f))), Colour(yy));
        }

        var has = plan.Families.ToHashSet();
        if (has.Contains(Family.BigBricks))
        {
            PlaceBigBricks(g, start, height, rng);
        }

        var plain = PlainPairs(g, start, height);
        rng.Shuffle(plain);
        var specials = 1 + (int)(t * 4) + rng.Int(0, 1);
        if (has.Contains(Family.Bombs))
        {
            for (var k = 0; k < specials; k++)
            {
                PlacePair(g, plain, rng.Pick(["006", "006", "007", "008", "009", "010"]), rng, (hp, _) => Math.Max(1, hp / 3));
            }
        }

        if (has.Contains(Family.Anchors))
        {
            for (var k = 0; k < 1 + (specials / 2); k++)
            {
                // Anchors never drop: they stay on screen and off the two bottom rows.
                var onScreen = plain.Where(c => c.Y is <= 12 and >= 2).ToList();
                if (onScreen.Count == 0)
                {
                    break;
                }

                var c = onScreen[(int)(rng.Next() % (ulong)onScreen.Count)];
                plain.Remove(c);
                PlacePair(g, [c], rng.Chance(0.5) ? "003" : "004", rng, (hp, _) => hp);
            }
        }

        if (has.Contains(Family.Shields))
        {
            if (rng.Chance(0.6))
            {
                // A full row of shields is a shutter that opens every other turn.
                var y = rng.Int(start + 2, height - 1);
                for (var x = 0; x < MapGrid.Columns; x++)
                {
                    if (g.Rows[y][x].StartsWith("001:", StringComparison.Ordinal))
                    {
                        var (_, hp, col) = MapGrid.Parse(g.Rows[y][x]);
                        g.Put(x, y, "002", hp, col);
                    }
                }
            }

            for (var k = 0; k < specials; k++)
            {
                PlacePair(g, plain, "002", rng, (hp, _) => hp);
            }
        }

        var free = EmptyPairs(g, start, height);
        rng.Shuffle(free);
        var extraPairs = 1 + (body / 5) + (has.Contains(Family.ExtraBalls) ? 2 : 0);
        for (var k = 0; k < extraPairs; k++)
        {
            string[] kinds = has.Contains(Family.ExtraBalls) ? ["014", "015", "016", "017", "018"] : t > 0.4 ? ["014", "014", "015", "015", "016"] : ["014", "014", "015"];
            PlacePair(g, free, rng.Pick(kinds), rng, (_, _) => 1);
        }

        if (has.Contains(Family.Lasers))
        {
            for (var k = 0; k < 1 + rng.Int(0, 1 + (int)(2 * t)); k++)
            {
                PlacePair(g, free, rng.Pick(["029", "030", "031", "032", "033"]), rng, (_, _) => 1);
            }
        }

        if (has.Contains(Family.Fans))
        {
            for (var k = 0; k < 1 + rng.Int(0, 1); k++)
            {
                PlacePair(g, free, "011", rng, (_, _) => 1);
            }
        }

        if (has.Contains(Family.Warp))
        {
            // One warp pair on screen, in the centre column: the mouth low, the exit high.
            var ys = Enumerable.Range(start, Math.Max(0, Math.Min(height, 13) - start)).Where(y => g.Free(5, y)).ToList();
            if (ys.Count >= 2)
            {
                g.Put(5, ys[0], "012", 1);
                g.Put(5, ys[^1], "013", 1);
            }
        }

        // Steel last: it holds whatever lands on it, so the room above it is counted once everything stands.
        if (has.Contains(Family.Steel))
        {
            PlaceSteel(g, start, height, rng);
        }

        return g;
    }

    private static void PlaceBigBricks(MapGrid g, int start, int height, Rng rng)
    {
        for (var y = start; y < height; y++)
        {
            for (var x = 0; x < 5; x++)
            {
                if (!rng.Chance(0.25))
                {
                    continue;
                }

                var n = rng.Chance(0.5) ? 2 : 3;
                if (x + n > 5 || !Enumerable.Range(x, n).All(c => g.Rows[y][c].StartsWith("001:", StringComparison.Ordinal)))
                {
                    continue;
                }

                var (_, hp, col) = MapGrid.Parse(g.Rows[y][x]);
                var kind = n == 2 ? "019" : "020";
                g.PutWide(x, y, kind, n, (int)(hp * 1.5), col);
                g.PutWide(MapGrid.Mirror(x + n - 1), y, kind, n, (int)(hp * 1.5), col);
            }
        }

        for (var x = 0; x < 5; x++)
        {
            for (var y = start; y < height - 2; y++)
            {
                bool Column(int cx) => Enumerable.Range(0, 3).All(j => g.Rows[y + j][cx].StartsWith("001:", StringComparison.Ordinal));
                if (Column(x) && Column(MapGrid.Mirror(x)) && rng.Chance(0.2))
                {
                    var (_, hp, col) = MapGrid.Parse(g.Rows[y][x]);
                    g.PutTall(x, y, "023", 3, hp * 2, col);
                    g.PutTall(MapGrid.Mirror(x), y, "023", 3, hp * 2, col);
                    break;
                }
            }
        }
    }

    private static void PlaceSteel(MapGrid g, int start, int height, Rng rng)
    {
        // Steel never drops and holds what lands on it: on screen, with room above it for its column's bricks.
        var ys = Enumerable.Range(Math.Max(start + 1, 3), Math.Max(0, Math.Min(height, 11) - Math.Max(start + 1, 3))).ToList();
        if (ys.Count == 0)
        {
            return;
        }

        for (var k = 0; k < rng.Int(1, 2); k++)
        {
            var y = rng.Pick(ys);
            var x = rng.Int(1, 4);
            var above = new[] { x, MapGrid.Mirror(x) }.Max(xx => Enumerable.Range(y + 1, height - y - 1).Count(yy => g.Rows[yy][xx] != "."));
            if (g.Free(x, y) && g.Free(MapGrid.Mirror(x), y) && above <= 12 - y)
            {
                g.Put(x, y, "005", 1);
                g.Put(MapGrid.Mirror(x), y, "005", 1);
            }
        }
    }

    private static List<(int X, int Y)> PlainPairs(MapGrid g, int lo, int hi)
    {
        var list = new List<(int, int)>();
        for (var y = lo; y < hi; y++)
        {
            for (var x = 0; x < 6; x++)
            {
                if (g.Rows[y][x].StartsWith("001:", StringComparison.Ordinal) && (x == 5 || g.Rows[y][MapGrid.Mirror(x)].StartsWith("001:", StringComparison.Ordinal)))
                {
                    list.Add((x, y));
                }
            }
        }

        return list;
    }

    private static List<(int X, int Y)> EmptyPairs(MapGrid g, int lo, int hi)
    {
        var list = new List<(int, int)>();
        for (var y = lo; y < hi; y++)
        {
            for (var x = 0; x < 6; x++)
            {
                if (g.Free(x, y) && g.Free(MapGrid.Mirror(x), y))
                {
                    list.Add((x, y));
                }
            }
        }

        return list;
    }

    private static void PlacePair(MapGrid g, List<(int X, int Y)> cells, string kind, Rng rng, Func<int, int, int> points)
    {
        if (cells.Count == 0)
        {
            return;
        }

        var i = (int)(rng.Next() % (ulong)cells.Count);
        var (x, y) = cells[i];
        cells.RemoveAt(i);
        foreach (var xx in new[] { x, MapGrid.Mirror(x) }.Distinct())
        {
            var token = g.Rows[y][xx];
            var (hp, col) = token.Contains(':') ? (MapGrid.Parse(token).Hp, MapGrid.Parse(token).Colour) : (1, "001");
            g.Put(xx, y, kind, points(hp, y), col);
        }
    }

    /// <summary>The motif's cells in a box of <paramref name="height"/> rows, mirrored left to right.</summary>
    public static HashSet<(int X, int Y)> Mask(string name, Rng rng, int height)
    {
        var cells = new HashSet<(int, int)>();
        void Half(Func<int, int, bool> keep)
        {
            for (var y = 0; y < height; y++)
            {
                for (var x = 0; x < 6; x++)
                {
                    if (keep(x, y))
                    {
                        cells.Add((x, y));
                        cells.Add((MapGrid.Mirror(x), y));
                    }
                }
            }
        }

        switch (name)
        {
            case "bands":
            {
                var gap = rng.Int(1, 2);
                var bands = new List<(int From, int To, int? Hole)>();
                for (var y = 0; y < height;)
                {
                    var band = rng.Int(1, 2);
                    int?[] holes = [null, 5, 4, 3];
                    bands.Add((y, y + band, rng.Pick(holes)));
                    y += band + gap;
                }

                Half((x, y) => bands.Any(b => y >= b.From && y < b.To && (b.Hole is null || Math.Abs(5 - x) > 5 - b.Hole)));
                break;
            }
            case "checker":
                Half((x, y) => (x + y) % 2 == 0);
                break;
            case "pillars":
            {
                var step = rng.Chance(0.5) ? 2 : 3;
                Half((x, y) => x % step == 0 || y % 4 == 3);
                break;
            }
            case "diamond":
            {
                var cy = height / 2.0;
                Half((x, y) =>
                {
                    var d = Math.Abs(5 - x) + (Math.Abs(y - cy) * 1.2);
                    return d <= 5.5 && (int)d % 3 != 2;
                });
                break;
            }
            case "chevrons":
                Half((x, y) => (y + Math.Abs(5 - x)) % 4 is 0 or 1);
                break;
            case "arches":
                Half((x, y) => y % 5 is 0 or 1 || (x is 0 or 4 && y % 5 != 4));
                break;
            case "waves":
            {
                var phase = rng.Int(0, 3);
                Half((x, y) =>
                {
                    var crest = 1.5 + (1.5 * Math.Sin((x + phase) * 0.9));
                    var m = (y - crest) % 4;
                    if (m < 0)
                    {
                        m += 4;
                    }

                    return m < 2;
                });
                break;
            }
            case "clusters":
                Half((x, y) => y % 4 != 3 && x % 4 != 3);
                break;
            default:
                Half((x, y) => x == 0 || y == 0 || y == height - 1 || (x is 2 or 3 && y >= 2 && y <= height - 3 && y % 2 == 0));
                break;
        }

        return cells;
    }

    /// <summary>Kinds by their three digits, from the shipped kinds table.</summary>
    public static Dictionary<string, BlockData> KindsByDigits(IEnumerable<BlockData> blocks) =>
        blocks.Where(b => b.ID is { Length: 6 }).ToDictionary(b => b.ID![3..], b => b, StringComparer.Ordinal);
}
