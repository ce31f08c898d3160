/*
 * Checks GameClock's day arithmetic around clock changes, its countdown text, the parsing of its
 * offset and its day-change polling. Two custom zones with fixed rules keep the expected values
 * independent of the machine's time zone data. At turns a local wall time into a clock frozen at
 * that instant, while the polling test moves its own time variable instead.
 */
using Quarrow.Game.Util;

namespace Quarrow.Game.Tests.Util;

public sealed class GameClockTests
{
    /// <summary>A zone one hour ahead of UTC that goes to summer time on the last Sunday of March at 02:00 and back on the last Sunday of October at 03:00.</summary>
    internal static readonly TimeZoneInfo Summer = TimeZoneInfo.CreateCustomTimeZone(
        "Test/Summer",
        TimeSpan.FromHours(1),
        "Test Summer",
        "Test Standard",
        "Test Daylight",
        [
            TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(
                new DateTime(2000, 1, 1),
                new DateTime(2099, 12, 31),
                TimeSpan.FromHours(1),
                TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 5, DayOfWeek.Sunday),
                TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 5, DayOfWeek.Sunday)),
        ]);

    /// <summary>A zone whose spring change skips midnight itself (00:00 → 01:00), as some real zones do.</summary>
    internal static readonly TimeZoneInfo MidnightJump = TimeZoneInfo.CreateCustomTimeZone(
        "Test/MidnightJump",
        TimeSpan.FromHours(-3),
        "Test Midnight Jump",
        "Test MJ Standard",
        "Test MJ Daylight",
        [
            TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(
                new DateTime(2000, 1, 1),
                new DateTime(2099, 12, 31),
                TimeSpan.FromHours(1),
                TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 0, 0, 0), 11, 1, DayOfWeek.Sunday),
                TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 0, 0, 0), 2, 3, DayOfWeek.Sunday)),
        ]);

    /// <summary>
    /// Builds a clock that stands still at the given wall time in the zone. The kind is set to
    /// Unspecified because ConvertTimeToUtc rejects a kind that doesn't match the zone. A wall time
    /// that the zone skips would throw here, so callers must pass one that exists.
    /// </summary>
    internal static GameClock At(TimeZoneInfo zone, DateTime localWall, TimeSpan offset = default)
    {
        var utc = TimeZoneInfo.ConvertTimeToUtc(DateTime.SpecifyKind(localWall, DateTimeKind.Unspecified), zone);
        return new GameClock(() => utc, zone, offset);
    }

    [Theory]
    [InlineData("2026-03-28", 24)]
    [InlineData("2026-03-29", 23)] // spring forward
    [InlineData("2026-10-25", 25)] // fall back
    [InlineData("2026-10-26", 24)]
    public void ADaysLengthIsItsRealLengthAcrossClockChanges(string date, int hours)
    {
        // Noon is well clear of the changes at 02:00 and 03:00. On 2026-03-29 the day runs from
        // 23:00 UTC the evening before to 22:00 UTC, which is 23 hours.
        var clock = At(Summer, DateTime.Parse(date, System.Globalization.CultureInfo.InvariantCulture).AddHours(12));
        Assert.Equal(TimeSpan.FromHours(hours), clock.LengthOfDay(clock.Today));
    }

    [Theory]
    [InlineData("2026-03-14 23:59:30", "00:00:30")]
    [InlineData("2026-03-14 00:00:00", "24:00:00")]
    [InlineData("2026-03-14 12:34:56", "11:25:04")]
    [InlineData("2026-03-29 00:30:00", "22:30:00")] // the 23-hour day: the wall shows 23:30 left, the real time is an hour less
    [InlineData("2026-10-25 00:30:00", "24:30:00")] // the 25-hour day
    public void TheCountdownShowsTheRealTimeToTheNextLocalMidnight(string now, string expected)
    {
        // On 2026-10-25, 00:30 is still summer time, 22:30 UTC the day before, and the next
        // midnight is 23:00 UTC, so 24:30:00 remain. The text must therefore show hours of 24 and
        // more instead of wrapping to zero.
        var clock = At(Summer, DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(expected, GameClock.CountdownText(clock.UntilNextMidnight));
    }

    [Fact]
    public void ADayWhoseMidnightIsSkippedStartsAtItsFirstWallTime()
    {
        // 2026-11-01 is the first Sunday of November: 00:00 jumps to 01:00.
        var clock = At(MidnightJump, new DateTime(2026, 10, 31, 22, 0, 0));
        // Local time is 3 hours behind UTC before the jump, so the day starts at 03:00 UTC, when
        // the wall reads 01:00. The clock stands at 22:00, which is 01:00 UTC, leaving 2 hours.
        var start = clock.StartOfDayUtc(new DateTime(2026, 11, 1));
        Assert.Equal(new DateTime(2026, 11, 1, 3, 0, 0), start);
        Assert.Equal(TimeSpan.FromHours(2), clock.UntilNextMidnight);
    }

    /// <summary>
    /// Spaces, a sign and a fraction are accepted. 1e300 and NaN can be read as doubles but don't
    /// fit a TimeSpan, so they have to be turned away before the conversion, which would throw.
    /// </summary>
    [Theory]
    [InlineData(null, 0.0)]
    [InlineData("", 0.0)]
    [InlineData("86400", 86400.0)]
    [InlineData(" -3600 ", -3600.0)]
    [InlineData("1.5", 1.5)]
    [InlineData("tomorrow", 0.0)]
    [InlineData("1e300", 0.0)]
    [InlineData("NaN", 0.0)]
    public void TheLaunchOffsetIsReadAsSecondsAndABadValueIsNoShift(string? value, double seconds)
    {
        Engine.Log.ToConsole = false;
        Assert.Equal(TimeSpan.FromSeconds(seconds), GameClock.ParseOffset(value));
    }

    [Fact]
    public void TheOffsetMovesTheDayAndADayChangeIsReportedOnceEitherWay()
    {
        // The clock's delegate captures this variable, so assigning to it below moves the clock's
        // time.
        var utc = new DateTime(2026, 3, 14, 22, 59, 0, DateTimeKind.Utc); // 23:59 local
        var clock = new GameClock(() => utc, Summer);
        Assert.False(clock.PollDayChanged());
        // Local time is now 00:01 on the 15th. The first poll reports the new day and remembers
        // it, so the second returns false. Going back two days to the 13th counts as a change as
        // well.
        utc = utc.AddMinutes(2);
        Assert.True(clock.PollDayChanged());
        Assert.False(clock.PollDayChanged());
        utc = utc.AddDays(-2);
        Assert.True(clock.PollDayChanged());

        // The variable is looked up through a delegate, so the test supplies 86400 seconds, one
        // day, without touching the process environment.
        var tomorrow = GameClock.FromEnvironment(name => name == GameClock.OffsetVariable ? "86400" : null);
        Assert.Equal(DateTime.Now.Date.AddDays(1), tomorrow.Today, TimeSpan.FromHours(2));
    }
}
