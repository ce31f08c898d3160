namespace Quarrow.Game.Util;

/// <summary>
/// Weighted picks: an index drawn by the weights, which an operation may change after each pick. The run's coin
/// tosses, ranges and shuffles come from its <see cref="GameRandom"/>. Main thread only.
/// </summary>
public sealed class Selector
{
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

    /// <summary>The step rule: 2147483646 wraps to −2147483648; 2147483647 is never used.</summary>
    public static int StepValue(int value) => value == int.MaxValue - 1 ? int.MinValue : value + 1;
}

public static class SelectorExt
{
    /// <summary>Fisher–Yates from the end with <paramref name="random"/>'s draws: n − 1 draws for n elements, none for 0 or 1.</summary>
    public static void ShuffleList<T>(this IList<T> list, GameRandom random)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(random);
        var n = list.Count;
        while (n > 1)
        {
            var k = random.RandomRange(0, n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }
}
