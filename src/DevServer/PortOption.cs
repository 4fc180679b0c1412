using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Net.Sockets;

namespace DevServer;

/// <summary>
/// Loopback port options of the dev-server commands: a port out of range is refused by the parser, and a
/// port that cannot be opened (taken, or privileged) becomes one line naming it instead of a stack trace.
/// </summary>
public static class PortOption
{
    public static Option<int> Create(string name, string description, int defaultPort)
    {
        var option = new Option<int>(name) { Description = description, DefaultValueFactory = _ => defaultPort };
        option.Validators.Add(r =>
        {
            // A value that is not a number is refused by the parser itself; reading it here would throw.
            if (r.Tokens.Count == 1 && int.TryParse(r.Tokens[0].Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var port) && port is < 0 or > 65535)
            {
                r.AddError($"{name} must be a port from 0 to 65535 (0 picks a free one), not {port}");
            }
        });
        return option;
    }

    /// <summary>Whether <paramref name="e"/> is a listener that could not be opened.</summary>
    public static bool IsListenFailure(Exception e) => e is IOException or SocketException;
}
