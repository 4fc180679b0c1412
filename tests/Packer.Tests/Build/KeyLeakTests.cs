using Formats.Settings;
using Packer.Common;
using Packer.Keys;
using Packer.Tests.Common;

namespace Packer.Tests.Build;

/// <summary>
/// Every way the signing key (or another file of the build machine) could reach the CDN: each build fails
/// by name and the output tree stays empty.
/// </summary>
public sealed class KeyLeakTests : IDisposable
{
    private const string ArtRules = """{"packages":[{"name":"GameArt","bundles":[{"name":"ui","folder":"art"}]}]}""";

    private readonly TempFolder temp = new();

    public KeyLeakTests()
    {
        Assert.Equal(0, PackerCli.Run("keys", "--content", temp.At("content")).Code);
        temp.Write("content/art/a.txt", "art");
        temp.Write("content/lua/main.lua", "print('hi')");
        temp.Write("outside/secret.txt", "a file of the build machine");
    }

    public void Dispose() => temp.Dispose();

    private string Key => SigningKeyFile.PathIn(temp.At("content"));

    public static TheoryData<string, string, string> Cases => new()
    {
        // case, packing rules, expected part of the message
        { "link to the signing key", ArtRules, "art/key.pem in the content folder is a symbolic link" },
        { "link to a file outside", ArtRules, "art/passwd in the content folder is a symbolic link (to /etc/passwd)" },
        { "linked folder inside a rule folder", ArtRules, "art/shared in the content folder is a symbolic link" },
        { "rule folder that is a link", """{"packages":[{"name":"GameArt","bundles":[{"name":"ui","folder":"linked"}]}]}""", "linked in the content folder is a symbolic link" },
        { "rule folder keys", """{"packages":[{"name":"GameArt","bundles":[{"name":"ui","folder":"keys"}]}]}""", "folder 'keys' is or holds the content's keys/ folder" },
        { "rule folder Keys in another case", """{"packages":[{"name":"GameRaw","raw":"Keys"}]}""", "folder 'Keys' is or holds the content's keys/ folder" },
        { "rule folder under keys", """{"packages":[{"name":"GameArt","bundles":[{"name":"ui","code":"keys/sub"}]}]}""", "folder 'keys/sub' is or holds the content's keys/ folder" },
        { "rule folder holding keys", """{"packages":[{"name":"GameRaw","raw":"."}]}""", "folder '.' is or holds the content's keys/ folder" },
        { "rule folder reaching keys by dots", """{"packages":[{"name":"GameArt","bundles":[{"name":"ui","folder":"art/../keys"}]}]}""", "folder 'art/../keys' is or holds" },
        { "script table of keys", """{"packages":[{"name":"GameData","bundles":[{"name":"s","scriptTables":[{"name":"t","folder":"keys"}]}]}]}""", "folder 'keys' is or holds" },
        { "rule folder outside the content", """{"packages":[{"name":"GameArt","bundles":[{"name":"ui","folder":"../outside"}]}]}""", "folder '../outside' leaves the content folder" },
        { "a copy of the key in art", ArtRules, "art/notes.txt holds a PEM private key; nothing was published" },
        { "a hard link to the key among raw files", """{"packages":[{"name":"GameRaw","raw":"raw"}]}""", "raw/k.txt holds a PEM private key" },
        { "a key pasted into a script", """{"packages":[{"name":"GameData","bundles":[{"name":"s","scriptTables":[{"name":"t","folder":"lua"}]}]}]}""", "lua/secret.lua holds a PEM private key" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Nothing_is_published_when_the_key_or_an_outside_file_could_leak(string name, string rules, string expected)
    {
        var pem = File.ReadAllText(Key);
        switch (name)
        {
            case "link to the signing key":
                File.CreateSymbolicLink(temp.At("content/art/key.pem"), "../keys/manifest_signing_key.pem");
                break;
            case "link to a file outside":
                File.CreateSymbolicLink(temp.At("content/art/passwd"), "/etc/passwd");
                break;
            case "linked folder inside a rule folder":
                Directory.CreateSymbolicLink(temp.At("content/art/shared"), temp.At("outside"));
                break;
            case "rule folder that is a link":
                Directory.CreateSymbolicLink(temp.At("content/linked"), temp.At("outside"));
                break;
            case "a copy of the key in art":
                temp.Write("content/art/notes.txt", "deploy notes\n" + pem);
                break;
            case "a hard link to the key among raw files":
                Directory.CreateDirectory(temp.At("content/raw"));
                HardLink(Key, temp.At("content/raw/k.txt"));
                break;
            case "a key pasted into a script":
                temp.Write("content/lua/secret.lua", $"return [[\n{pem}]]\n");
                break;
            default:
                break;
        }
        temp.Write("content/packing_rules.json", rules);

        var run = PackerCli.Run("build", temp.At("content"), "--settings", temp.At($"content/{BuildSettings.FileName}"), "--out", temp.At("cdn"));

        Assert.True(run.Code == 1, $"{name}: exit {run.Code}, {run.Output}{run.Error}");
        Assert.Contains(expected, run.Error, StringComparison.Ordinal);
        Assert.False(Directory.Exists(temp.At("cdn")) && Directory.EnumerateFileSystemEntries(temp.At("cdn"), "*", SearchOption.AllDirectories).Any(), $"{name}: something was published");
    }

    [Fact]
    public void A_build_beside_the_keys_folder_publishes_without_the_key()
    {
        temp.Write("content/packing_rules.json", ArtRules);

        var run = PackerCli.Run("build", temp.At("content"), "--settings", temp.At($"content/{BuildSettings.FileName}"), "--out", temp.At("cdn"));

        Assert.True(run.Code == 0, run.Error);
        var published = Directory.EnumerateFiles(temp.At("cdn"), "*", SearchOption.AllDirectories).ToArray();
        Assert.Contains(published, p => p.EndsWith(".version", StringComparison.Ordinal));
        Assert.DoesNotContain(published, p => PrivateKeyScan.Holds(File.ReadAllBytes(p)));
    }

    [Theory]
    [InlineData("-----BEGIN PRIVATE KEY-----\nMIGH\n-----END PRIVATE KEY-----\n", true)]
    [InlineData("x = '-----BEGIN EC PRIVATE KEY-----'", true)]
    [InlineData("-----BEGIN OPENSSH PRIVATE KEY-----\r\nb3Bl", true)]
    [InlineData("-----BEGIN ENCRYPTED PRIVATE KEY-----", true)]
    [InlineData("-----BEGIN PUBLIC KEY-----\nMFkw\n-----END PUBLIC KEY-----\n", false)]
    [InlineData("-----BEGIN CERTIFICATE-----\nPRIVATE KEY-----", false)]
    [InlineData("no key here -----BEGIN ", false)]
    public void The_scan_knows_private_key_blocks_from_public_ones(string text, bool holds) =>
        Assert.Equal(holds, PrivateKeyScan.Holds(System.Text.Encoding.UTF8.GetBytes(text)));

    private static void HardLink(string existing, string link)
    {
        using var ln = System.Diagnostics.Process.Start("ln", [existing, link])!;
        ln.WaitForExit();
        Assert.Equal(0, ln.ExitCode);
    }
}
