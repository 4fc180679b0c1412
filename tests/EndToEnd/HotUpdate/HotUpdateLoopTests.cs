using System.Diagnostics;
using DemoHost;
using Engine.Packages;
using Formats.Settings;
using Packer.Build;
using Packer.Keys;

namespace EndToEnd.HotUpdate;

/// <summary>
/// The update loop a team runs: the game starts, a script and the game's code change, the content is packed
/// again, and the next start downloads a patch for exactly the bundles that changed and runs the new versions.
/// </summary>
[Collection(Collections.Runtime)]
public sealed class HotUpdateLoopTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("e2e-hotloop-").FullName;

    private string Content => Path.Combine(root, "content");

    private string DataDir => Path.Combine(root, "data");

    public void Dispose()
    {
        try
        {
            Directory.Delete(root, true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public async Task A_changed_script_and_assembly_download_only_their_bundle_and_the_new_versions_run()
    {
        DemoContent.Copy(Content);
        DemoContent.UseCodeFolder(Content, "hotupdate/code");
        BuildGameCode("1.0.3", Path.Combine(Content, "hotupdate", "code"));
        await using (var first = await PlayerSession.WithDemoCdnAsync(Content, DataDir))
        {
            first.RunUntil(() => first.Lines.Any(l => l.Contains("demo: started, code 1.0.3, scripts 1.0", StringComparison.Ordinal)), "the first start", 90);
            // The optional assembly is for clients of a later build: this one skips it.
            Assert.Contains(first.Lines, l => l.Contains("当前AOT 16 需要 17 跳过新dll Assembly-Future.dll", StringComparison.Ordinal));
            // The companion assembly, packed from its own project beside the game code, logs the version it brought once the code is in.
            var lines = first.Lines.ToList();
            var fire = lines.FindIndex(l => l.Contains("Load DLL finish, Fire", StringComparison.Ordinal));
            Assert.Contains(first.Lines, l => l.Contains("LoadAssembly and sybmol Assembly-Game success", StringComparison.Ordinal));
            Assert.True(fire >= 0 && lines.FindIndex(fire, l => l.Contains("Assembly-Game version 1.0.0", StringComparison.Ordinal)) > fire, "no version line from Assembly-Game after the load");
        }
        var tree = Path.Combine(DataDir, "demo_cdn", "android");
        var published = Bundles(tree);

        // Version 2 changes one line of a script and is published without a client seeing it; version 3 the code.
        var app = Path.Combine(Content, "lua", "game", "app.lua");
        File.WriteAllText(app, File.ReadAllText(app).Replace("App.SCRIPT_VERSION = \"1.0\"", "App.SCRIPT_VERSION = \"1.1\"", StringComparison.Ordinal));
        Pack(tree);
        var afterScript = Bundles(tree).Except(published).ToArray();
        BuildGameCode("1.0.4", Path.Combine(Content, "hotupdate", "code"));

        await using var second = await PlayerSession.WithDemoCdnAsync(Content, DataDir);
        var changed = Bundles(tree).Except(published).ToArray();
        // The script line moved only the scripts bundle; the code then moved only the code bundle.
        Assert.Equal(["scripts"], Names(tree, "3", afterScript));
        Assert.Equal(["code", "scripts"], Names(tree, "3", changed));
        second.RunUntil(() => second.Lines.Any(l => l.Contains("demo: started, code 1.0.4, scripts 1.1", StringComparison.Ordinal)), "the updated start", 90);

        // The client on version 1 went to version 3 through a patch per changed bundle, nothing else.
        var manifest = Manifest(tree, "3");
        var patches = manifest.Bundles.Where(b => changed.Contains(b.FileName)).Select(b => (Bundle: b, Patch: b.Patches.Single(p => published.Contains(p.SourceFile)))).ToArray();
        Assert.Equal(patches.Select(p => "android/GameData/" + p.Patch.PatchFile).Order(StringComparer.Ordinal), second.FetchedFiles().Order(StringComparer.Ordinal));
        foreach (var (bundle, patch) in patches)
        {
            Assert.Contains($"downloaded GameData/{patch.PatchFile} ({patch.PatchSize} bytes), patched into {bundle.FileName} ({bundle.FileSize} bytes)", second.Lines);
        }
        Assert.Equal(patches.Length, second.Lines.Count(l => l.StartsWith("downloaded ", StringComparison.Ordinal)));
        // Both bundles hold sealed files: the game ran from the content the patches built, and the sealed files
        // were written to the cache beside it.
        second.RunUntil(() => patches.All(p => second.Lines.Any(l => l.StartsWith($"sealed GameData/{p.Bundle.FileName} ({p.Bundle.FileSize} bytes) into the cache, ", StringComparison.Ordinal))), "the sealed files in the cache", 30);
        // Its cache holds what a fresh download of version 3 would: the published files, byte for byte.
        foreach (var b in manifest.Bundles)
        {
            Assert.Equal(File.ReadAllBytes(Path.Combine(tree, "GameData", b.FileName)), File.ReadAllBytes(Path.Combine(DataDir, "packages", "GameData", "bundles", Path.GetFileNameWithoutExtension(b.FileName))));
        }
        Assert.Contains("GameCSharpStart started, version 1.0.4", second.Lines);

        // The lobby shows what runs now.
        second.Context.LuaState!.DoString("require('game/app').controls['login.button']:GetComponent('Button').OnClick:Invoke()");
        second.RunUntil(() => second.Lines.Any(l => l.Contains("demo: lobby versions: ", StringComparison.Ordinal)), "the lobby", 30);
        Assert.Contains(second.Lines, l => l.Contains("demo: lobby versions: 代码 1.0.4 · 脚本 1.1 · 数据包 3 · 资源包 ", StringComparison.Ordinal));
    }

    private void Pack(string tree) => PackageTree.PackGame(Content, tree);

    private static PackageManifest Manifest(string tree, string version) =>
        PackageManifest.Parse(File.ReadAllBytes(Path.Combine(tree, "GameData", PackageLayout.ManifestFileName("GameData", version))), "GameData");

    /// <summary>The bundle names (in a version's manifest) of the given stored files.</summary>
    private static string[] Names(string tree, string version, string[] files) =>
        [.. Manifest(tree, version).Bundles.Where(b => files.Contains(b.FileName)).Select(b => b.BundleName).Order(StringComparer.Ordinal)];

    private static string[] Bundles(string tree) => Directory.EnumerateFiles(tree, "*.bundle", SearchOption.AllDirectories).Select(p => Path.GetFileName(p)!).Order(StringComparer.Ordinal).ToArray();

    // The game's project, copied out of the content with its references pointing back at the shell's source,
    // and built with another version number; the shell's projects are built already by the test's own build.
    private void BuildGameCode(string version, string into)
    {
        var source = Path.Combine(DemoHost.DemoCdn.FindContent()!, "hotupdate");
        var repo = Path.GetFullPath(Path.Combine(source, "..", ".."));
        var work = Path.Combine(root, "build-" + version);
        Directory.CreateDirectory(work);
        foreach (var file in Directory.EnumerateFiles(source, "*.cs"))
        {
            File.Copy(file, Path.Combine(work, Path.GetFileName(file)), true);
        }
        var project = Path.Combine(work, "Bussiness.csproj");
        File.WriteAllText(project, File.ReadAllText(Path.Combine(source, "Bussiness.csproj")).Replace("../../src/", repo + "/src/", StringComparison.Ordinal));
        File.WriteAllText(Path.Combine(work, "Directory.Build.props"), $"<Project><Import Project=\"{repo}/Directory.Build.props\" /></Project>");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet, ["build", project, "-c", "Debug", "-nologo", "-clp:ErrorsOnly", "-p:BuildProjectReferences=false", "-p:Version=" + version])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var build = Process.Start(start)!;
        var output = build.StandardOutput.ReadToEndAsync();
        var error = build.StandardError.ReadToEnd();
        build.WaitForExit();
        Assert.True(build.ExitCode == 0, $"dotnet build {project} failed:\n{output.GetAwaiter().GetResult()}\n{error}");
        Directory.CreateDirectory(into);
        foreach (var file in new[] { "Bussiness.dll", "Bussiness.pdb" })
        {
            File.Copy(Path.Combine(work, "bin", "Debug", "net10.0", file), Path.Combine(into, file), true);
        }
    }
}
