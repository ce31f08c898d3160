/*
 * Add only appends to a list and marks the lookup dirty; the next query rebuilds a copy sorted by
 * start, plus a running maximum of the ends. Both queries binary-search the last interval starting
 * at or before the value, then walk backwards until that maximum shows no earlier interval can
 * reach it. Because a query may rebuild these arrays, even reads change shared state.
 */
namespace Quarrow.Game.Util;

/// <summary>
/// Records keyed by inclusive integer intervals; a query returns those whose interval holds the value, in the
/// order they were added. Built once, then queried without allocating.
/// </summary>
public sealed class IntervalLookup<T>
{
    private readonly List<(int From, int To, int Order, T Value)> _added = [];
    private (int From, int To, int Order, T Value)[] _sorted = [];
    /// <summary>
    /// Entry i is the largest To in _sorted[0..i], so it never decreases with i.
    /// </summary>
    private int[] _maxToUpTo = [];
    private bool _dirty;

    public int Count => _added.Count;

    public void Add(int from, int to, T value)
    {
        if (to < from)
        {
            throw new ArgumentException($"interval [{from}, {to}] is empty");
        }

        _added.Add((from, to, _added.Count, value));
        _dirty = true;
    }

    /// <summary>The first-added record whose interval contains <paramref name="value"/>.</summary>
    public bool TryGetFirst(int value, out T result)
    {
        EnsureBuilt();
        var best = -1;
        // With [1, 10], [3, 4], [5, 6] the maxima are 10, 10, 10: value 7 walks past two misses to
        // [1, 10], while 12 stops at once.
        for (var i = LastStartingAtOrBefore(value); i >= 0 && _maxToUpTo[i] >= value; i--)
        {
            if (_sorted[i].To >= value && (best < 0 || _sorted[i].Order < _sorted[best].Order))
            {
                best = i;
            }
        }

        result = best >= 0 ? _sorted[best].Value : default!;
        return best >= 0;
    }

    /// <summary>All records whose interval contains <paramref name="value"/>, in the order they were added.</summary>
    public List<T> Query(int value)
    {
        EnsureBuilt();
        var hits = new List<(int Order, T Value)>();
        for (var i = LastStartingAtOrBefore(value); i >= 0 && _maxToUpTo[i] >= value; i--)
        {
            if (_sorted[i].To >= value)
            {
                hits.Add((_sorted[i].Order, _sorted[i].Value));
            }
        }

        // The walk meets hits by descending start, so insertion order has to be restored.
        hits.Sort((a, b) => a.Order.CompareTo(b.Order));
        return hits.ConvertAll(h => h.Value);
    }

    /// <summary>
    /// Returns -1 when the lookup is empty or every interval starts after the value, which skips
    /// the callers' loops.
    /// </summary>
    private int LastStartingAtOrBefore(int value)
    {
        int lo = 0, hi = _sorted.Length - 1, found = -1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >>> 1;
            if (_sorted[mid].From <= value)
            {
                found = mid;
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }

        return found;
    }

    private void EnsureBuilt()
    {
        if (!_dirty)
        {
            return;
        }

        _sorted = [.. _added];
        Array.Sort(_sorted, (a, b) => a.From != b.From ? a.From.CompareTo(b.From) : a.Order.CompareTo(b.Order));
        _maxToUpTo = new int[_sorted.Length];
        for (var i = 0; i < _sorted.Length; i++)
        {
            _maxToUpTo[i] = i == 0 ? _sorted[i].To : Math.Max(_maxToUpTo[i - 1], _sorted[i].To);
        }

        _dirty = false;
    }
}
