/*
 * Pins two pure helpers of Globals: shortNumber, which shortens large counts for display, and
 * minutesNow, which turns a date into minutes since 1970. Neither needs a game or a store, so the
 * tests call them directly with values at their edges.
 */
namespace Quaddle.Tests.Records;

public class GlobalsStateTests
{
    /// <summary>
    /// Numbers below 1000, negative ones included, stay whole. The unit is chosen before rounding
    /// to one decimal, so 999,949 gives 999.9K while 999,950 rounds up to 1000.0K and does not
    /// become 1.0M.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(-5, "-5")]
    [InlineData(-1200, "-1200")]
    [InlineData(int.MinValue, "-2147483648")]
    [InlineData(1000, "1.0K")]
    [InlineData(1500, "1.5K")]
    [InlineData(1049, "1.0K")]
    [InlineData(1051, "1.1K")]
    [InlineData(999_949, "999.9K")]
    [InlineData(999_950, "1000.0K")]
    [InlineData(999_999, "1000.0K")]
    [InlineData(1_000_000, "1.0M")]
    [InlineData(2_500_000, "2.5M")]
    [InlineData(999_999_999, "1000.0M")]
    [InlineData(1_000_000_000, "1.0B")]
    [InlineData(int.MaxValue, "2.1B")]
    public void shortNumber_abbreviates_at_each_thousand(int num, string expected) =>
        Assert.Equal(expected, Globals.shortNumber(num));

    [Fact]
    public void shortNumber_uses_a_dot_whatever_the_player_culture()
    {
        var saved = Thread.CurrentThread.CurrentCulture;
        try
        {
            // French writes the decimal separator as a comma, so formatting with the thread's
            // culture would give 1,5K. The old culture is put back in the finally block because
            // later tests may run on the same thread.
            Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("fr-FR");
            Assert.Equal("1.5K", Globals.shortNumber(1500));
        }
        finally
        {
            Thread.CurrentThread.CurrentCulture = saved;
        }
    }

    [Fact]
    public void The_minutes_clock_counts_local_minutes_since_1970_to_the_second_also_at_todays_dates()
    {
        Assert.Equal(0, Globals.minutesNow(new DateTime(1970, 1, 1)));
        // One hour, 30 minutes and 30 seconds make 60 + 30 + 0.5 = 90.5; a time before 1970 gives
        // a negative number.
        Assert.Equal(90.5, Globals.minutesNow(new DateTime(1970, 1, 1, 1, 30, 30, DateTimeKind.Local)));
        Assert.Equal(-1, Globals.minutesNow(new DateTime(1969, 12, 31, 23, 59, 0)));

        // a float would step by two minutes here
        var noon = Globals.minutesNow(new DateTime(2027, 1, 3, 12, 0, 0));
        Assert.Equal(0.5, Globals.minutesNow(new DateTime(2027, 1, 3, 12, 0, 30)) - noon, 6);
    }
}
