/*
 * Parse turns the reloader's text reply into a typed result, choosing the outcome by the first
 * letter.
 */
using System.Globalization;

namespace Game.Logic;

/// <summary>What one live reload of a Lua module did.</summary>
public sealed record HotReloadResult(string Module, HotReloadOutcome Outcome, int Tables, int Functions, string? Error, double Milliseconds)
{
    /// <summary>Reads the reloader's answer: "N", "E&lt;error&gt;", "K&lt;tables&gt;,&lt;functions&gt;" or "H&lt;tables&gt;,&lt;functions&gt;\n&lt;hook error&gt;".</summary>
    internal static HotReloadResult Parse(string module, string reply, double ms)
    {
        // The empty test comes first because reply[0] would throw on an empty string; no answer
        // counts as a failure.
        if (reply.Length == 0 || reply[0] == 'E')
        {
            return new(module, HotReloadOutcome.Failed, 0, 0, reply.Length > 0 ? reply[1..] : "no answer", ms);
        }
        if (reply[0] == 'N')
        {
            return new(module, HotReloadOutcome.NotLoaded, 0, 0, null, ms);
        }
        // "H3,12\nboom" has its newline at index 5, so the counts are "3,12" and the error "boom".
        // The outcome is still Reloaded, so Error can be set on a success; "K3,12" leaves it null.
        var newline = reply.IndexOf('\n', StringComparison.Ordinal);
        var counts = (newline < 0 ? reply[1..] : reply[1..newline]).Split(',');
        return new(module, HotReloadOutcome.Reloaded,
            int.Parse(counts[0], CultureInfo.InvariantCulture), int.Parse(counts[1], CultureInfo.InvariantCulture),
            newline < 0 ? null : reply[(newline + 1)..], ms);
    }
}
