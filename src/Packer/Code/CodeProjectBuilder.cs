using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Packer.Common;

namespace Packer.Code;

/// <summary>
/// Builds a hot-update project in Release with the SDK and names the files to seal: its assembly and, when
/// there is one, its symbol file. Only Release output is packed, so a Debug build of the same source never
/// reaches a package; builds run one at a time per project across processes, and a process builds a project
/// again only when a file under its folder changed.
/// </summary>
public static class CodeProjectBuilder
{
    public const string Configuration = "Release";

    private static readonly ConcurrentDictionary<string, IReadOnlyList<string>> Built = new(StringComparer.Ordinal);

    /// <summary>Builds <paramref name="project"/> (a project file) and returns the assembly and symbol file paths.</summary>
    public static IReadOnlyList<string> Build(string project)
    {
        project = Path.GetFullPath(project);
        if (!File.Exists(project))
        {
            throw new PackerException($"the code project {project} does not exist");
        }
        var key = project + "|" + SourceStamp(Path.GetDirectoryName(project)!);
        if (Built.TryGetValue(key, out var files) && files.All(File.Exists))
        {
            return files;
        }
        using (HoldLock(project))
        {
            files = RunBuild(project);
        }
        Built[key] = files;
        return files;
    }

    private static IReadOnlyList<string> RunBuild(string project)
    {
        var info = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Build servers outlive the build and would keep its output pipes open.
        foreach (var a in new[] { "build", project, "-c", Configuration, "-nologo", "--disable-build-servers", "-t:Build", "-getProperty:TargetPath" })
        {
            info.ArgumentList.Add(a);
        }
        info.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        info.Environment["DOTNET_NOLOGO"] = "1";
        using var process = Process.Start(info) ?? throw new PackerException("dotnet could not be started to build " + project);
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        var lines = (output + error.GetAwaiter().GetResult()).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (process.ExitCode != 0)
        {
            var errors = lines.Where(l => l.Contains("error", StringComparison.OrdinalIgnoreCase)).Distinct().Take(10).ToList();
            throw new PackerException($"the code project {project} does not build in {Configuration} (exit code {process.ExitCode.ToString(CultureInfo.InvariantCulture)}): {string.Join(" | ", errors.Count > 0 ? errors : lines.TakeLast(10))}");
        }
        var assembly = lines.LastOrDefault(l => l.EndsWith(".dll", StringComparison.OrdinalIgnoreCase) && File.Exists(l))
            ?? throw new PackerException($"the build of {project} named no assembly it wrote");
        var symbols = Path.ChangeExtension(assembly, ".pdb");
        return File.Exists(symbols) ? [assembly, symbols] : [assembly];
    }

    /// <summary>The SDK host this process runs under, else the one on PATH.</summary>
    private static string DotnetHost()
    {
        if (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host))
        {
            return host;
        }
        var self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }

    /// <summary>Every file under the project's folder, by path, size and time: any edit changes it.</summary>
    private static string SourceStamp(string folder)
    {
        var text = new StringBuilder();
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var relative = Path.GetRelativePath(folder, file).Replace('\\', '/');
            if (relative.StartsWith("bin/", StringComparison.Ordinal) || relative.StartsWith("obj/", StringComparison.Ordinal))
            {
                continue;
            }
            var info = new FileInfo(file);
            text.Append(CultureInfo.InvariantCulture, $"{relative}|{info.Length}|{info.LastWriteTimeUtc.Ticks}\n");
        }
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())));
    }

    /// <summary>Two builds of one project at once would race on its intermediate files.</summary>
    private static FileStream HoldLock(string project)
    {
        var name = "packer-build-" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(project)))[..16] + ".lock";
        var path = Path.Combine(Path.GetTempPath(), name);
        var deadline = DateTime.UtcNow.AddMinutes(10);
        while (true)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (DateTime.UtcNow < deadline)
            {
                Thread.Sleep(200);
            }
        }
    }
}
