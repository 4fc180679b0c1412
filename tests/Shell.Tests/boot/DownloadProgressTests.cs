/*
 * Checks when the context refreshes its speed text during a download. Each test sets the previous
 * sample, a time and a byte count, on the context, advances the fixture's clock by hand and
 * reports new totals through ShowDownloadProgress.
 */
using System.Globalization;
using Game.Logic;

namespace Shell.Tests.boot;

[Collection(Collections.Runtime)]
public sealed class DownloadProgressTests
{
    private const long MB = 1048576;

    /// <summary>
    /// Less than a second after the previous sample the text is left alone, even with 3 MB
    /// received. The last row shows that bytes are not cut to whole megabytes first: half a
    /// megabyte in one second is 500KB, not 0KB.
    /// </summary>
    [Theory]
    [InlineData("under a second keeps the first text", 0.5, 3 * MB, "0KB")]
    [InlineData("one megabyte in two seconds", 2.0, 1 * MB, "500KB")]
    [InlineData("three megabytes in one second", 1.0, 3 * MB, "3.0MB")]
    [InlineData("half a megabyte in one second counts its bytes", 1.0, MB / 2, "500KB")]
    public void Speed_text_after_the_first_sample(string _, double seconds, long bytes, string expected)
    {
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        using var engine = ShellFixture.Create().Step(0.02).Build();
        try
        {
            var ctx = engine.Context;
            ctx.lastUpdateTime = ShellClock.Now;
            ctx.lastUpdateDownloadedSize = 0;
            engine.Clock.Advance(seconds);
            ctx.ShowDownloadProgress(10 * MB, bytes);
            Assert.Equal(expected, ctx.speed);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void A_later_sample_measures_from_the_previous_one()
    {
        using var engine = ShellFixture.Create().Step(0.02).Build();
        var ctx = engine.Context;
        ctx.lastUpdateTime = ShellClock.Now;
        ctx.lastUpdateDownloadedSize = 0;
        engine.Clock.Advance(1.0);
        ctx.ShowDownloadProgress(10 * MB, 2 * MB);
        // Only 0.4 s have passed, so this call must change neither the text nor the stored sample.
        // At 1.0 s the rate is then (5 - 2) MB in one second, 3.0MB; measured from the start it
        // would be 2.5.
        engine.Clock.Advance(0.4);
        ctx.ShowDownloadProgress(10 * MB, 5 * MB);
        Assert.Equal(string.Format(CultureInfo.CurrentCulture, "{0:F1}MB", 2.0), ctx.speed);
        engine.Clock.Advance(0.6);
        ctx.ShowDownloadProgress(10 * MB, 5 * MB);
        Assert.Equal(string.Format(CultureInfo.CurrentCulture, "{0:F1}MB", 3.0), ctx.speed);
    }
}
