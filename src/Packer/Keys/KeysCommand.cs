/*
 * Declares the command that hands its options to KeyMaker.Create and prints where the two files
 * went. Create only builds the command; the lambda given to SetAction does the work when the
 * command is invoked.
 */
using System.CommandLine;
using Cli;
using Packer.Common;

namespace Packer.Keys;

/// <summary>`keys`: new build settings and manifest signing key for a content folder.</summary>
public sealed class KeysCommand : ICliCommand
{
    public Command Create()
    {
        var content = new Option<DirectoryInfo>("--content") { Description = "content folder; build_settings.json and keys/ are written in it", Required = true };
        var appId = new Option<string?>("--crash-app-id") { Description = "crash-report application id (default: a random one)" };
        // Nullable, so that leaving the option out differs from giving 0: KeyMaker picks a random
        // value only for null and keeps an explicit 0.
        var offset = new Option<uint?>("--bundle-offset") { Description = "filler bytes in front of art bundles (default: random, 16 to 255)" };
        var stream = new Option<byte?>("--stream-key") { Description = "XOR key of stream-scheme bundles (default: random, 1 to 255)" };
        var force = new Option<bool>("--force") { Description = "replace existing settings and key" };
        var command = new Command("keys", "Make new build settings and the matching manifest signing key (kept beside the content, never in the app).")
        {
            content, appId, offset, stream, force,
        };
        command.SetAction(result => CommandRunner.Run(result, "keys", output =>
        {
            // Without --force this throws when either file exists already, so the lines below are
            // printed only once both files have been written.
            var written = KeyMaker.Create(result.GetValue(content)!.FullName, result.GetValue(appId), result.GetValue(offset),
                result.GetValue(stream), result.GetValue(force));
            output.WriteLine($"settings: {written.SettingsPath} (ship this one in the app's Resources)");
            output.WriteLine($"signing key: {written.PrivateKeyPath} (keep it out of the app and out of public version control)");
            return 0;
        }));
        return command;
    }
}
