using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
namespace CodeBuild;

/// <summary>
/// Builds a hot-update project in Release with the SDK and names the files to seal: its assembly and, when
/// there is one, its symbol file. Only Release output is packed, so a Debug build of the same source never
/// reaches a package; builds run one at a time per project across processes, and a project is built again
/// only when a file under its folder changed or its output is not what the last build left there.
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
            throw new CodeBuildException($"the code project {project} does not exist");
        }
        var stamp = SourceStamp(Path.GetDirectoryName(project)!);
        var key = project + "|" + stamp;
        if (Built.TryGetValue(key, out var files) && files.All(File.Exists))
        {
            return files;
        }
        using (HoldLock(project))
        {
            files = Remembered(project, stamp) ?? Recorded(project, stamp) ?? RunBuild(project);
            Record(files, stamp);
            Remember(project, files, stamp);
        }
        Built[key] = files;
        return files;
    }

    private const string StampFile = ".packer-source-stamp";

    /// <summary>
    /// The Release output a build in another process left for these very sources, found through the
    /// project's evaluated output path (no build); null when the sources or the output changed since.
    /// </summary>
    private static IReadOnlyList<string>? Recorded(string project, string stamp)
    {
        var (code, lines) = Dotnet("build", project, "-c", Configuration, "-nologo", "-getProperty:TargetPath");
        var assembly = code == 0 ? lines.LastOrDefault(l => l.EndsWith(".dll", StringComparison.OrdinalIgnoreCase)) : null;
        if (assembly is null || !File.Exists(assembly))
        {
            return null;
        }
        var symbols = Path.ChangeExtension(assembly, ".pdb");
        IReadOnlyList<string> files = File.Exists(symbols) ? [assembly, symbols] : [assembly];
        var record = Path.Combine(Path.GetDirectoryName(assembly)!, StampFile);
        return File.Exists(record) && File.ReadAllText(record) == StampText(files, stamp) ? files : null;
    }

    /// <summary>
    /// The output the last build of these very sources left, found without asking the SDK (whose evaluation
    /// alone takes seconds): the note in the temporary folder names the files, the note beside them vouches for them.
    /// </summary>
    private static string[]? Remembered(string project, string stamp)
    {
        var note = NotePath(project, ".last");
        if (!File.Exists(note))
        {
            return null;
        }
        var lines = File.ReadAllLines(note);
        if (lines.Length < 2 || lines[0] != stamp || !lines.Skip(1).All(File.Exists))
        {
            return null;
        }
        var files = lines[1..];
        var record = Path.Combine(Path.GetDirectoryName(files[0])!, StampFile);
        return File.Exists(record) && File.ReadAllText(record) == StampText(files, stamp) ? files : null;
    }

    private static void Remember(string project, IReadOnlyList<string> files, string stamp) =>
        WriteAtomically(NotePath(project, ".last"), stamp + "\n" + string.Join("\n", files));

    private static string NotePath(string project, string extension) =>
        Path.Combine(Path.GetTempPath(), "packer-build-" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(project)))[..16] + extension);

    /// <summary>Notes beside the output which sources it was built from and what it holds.</summary>
    private static void Record(IReadOnlyList<string> files, string stamp) =>
        WriteAtomically(Path.Combine(Path.GetDirectoryName(files[0])!, StampFile), StampText(files, stamp));

    private static void WriteAtomically(string path, string text)
    {
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            File.WriteAllText(temp, text);
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            File.Delete(temp);
        }
    }

    private static string StampText(IReadOnlyList<string> files, string stamp) =>
        stamp + "\n" + string.Join("\n", files.Select(f => Path.GetFileName(f) + "=" + Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(f)))));

    /// <summary>Runs the SDK with these arguments; returns its exit code and its output lines (standard output, then error).</summary>
    public static (int Code, string[] Lines) Dotnet(params string[] args)
    {
        var info = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        info.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        info.Environment["DOTNET_NOLOGO"] = "1";
        using var process = Process.Start(info) ?? throw new CodeBuildException("dotnet could not be started for " + args[1]);
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, (output + error.GetAwaiter().GetResult()).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    private static IReadOnlyList<string> RunBuild(string project)
    {
        // Build servers outlive the build and would keep its output pipes open.
        var (code, lines) = Dotnet("build", project, "-c", Configuration, "-nologo", "--disable-build-servers", "-t:Build", "-getProperty:TargetPath");
        if (code != 0)
        {
            var errors = lines.Where(l => l.Contains("error", StringComparison.OrdinalIgnoreCase)).Distinct().Take(10).ToList();
            throw new CodeBuildException($"the code project {project} does not build in {Configuration} (exit code {code.ToString(CultureInfo.InvariantCulture)}): {string.Join(" | ", errors.Count > 0 ? errors : lines.TakeLast(10))}");
        }
        var assembly = lines.LastOrDefault(l => l.EndsWith(".dll", StringComparison.OrdinalIgnoreCase) && File.Exists(l))
            ?? throw new CodeBuildException($"the build of {project} named no assembly it wrote");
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
        var path = NotePath(project, ".lock");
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
