using System.Text.Json;
using System.Text.Json.Nodes;
using DevServer.Version;
using EndToEnd.Update;
using Packer.New;
using Packer.Publish;

namespace Windowed.Tests.Publish;

/// <summary>
/// A game made by `packer new` ("tapper"), packed into a CDN tree that nginx serves as the fallback root
/// (the main root an nginx with nothing in it), with a version server, and published for linux-x64 twice
/// (to compare the bytes), win-x64 and osx-arm64. Its app file names those servers and switches debug off.
/// </summary>
public sealed class PublishedAppFixture : IAsyncLifetime
{
    public const string Version = "1.2.3";
    public const string TitleColor = "#00ff00";

    public string Root { get; } = Directory.CreateTempSubdirectory("published-app-").FullName;

    public string Content => Path.Combine(Root, "tapper");

    public NginxServer Main { get; private set; } = null!;

    public NginxServer Fallback { get; private set; } = null!;

    public VersionServer Versions { get; private set; } = null!;

    public Dictionary<string, PublishResult> Published { get; } = [];

    /// <summary>The window's icon in the content folder, which the Windows exe carries as well.</summary>
    public const string Icon = "branding/icon.png";

    public string App(string name) => Path.Combine(Root, "app-" + name);

    public async Task InitializeAsync()
    {
        var source = GameTemplate.FindShellSource()!;
        GameTemplate.Write("tapper", Content, source);
        Directory.CreateDirectory(Path.Combine(Content, "branding"));
        File.Copy(Path.Combine(source, "..", "demo", "art", "ui", "icon_gold.png"), Path.Combine(Content, Icon));
        var tree = Directory.CreateDirectory(Path.Combine(Root, "cdn")).FullName;
        Main = await NginxServer.StartAsync(Path.Combine(Root, "nginx-main"), Directory.CreateDirectory(Path.Combine(Root, "empty")).FullName);
        Fallback = await NginxServer.StartAsync(Path.Combine(Root, "nginx-fallback"), tree);
        Versions = await VersionServer.StartAsync(new VersionSettings { Default = new VersionReply { Reply = VersionReply.Ok } });
        WriteAppFile();
        // One tree for every platform: the app file names its folder, which desktops then ask for too.
        var packages = Path.Combine(tree, "android");
        Assert.Equal(0, Packer.Program.BuildRoot().Parse(["build", Content, "--settings", Path.Combine(Content, "build_settings.json"), "--out", packages]).Invoke());
        var publishes = new (string Name, string Rid, bool SelfContained)[] { ("linux", "linux-x64", false), ("linux-again", "linux-x64", false), ("win", "win-x64", false), ("osx", "osx-arm64", true) };
        var results = await Task.WhenAll(publishes.Select(p => Task.Run(() => AppPublisher.Publish(new PublishRequest
        {
            Content = Content,
            Rid = p.Rid,
            SelfContained = p.SelfContained,
            Output = App(p.Name),
            Packages = packages,
            ShellSource = source,
        }))));
        for (var i = 0; i < publishes.Length; i++)
        {
            Published[publishes[i].Name] = results[i];
        }
    }

    private void WriteAppFile()
    {
        var path = Path.Combine(Content, "app.json");
        var app = JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!.AsObject();
        app["identity"]!["version"] = Version;
        app["identity"]!["displayName"] = "Tapper";
        app["servers"]!["versionServer"] = Versions.BaseUrl;
        app["servers"]!["checkVersion"] = true;
        app["servers"]!["cdn"] = Main.Url;
        app["servers"]!["cdnFallback"] = Fallback.Url;
        app["servers"]!["debug"] = false;
        app["servers"]!["platformFolder"] = "android";
        app["branding"]!["loadingTitle"] = "TAPPER";
        app["branding"]!["titleColor"] = TitleColor;
        app["branding"]!["icon"] = Icon;
        File.WriteAllText(path, app.ToJsonString());
    }

    public async Task DisposeAsync()
    {
        await Main.DisposeAsync();
        await Fallback.DisposeAsync();
        await Versions.DisposeAsync();
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}
