/*
 * Defines the `build` console command and turns its arguments into one PackageBuilder run. Create
 * declares the options and an action that, once the command is invoked, loads the settings, then
 * the signing key, then the packing rules, and hands them to the builder in a BuildRequest.
 * LoadKey compares the key with the public key in the settings before anything is packed. A
 * BuildException from the rules or the builder is rethrown as a PackerException with the same
 * message, and a finished build prints one line for each package.
 */
using System.CommandLine;
using System.Security.Cryptography;
using Cli;
using Formats.Settings;
using Packer.Common;
using Packer.Keys;

namespace Packer.Build;

/// <summary>`build`: a content folder and its packing rules to a CDN tree of signed, versioned packages.</summary>
public sealed class BuildCommand : ICliCommand
{
    public const string DefaultRulesFile = "packing_rules.json";

    public Command Create()
    {
        var content = new Argument<DirectoryInfo>("content") { Description = "the content folder the rules' folders are relative to" };
        var rules = new Option<FileInfo?>("--rules") { Description = $"the packing-rules file (default: {DefaultRulesFile} in the content folder)" };
        var output = new Option<DirectoryInfo>("--out") { Description = "root of the CDN tree (one folder per package)", Required = true };
        var builtin = new Option<DirectoryInfo?>("--builtin") { Description = "where built-in packages are copied for the app (one folder per package)" };
        var resources = new Option<DirectoryInfo?>("--resources") { Description = $"the app's Resources folder, for {PackageBuilder.InitVersionResource}" };
        var settings = PackerSettings.CreateOption();
        var key = new Option<FileInfo?>("--key") { Description = $"the manifest signing key (default: {SigningKeyFile.RelativePath} in the content folder)" };
        var command = new Command("build", "Pack content into versioned packages: bundles, raw files, signed manifests, version files.")
        {
            content, rules, output, builtin, resources, settings, key,
        };
        command.SetAction(result => CommandRunner.Run(result, "build", writer =>
        {
            var contentDir = result.GetValue(content)!;
            if (!contentDir.Exists)
            {
                throw new PackerException($"the content folder {contentDir.FullName} does not exist");
            }
            var buildSettings = PackerSettings.Load(result.GetValue(settings)!);
            var keyPath = result.GetValue(key)?.FullName ?? SigningKeyFile.PathIn(contentDir.FullName);
            // The settings are loaded first because LoadKey compares the key with them. The key
            // must outlive Build below, which signs with it; using disposes it when the action
            // ends and does nothing for null.
            using var signing = LoadKey(keyPath, buildSettings, writer);
            PackingRules packing;
            try
            {
                packing = PackingRules.Load(result.GetValue(rules)?.FullName ?? Path.Combine(contentDir.FullName, DefaultRulesFile));
            }
            catch (BuildException e)
            {
                throw new PackerException(e.Message);
            }
            var results = PackerProgress.ForConsole(writer).Run("packing", packing.Packages.Count, advance =>
            {
                // The builder reports a running count while advance takes a step, so done keeps
                // the last count seen. Two packages report 0, 1, 2 and advance gets 0, 1, 1.
                var done = 0;
                try
                {
                    return new PackageBuilder(new BuildRequest
                    {
                        ContentRoot = contentDir.FullName,
                        Rules = packing,
                        OutputRoot = result.GetValue(output)!.FullName,
                        BuiltinRoot = result.GetValue(builtin)?.FullName,
                        ResourcesRoot = result.GetValue(resources)?.FullName,
                        Settings = buildSettings,
                        SigningKey = signing,
                        Progress = (_, d, _) =>
                        {
                            advance(d - done);
                            done = d;
                        },
                    }).Build();
                }
                catch (BuildException e)
                {
                    throw new PackerException(e.Message);
                }
            });
            foreach (var r in results)
            {
                writer.WriteLine($"{r.PackageName} version {r.Version}: {r.FileCount} files ({r.NewFileCount} new), {r.TotalBytes} bytes"
                    + (r.PatchCount > 0 ? $"; {r.PatchCount} patches ({r.PatchBytes} bytes)" : ""));
            }
            return 0;
        }));
        return command;
    }

    /// <summary>
    /// Returns the signing key, which the caller must dispose, or null for an unsigned build. Null
    /// comes back only when the file is missing and the settings do not verify manifests; when they
    /// do, a missing file stops the build.
    /// </summary>
    internal static ECDsa? LoadKey(string path, BuildSettings settings, TextWriter writer)
    {
        if (!File.Exists(path))
        {
            if (settings.VerifiesManifests)
            {
                throw new PackerException($"the settings carry a manifest public key but the signing key {path} does not exist");
            }
            writer.WriteLine("warning: no signing key; manifests are written unsigned");
            return null;
        }
        var key = SigningKeyFile.Load(path);
        // The comparison is made only when the settings verify manifests; otherwise a key that
        // loads is used as it is.
        if (settings.VerifiesManifests && SigningKeyFile.PublicKeyOf(key) != settings.ManifestPublicKey)
        {
            // The caller never receives this key, so it is released here before the throw.
            key.Dispose();
            throw new PackerException($"the signing key {path} does not match the public key in the settings; the player would refuse every manifest");
        }
        return key;
    }
}
