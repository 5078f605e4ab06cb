/*
 * Checks that the seeded random source repeats its sequence and keeps its ranges. The seeds are
 * fixed, so a run that passes keeps passing until the generator itself changes.
 */
using Carena.Engine.Hosting;

namespace Carena.Engine.Tests.Hosting;

public class RandomSourceTests
{
    [Fact]
    public void The_same_seed_gives_the_same_sequence()
    {
        var a = new RandomSource(42);
        var b = new RandomSource(42);
        var c = new RandomSource(43);
        var sa = Enumerable.Range(0, 20).Select(_ => a.NextUInt()).ToArray();
        var sb = Enumerable.Range(0, 20).Select(_ => b.NextUInt()).ToArray();
        var sc = Enumerable.Range(0, 20).Select(_ => c.NextUInt()).ToArray();
        Assert.Equal(sa, sb);
        Assert.NotEqual(sa, sc);
    }

    [Fact]
    public void Integer_ranges_exclude_the_upper_bound_and_reach_every_value()
    {
        var r = new RandomSource(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 10_000; i++)
        {
            int v = r.Range(5, 10);
            Assert.InRange(v, 5, 9);
            seen.Add(v);
        }
        // Comparing the sorted set proves that no value is missing, which the range check inside
        // the loop cannot show.
        Assert.Equal([5, 6, 7, 8, 9], seen.Order());
        Assert.Equal(3, r.Range(3, 3)); // an empty range gives its lower bound
    }

    [Fact]
    public void Float_ranges_stay_within_both_ends()
    {
        var r = new RandomSource(1);
        // The extremes start swapped, so the first draw replaces both.
        float min = float.MaxValue, max = float.MinValue;
        for (int i = 0; i < 100_000; i++)
        {
            float v = r.Range(-2f, 2f);
            min = Math.Min(min, v);
            max = Math.Max(max, v);
            float u = r.Value;
            Assert.InRange(u, 0f, 1f);
        }
        // A strip of 0.01 is 1/400 of the range, so about 250 of the 100,000 draws should fall
        // near each end.
        Assert.InRange(min, -2f, -1.99f);
        Assert.InRange(max, 1.99f, 2f);
    }
}
