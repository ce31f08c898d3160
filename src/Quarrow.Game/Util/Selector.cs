namespace Quarrow.Game.Util;

/// <summary>
/// Every random decision of the game: coin tosses, ranges, shuffles (static), and weighted picks (instances).
/// The source is not a stateful generator: the n-th draw is the xxHash of the n-th sequence number, seeded
/// once per launch from the local clock, or by <see cref="SetSeed"/> (tests, <c>--seed N</c>).
/// Main thread only.
/// </summary>
public sealed class Selector
{
    private static HashFunction _xxHash = new XxHashFunction(unchecked((uint)DateTime.Now.Ticks));
    private static int _xxHashSequence = int.MinValue;
    private static readonly int[] _xxHashStoredData = [int.MinValue];

    private readonly Func<int>? _hashFuncSequenceIndexFunc;
    private int _hashFuncSequenceIndex = int.MinValue;

    public Selector(float[] probabilties, Func<float, float>? operationFunc, HashFunction hashFunc, Func<int>? hashFuncSequenceIndexFunc = null)
    {
        Probabilties = probabilties ?? throw new ArgumentNullException(nameof(probabilties));
        OperationFunc = operationFunc;
        HashFunc = hashFunc ?? throw new ArgumentNullException(nameof(hashFunc));
        _hashFuncSequenceIndexFunc = hashFuncSequenceIndexFunc;
        StoredProbabilties = new float[probabilties.Length];
        ResetProbabilitiesToOrigin();
    }

    /// <summary>The weights as supplied.</summary>
    public float[] Probabilties { get; private set; }

    public Func<float, float>? OperationFunc { get; }

    public HashFunction HashFunc { get; }

    /// <summary>The current weights.</summary>
    public float[] StoredProbabilties { get; }

    public float[]? NormalizedProbabilties { get; private set; }

    public float TotalProbability { get; private set; }

    /// <summary>The hash function of the static draws.</summary>
    public static HashFunction StaticHash => _xxHash;

    /// <summary>The next sequence number of the static draws.</summary>
    public static int Sequence => _xxHashSequence;

    /// <summary>The number hashed by the next <see cref="RandomValue"/> or <see cref="RandomRange(int, int)"/>.</summary>
    public static int StoredData => _xxHashStoredData[0];

    /// <summary>Restarts the static series with the seed: the same seed gives the same draws.</summary>
    public static void SetSeed(uint seed)
    {
        _xxHash = new XxHashFunction(seed);
        SetSequence(int.MinValue);
    }

    /// <summary>Puts both static counters at <paramref name="sequence"/> (tests of the wrap-around).</summary>
    public static void SetSequence(int sequence)
    {
        _xxHashSequence = sequence;
        _xxHashStoredData[0] = sequence;
    }

    /// <summary>Replaces the supplied weights with a copy; the current weights change at the next reset.</summary>
    public void SetProbabilties(float[] probabilties)
    {
        ArgumentNullException.ThrowIfNull(probabilties);
        if (probabilties.Length > StoredProbabilties.Length)
        {
            throw new ArgumentException($"{probabilties.Length} weights given to a selector made for {StoredProbabilties.Length}", nameof(probabilties));
        }

        Probabilties = (float[])probabilties.Clone();
    }

    public void ResetProbabilitiesToOrigin()
    {
        for (var i = 0; i < Probabilties.Length; i++)
        {
            StoredProbabilties[i] = Probabilties[i];
        }

        ReCalculateNormalizedProbabilties();
    }

    public void ReCalculateNormalizedProbabilties()
    {
        NormalizedProbabilties ??= new float[Probabilties.Length];
        var total = 0f;
        for (var i = 0; i < Probabilties.Length; i++)
        {
            total += StoredProbabilties[i];
        }

        TotalProbability = total;
        for (var i = 0; i < Probabilties.Length && i < NormalizedProbabilties.Length; i++)
        {
            NormalizedProbabilties[i] = StoredProbabilties[i] / TotalProbability;
        }
    }

    /// <summary>Picks an index by weight; false with −1 when none qualifies (all weights 0, or a draw of exactly 1).</summary>
    public bool PickIndex(out int index)
    {
        index = -1;
        int s;
        if (_hashFuncSequenceIndexFunc is not null)
        {
            s = _hashFuncSequenceIndexFunc();
        }
        else
        {
            s = _hashFuncSequenceIndex;
            _hashFuncSequenceIndex = StepValue(_hashFuncSequenceIndex);
        }

        var r = HashFunc.Value(s);
        var normalized = NormalizedProbabilties!;
        var sum = 0f;
        for (var i = 0; i < normalized.Length; i++)
        {
            sum += normalized[i];
            if (sum > r)
            {
                index = i;
                break;
            }
        }

        if (index < 0)
        {
            return false;
        }

        if (OperationFunc is not null)
        {
            StoredProbabilties[index] = OperationFunc(StoredProbabilties[index]);
            ReCalculateNormalizedProbabilties();
        }

        return true;
    }

    /// <summary>A draw in [0, 1].</summary>
    public static float RandomValue()
    {
        var v = _xxHash.Value(_xxHashStoredData);
        Step();
        return v;
    }

    /// <summary>True when a draw is at most <paramref name="chance"/>.</summary>
    public static bool DiceRandom(float chance) => RandomValue() <= chance;

    /// <summary>A whole number min … max − 1 (max must exceed min).</summary>
    public static int RandomRange(int min, int max)
    {
        var v = _xxHash.Range(_xxHashStoredData, min, max);
        Step();
        return v;
    }

    /// <summary>A float in [min, max].</summary>
    public static float RandomRange(float min, float max)
    {
        var v = _xxHash.Range(_xxHashStoredData, min, max);
        Step();
        return v;
    }

    /// <summary>One element: by the current sequence number for two or more; the empty value for none.</summary>
    public static T? SelectOne<T>(IReadOnlyList<T> items)
    {
        T? result = items.Count switch
        {
            0 => default,
            1 => items[0],
            _ => items[_xxHash.Range(_xxHashSequence, 0, items.Count)],
        };
        _xxHashSequence = StepValue(_xxHashSequence);
        return result;
    }

    /// <summary>The enumeration value whose number is drawn from 0 … (number of names − 1); 0 for fewer than two names.</summary>
    public static T SelectOne<T>()
        where T : struct, Enum
    {
        var names = Enum.GetNames<T>().Length;
        var n = names >= 2 ? _xxHash.Range(_xxHashSequence, 0, names) : 0;
        _xxHashSequence = StepValue(_xxHashSequence);
        return (T)Enum.ToObject(typeof(T), n);
    }

    /// <summary>The step rule: 2147483646 wraps to −2147483648; 2147483647 is never used.</summary>
    public static int StepValue(int value) => value == int.MaxValue - 1 ? int.MinValue : value + 1;

    private static void Step()
    {
        if (_xxHashSequence == int.MaxValue - 1)
        {
            _xxHashSequence = int.MinValue;
            _xxHashStoredData[0] = int.MinValue;
        }
        else
        {
            _xxHashSequence++;
            _xxHashStoredData[0] = StepValue(_xxHashStoredData[0]);
        }
    }
}

public static class SelectorExt
{
    /// <summary>Fisher–Yates from the end: n − 1 draws for n elements, none for 0 or 1.</summary>
    public static void ShuffleList<T>(this IList<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var n = list.Count;
        while (n > 1)
        {
            var k = Selector.RandomRange(0, n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }
}
