using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using Packer.Common;
using Packer.Keys;

namespace Packer.New;

/// <summary>
/// Writes a new game's content folder from the template carried in this assembly: packing rules, Lua
/// entry, language table, a sprite, a hot-update project, and fresh build settings with their signing key.
/// </summary>
public static partial class GameTemplate
{
    private const string ResourcePrefix = "Packer.New.Template/";
    private const string TextSuffix = ".in";

    /// <summary>Writes the game <paramref name="name"/> into <paramref name="folder"/> and returns the files written (relative paths).</summary>
    /// <param name="shellSource">The folder holding Shell/Shell.csproj and Engine/Engine.csproj, which the hot-update project builds against.</param>
    public static IReadOnlyList<string> Write(string name, string folder, string shellSource)
    {
        if (!NamePattern().IsMatch(name))
        {
            throw new PackerException($"\"{name}\" is not a game name: use letters, digits, '-' and '_', starting with a letter");
        }
        // A file on the way would surface as "could not find a part of the path" from the first write.
        for (var at = Path.GetFullPath(folder); !string.IsNullOrEmpty(at); at = Path.GetDirectoryName(at))
        {
            if (File.Exists(at))
            {
                throw new PackerException(at == Path.GetFullPath(folder)
                    ? $"{at} is a file; a new game needs a folder (--out names the content folder to write)"
                    : $"{at} is a file, so the folder {folder} cannot be made in it");
            }
        }
        if (Directory.Exists(folder) && Directory.EnumerateFileSystemEntries(folder).Any())
        {
            throw new PackerException($"{folder} exists and is not empty; a new game needs a folder of its own");
        }
        if (!File.Exists(Path.Combine(shellSource, "Shell", "Shell.csproj")))
        {
            throw new PackerException($"{shellSource} has no Shell/Shell.csproj; pass --shell-src with the folder that holds the shell's projects");
        }
        var hotupdate = Path.GetFullPath(Path.Combine(folder, "hotupdate"));
        var shellSrc = Path.GetRelativePath(hotupdate, Path.GetFullPath(shellSource)).Replace('\\', '/');
        var written = new List<string>();
        var assembly = typeof(GameTemplate).Assembly;
        foreach (var resource in assembly.GetManifestResourceNames().Where(r => r.StartsWith(ResourcePrefix, StringComparison.Ordinal)).Order(StringComparer.Ordinal))
        {
            var relative = resource[ResourcePrefix.Length..];
            var bytes = Read(assembly, resource);
            if (relative.EndsWith(TextSuffix, StringComparison.Ordinal))
            {
                relative = relative[..^TextSuffix.Length];
                var text = Encoding.UTF8.GetString(bytes).Replace("{{GameName}}", name, StringComparison.Ordinal).Replace("{{ShellSrc}}", shellSrc, StringComparison.Ordinal);
                bytes = Encoding.UTF8.GetBytes(text);
            }
            VerifiedOutput.WriteAtomically(Path.Combine(folder, relative), bytes);
            written.Add(relative);
        }
        var keys = KeyMaker.Create(folder, crashReportAppId: name + "-crash");
        written.Add(Path.GetRelativePath(folder, keys.SettingsPath).Replace('\\', '/'));
        written.Add(Path.GetRelativePath(folder, keys.PrivateKeyPath).Replace('\\', '/'));
        return written;
    }

    /// <summary>The shell's source folder above this packer (a folder "src" holding Shell/Shell.csproj), or null.</summary>
    public static string? FindShellSource()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src");
            if (File.Exists(Path.Combine(candidate, "Shell", "Shell.csproj")))
            {
                return candidate;
            }
        }
        return null;
    }

    private static byte[] Read(Assembly assembly, string resource)
    {
        using var stream = assembly.GetManifestResourceStream(resource)!;
        using var memory = new MemoryStream();
        stream.CopyTo(memory);
        return memory.ToArray();
    }

    [GeneratedRegex("^[A-Za-z][A-Za-z0-9_-]{0,63}$")]
    private static partial Regex NamePattern();
}
