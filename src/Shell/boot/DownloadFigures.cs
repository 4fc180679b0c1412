using System.Globalization;

namespace Game.Logic;

/// <summary>The numbers the resource update shows: the rounded download size and the speed text.</summary>
internal static class DownloadFigures
{
    public const long BytesPerMegabyte = 1048576;

    /// <summary>
    /// Whole megabytes of an update as the mobile-data question shows them: truncated to hundredths, then
    /// rounded half to even, so 10.5 MB stays 10 and 11.5 MB becomes 12.
    /// </summary>
    public static int RoundedMegabytes(long totalBytes)
    {
        var hundredths = (long)(totalBytes * (1.0 / 1024) * (1.0 / 1024) * 100);
        var megabytes = (float)hundredths / 100;
        return (int)MathF.Round(megabytes, MidpointRounding.ToEven);
    }

    /// <summary>
    /// The speed text for <paramref name="megabytes"/> whole megabytes received in <paramref name="milliseconds"/>:
    /// "3.0MB" from one megabyte a second up, else kilobytes counting 1000 to the megabyte ("500KB").
    /// </summary>
    public static string SpeedText(double megabytes, double milliseconds)
    {
        var rate = megabytes / milliseconds * 1000;
        if (rate >= 1.0)
        {
            return string.Format(CultureInfo.CurrentCulture, "{0:F1}MB", rate);
        }
        return string.Format(CultureInfo.CurrentCulture, "{0}KB", (int)Math.Floor(rate * 1000));
    }

    /// <summary>Percent done in whole numbers; 0 while the total is unknown.</summary>
    public static long Percent(long total, long current) => total == 0 ? 0 : current * 100 / total;
}
