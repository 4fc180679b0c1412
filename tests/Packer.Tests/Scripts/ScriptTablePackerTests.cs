using System.Text;
using Engine;
using Formats.Codecs;
using Formats.Settings;
using FsCheck.Xunit;
using Packer.Common;
using Packer.Scripts;
using Packer.Tests.Common;

namespace Packer.Tests.Scripts;

public class ScriptTablePackerTests
{
    private static readonly XxTeaKey Key = XxTeaKey.FromText("script-test-key1");

    /// <summary>The module reader's lookup: short name first, then the full name.</summary>
    private static byte[]? Lookup(Dictionary<string, byte[]> table, string module) =>
        table.TryGetValue(ScriptModuleKeys.ShortName(module), out var body) || table.TryGetValue(module, out body) ? body : null;

    private static Dictionary<string, byte[]> Load(params byte[][] files)
    {
        var table = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var file in files)
        {
            var opened = ScriptTable.Open(file, Key);
            foreach (var entry in opened.Entries)
            {
                table.Add(entry.Key, opened.CopyBody(entry));
            }
        }
        return table;
    }

    [Property(MaxTest = 60)]
    public void Every_module_is_found_under_its_own_name_or_the_set_is_refused(int seed)
    {
        // Few segment names, so short names clash often, and a top-level module owns one now and then.
        var random = new Random(seed);
        string[] segments = ["main", "ui", "net", "util", "view"];
        var names = Enumerable.Range(0, random.Next(1, 12))
            .Select(_ => string.Join('/', Enumerable.Range(0, random.Next(1, 4)).Select(_ => segments[random.Next(segments.Length)])))
            .Distinct()
            .ToList();
        var modules = names.Select(n => new ScriptSource(n, Encoding.UTF8.GetBytes("return '" + n + "'"))).ToList();
        var split = random.Next(2) == 0 ? null : new Func<string, bool>(m => m.Length % 2 == 0);

        SealedScriptTables tables;
        try
        {
            tables = ScriptTablePacker.Seal(modules, ScriptTableKind.Business, Key, split);
        }
        catch (PackerException e)
        {
            Assert.Contains("could never be found", e.Message, StringComparison.Ordinal);
            Assert.Contains(names, n => !n.Contains('/') && names.Any(o => o != n && ScriptModuleKeys.ShortName(o) == n));
            return;
        }

        var table = tables.Sub is null ? Load(tables.First) : Load(tables.First, tables.Sub);
        foreach (var module in modules)
        {
            Assert.Equal(module.Body, Lookup(table, module.Module));
        }
    }

    [Fact]
    public void The_scripts_command_keys_clashing_short_names_by_full_path_and_says_so()
    {
        using var temp = new TempFolder();
        PackerCli.Run("keys", "--content", temp.Path);
        temp.Write("lua/ui/main.lua", "return 'ui'");
        temp.Write("lua/battle/main.lua", "return 'battle'");
        temp.Write("lua/base/setupfiles.lua", "print('setup')");
        temp.Write("lua/readme.txt", "not a module");

        var (code, output, error) = PackerCli.Run("scripts", temp.At("lua"), "--settings", temp.At("build_settings.json"), "--out", temp.At("business_first.bytes"));

        Assert.Equal((0, ""), (code, error));
        Assert.Contains("\"main\" is shared by battle/main, ui/main", output, StringComparison.Ordinal);
        var table = Load(File.ReadAllBytes(temp.At("business_first.bytes")), KeyOf(temp));
        Assert.Equal(["battle/main", "setupfiles", "ui/main"], table.Keys.Order(StringComparer.Ordinal));
        var listing = PackerCli.Run("inspect", temp.At("business_first.bytes"), "--settings", temp.At("build_settings.json"));
        Assert.Contains("battle/main", listing.Output, StringComparison.Ordinal);
        Assert.Contains("entries", listing.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_first_list_splits_the_table_and_keys_are_chosen_across_both_files()
    {
        using var temp = new TempFolder();
        PackerCli.Run("keys", "--content", temp.Path);
        temp.Write("lua/base/setupfiles.lua", "print('setup')");
        temp.Write("lua/ui/main.lua", "return 'ui'");
        temp.Write("lua/battle/main.lua", "return 'battle'");
        temp.Write("first.txt", "# what the game needs to start\nbase/*\nui/main\n");

        var (code, output, error) = PackerCli.Run("scripts", temp.At("lua"), "--settings", temp.At("build_settings.json"),
            "--out", temp.At("first.bytes"), "--first-list", temp.At("first.txt"), "--sub-out", temp.At("sub.bytes"));

        Assert.Equal((0, ""), (code, error));
        Assert.Contains("first.bytes: 2 modules", output, StringComparison.Ordinal);
        var key = KeyOf(temp);
        Assert.Equal(["setupfiles", "ui/main"], Load(File.ReadAllBytes(temp.At("first.bytes")), key).Keys.Order(StringComparer.Ordinal));
        Assert.Equal(["battle/main"], Load(File.ReadAllBytes(temp.At("sub.bytes")), key).Keys);
    }

    [Theory]
    [InlineData("a data module in the business table", "business", "database/items", "looks for it in the data table")]
    [InlineData("a business module in the data table", "data", "ui/main", "never looks for it in the data table")]
    public void Modules_the_reader_would_seek_in_the_other_table_are_refused(string name, string table, string module, string expected)
    {
        using var temp = new TempFolder();
        PackerCli.Run("keys", "--content", temp.Path);
        temp.Write($"lua/{module}.lua", "return 1");

        var (code, _, error) = PackerCli.Run("scripts", temp.At("lua"), "--settings", temp.At("build_settings.json"),
            "--out", temp.At("t.bytes"), "--table", table, "--prefix", "");

        Assert.True(code == 1 && error.Contains(expected, StringComparison.Ordinal), $"{name}: {error}");
        Assert.False(File.Exists(temp.At("t.bytes")));
    }

    [Fact]
    public void The_data_table_names_its_modules_below_data()
    {
        using var temp = new TempFolder();
        PackerCli.Run("keys", "--content", temp.Path);
        temp.Write("data/cfg/item_list.lua", "return {}");

        var (code, _, error) = PackerCli.Run("scripts", temp.At("data"), "--settings", temp.At("build_settings.json"), "--out", temp.At("d.bytes"), "--table", "data");

        Assert.Equal((0, ""), (code, error));
        var table = Load(File.ReadAllBytes(temp.At("d.bytes")), KeyOf(temp));
        Assert.Equal("return {}"u8.ToArray(), Lookup(table, "data/cfg/item_list"));
    }

    [Fact]
    public void A_first_list_naming_no_module_is_refused()
    {
        using var temp = new TempFolder();
        PackerCli.Run("keys", "--content", temp.Path);
        temp.Write("lua/a.lua", "return 1");
        temp.Write("first.txt", "missing/module\n");

        var (code, _, error) = PackerCli.Run("scripts", temp.At("lua"), "--settings", temp.At("build_settings.json"),
            "--out", temp.At("f.bytes"), "--first-list", temp.At("first.txt"), "--sub-out", temp.At("s.bytes"));

        Assert.Equal(1, code);
        Assert.Contains("\"missing/module\", which matches no module", error, StringComparison.Ordinal);
    }

    private static XxTeaKey KeyOf(TempFolder temp) =>
        XxTeaKey.FromText(BuildSettings.Load(temp.At("build_settings.json"), new System.Collections.Hashtable()).ScriptKey);

    private static Dictionary<string, byte[]> Load(byte[] file, XxTeaKey key)
    {
        var opened = ScriptTable.Open(file, key);
        return opened.Entries.ToDictionary(e => e.Key, opened.CopyBody, StringComparer.Ordinal);
    }
}
