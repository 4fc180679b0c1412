using System.Collections;
using System.Globalization;
using System.Text;
using CodeBuild;
using Engine.Packages;
using Formats.Settings;
using Packer.Common;

namespace Packer.Publish;

/// <summary>
/// Writes a folder a team zips and ships: the player precompiled for one runtime, its native libraries, and the
/// game's resources (app file, base settings, build settings without any private key, branding images, built-in
/// packages), with an executable named after the game. The same content and version publish the same bytes:
/// the build runs in a fresh folder whose paths are mapped out of the symbol files, and nothing written carries
/// a time.
/// </summary>
public static class AppPublisher
{
    public static readonly string[] Rids = ["linux-x64", "linux-arm64", "win-x64", "win-arm64", "osx-x64", "osx-arm64"];

    /// <summary>Where a player's built-in packages live in the app (the engine's packaged folder).</summary>
    public const string BuiltinFolder = "StreamingAssets/packages";

    public static PublishResult Publish(PublishRequest request, Action<string>? progress = null)
    {
        if (!Rids.Contains(request.Rid))
        {
            throw new PackerException($"--rid {request.Rid} is not one the player is published for: {string.Join(", ", Rids)}");
        }
        var content = Path.GetFullPath(request.Content);
        var app = AppFile.Load(Path.Combine(content, AppFile.FileName));
        // Loaded and written again through the settings type: only the public values reach the app, whatever else the file holds.
        var settings = BuildSettings.Load(Path.Combine(content, BuildSettings.FileName), new Hashtable());
        var builtin = FindBuiltin(app, request.Packages);
        var images = new[] { app.Branding.Icon, app.Branding.Background }.OfType<string>().ToList();
        foreach (var image in images.Where(i => !File.Exists(Path.Combine(content, i))))
        {
            throw new PackerException($"the branding image {image} named in {AppFile.FileName} is not in {content}");
        }
        // The game's own files are scanned before the long player build; the whole app again once it is assembled.
        foreach (var file in images.Select(i => Path.Combine(content, i)).Append(Path.Combine(content, AppFile.FileName)).Concat(builtin.SelectMany(b => b.Files)))
        {
            PrivateKeyScan.Refuse(File.ReadAllBytes(file), file);
        }
        // The SDK writes an icon into the exe's resources (Explorer, the taskbar), from any machine.
        var windowsIcon = app.Branding.Icon is { } icon && request.Rid.StartsWith("win-", StringComparison.Ordinal)
            ? WindowsIcon.FromPng(File.ReadAllBytes(Path.Combine(content, icon)), icon)
            : null;
        var project = Path.Combine(request.ShellSource, "Player", "Player.csproj");
        if (!File.Exists(project))
        {
            throw new PackerException($"{request.ShellSource} has no Player/Player.csproj; pass --shell-src with the folder that holds the shell's projects");
        }
        var output = Path.GetFullPath(request.Output);
        CheckOutput(output);
        var staging = output + ".publishing";
        DeleteFolder(staging);
        progress?.Invoke($"publishing the player for {request.Rid} ({(request.SelfContained ? "self-contained" : "framework-dependent")})");
        PublishPlayer(project, request, staging, windowsIcon);

        progress?.Invoke("adding the game's resources");
        var resources = Path.Combine(staging, "Resources");
        Write(Path.Combine(resources, AppFile.FileName), File.ReadAllBytes(Path.Combine(content, AppFile.FileName)));
        Write(Path.Combine(resources, BuildSettings.FileName), Encoding.UTF8.GetBytes(settings.ToJson() + "\n"));
        Write(Path.Combine(resources, "base_setting.json"), Encoding.UTF8.GetBytes(app.ToBaseSettingJson()));
        foreach (var image in images)
        {
            Write(Path.Combine(resources, image), File.ReadAllBytes(Path.Combine(content, image)));
        }
        foreach (var (name, version, files) in builtin)
        {
            foreach (var file in files)
            {
                Write(Path.Combine(staging, BuiltinFolder, name, Path.GetFileName(file)), File.ReadAllBytes(file));
            }
            if (name == Build.PackageBuilder.InitPackageName)
            {
                Write(Path.Combine(resources, Build.PackageBuilder.InitVersionResource), Encoding.UTF8.GetBytes(version));
            }
        }
        var executable = NameExecutable(staging, request.Rid, app.Identity.GameName);
        try
        {
            PrivateKeyScan.RefuseFolder(staging, "the app's ");
        }
        catch (PackerException)
        {
            DeleteFolder(staging);
            throw;
        }

        DeleteFolder(output);
        Directory.Move(staging, output);
        var all = Directory.GetFiles(output, "*", SearchOption.AllDirectories);
        return new PublishResult(Path.Combine(output, executable), [.. builtin.Select(b => (b.Name, b.Version))], all.Length, all.Sum(f => new FileInfo(f).Length));
    }

    /// <summary>The files of each built-in package's current version in the packer's tree: version file, manifest, signature, bundles.</summary>
    private static List<(string Name, string Version, List<string> Files)> FindBuiltin(AppFile app, string? packages)
    {
        var found = new List<(string, string, List<string>)>();
        if (app.Builtin.Count == 0)
        {
            return found;
        }
        if (packages is null)
        {
            throw new PackerException($"{AppFile.FileName} ships {string.Join(", ", app.Builtin)} inside the app: pass --packages with the folder `packer build --out` wrote for this platform");
        }
        foreach (var name in app.Builtin)
        {
            var folder = Path.Combine(packages, name);
            var versionFile = Path.Combine(folder, PackageLayout.VersionFileName(name));
            if (!File.Exists(versionFile))
            {
                throw new PackerException($"the built-in package {name} has no {PackageLayout.VersionFileName(name)} in {packages}: build the content first (packer build)");
            }
            var version = File.ReadAllText(versionFile).Trim();
            if (!long.TryParse(version, NumberStyles.None, CultureInfo.InvariantCulture, out _))
            {
                throw new PackerException($"{versionFile} does not hold a version number");
            }
            var manifestFile = Path.Combine(folder, PackageLayout.ManifestFileName(name, version));
            if (!File.Exists(manifestFile))
            {
                throw new PackerException($"the built-in package {name} lacks its manifest {Path.GetFileName(manifestFile)} in {folder}");
            }
            var manifest = PackageManifest.Parse(File.ReadAllBytes(manifestFile), manifestFile);
            var files = new List<string> { versionFile, manifestFile };
            var signature = Path.Combine(folder, PackageLayout.SignatureFileName(name, version));
            if (File.Exists(signature))
            {
                files.Add(signature);
            }
            foreach (var bundle in manifest.Bundles)
            {
                var file = Path.Combine(folder, bundle.FileName);
                files.Add(File.Exists(file) ? file : throw new PackerException($"the built-in package {name} lacks its bundle {bundle.FileName} in {folder}"));
            }
            found.Add((name, version, files));
        }
        return found;
    }

    private static void PublishPlayer(string project, PublishRequest request, string staging, byte[]? windowsIcon)
    {
        var artifacts = Directory.CreateTempSubdirectory("packer-publish-").FullName;
        try
        {
            // Paths in the symbol files are mapped to fixed names, so a build in another folder gives the same bytes.
            var root = Path.GetFullPath(Path.Combine(request.ShellSource, ".."));
            var pathMap = $"{artifacts}=/_/artifacts/%2C{root}=/_/";
            List<string> args = ["publish", project, "-c", "Release", "-r", request.Rid,
                "--self-contained", request.SelfContained ? "true" : "false", "-p:PublishReadyToRun=true", "-p:PathMap=" + pathMap,
                "-p:ContinuousIntegrationBuild=true", "--artifacts-path", artifacts, "-o", staging, "-nologo", "--disable-build-servers"];
            if (windowsIcon is not null)
            {
                var ico = Path.Combine(artifacts, "app.ico");
                File.WriteAllBytes(ico, windowsIcon);
                args.Add("-p:ApplicationIcon=" + ico);
            }
            var (code, lines) = CodeProjectBuilder.Dotnet([.. args]);
            if (code != 0)
            {
                var errors = lines.Where(l => l.Contains("error", StringComparison.OrdinalIgnoreCase)).Distinct().Take(10).ToList();
                throw new PackerException($"the player does not publish for {request.Rid} (exit code {code.ToString(CultureInfo.InvariantCulture)}): {string.Join(" | ", errors.Count > 0 ? errors : lines.TakeLast(10))}");
            }
        }
        finally
        {
            DeleteFolder(artifacts);
        }
    }

    /// <summary>Renames the player's executable after the game ("tapper", "tapper.exe"); returns its file name.</summary>
    private static string NameExecutable(string folder, string rid, string game)
    {
        var extension = rid.StartsWith("win-", StringComparison.Ordinal) ? ".exe" : "";
        var from = Path.Combine(folder, "Player" + extension);
        if (!File.Exists(from))
        {
            throw new PackerException($"the published player has no executable {Path.GetFileName(from)}");
        }
        var name = game + extension;
        if (name != "Player" + extension)
        {
            File.Move(from, Path.Combine(folder, name), overwrite: true);
        }
        return name;
    }

    /// <summary>The output is new, empty, or an earlier published app; anything else is a folder of someone's, left alone.</summary>
    private static void CheckOutput(string output)
    {
        if (File.Exists(output))
        {
            throw new PackerException($"--out {output} is a file");
        }
        if (Directory.Exists(output) && Directory.EnumerateFileSystemEntries(output).Any()
            && !File.Exists(Path.Combine(output, "Resources", AppFile.FileName)))
        {
            throw new PackerException($"--out {output} holds files and is not a published app; name a new or empty folder");
        }
    }

    private static void Write(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private static void DeleteFolder(string folder)
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, true);
        }
    }
}
