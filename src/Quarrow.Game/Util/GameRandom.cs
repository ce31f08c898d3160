namespace Quarrow.Game.Util;

/// <summary>
/// A run's random source: coin tosses, ranges, single picks and (through <see cref="SelectorExt.ShuffleList"/>)
/// shuffles. It is not a stateful generator: the n-th draw is the xxHash of the n-th sequence number under the
/// run's seed (the local clock, or <c>--seed N</c> and tests), so the same seed gives the same draws in the same
/// order. The composition root makes one per run. Main thread only.
/// </summary>
public sealed class GameRandom
{
    private readonly int[] _storedData = [int.MinValue];
    private int _sequence = int.MinValue;

    public GameRandom(uint seed)
    {
        Hash = new XxHashFunction(seed);
    }

    /// <summary>A source seeded from the local clock (a launch without a seed).</summary>
    public static GameRandom FromClock() => new(unchecked((uint)DateTime.Now.Ticks));

    /// <summary>The hash function of the draws.</summary>
    public HashFunction Hash { get; }

    /// <summary>The next sequence number of the draws.</summary>
    public int Sequence => _sequence;

    /// <summary>The number hashed by the next <see cref="RandomValue"/> or <see cref="RandomRange(int, int)"/>.</summary>
    public int StoredData => _storedData[0];

    /// <summary>Puts both counters at <paramref name="sequence"/> (tests of the wrap-around).</summary>
    public void SetSequence(int sequence)
    {
        _sequence = sequence;
        _storedData[0] = sequence;
    }

    /// <summary>A draw in [0, 1].</summary>
    public float RandomValue()
    {
        var v = Hash.Value(_storedData);
        Step();
        return v;
    }

    /// <summary>A whole 32-bit draw: the seed of a run's own random source.</summary>
    public uint RandomSeed()
    {
        var v = Hash.GetHash(_storedData);
        Step();
        return v;
    }

    /// <summary>True when a draw is at most <paramref name="chance"/>.</summary>
    public bool DiceRandom(float chance) => RandomValue() <= chance;

    /// <summary>A whole number min … max − 1 (max must exceed min).</summary>
    public int RandomRange(int min, int max)
    {
        var v = Hash.Range(_storedData, min, max);
        Step();
        return v;
    }

    /// <summary>A whole number 0 … <paramref name="max"/> − 1.</summary>
    public int RandomRange0To(int max) => RandomRange(0, max);

    /// <summary>A float in [min, max].</summary>
    public float RandomRange(float min, float max)
    {
        var v = Hash.Range(_storedData, min, max);
        Step();
        return v;
    }

    /// <summary>One element: by the current sequence number for two or more; the empty value for none.</summary>
    public T? SelectOne<T>(IReadOnlyList<T> items)
    {
        T? result = items.Count switch
        {
            0 => default,
            1 => items[0],
            _ => items[Hash.Range(_sequence, 0, items.Count)],
        };
        _sequence = Selector.StepValue(_sequence);
        return result;
    }

    /// <summary>The enumeration value whose number is drawn from 0 … (number of names − 1); 0 for fewer than two names.</summary>
    public T SelectOne<T>()
        where T : struct, Enum
    {
        var names = Enum.GetNames<T>().Length;
        var n = names >= 2 ? Hash.Range(_sequence, 0, names) : 0;
        _sequence = Selector.StepValue(_sequence);
        return (T)Enum.ToObject(typeof(T), n);
    }

    private void Step()
    {
        if (_sequence == int.MaxValue - 1)
        {
            _sequence = int.MinValue;
            _storedData[0] = int.MinValue;
        }
        else
        {
            _sequence++;
            _storedData[0] = Selector.StepValue(_storedData[0]);
        }
    }
}
