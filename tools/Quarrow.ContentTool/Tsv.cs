/*
 * Reads tab-separated tables and turns their cells into typed values, collecting content errors
 * instead of throwing on them. Load keeps each data line as raw text; a cell is converted only
 * when a caller asks its row for a column, so a bad cell is reported then, and again on each
 * further read. Rows reach column positions, the file name and the shared Diagnostics through
 * their table. After an error the readers still return a fallback, so only Diagnostics.Errors
 * shows that a value was bad.
 */
using System.Globalization;
using Quarrow.Engine.Rendering;
using Quarrow.Game.Data;

namespace Quarrow.ContentTool;

/// <summary>Errors and warnings of one compile, each as "file:line: message" (file relative to the content folder).</summary>
public sealed class Diagnostics
{
    public List<string> Errors { get; } = [];
    public List<string> Warnings { get; } = [];

    /// <summary>Line 0 is the file as a whole (a missing file has no line to name).</summary>
    public void Error(string file, int line, string message) => Errors.Add(Format(file, line, message));

    public void Warning(string file, int line, string message) => Warnings.Add(Format(file, line, message));

    private static string Format(string file, int line, string message) => line > 0 ? $"{file}:{line}: {message}" : $"{file}: {message}";
}

/// <summary>A tab-separated table: '#' comments and blank lines ignored, the first other line names the columns.</summary>
public sealed class TsvTable
{
    /// <summary>
    /// Maps a column name to its cell index. Load fills this same instance after construction, and
    /// its ordinal comparer makes names case-sensitive.
    /// </summary>
    private readonly Dictionary<string, int> _columns;

    private TsvTable(string file, int headerLine, Dictionary<string, int> columns, List<TsvRow> rows, Diagnostics diagnostics)
    {
        File = file;
        HeaderLine = headerLine;
        _columns = columns;
        Rows = rows;
        Diagnostics = diagnostics;
    }

    public string File { get; }
    public int HeaderLine { get; private set; }
    public IReadOnlyList<TsvRow> Rows { get; }
    public Diagnostics Diagnostics { get; }
    public IEnumerable<string> ColumnNames => _columns.Keys;

    public bool HasColumn(string name) => _columns.ContainsKey(name);

    internal int ColumnIndex(string name) => _columns.TryGetValue(name, out var i) ? i : -1;

    /// <summary>Reads <paramref name="file"/> (relative to <paramref name="root"/>); null when it does not exist.</summary>
    public static TsvTable? Load(string root, string file, IReadOnlyCollection<string> allowedColumns, Diagnostics diagnostics)
    {
        var path = Path.Combine(root, file);
        if (!System.IO.File.Exists(path))
        {
            return null;
        }

        var lines = System.IO.File.ReadAllLines(path);
        var columns = new Dictionary<string, int>(StringComparer.Ordinal);
        var rows = new List<TsvRow>();
        var headerLine = 0;
        // Created before the scan because each row needs its table; the columns and rows filled
        // below are the instances it already holds.
        var table = new TsvTable(file, 0, columns, rows, diagnostics);
        for (var i = 0; i < lines.Length; i++)
        {
            var text = lines[i].TrimEnd('\r');
            // Only a '#' in the first position starts a comment; after leading spaces it counts as
            // data. A line of nothing but tabs is blank.
            if (text.Length == 0 || text.StartsWith('#') || text.Trim().Length == 0)
            {
                continue;
            }

            var cells = text.Split('\t');
            if (headerLine == 0)
            {
                headerLine = i + 1;
                table.HeaderLine = headerLine;
                for (var c = 0; c < cells.Length; c++)
                {
                    var name = cells[c].Trim();
                    // An unnamed column is skipped but keeps its place: "id", "", "name" gives id
                    // 0 and name 2.
                    if (name.Length == 0)
                    {
                        continue;
                    }

                    // A rejected name is not registered and a repeated one keeps its first
                    // position; the loop goes on, so one run reports all header errors.
                    if (!allowedColumns.Contains(name))
                    {
                        diagnostics.Error(file, headerLine, $"unknown column \"{name}\" (expected some of: {string.Join(", ", allowedColumns)})");
                    }
                    else if (!columns.TryAdd(name, c))
                    {
                        diagnostics.Error(file, headerLine, $"column \"{name}\" appears twice");
                    }
                }

                continue;
            }

            rows.Add(new TsvRow(table, i + 1, cells));
        }

        // A file without a header still yields a table, with no rows; null is kept for a missing
        // file, which is not reported here.
        if (headerLine == 0)
        {
            diagnostics.Error(file, 1, "the table has no header line");
        }

        return table;
    }
}

public sealed class TsvRow
{
    private readonly string[] _cells;

    internal TsvRow(TsvTable table, int line, string[] cells)
    {
        Table = table;
        Line = line;
        _cells = cells;
    }

    public TsvTable Table { get; }
    public int Line { get; }

    public void Error(string message) => Table.Diagnostics.Error(Table.File, Line, message);

    public void Warning(string message) => Table.Diagnostics.Warning(Table.File, Line, message);

    /// <summary>The cell's text, or null when the column is missing or the cell is empty.</summary>
    public string? Raw(string column)
    {
        var i = Table.ColumnIndex(column);
        // Rows may be shorter than the header; the cells missing at the end read as empty.
        if (i < 0 || i >= _cells.Length)
        {
            return null;
        }

        var cell = _cells[i];
        // The text is not trimmed, so a cell holding one space is not empty: Int trims it to ""
        // and reports an error instead of using the fallback.
        return cell.Length == 0 ? null : cell;
    }

    /// <summary>
    /// Treats "~" as null too. The other readers go through Raw, so there a "~" is a bad value.
    /// </summary>
    public string? Str(string column)
    {
        var raw = Raw(column);
        return raw is null or "~" ? null : raw;
    }

    /// <summary>
    /// Accepts "-5" but not "1.5" or "1,000"; a number beyond the int range, such as 3000000000, is
    /// reported like any other bad text.
    /// </summary>
    public int Int(string column, int fallback = 0)
    {
        var raw = Raw(column)?.Trim();
        if (raw is null)
        {
            return fallback;
        }

        if (!int.TryParse(raw, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
        {
            Error($"{column}: \"{raw}\" is not a whole number");
            return fallback;
        }

        return v;
    }

    /// <summary>
    /// Null means an absent or empty cell only; a malformed one is reported and gives 0.
    /// </summary>
    public int? OptionalInt(string column) => Raw(column) is null ? null : Int(column);

    public float Float(string column)
    {
        var raw = Raw(column)?.Trim();
        if (raw is null)
        {
            return 0;
        }

        // The invariant culture keeps "1.5" the same on every machine. The finite test is needed
        // because "NaN" and "Infinity" parse successfully.
        if (!float.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
        {
            Error($"{column}: \"{raw}\" is not a number");
            return 0;
        }

        return v;
    }

    public bool Bool(string column)
    {
        // Matching is case-sensitive, so "True" or "1" is an error and reads as false.
        var raw = Raw(column)?.Trim();
        switch (raw)
        {
            case null:
            case "false":
                return false;
            case "true":
                return true;
            default:
                Error($"{column}: \"{raw}\" is not true or false");
                return false;
        }
    }

    public DataColor Color(string column)
    {
        var raw = Raw(column)?.Trim();
        if (raw is null)
        {
            return default;
        }

        // The '#' is tested first, so "FF0000" without it is an error whatever TryFromHex would
        // accept.
        if (!raw.StartsWith('#') || !Color32.TryFromHex(raw, out var c))
        {
            Error($"{column}: \"{raw}\" is not a colour (#RRGGBB or #RRGGBBAA)");
            return default;
        }

        return DataColor.FromColor32(c);
    }
}
