/*
 * Checks the Shuffle extension on lists and arrays: that it loses nothing, repeats for a given
 * seed and favours no order. Tests that pass their own Random need no engine. Those that call
 * Shuffle() without one start a HeadlessHost with a fixed seed first, because the numbers then
 * come from the running engine.
 */
using Halvorn.Engine;

namespace Halvorn.Kelvaro.Tests.Util;

public sealed class ShuffleTests
{
    private static List<int> Range(int n) => Enumerable.Range(0, n).ToList();

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(50)]
    public void Shuffle_is_a_permutation(int count)
    {
        var list = Range(count);
        list.Shuffle(new Random(count));
        // Sorting undoes the shuffle, so equality with 0..count-1 shows that no item was lost or
        // doubled. For count 0 both sides are empty.
        Assert.Equal(Range(count), list.Order());
    }

    [Fact]
    public void The_engines_seed_repeats_the_same_run_of_shuffles()
    {
        static List<int>[] Run(int seed)
        {
            // The host is disposed when Run returns, so a second Run with the same seed starts the
            // sequence from its beginning.
            using var host = new HeadlessHost(new EngineOptions { Seed = seed });
            var a = Range(20); a.Shuffle();
            var b = Range(20); b.Shuffle();
            return new[] { a, b };
        }

        var run = Run(42);
        Assert.Equal(run, Run(42));
        Assert.NotEqual(run[0], run[1]); // one game source: the second shuffle continues its sequence
        Assert.NotEqual(run[0], Run(43)[0]);
    }

    [Fact]
    public void Cosmetic_draws_leave_the_games_shuffles_as_they_were()
    {
        static List<int> Run(int cosmeticDraws)
        {
            using var host = new HeadlessHost(new EngineOptions { Seed = 9 });
            for (int i = 0; i < cosmeticDraws; i++) BoardRandom.Cosmetic.Next();
            var a = Range(20); a.Shuffle();
            return a;
        }

        Assert.Equal(Run(0), Run(100));
    }

    [Fact]
    public void Every_order_of_three_is_about_equally_likely()
    {
        // A biased variant (drawing k from 0..n-2, or over the whole list each time) skews or misses orders.
        var random = new Random(7);
        var counts = new Dictionary<string, int>();
        var items = new[] { 'a', 'b', 'c' };
        for (int i = 0; i < 6000; i++)
        {
            var list = items.ToList();
            list.Shuffle(random);
            var key = new string(list.ToArray());
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        Assert.Equal(6, counts.Count);
        // 6000 shuffles over 3! = 6 orders give 1000 expected for each. The standard deviation is
        // about 29, so the bounds lie some five deviations out, and the fixed seed makes the
        // counts repeat.
        Assert.All(counts.Values, c => Assert.InRange(c, 850, 1150));
    }

    [Fact]
    public void Arrays_shuffle_in_place_too()
    {
        var array = Range(10).ToArray();
        array.Shuffle(new Random(1));
        Assert.Equal(Range(10), array.Order());
        Assert.NotEqual(Range(10), array);
    }
}
