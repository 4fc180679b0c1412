/*
 * Searches the captured messages case-sensitively, holding the list's lock while it enumerates.
 */
namespace Shell.Tests.net;

internal static class Logs
{
    public static bool Has(this LogCapture capture, string fragment)
    {
        lock (capture.Lines)
        {
            return capture.Lines.Any(l => l.message.Contains(fragment, StringComparison.Ordinal));
        }
    }
}
