/*
 * Checks that RandomSource repeats its sequence for an equal seed and keeps integer and float
 * results inside the range asked for.
 */
using Engine.Services;
using Xunit;

namespace Engine.Tests.Core;

public class RandomSourceTests
{
    [Fact]
    public void A_seed_repeats_the_sequence_and_the_ranges_hold_their_ends()
    {
        var a = new RandomSource(42);
        var b = new RandomSource(42);
        var seq = Enumerable.Range(0, 20).Select(_ => a.Range(-1f, 1f)).ToArray();
        Assert.Equal(seq, Enumerable.Range(0, 20).Select(_ => b.Range(-1f, 1f)));

        var r = new RandomSource(7);
        // With 2000 draws over three values, missing one of them is practically impossible, so the
        // set comparison is dependable.
        var ints = Enumerable.Range(0, 2000).Select(_ => r.Range(0, 3)).ToHashSet();
        Assert.Equal([0, 1, 2], ints.Order());              // the upper end of an integer range is excluded
        Assert.Equal(5, r.Range(5, 5));                      // an empty range gives its start
        Assert.All(Enumerable.Range(0, 2000).Select(_ => r.Range(2f, 3f)), v => Assert.InRange(v, 2f, 3f));
        Assert.Equal(4f, r.Range(4f, 4f));
    }
}
