using System.Text.Json.Nodes;
using DevServer.Version;
using Engine;

namespace DemoHost;

/// <summary>
/// The demo's version check: the version server runs inside the player on a loopback port, and the
/// player reads its packaged resources from a copy in the data folder whose base_setting.json points at
/// that server. The shipped file is never written.
/// </summary>
public sealed class DemoVersionService : IAsyncDisposable
{
    public const string ResourcesFolder = "demo_resources";

    private readonly VersionServer? server;

    private DemoVersionService(VersionServer? server, string resourcesPath, string checkApkPath)
    {
        this.server = server;
        ResourcesPath = resourcesPath;
        CheckApkPath = checkApkPath;
    }

    /// <summary>The Resources folder the engine should read.</summary>
    public string ResourcesPath { get; }

    /// <summary>The version server's base URL written into base_setting.json.</summary>
    public string CheckApkPath { get; }

    /// <summary>The demo's answers: "ok" for every client, so the installed package versions are used.</summary>
    public static VersionSettings DefaultSettings() => new() { Default = new VersionReply { Reply = VersionReply.Ok } };

    /// <summary>
    /// Starts the in-process server (unless <paramref name="externalServer"/> names one already running) and
    /// lays out the resources under <paramref name="dataDir"/>.
    /// </summary>
    public static async Task<DemoVersionService> StartAsync(string dataDir, string shippedResources, string? externalServer = null, VersionSettings? settings = null)
    {
        VersionServer? server = null;
        var url = externalServer?.TrimEnd('/');
        if (url is null)
        {
            server = await VersionServer.StartAsync(settings ?? DefaultSettings(), 0, line => EngineLog.Info(line)).ConfigureAwait(false);
            url = server.BaseUrl;
        }
        var resources = Path.Combine(dataDir, ResourcesFolder);
        CopyResources(shippedResources, resources);
        WriteBaseSetting(Path.Combine(shippedResources, "base_setting.json"), Path.Combine(resources, "base_setting.json"), url);
        return new DemoVersionService(server, resources, url);
    }

    private static void CopyResources(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            Engine.AtomicFile.Copy(file, target);
        }
    }

    /// <summary>The shipped settings with the version server replaced; a shipped file that is not JSON is copied unchanged so the shell reports it.</summary>
    private static void WriteBaseSetting(string shipped, string target, string checkApkPath)
    {
        // A build from source ships no base settings: they come from the app file beside them, as a publish writes them.
        var app = Path.Combine(Path.GetDirectoryName(shipped)!, Formats.Settings.AppFile.FileName);
        var text = File.Exists(shipped) ? File.ReadAllText(shipped)
            : File.Exists(app) ? Formats.Settings.AppFile.Load(app).ToBaseSettingJson()
            : null;
        if (text is null)
        {
            return;
        }
        JsonObject? json;
        try
        {
            json = JsonNode.Parse(text) as JsonObject;
        }
        catch (System.Text.Json.JsonException)
        {
            json = null;
        }
        if (json is null)
        {
            return;
        }
        json["check_apk_path"] = checkApkPath;
        json["check_apk"] = "true";
        Engine.AtomicFile.WriteAllText(target, json.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }));
    }

    public async ValueTask DisposeAsync()
    {
        if (server is not null)
        {
            await server.DisposeAsync().ConfigureAwait(false);
        }
    }
}
