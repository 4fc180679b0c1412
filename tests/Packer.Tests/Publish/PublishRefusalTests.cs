using System.Text.Json;
using System.Text.Json.Nodes;
using Packer.Common;
using Packer.New;
using Packer.Tests.Common;

namespace Packer.Tests.Publish;

/// <summary>
/// What `packer publish` refuses before the long player build, with nothing written: a private key among the
/// game's files (the assembled app is scanned whole as well) and an icon the Windows exe cannot take.
/// </summary>
public sealed class PublishRefusalTests : IDisposable
{
    private const string Pem = "-----BEGIN EC PRIVATE KEY-----\nMHcCAQEEIBc\n-----END EC PRIVATE KEY-----\n";

    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    public static TheoryData<string, string, string> Icons => new()
    {
        // what the icon file holds, runtime, expected part of the error
        { "\u0089PNG\r\n\u001a\n" + Pem, "linux-x64", "branding/icon.png holds a PEM private key; nothing was published" },
        { "GIF89a not a picture of the kind the exe takes", "win-x64", "the icon branding/icon.png is not a PNG image" },
    };

    [Theory]
    [MemberData(nameof(Icons))]
    public void A_bad_icon_stops_the_publish_and_writes_nothing(string icon, string rid, string expected)
    {
        var content = temp.At("tapper");
        GameTemplate.Write("tapper", content, GameTemplate.FindShellSource()!);
        var appFile = Path.Combine(content, "app.json");
        var app = JsonNode.Parse(File.ReadAllText(appFile), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!.AsObject();
        app["branding"]!["icon"] = "branding/icon.png";
        app["builtin"] = new JsonArray();
        File.WriteAllText(appFile, app.ToJsonString());
        // Copied into the app's Resources as it is, and into the Windows exe.
        temp.Write("tapper/branding/icon.png", icon);

        var run = PackerCli.Run("publish", content, "--rid", rid, "--out", temp.At("dist"));

        Assert.True(run.Code == 1, $"exit {run.Code}: {run.Output}{run.Error}");
        Assert.Contains(expected, run.Error, StringComparison.Ordinal);
        Assert.False(Directory.Exists(temp.At("dist")));
        Assert.False(Directory.Exists(temp.At("dist.publishing")));
    }

    [Fact]
    public void The_assembled_app_is_scanned_down_to_its_deepest_folder()
    {
        temp.Write("app/Player.dll", "MZ");
        temp.Write("app/Resources/Localization/zh-cn", "key = value\n");
        PrivateKeyScan.RefuseFolder(temp.At("app"), "the app's ");

        temp.Write("app/Resources/branding/deep/notes.txt", "kept for later:\n" + Pem);
        var e = Assert.Throws<PackerException>(() => PrivateKeyScan.RefuseFolder(temp.At("app"), "the app's "));

        Assert.StartsWith("the app's Resources/branding/deep/notes.txt holds a PEM private key", e.Message, StringComparison.Ordinal);
    }
}
