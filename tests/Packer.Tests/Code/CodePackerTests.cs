/*
 * Checks how code files are named and sealed by the packer, and that decoding with the same key
 * returns the exact input. The first two tests call `CodePacker` directly; the others run the
 * `keys` command to create a settings file and then the `code` command, which seals with the
 * script key from it.
 */
using Formats.Codecs;
using Formats.Settings;
using FsCheck.Xunit;
using Packer.Code;
using Packer.Tests.Common;

namespace Packer.Tests.Code;

public class CodePackerTests
{
    /// <summary>
    /// A `.dll` ending is replaced, whatever its case, while other endings are kept and `.bytes` is
    /// added. That keeps an assembly and its symbols from landing on the same name.
    /// </summary>
    [Theory]
    [InlineData("Bussiness.dll", "Bussiness.bytes")]
    [InlineData("Bussiness.pdb", "Bussiness.pdb.bytes")]
    [InlineData("mscorlib.DLL", "mscorlib.bytes")]
    [InlineData("extra.meta", "extra.meta.bytes")]
    public void Stored_names_follow_the_loader_lookup(string input, string stored)
    {
        Assert.Equal(stored, CodePacker.StoredName(input));
    }

    [Property(MaxTest = 20)]
    public void Sealed_code_opens_to_the_packed_bytes(int seed, ushort size)
    {
        var random = new Random(seed);
        // A size divisible by four is swapped for a random length below 1 MiB, and others are used
        // as they are, so 7 means seven bytes. Both large inputs and lengths that do not fill
        // whole 32-bit words get covered.
        var content = new byte[size % 4 == 0 ? random.Next(0, 1 << 20) : size];
        // Only the first third is random and the rest stays zero, so the round trip also has to
        // preserve a long run of trailing zeros.
        random.NextBytes(content.AsSpan(0, content.Length / 3));
        var key = XxTeaKey.FromText("prop-test-key-01");

        Assert.Equal(content, CodeFile.Decode(CodePacker.Seal(content, key), key));
    }

    [Fact]
    public void The_code_command_seals_assemblies_and_symbols_and_inspect_names_them()
    {
        using var temp = new TempFolder();
        Assert.Equal(0, PackerCli.Run("keys", "--content", temp.Path).Code);
        var settings = temp.At("build_settings.json");
        // The packer's own assembly and symbols serve as real input, so `inspect` has an actual
        // assembly name to report.
        var assembly = typeof(CodePacker).Assembly.Location;
        var symbols = Path.ChangeExtension(assembly, ".pdb");

        var (code, output, error) = PackerCli.Run("code", assembly, symbols, "--settings", settings, "--out", temp.At("out"));

        Assert.Equal((0, ""), (code, error));
        Assert.Contains(temp.At("out/Packer.bytes"), output, StringComparison.Ordinal);
        var key = XxTeaKey.FromText(BuildSettings.Load(settings, new System.Collections.Hashtable()).ScriptKey);
        Assert.Equal(File.ReadAllBytes(assembly), CodeFile.Decode(File.ReadAllBytes(temp.At("out/Packer.bytes")), key));
        Assert.Equal(File.ReadAllBytes(symbols), CodeFile.Decode(File.ReadAllBytes(temp.At("out/Packer.pdb.bytes")), key));
        var inspect = PackerCli.Run("inspect", temp.At("out/Packer.bytes"), "--settings", settings);
        Assert.Equal(0, inspect.Code);
        Assert.Contains("assembly Packer", inspect.Output, StringComparison.Ordinal);
        Assert.Contains("portable symbol file", PackerCli.Run("inspect", temp.At("out/Packer.pdb.bytes"), "--settings", settings).Output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_input_fails_before_anything_is_written()
    {
        using var temp = new TempFolder();
        PackerCli.Run("keys", "--content", temp.Path);
        // The good file is listed before the missing one, so a command that sealed files as it
        // reached them would already have created the output folder.
        var real = temp.Write("a.dll", "not really an assembly");

        var (code, _, error) = PackerCli.Run("code", real, temp.At("missing.dll"), "--settings", temp.At("build_settings.json"), "--out", temp.At("out"));

        Assert.Equal(1, code);
        Assert.Contains("missing.dll does not exist", error, StringComparison.Ordinal);
        Assert.False(Directory.Exists(temp.At("out")));
    }
}
