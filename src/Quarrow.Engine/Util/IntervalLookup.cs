namespace Quarrow.Engine.Util;

/// <summary>
/// Records with an inclusive integer interval [from, to]; <see cref="Query"/> finds every record whose
/// interval contains a value, in the order the records were added. Intervals are kept sorted by start with
/// a running maximum of ends, so a query looks only at intervals that can contain the value and allocates
/// nothing once warmed up. Not thread-safe (queries share a scratch buffer).
/// </summary>
public sealed class IntervalLookup<T>
{
    private readonly List<Item> _items = [];
    private Item[] _sorted = [];
    private int[] _maxTo = [];
    private int[] _scratch = [];
    private bool _built;

    public int Count => _items.Count;

    /// <summary>Adds a record; an interval given backwards (to &lt; from) is swapped.</summary>
    public void Add(int from, int to, T value)
    {
        if (to < from)
        {
            (from, to) = (to, from);
        }

        _items.Add(new Item(from, to, _items.Count, value));
        _built = false;
    }

    public void Clear()
    {
        _items.Clear();
        _built = false;
    }

    /// <summary>Clears <paramref name="results"/> and fills it with the records containing <paramref name="value"/>; returns their count.</summary>
    public int Query(int value, List<T> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!_built)
        {
            Build();
        }

        // Last interval starting at or before the value.
        int lo = 0, hi = _sorted.Length - 1, last = -1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >>> 1;
            if (_sorted[mid].From <= value)
            {
                last = mid;
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }

        var n = 0;
        for (var i = last; i >= 0 && _maxTo[i] >= value; i--)
        {
            if (_sorted[i].To >= value)
            {
                _scratch[n++] = _sorted[i].Order;
            }
        }

        var found = _scratch.AsSpan(0, n);
        found.Sort();
        foreach (var order in found)
        {
            results.Add(_items[order].Value);
        }

        return n;
    }

    /// <summary>The first record (in insertion order) containing the value.</summary>
    public bool TryGetFirst(int value, out T result)
    {
        for (var i = 0; i < _items.Count; i++)
        {
            if (_items[i].From <= value && value <= _items[i].To)
            {
                result = _items[i].Value;
                return true;
            }
        }

        result = default!;
        return false;
    }

    private void Build()
    {
        _sorted = [.. _items];
        Array.Sort(_sorted, static (a, b) => a.From != b.From ? a.From.CompareTo(b.From) : a.Order.CompareTo(b.Order));
        _maxTo = new int[_sorted.Length];
        var max = int.MinValue;
        for (var i = 0; i < _sorted.Length; i++)
        {
            max = Math.Max(max, _sorted[i].To);
            _maxTo[i] = max;
        }

        _scratch = new int[_sorted.Length];
        _built = true;
    }

    private readonly record struct Item(int From, int To, int Order, T Value);
}
