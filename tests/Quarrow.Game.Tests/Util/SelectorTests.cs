/*
 * Pins down the game's repeatable random numbers: a seeded hash of a stepping integer, turned into
 * values, ranges, dice, picks and shuffles. Many tests work out the expected draw directly from
 * the hash function and the known sequence number, then compare it with what the random source
 * returns. The weighted selector is tested with stub hashes, which either force a chosen value or
 * record the numbers hashed. A change in how many draws an operation takes shifts all later
 * results for a seed, so the sequence is checked as well as the values.
 */
using System.IO.Hashing;
using Quarrow.Game.Util;

namespace Quarrow.Game.Tests.Util;

public class SelectorTests
{
    /// <summary>
    /// Tests that predict a draw build their hash with this same seed or take it from the Hash
    /// property.
    /// </summary>
    private readonly GameRandom _random = new(12345);

    [Fact]
    public void XxHash32MatchesReferenceVectors()
    {
        Assert.Equal(0x02CC5D05u, XxHash32.HashToUInt32([], 0));
        Assert.Equal(0x550D7456u, XxHash32.HashToUInt32("a"u8, 0));
        var h = new XxHashFunction(0);
        // An integer is hashed as its four bytes, lowest first, so 0x12345678 becomes 78 56 34 12.
        Assert.Equal(XxHash32.HashToUInt32([0x78, 0x56, 0x34, 0x12], 0), h.GetHash(0x12345678));
        Assert.Equal(h.GetHash(-7), h.GetHash([-7]));
        Assert.NotEqual(h.GetHash(5), new XxHashFunction(1).GetHash(5));
    }

    /// <summary>
    /// The counter starts at int.MinValue, and whole and fractional draws share it: four draws of
    /// mixed kinds leave it at int.MinValue + 4.
    /// </summary>
    [Fact]
    public void FirstDrawHashesTheSmallestIntegerAndDrawsHashConsecutiveNumbers()
    {
        var h = new XxHashFunction(12345);
        Assert.Equal(HashFunction.ToValue(h.GetHash(int.MinValue)), _random.RandomValue());
        Assert.Equal(HashFunction.ToValue(h.GetHash(int.MinValue + 1)), _random.RandomValue());
        Assert.Equal(h.Range(int.MinValue + 2, 3, 17), _random.RandomRange(3, 17));
        Assert.Equal(h.Range(int.MinValue + 3, -1f, 2f), _random.RandomRange(-1f, 2f));
        Assert.Equal(int.MinValue + 4, _random.Sequence);
    }

    [Fact]
    public void SameSeedSameSeriesAndTwoSourcesSideBySideKeepTheirOwn()
    {
        var a = Enumerable.Range(0, 20).Select(_ => _random.RandomRange(0, 1000)).ToList();

        // Two runs in one process: the draws of one never move the other's series.
        var again = new GameRandom(12345);
        var other = new GameRandom(54321);
        var interleaved = new List<int>();
        var others = new List<int>();
        for (var i = 0; i < 20; i++)
        {
            interleaved.Add(again.RandomRange(0, 1000));
            others.Add(other.RandomRange(0, 1000));
        }

        Assert.Equal(a, interleaved);
        Assert.NotEqual(a, others);
    }

    /// <summary>
    /// The result is min + hash % (max - min), with max excluded. For 4294967295 over -3 to 4 the
    /// remainder by 7 is 3, giving 0. The hash must stay unsigned, as a signed remainder could fall
    /// below min.
    /// </summary>
    [Theory]
    [InlineData(0u, 0, 10, 0)]
    [InlineData(9u, 0, 10, 9)]
    [InlineData(10u, 0, 10, 0)]
    [InlineData(4294967295u, 0, 10, 5)]
    [InlineData(4294967295u, -3, 4, -3 + (int)(4294967295L % 7))]
    [InlineData(7u, int.MinValue, int.MinValue + 5, int.MinValue + 2)]
    public void WholeRangeTakesTheRemainderOfTheUnsignedHash(uint h, int min, int max, int expected) =>
        Assert.Equal(expected, HashFunction.ToRange(h, min, max));

    /// <summary>
    /// The largest hash rounds up to 1 as a float, so a fractional range can return its upper
    /// bound: -1 + 1 * 6 = 5. Code using these values must not assume they stay below 1.
    /// </summary>
    [Fact]
    public void ValueCanRoundUpToExactlyOne()
    {
        Assert.Equal(1f, HashFunction.ToValue(uint.MaxValue));
        Assert.Equal(0f, HashFunction.ToValue(0));
        Assert.Equal(5f, HashFunction.ToRange(uint.MaxValue, -1f, 5f));
    }

    [Fact]
    public void DiceAndWholeRangeEdges()
    {
        var start = _random.Sequence;
        for (var i = 0; i < 200; i++)
        {
            Assert.True(_random.DiceRandom(1f));
            Assert.False(_random.DiceRandom(-0.01f));
            Assert.Equal(0, _random.RandomRange(0, 1));
        }

        // Three draws in each of 200 rounds: dice with a certain outcome and a range with one
        // possible result still use up a number.
        Assert.Equal(start + 600, _random.Sequence);

        var h = _random.Hash;
        for (var i = 0; i < 50; i++)
        {
            // StoredData is the number the next draw will hash, so the value can be known
            // beforehand. The dice comparison includes equality.
            var v = h.Value(_random.StoredData);
            Assert.Equal(v <= 0.5f, _random.DiceRandom(0.5f));
        }
    }

    /// <summary>
    /// Stepping from int.MaxValue - 1 goes straight to int.MinValue, so stepping does not reach
    /// int.MaxValue.
    /// </summary>
    [Fact]
    public void SequenceWrapsAfter2147483646()
    {
        _random.SetSequence(2147483645);
        _random.RandomValue();
        Assert.Equal(2147483646, _random.Sequence);
        var h = _random.Hash;
        Assert.Equal(HashFunction.ToValue(h.GetHash(2147483646)), _random.RandomValue());
        Assert.Equal(int.MinValue, _random.Sequence);
        Assert.Equal(int.MinValue, _random.StoredData);
        Assert.Equal(int.MinValue, Selector.StepValue(int.MaxValue - 1));
    }

    [Fact]
    public void SelectOneUsesTheSequenceAndStepsOnlyIt()
    {
        var h = _random.Hash;
        string[] items = ["a", "b", "c", "d", "e"];
        var expected = items[h.Range(int.MinValue, 0, 5)];
        Assert.Equal(expected, _random.SelectOne(items));
        Assert.Equal(int.MinValue + 1, _random.Sequence);
        // SelectOne moves Sequence but leaves StoredData behind, so the two differ from here on.
        Assert.Equal(int.MinValue, _random.StoredData);
        Assert.Equal("only", _random.SelectOne(new[] { "only" }));
        Assert.Null(_random.SelectOne(Array.Empty<string>()));
        // The one-element and the empty array each used a number too, although neither had a
        // choice to make.
        Assert.Equal(int.MinValue + 3, _random.Sequence);

        var e = _random.SelectOne<Suit>();
        Assert.Equal((Suit)h.Range(int.MinValue + 3, 0, 4), e);
        Assert.Equal(Single.Only, _random.SelectOne<Single>());
    }

    /// <summary>
    /// Weights 1, 0, 3 normalize to 0.25, 0, 0.75, and an index is picked when r is below the
    /// running sum. So 0.25 passes index 0, skips the zero weight and lands on 2, while exactly 1
    /// is below no sum and picks nothing.
    /// </summary>
    [Theory]
    [InlineData(0.0f, true, 0)]
    [InlineData(0.2499f, true, 0)]
    [InlineData(0.25f, true, 2)]
    [InlineData(0.9999f, true, 2)]
    [InlineData(1.0f, false, -1)]
    public void PickIndexWalksTheNormalizedWeights(float r, bool picked, int index)
    {
        var s = new Selector([1f, 0f, 3f], null, new FixedHash(r));
        Assert.Equal(picked, s.PickIndex(out var i));
        Assert.Equal(index, i);
    }

    [Fact]
    public void OperationFuncChangesThePickedWeightAndResetRestoresIt()
    {
        var s = new Selector([1f, 1f], w => w / 2f, new FixedHash(0.1f));
        Assert.True(s.PickIndex(out var i));
        Assert.Equal(0, i);
        // Only the picked weight is halved. The total becomes 1.5 and the shares are worked out
        // again as 1/3 and 2/3.
        Assert.Equal([0.5f, 1f], s.StoredProbabilties);
        Assert.Equal(1f / 3f, s.NormalizedProbabilties![0], 6);
        Assert.Equal(2f / 3f, s.NormalizedProbabilties[1], 6);
        Assert.Equal(1.5f, s.TotalProbability);
        s.ResetProbabilitiesToOrigin();
        Assert.Equal([1f, 1f], s.StoredProbabilties);

        s.SetProbabilties([0f, 2f]);
        // New weights replace the origin only; the stored ones stay in use until the next reset.
        // The number of weights must stay the same, or the call throws.
        Assert.Equal([1f, 1f], s.StoredProbabilties);
        s.ResetProbabilitiesToOrigin();
        Assert.Equal(1f, s.NormalizedProbabilties[1]);
        Assert.Throws<ArgumentException>(() => s.SetProbabilties([1f, 1f, 1f]));
    }

    [Fact]
    public void AllZeroWeightsNeverPickAndSequenceNumbersComeFromTheCounterOrTheFunction()
    {
        Assert.False(new Selector([0f, 0f], null, new FixedHash(0f)).PickIndex(out var none));
        Assert.Equal(-1, none);
        Assert.False(new Selector([], null, new FixedHash(0f)).PickIndex(out _));

        var seen = new RecordingHash();
        var own = new Selector([1f], null, seen);
        own.PickIndex(out _);
        own.PickIndex(out _);
        var tied = new Selector([1f], null, seen, () => 42);
        tied.PickIndex(out _);
        // The selector without a function counts up from int.MinValue by itself, while the tied
        // one hashes whatever its function returns.
        Assert.Equal([int.MinValue, int.MinValue + 1, 42], seen.Inputs);
    }

    /// <summary>
    /// A list of n elements takes n - 1 draws, and none when it has fewer than two. Five elements
    /// take four.
    /// </summary>
    [Fact]
    public void ShuffleDrawsNMinusOneTimesAndTwoElementsFollowOneDraw()
    {
        var start = _random.Sequence;
        var empty = new List<int>();
        empty.ShuffleList(_random);
        new List<int> { 1 }.ShuffleList(_random);
        Assert.Equal(start, _random.Sequence);

        var five = new List<int> { 1, 2, 3, 4, 5 };
        five.ShuffleList(_random);
        Assert.Equal(start + 4, _random.Sequence);
        Assert.Equal([1, 2, 3, 4, 5], five.Order());

        var k = _random.Hash.Range(_random.StoredData, 0, 2);
        var two = new List<string> { "x", "y" };
        two.ShuffleList(_random);
        // The single draw k is the index the last element swaps with: 0 reverses the pair and 1
        // leaves it.
        Assert.Equal(k == 0 ? ["y", "x"] : new[] { "x", "y" }, two);
    }

    /// <summary>
    /// The members run from 0 without gaps, as the test casts a drawn 0 to 3 straight to this type.
    /// </summary>
    private enum Suit
    {
        Hearts,
        Spades,
        Clubs,
        Diamonds,
    }

    private enum Single
    {
        Only,
    }

    /// <summary>A hash whose value is always r.</summary>
    private sealed class FixedHash(float r) : HashFunction
    {
        /// <summary>
        /// Divides by the scale to find a hash that gives r back. An r of 1 or more maps to
        /// uint.MaxValue, the hash whose value rounds to exactly 1.
        /// </summary>
        public override uint GetHash(ReadOnlySpan<int> data) =>
            r >= 1f ? uint.MaxValue : (uint)Math.Round(r / HashScale);
    }

    private sealed class RecordingHash : HashFunction
    {
        public List<int> Inputs { get; } = [];

        /// <summary>
        /// Keeps the first integer of the input and returns 0, the lowest value, so a first weight
        /// above zero is picked.
        /// </summary>
        public override uint GetHash(ReadOnlySpan<int> data)
        {
            Inputs.Add(data[0]);
            return 0;
        }
    }
}
