/*
 * Checks the length, alphabet, uniqueness and ordinal order of generated keys, using a clock the
 * test controls instead of real time.
 */
using Quaddle.Engine.Cloud;

namespace Quaddle.Engine.Tests.Cloud;

public class PushKeyTests
{
    [Theory]
    [InlineData(0L)]   // the clock stands still: every key in one millisecond
    [InlineData(1L)]   // the clock moves on
    [InlineData(-1L)]  // the clock steps back
    public void Keys_are_20_characters_unique_and_in_the_order_they_were_made(long step)
    {
        var now = 1_700_000_000_000L;
        // The clock moves by the step on each reading, so step 0 forces the order to come from
        // something other than time.
        var keys = new PushKeys(() => now += step);
        var made = Enumerable.Range(0, 20_000).Select(_ => keys.Next()).ToList();

        Assert.True(made.All(k => k.Length == 20 && k.All(PushKeys.Alphabet.Contains)));
        Assert.Equal(made.Count, made.Distinct().Count());
        Assert.Equal(made, made.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Keys_of_later_times_sort_later_and_tails_are_random()
    {
        var now = 1_700_000_000_000L;
        var a = new PushKeys(() => now);
        var b = new PushKeys(() => now);
        var first = a.Next();
        var other = b.Next();
        now += 1;
        var later = a.Next();

        // The first 8 characters depend on the time alone, and the other 12 differ between
        // generators.
        Assert.Equal(first[..8], other[..8]);
        Assert.NotEqual(first[8..], other[8..]);
        Assert.True(string.CompareOrdinal(later, first) > 0 && string.CompareOrdinal(later, other) > 0);
    }
}
