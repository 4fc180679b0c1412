using System.CommandLine;
using Cli;
using Packer.Common;

namespace Packer.Build;

/// <summary>`rollback`: publishes an earlier release of each package again, as a new version.</summary>
public sealed class RollbackCommand : ICliCommand
{
    public Command Create()
    {
        var output = new Option<DirectoryInfo>("--out") { Description = "root of the CDN tree (one folder per package)", Required = true };
        var to = new Option<long>("--to") { Description = "the earlier version whose content goes out again", Required = true };
        var packages = new Option<string[]>("--package") { Description = "packages to roll back (default: every package of the tree)", AllowMultipleArgumentsPerToken = true };
        var settings = PackerSettings.CreateOption();
        var key = new Option<FileInfo>("--key") { Description = "the manifest signing key", Required = true };
        var command = new Command("rollback", "Publish an earlier version's content as a new version (clients take a lower version only from the version server).")
        {
            output, to, packages, settings, key,
        };
        command.SetAction(result => CommandRunner.Run(result, "rollback", writer =>
        {
            var buildSettings = PackerSettings.Load(result.GetValue(settings)!);
            using var signing = BuildCommand.LoadKey(result.GetValue(key)!.FullName, buildSettings, writer);
            var rollback = new PackageRollback(result.GetValue(output)!.FullName, signing, buildSettings.ManifestPublicKey, new PatchMaker(new PatchRules(), buildSettings));
            var names = result.GetValue(packages) is { Length: > 0 } given ? given : rollback.Packages();
            try
            {
                foreach (var r in rollback.RollBack(names, result.GetValue(to)))
                {
                    writer.WriteLine($"{r.PackageName} version {r.Version}: the content of version {result.GetValue(to)}" + (r.PatchCount > 0 ? $"; {r.PatchCount} patches ({r.PatchBytes} bytes)" : ""));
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
