using System.Text.Json;
using System.Text.Json.Nodes;
using Packer.Common;
using Packer.New;
using Packer.Tests.Common;

namespace Packer.Tests.Publish;

/// <summary>`packer publish` ships nothing that holds a private key: the game's files are checked first, the assembled app whole.</summary>
public sealed class PublishKeyScanTests : IDisposable
{
    private const string Pem = "-----BEGIN EC PRIVATE KEY-----\nMHcCAQEEIBc\n-----END EC PRIVATE KEY-----\n";

    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public void A_key_inside_a_branding_image_stops_the_publish_and_writes_nothing()
    {
        var content = temp.At("tapper");
        GameTemplate.Write("tapper", content, GameTemplate.FindShellSource()!);
        var appFile = Path.Combine(content, "app.json");
        var app = JsonNode.Parse(File.ReadAllText(appFile), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!.AsObject();
        app["branding"]!["icon"] = "branding/icon.png";
        app["builtin"] = new JsonArray();
        File.WriteAllText(appFile, app.ToJsonString());
        // A picture with a key pasted after its bytes: it would be copied into the app's Resources as it is.
        temp.Write("tapper/branding/icon.png", "\u0089PNG\r\n\u001a\n" + Pem);

        var run = PackerCli.Run("publish", content, "--rid", "win-x64", "--out", temp.At("dist"));

        Assert.True(run.Code == 1, $"exit {run.Code}: {run.Output}{run.Error}");
        Assert.Contains("branding/icon.png holds a PEM private key; nothing was published", run.Error, StringComparison.Ordinal);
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
