/*
 * Pins down how dates are stored as text and how the gap between two dates becomes whole seconds.
 * Format and TryParse are checked as a pair under a foreign culture, TryParse alone on damaged and
 * alternative layouts, and SecondsBetween at the edges of the int range.
 */
using System.Globalization;
using TarvelSDKSlim;

namespace Plankway.Game.Tests.Storage;

public class StoredDateTimeTests
{
    [Fact]
    public void FormatIsFixedWhateverTheRegionalSettings()
    {
        var previous = CultureInfo.CurrentCulture;
        try
        {
            // The Thai culture uses the Buddhist calendar, so a culture-dependent format would
            // write the year 2024 as 2567.
            CultureInfo.CurrentCulture = new CultureInfo("th-TH");
            var text = StoredDateTime.Format(new DateTime(2024, 3, 7, 21, 5, 9));
            Assert.Equal("2024-03-07 21:05:09", text);
            Assert.True(StoredDateTime.TryParse(text, out var back));
            Assert.Equal(new DateTime(2024, 3, 7, 21, 5, 9), back);
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Theory]
    [InlineData("UnSet")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("2024-13-45 99:99:99")]
    [InlineData("not a date")]
    public void DamagedTextReadsAsTheEarliestDateAndNeverThrows(string? text)
    {
        Assert.False(StoredDateTime.TryParse(text, out var value));
        Assert.Equal(DateTime.MinValue, value);
    }

    [Theory]
    [InlineData("2024-03-07T21:05:09")]
    [InlineData("2024/03/07 21:05:09")]
    public void OtherCommonLayoutsAreAccepted(string text)
    {
        Assert.True(StoredDateTime.TryParse(text, out var value));
        Assert.Equal(new DateTime(2024, 3, 7, 21, 5, 9), value);
    }

    [Theory]
    [InlineData(0d, 0)]
    [InlineData(10.9d, 10)]
    [InlineData(-10.9d, -10)]
    [InlineData(1e11d, int.MaxValue)]
    [InlineData(-1e11d, int.MinValue)]
    public void SecondsAreTruncatedAndHeldToTheIntegerRange(double seconds, int expected)
    {
        var from = new DateTime(2000, 1, 1);
        // 1e11 seconds is about 3,169 years. For a negative gap the start is moved later instead,
        // because going back that far from 2000 would fall below DateTime.MinValue and throw.
        var to = seconds >= 0 ? from.AddTicks((long)(seconds * TimeSpan.TicksPerSecond)) : from;
        if (seconds < 0)
        {
            from = from.AddTicks((long)(-seconds * TimeSpan.TicksPerSecond));
        }

        Assert.Equal(expected, StoredDateTime.SecondsBetween(from, to));
    }
}
