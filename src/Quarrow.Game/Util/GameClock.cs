using System.Globalization;
using Quarrow.Engine;

namespace Quarrow.Game.Util;

/// <summary>
/// The one clock the game's days come from: the device's time in its local time zone. Days are local calendar
/// days, a day's mark is the tick count of its local midnight, and the time to the next midnight is measured
/// between real instants, so a daylight-saving day lasts 23 or 25 hours as it does on the wall. A launch
/// setting shifts the whole clock, so testers can move to tomorrow without touching the system time.
/// The composition root makes one per run (<see cref="FromEnvironment"/>); tests register their own.
/// </summary>
public sealed class GameClock
{
    /// <summary>Seconds (may be negative or fractional) the game's clock runs ahead of the device's.</summary>
    public const string OffsetVariable = "QUARROW_CLOCK_OFFSET";

    private readonly Func<DateTime> _utcNow;
    private long _observedDay;

    public GameClock(Func<DateTime> utcNow, TimeZoneInfo zone, TimeSpan offset = default)
    {
        _utcNow = utcNow;
        Zone = zone;
        Offset = offset;
        _observedDay = TodayTicks;
    }

    public TimeZoneInfo Zone { get; }

    public TimeSpan Offset { get; }

    /// <summary>The device's clock in its own time zone, shifted by <see cref="OffsetVariable"/> when that is set.</summary>
    public static GameClock FromEnvironment(Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        return new GameClock(static () => DateTime.UtcNow, TimeZoneInfo.Local, ParseOffset(env(OffsetVariable)));
    }

    /// <summary>The offset of the launch setting; an unreadable value is logged and counts as none.</summary>
    public static TimeSpan ParseOffset(string? value)
    {
        if (string.IsNullOrWhiteSpace(value))
        {
            return TimeSpan.Zero;
        }

        // About 270 years either way keeps every shifted time inside DateTime's range.
        if (double.TryParse(value.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds)
            && double.IsFinite(seconds) && Math.Abs(seconds) < 8.5e9)
        {
            return TimeSpan.FromSeconds(seconds);
        }

        Log.Warning($"{OffsetVariable}=\"{value}\" is not a number of seconds; the clock is not shifted");
        return TimeSpan.Zero;
    }

    public DateTime UtcNow => DateTime.SpecifyKind(_utcNow().ToUniversalTime() + Offset, DateTimeKind.Utc);

    /// <summary>The wall-clock time in the local zone (its kind is unspecified: it is a reading, not an instant).</summary>
    public DateTime LocalNow => DateTime.SpecifyKind(TimeZoneInfo.ConvertTimeFromUtc(UtcNow, Zone), DateTimeKind.Unspecified);

    /// <summary>Today's local calendar date.</summary>
    public DateTime Today => LocalNow.Date;

    /// <summary>The mark of today: the tick count of its local midnight.</summary>
    public long TodayTicks => Today.Ticks;

    /// <summary>The instant the next local day starts.</summary>
    public DateTime NextMidnightUtc => StartOfDayUtc(Today.AddDays(1));

    /// <summary>Real time left until the next local day; never negative.</summary>
    public TimeSpan UntilNextMidnight
    {
        get
        {
            var left = NextMidnightUtc - UtcNow;
            return left < TimeSpan.Zero ? TimeSpan.Zero : left;
        }
    }

    /// <summary>Real length of the local day <paramref name="date"/> (23, 24 or 25 hours around a clock change).</summary>
    public TimeSpan LengthOfDay(DateTime date) => StartOfDayUtc(date.Date.AddDays(1)) - StartOfDayUtc(date.Date);

    /// <summary>
    /// The instant the local day <paramref name="date"/> begins. Where a clock change skips midnight the day begins
    /// at the first wall time that exists; where midnight happens twice, at its first occurrence.
    /// </summary>
    public DateTime StartOfDayUtc(DateTime date)
    {
        var wall = DateTime.SpecifyKind(date.Date, DateTimeKind.Unspecified);
        for (var i = 0; i < 24 * 4 && Zone.IsInvalidTime(wall); i++)
        {
            wall = wall.AddMinutes(15);
        }

        if (Zone.IsAmbiguousTime(wall))
        {
            var offsets = Zone.GetAmbiguousTimeOffsets(wall);
            return DateTime.SpecifyKind(wall - offsets.Max(), DateTimeKind.Utc);
        }

        return TimeZoneInfo.ConvertTimeToUtc(wall, Zone);
    }

    /// <summary>
    /// True once each time the local date has changed since the last call (or since the clock was made), either
    /// way: a clock set back is a change too, and whoever listens re-reads what is due.
    /// </summary>
    public bool PollDayChanged()
    {
        var today = TodayTicks;
        if (today == _observedDay)
        {
            return false;
        }

        _observedDay = today;
        return true;
    }

    /// <summary>"hh:mm:ss" of a span, in whole seconds (hours may pass 23 on a long day).</summary>
    public static string CountdownText(TimeSpan left)
    {
        var s = Math.Max(0L, left.Ticks / TimeSpan.TicksPerSecond);
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", s / 3600, (s / 60) - (s / 3600 * 60), s % 60);
    }
}
