using System.CommandLine;
using Cli;
using Packer.Common;

namespace Packer.Fetch;

/// <summary>`fetch`: download a package version from a CDN into a cache folder, verifying every file.</summary>
public sealed class FetchCommand : ICliCommand
{
    public Command Create()
    {
        var main = new Option<string>("--main") { Description = "main CDN root URL (the package is under it)", Required = true };
        var fallback = new Option<string?>("--fallback") { Description = "fallback CDN root URL (default: the main root)" };
        var package = new Option<string>("--package") { Description = "package name", Required = true };
        var cache = new Option<DirectoryInfo>("--cache") { Description = "cache root (one folder per package)", Required = true };
        var version = new Option<string?>("--version") { Description = "version to fetch (default: the CDN's current one)" };
        var settings = new Option<FileInfo?>("--settings") { Description = "build settings whose manifest public key the manifest must verify with (and whose keys open sealed files for patches)" };
        var parallel = new Option<int>("--parallel") { Description = "files downloaded at once", DefaultValueFactory = _ => 10 };
        var retries = new Option<int>("--retries") { Description = "retries per file", DefaultValueFactory = _ => 3 };
        var watchdog = new Option<int>("--watchdog") { Description = "seconds without data before a request is abandoned (0: none)", DefaultValueFactory = _ => 10 };
        var command = new Command("fetch", "Download a package version from a CDN into a cache folder (resumes, verifies size and SHA-256).")
        {
            main, fallback, package, cache, version, settings, parallel, retries, watchdog,
        };
        command.SetAction(result => CommandRunner.Run(result, "fetch", writer =>
        {
            var build = result.GetValue(settings) is { } s ? PackerSettings.Load(s) : null;
            var key = build?.ManifestPublicKey ?? "";
            var root = result.GetValue(main)!;
            var last = -1L;
            var fetched = PackageFetcher.Fetch(root, result.GetValue(fallback) ?? root, result.GetValue(package)!, result.GetValue(cache)!.FullName, key,
                build is null ? null : new Build.PackerSealedFiles(build), result.GetValue(version), result.GetValue(parallel), result.GetValue(retries), result.GetValue(watchdog),
                p =>
                {
                    // One line per tenth, so a log shows progress without a line per chunk.
                    var tenth = p.TotalDownloadBytes > 0 ? p.CurrentDownloadBytes * 10 / p.TotalDownloadBytes : 10;
                    if (tenth != last)
                    {
                        last = tenth;
                        writer.WriteLine($"{p.PackageName}: {p.CurrentDownloadBytes}/{p.TotalDownloadBytes} bytes, {p.CurrentDownloadCount}/{p.TotalDownloadCount} files");
                    }
                },
                TimeSpan.FromHours(1));
            writer.WriteLine($"{result.GetValue(package)} version {fetched.Version}: {fetched.Files} files, {fetched.Bytes} bytes downloaded");
            return 0;
        }));
        return command;
    }
}
