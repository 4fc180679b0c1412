/*
 * Tests the arithmetic behind the download texts: whole megabytes, the speed text and the
 * percentage. The helpers are static and take plain numbers, so no engine is started.
 */
using System.Globalization;
using Game.Logic;

namespace Shell.Tests.boot;

public sealed class DownloadFiguresTests
{
    /// <summary>
    /// A megabyte is 1048576 bytes, and halves go to the even neighbour: 11010048 bytes are 10.5
    /// and give 10, while 12058624 are 11.5 and give 12.
    /// </summary>
    [Theory]
    [InlineData("nothing", 0L, 0)]
    [InlineData("10.49 MB asks nothing", 10_999_562L, 10)]
    [InlineData("10.5 MB rounds half to even", 11_010_048L, 10)]
    [InlineData("11.5 MB asks about 12", 12_058_624L, 12)]
    [InlineData("12.5 MB rounds to 12", 13_107_200L, 12)]
    [InlineData("hundredths are truncated first", 11_523_850L, 11)]
    [InlineData("beyond 2 GiB", 5L * 1024 * 1024 * 1024, 5120)]
    public void Rounded_megabytes(string _, long bytes, int expected) =>
        Assert.Equal(expected, DownloadFigures.RoundedMegabytes(bytes));

    /// <summary>
    /// The switch to MB comes at exactly 1.0 MB a second. Below that the rate is multiplied by
    /// 1000, not 1024, and floored: 2 MB in 3000 ms is 0.666 MB, shown as 666KB.
    /// </summary>
    [Theory]
    [InlineData("one megabyte in two seconds", 1.0, 2000.0, "500KB")]
    [InlineData("three megabytes in one second", 3.0, 1000.0, "3.0MB")]
    [InlineData("exactly one megabyte a second", 1.0, 1000.0, "1.0MB")]
    [InlineData("nothing new", 0.0, 1500.0, "0KB")]
    [InlineData("kilobytes are floored", 2.0, 3000.0, "666KB")]
    [InlineData("fast link", 25.0, 1000.0, "25.0MB")]
    public void Speed_text(string _, double megabytes, double ms, string expected)
    {
        var saved = CultureInfo.CurrentCulture;
        // The decimal separator follows the current culture, so a comma culture would yield 3,0MB.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            Assert.Equal(expected, DownloadFigures.SpeedText(megabytes, ms));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// A total of 0 must give 0 instead of dividing by zero, 100 of 300 is cut to 33, and totals
    /// above the int range must work.
    /// </summary>
    [Theory]
    [InlineData(0L, 0L, 0L)]
    [InlineData(300L, 100L, 33L)]
    [InlineData(5_000_000_000L, 5_000_000_000L, 100L)]
    public void Percent(long total, long current, long expected) => Assert.Equal(expected, DownloadFigures.Percent(total, current));
}
