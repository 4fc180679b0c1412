using Formats.Codecs;
using Packer.Common;

namespace Packer.Scripts;

/// <summary>
/// Builds script table files from Lua modules. Keys are chosen over the whole table (both generations
/// share it), so every module is found by the module reader's lookup, short name first and full name
/// second; modules whose short names clash are keyed by full name and reported. Each sealed file is
/// opened again and compared entry by entry before it is handed out.
/// </summary>
public static class ScriptTablePacker
{
    /// <summary>Every ".lua" file below <paramref name="folder"/> as a module named <paramref name="prefix"/> + its relative path without the extension.</summary>
    public static IReadOnlyList<ScriptSource> Collect(string folder, string prefix)
    {
        if (!Directory.Exists(folder))
        {
            throw new PackerException($"the script folder {folder} does not exist");
        }
        ContentFolder.RequireRegularFiles(folder);
        return Directory.EnumerateFiles(folder, "*.lua", SearchOption.AllDirectories)
            .Where(path => path.EndsWith(".lua", StringComparison.Ordinal))
            .Select(path => (path, module: prefix + Path.GetRelativePath(folder, path)[..^4].Replace('\\', '/')))
            .OrderBy(m => m.module, StringComparer.Ordinal)
            .Select(m => new ScriptSource(m.module, File.ReadAllBytes(m.path), m.path))
            .ToList();
    }

    /// <summary>
    /// Seals the modules as one table. Modules for which <paramref name="inFirst"/> says false go to the
    /// sub file; without it everything goes to the first file.
    /// </summary>
    public static SealedScriptTables Seal(IReadOnlyList<ScriptSource> modules, ScriptTableKind kind, in XxTeaKey key, Func<string, bool>? inFirst = null)
    {
        LuaSyntaxCheck.Require(modules);
        var warnings = new List<string>();
        foreach (var module in modules)
        {
            var isData = module.Module.StartsWith("data", StringComparison.Ordinal);
            if (kind == ScriptTableKind.Business && isData)
            {
                throw new PackerException($"the module \"{module.Module}\" begins with \"data\", so the module reader looks for it in the data table; pack it there or rename it");
            }
            if (kind == ScriptTableKind.Data && !isData)
            {
                throw new PackerException($"the module \"{module.Module}\" does not begin with \"data\", so the module reader never looks for it in the data table");
            }
            if (module.Module.Contains('.', StringComparison.Ordinal))
            {
                warnings.Add($"the module \"{module.Module}\" has a \".\" in its name; require turns dots into \"/\", so it can only be reached by a name with a dot that is not turned");
            }
        }
        IReadOnlyDictionary<string, string> keys;
        IReadOnlyList<ScriptNameClash> clashes;
        try
        {
            keys = ScriptModuleKeys.Assign(modules.Select(m => m.Module), out clashes);
        }
        catch (CodecException e)
        {
            throw new PackerException(e.Message, e);
        }
        foreach (var clash in clashes)
        {
            warnings.Add($"the short name \"{clash.ShortName}\" is shared by {string.Join(", ", clash.Modules)}; each is keyed by its full name");
        }
        var first = modules.Where(m => inFirst?.Invoke(m.Module) ?? true).ToList();
        var sub = inFirst is null ? null : modules.Where(m => !inFirst(m.Module)).ToList();
        return new SealedScriptTables(SealOne(first, keys, key), sub is null ? null : SealOne(sub, keys, key), keys, warnings);
    }

    /// <summary>Reads a list of module names for the first file: one per line, "#" starts a comment, a trailing "*" matches every name with that beginning.</summary>
    public static Func<string, bool> ReadFirstList(string path, IReadOnlyList<ScriptSource> modules)
    {
        var patterns = File.ReadAllLines(path)
            .Select(line => line.Split('#')[0].Trim())
            .Where(line => line.Length > 0)
            .ToList();
        foreach (var pattern in patterns)
        {
            if (!modules.Any(m => Matches(pattern, m.Module)))
            {
                throw new PackerException($"the first-file list {path} names \"{pattern}\", which matches no module");
            }
        }
        return module => patterns.Any(p => Matches(p, module));
    }

    private static bool Matches(string pattern, string module) =>
        pattern.EndsWith('*') ? module.StartsWith(pattern[..^1], StringComparison.Ordinal) : module == pattern;

    private static byte[] SealOne(IReadOnlyList<ScriptSource> modules, IReadOnlyDictionary<string, string> keys, in XxTeaKey key)
    {
        var entries = modules.Select(m => new KeyValuePair<string, byte[]>(keys[m.Module], m.Body)).ToList();
        var sealedBytes = ScriptTable.Encode(entries, key);
        var table = ScriptTable.Open(sealedBytes, key);
        if (table.Entries.Count != entries.Count)
        {
            throw new PackerException($"a sealed script table opened with {table.Entries.Count} entries instead of {entries.Count}");
        }
        for (var i = 0; i < entries.Count; i++)
        {
            var entry = table.Entries[i];
            if (entry.Key != entries[i].Key || !table.Body(entry).SequenceEqual(entries[i].Value))
            {
                throw new PackerException($"a sealed script table gives other bytes for \"{entries[i].Key}\" than were packed");
            }
        }
        return sealedBytes;
    }
}
