/*
 * Supplies the seeded random source and the editable token grid from which stages and endless rows
 * are made. Generators write tokens into Rows through Put and its wide and tall forms; ToStageMap
 * then turns the grid into playable cells, while ToText and Read carry it to and from disk. Row 0
 * is the bottom, but the text lists the top row first, so writing and reading both flip the order.
 * Rows is mutable and exposed directly, so work on a Clone when the source must survive.
 */
using System.Globalization;
using System.Text;
using Quarrow.Game.Data;

namespace Quarrow.Bot.Generator;

/// <summary>splitmix64: the generator's own random source, the same on every machine and runtime.</summary>
internal sealed class Rng(ulong seed)
{
    /// <summary>
    /// Each draw advances this state, so adding, removing or reordering draws changes everything
    /// generated after them from the same seed.
    /// </summary>
    private ulong _state = seed;

    public ulong Next()
    {
        _state += 0x9E3779B97F4A7C15UL;
        var z = _state;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>
    /// Keeps the top 53 bits, as many as a double holds exactly, so the result is at least 0 and
    /// always below 1.
    /// </summary>
    public double Uniform() => (Next() >> 11) / (double)(1UL << 53);

    /// <summary>A whole number in [lo, hi], both included.</summary>
    public int Int(int lo, int hi) => lo + (int)(Next() % (ulong)(hi - lo + 1));

    public bool Chance(double p) => Uniform() < p;

    /// <summary>
    /// The list must not be empty: a count of zero makes the remainder divide by zero.
    /// </summary>
    public T Pick<T>(IReadOnlyList<T> items) => items[(int)(Next() % (ulong)items.Count)];

    /// <summary>
    /// Fisher-Yates in place, from the end down; it uses Count - 1 draws.
    /// </summary>
    public void Shuffle<T>(IList<T> items)
    {
        for (var i = items.Count - 1; i > 0; i--)
        {
            var j = (int)(Next() % (ulong)(i + 1));
            (items[i], items[j]) = (items[j], items[i]);
        }
    }
}

/// <summary>
/// A map in the text form of content/maps: Rows[y][x] is a cell token, y = 0 at the firing line. Tokens are
/// "." (empty), "KKK:HP" or "KKK:HP:CCC" (kind, points, colour), ">" (a wide brick goes on), "^" (a tall one does).
/// </summary>
internal sealed class MapGrid
{
    public const int Columns = StageMapData.GameGridXCount;

    public MapGrid(int height)
    {
        Rows = [.. Enumerable.Range(0, height).Select(_ => Enumerable.Repeat(".", Columns).ToArray())];
    }

    private MapGrid(List<string[]> rows) => Rows = rows;

    public List<string[]> Rows { get; }
    public int Height => Rows.Count;

    /// <summary>
    /// With 11 columns, 0 pairs with 10 and the centre column 5 with itself.
    /// </summary>
    public static int Mirror(int x) => Columns - 1 - x;

    public bool Free(int x, int y) => x is >= 0 and < Columns && y >= 0 && y < Height && Rows[y][x] == ".";

    /// <summary>
    /// Only a brick's first cell holds a colon, so "&gt;" and "^" cells do not count. Unlike Free,
    /// this throws outside the grid.
    /// </summary>
    public bool IsBrick(int x, int y) => Rows[y][x].Contains(':');

    /// <summary>
    /// Overwrites whatever is there. Colour "001" is left out of the token, and Parse puts it back.
    /// </summary>
    public void Put(int x, int y, string kind, int hp, string? colour = null) =>
        Rows[y][x] = $"{kind}:{hp.ToString(CultureInfo.InvariantCulture)}" + (colour is null or "001" ? "" : $":{colour}");

    public void PutWide(int x, int y, string kind, int n, int hp, string? colour)
    {
        Put(x, y, kind, hp, colour);
        for (var j = 1; j < n; j++)
        {
            Rows[y][x + j] = ">";
        }
    }

    /// <summary>
    /// The brick's own token goes in the lowest row and the "^" cells above it.
    /// </summary>
    public void PutTall(int x, int y, string kind, int n, int hp, string? colour)
    {
        Put(x, y, kind, hp, colour);
        for (var j = 1; j < n; j++)
        {
            Rows[y + j][x] = "^";
        }
    }

    public static (string Kind, int Hp, string Colour) Parse(string token)
    {
        var parts = token.Split(':');
        return (parts[0], int.Parse(parts[1], CultureInfo.InvariantCulture), parts.Length > 2 ? parts[2] : "001");
    }

    /// <summary>
    /// Copies each row array, so edits to the clone leave this grid alone.
    /// </summary>
    public MapGrid Clone() => new([.. Rows.Select(r => (string[])r.Clone())]);

    /// <summary>Every objective brick's points times <paramref name="factor"/> (at least 1).</summary>
    public MapGrid Scaled(double factor, IReadOnlyDictionary<string, BlockData> kinds)
    {
        var g = Clone();
        for (var y = 0; y < g.Height; y++)
        {
            for (var x = 0; x < Columns; x++)
            {
                if (!g.IsBrick(x, y))
                {
                    continue;
                }

                var (kind, hp, colour) = Parse(g.Rows[y][x]);
                if (IsObjective(kinds[kind]))
                {
                    // Small values may not move: 3 points at 0.85 give 2.55, which rounds back to
                    // 3.
                    g.Put(x, y, kind, Math.Max(1, (int)Math.Round(hp * factor, MidpointRounding.ToEven)), colour);
                }
            }
        }

        return g;
    }

    public static bool IsObjective(BlockData kind) => kind.ItemTypeInt == 0 && kind.ActionTypeInt != 4;

    /// <summary>The map as the game reads it (the same cells the content compiler makes from the text).</summary>
    public StageMapData ToStageMap(string id)
    {
        var cells = new StageMapBlockData?[Columns, Height];
        var index = 0;
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Columns; x++)
            {
                if (!IsBrick(x, y))
                {
                    continue;
                }

                var (kind, hp, colour) = Parse(Rows[y][x]);
                // The index counts bricks only, left to right from the bottom row up; continuation
                // cells stay null.
                cells[x, y] = new StageMapBlockData { DataID = "BLK" + kind, DataObjectIndex = index++, HorzIndex = x, VertIndex = y, HealthPoint = hp, BlockColorID = "BKC" + colour };
            }
        }

        return new StageMapData { StageID = id, Blocks = cells };
    }

    public string ToText(string title)
    {
        var sb = new StringBuilder();
        sb.Append("# ").Append(title).Append('\n');
        for (var y = Height - 1; y >= 0; y--)
        {
            sb.Append(string.Join(' ', Rows[y])).Append('\n');
        }

        return sb.ToString();
    }

    public static MapGrid Read(string path)
    {
        // Dropping "#" lines also skips the title that ToText writes.
        var lines = File.ReadAllLines(path).Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#')).Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToList();
        lines.Reverse();
        return new MapGrid(lines);
    }
}
