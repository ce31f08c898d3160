/*
 * Checks a lookup that returns the records whose interval contains a value. Hand-picked intervals
 * cover the edges and the order, random ones are compared with a plain scan, and a last test
 * measures that repeated queries allocate nothing.
 */
using Quarrow.Engine.Util;

namespace Quarrow.Engine.Tests;

public class IntervalLookupTests
{
    [Theory]
    [InlineData(-1, new string[0])]
    [InlineData(0, new[] { "A" })]
    [InlineData(10, new[] { "A", "C" })]
    [InlineData(11, new[] { "C" })]
    [InlineData(15, new[] { "B", "C", "D" })]
    [InlineData(20, new[] { "B", "C" })]
    [InlineData(21, new string[0])]
    public void QueryReturnsContainingRecordsInInsertionOrder(int value, string[] expected)
    {
        // Both ends belong to an interval, so 10 finds A and C, and D covers the single value 15.
        // C starts before B but was added after it, so results sorted by start would fail at 15.
        var lookup = new IntervalLookup<string>();
        lookup.Add(0, 10, "A");
        lookup.Add(15, 20, "B");
        lookup.Add(10, 20, "C");
        lookup.Add(15, 15, "D");
        // The leftover entry shows that Query empties the list before filling it.
        var results = new List<string> { "stale" };
        Assert.Equal(expected.Length, lookup.Query(value, results));
        Assert.Equal(expected, results);
    }

    [Fact]
    public void AgreesWithABruteForceScan()
    {
        var rng = new Random(3);
        var lookup = new IntervalLookup<int>();
        var items = new List<(int From, int To)>();
        for (var i = 0; i < 200; i++)
        {
            var a = rng.Next(-50, 500);
            var b = a + rng.Next(0, 60);
            items.Add((a, b));
            lookup.Add(a, b, i);
        }

        var results = new List<int>();
        // Intervals lie between -50 and 558, so the scan also passes through values outside them
        // all.
        for (var v = -60; v < 580; v++)
        {
            lookup.Query(v, results);
            var expected = Enumerable.Range(0, items.Count).Where(i => items[i].From <= v && v <= items[i].To);
            Assert.Equal(expected, results);
        }
    }

    [Fact]
    public void QueryDoesNotAllocateOnceBuilt()
    {
        var lookup = new IntervalLookup<int>();
        for (var i = 0; i < 100; i++)
        {
            lookup.Add(i * 10, (i * 10) + 25, i);
        }

        // At most three intervals overlap at any value, so the list never has to grow. The query
        // before the measurement keeps one-time work out of the count.
        var results = new List<int>(16);
        lookup.Query(0, results);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var v = 0; v < 1000; v++)
        {
            lookup.Query(v, results);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
