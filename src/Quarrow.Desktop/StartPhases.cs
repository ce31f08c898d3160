using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Quarrow.Desktop;

/// <summary>
/// Milestones of the start, in milliseconds since the process began (runtime start-up included), for the
/// --bench report: where the time to the first presented frame goes.
/// </summary>
internal static class StartPhases
{
    private const int MaxMarks = 16;
    private static readonly string[] _names = new string[MaxMarks];
    private static readonly long[] _at = new long[MaxMarks];
    private static int _count;

    /// <summary>Milliseconds since the process began (asks the system: not for every frame).</summary>
    public static double SinceStart => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    /// <summary>Notes a milestone: only a timestamp, so marking costs nothing worth measuring.</summary>
    public static void Mark(string name)
    {
        if (_count < MaxMarks)
        {
            _at[_count] = Stopwatch.GetTimestamp();
            _names[_count++] = name;
        }
    }

    /// <summary>One line: each milestone with its time since the process began.</summary>
    public static string Report()
    {
        var now = Stopwatch.GetTimestamp();
        var age = SinceStart;
        var line = new StringBuilder("bench: start");
        for (var i = 0; i < _count; i++)
        {
            line.Append(CultureInfo.InvariantCulture, $" {_names[i]}={age - Stopwatch.GetElapsedTime(_at[i], now).TotalMilliseconds:0}");
        }

        return line.Append(" (ms since the process began)").ToString();
    }
}
