/*
 * Declares the prune command line and passes the work to PackagePrune, which plans every package
 * before it deletes anything. Its BuildException is rethrown as a PackerException with the same
 * message.
 */
using System.CommandLine;
using Cli;
using Packer.Common;

namespace Packer.Build;

/// <summary>`prune`: removes the versions of a CDN tree older than the newest few, and the files only they need.</summary>
public sealed class PruneCommand : ICliCommand
{
    public Command Create()
    {
        var output = new Option<DirectoryInfo>("--out") { Description = "root of the CDN tree (one folder per package)", Required = true };
        var keep = new Option<int>("--keep") { Description = "how many of the newest versions (the current one among them) stay", Required = true };
        var packages = new Option<string[]>("--package") { Description = "packages to prune (default: every package of the tree)", AllowMultipleArgumentsPerToken = true };
        var command = new Command("prune", "Remove old versions and every bundle, raw file and patch that no kept version names.")
        {
            output, keep, packages,
        };
        command.SetAction(result => CommandRunner.Run(result, "prune", writer =>
        {
            var root = result.GetValue(output)!.FullName;
            // PackageRollback serves here just to list the packages, which uses neither the
            // signing key nor the public key. A tree without packages gives an empty list, which
            // Prune rejects.
            var names = result.GetValue(packages) is { Length: > 0 } given ? given : new PackageRollback(root, null, "").Packages();
            try
            {
                // Prune returns after the last deletion, so a failure midway prints no line at
                // all. With versions 3 to 6, current 5 and keep 2, it keeps 4 and 5 and removes 3
                // and 6.
                foreach (var r in new PackagePrune(root).Prune(names, result.GetValue(keep)))
                {
                    writer.WriteLine($"{r.PackageName}: kept version(s) {string.Join(", ", r.Kept)}; removed {r.Removed.Count} version(s), {r.Files} file(s), {r.Bytes} bytes");
                }
            }
            catch (BuildException e)
            {
                throw new PackerException(e.Message);
            }
            return 0;
        }));
        return command;
    }
}
