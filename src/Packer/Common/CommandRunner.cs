using System.CommandLine;
using System.Security.Cryptography;
using Engine;
using Formats.Codecs;
using Formats.Settings;

namespace Packer.Common;

/// <summary>
/// Runs a subcommand's work and turns the failures a user can act on into one "name: message" line on
/// the error stream and exit code 1, instead of a stack trace.
/// </summary>
public static class CommandRunner
{
    public static int Run(ParseResult result, string name, Func<TextWriter, int> work)
    {
        var output = result.InvocationConfiguration.Output;
        var error = result.InvocationConfiguration.Error;
        try
        {
            return work(output);
        }
        catch (Exception e) when (IsUserFacing(e))
        {
            error.WriteLine($"{name}: {e.Message}");
            return 1;
        }
    }

    public static bool IsUserFacing(Exception e) =>
        e is PackerException or CodecException or BuildSettingsException or AppFileException or IOException or UnauthorizedAccessException
            or CryptographicException or InvalidDataException;
}
