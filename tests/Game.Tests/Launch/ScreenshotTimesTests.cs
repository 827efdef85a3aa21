/*
 * Checks how ScreenshotTimes turns command-line values into a list of seconds: comma lists and
 * repeated options join in the order given, and one bad item refuses the whole input.
 */
namespace Game.Tests.Launch;

public sealed class ScreenshotTimesTests
{
    /// <summary>
    /// Spaces around an item are allowed, so "0.5, 2" and "4" give 0.5, 2, 4. No values at all is a
    /// success with an empty list.
    /// </summary>
    [Theory]
    [InlineData(new[] { "3,8,15" }, new[] { 3.0, 8.0, 15.0 })]
    [InlineData(new[] { "3", "8", "15" }, new[] { 3.0, 8.0, 15.0 })]
    [InlineData(new[] { "0.5, 2", "4" }, new[] { 0.5, 2.0, 4.0 })]
    [InlineData(new[] { "4" }, new[] { 4.0 })]
    [InlineData(new string[0], new double[0])]
    public void Times_come_from_lists_and_repeats_in_order(string[] values, double[] expected)
    {
        Assert.True(ScreenshotTimes.TryParse(values, out var times, out var error), error);
        Assert.Equal(expected, times);
    }

    /// <summary>
    /// Infinity and NaN are valid doubles but not times, and a trailing comma counts as an empty
    /// item. The second argument is the item the error must quote.
    /// </summary>
    [Theory]
    [InlineData("3,,15", "\"\"")]
    [InlineData("3;8", "\"3;8\"")]
    [InlineData("-1", "\"-1\"")]
    [InlineData("Infinity", "\"Infinity\"")]
    [InlineData("NaN", "\"NaN\"")]
    [InlineData("3,8,", "\"\"")]
    public void A_value_that_is_not_a_time_is_refused_and_named(string value, string named)
    {
        Assert.False(ScreenshotTimes.TryParse(new[] { value }, out var times, out var error));
        // Empty even for "3,,15", where the 3 before the bad item is valid.
        Assert.Empty(times);
        Assert.StartsWith("--screenshot-at takes times in seconds", error);
        Assert.Contains(named + " in \"" + value + "\"", error);
    }
}
