using Engine;
using Engine.Packages;
using Formats.Codecs;
using Formats.Settings;
using Packer.Build;
using Packer.Tests.Common;

namespace Packer.Tests.Code;

/// <summary>`packer build` compiles the code project a rule names, in Release, and seals what that build wrote.</summary>
public sealed class CodeProjectBuildTests : IDisposable
{
    private static readonly BuildSettings Settings = new("0123456789abcdef", new string('b', 32), 24, 0x33, "app", "");
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>A small game project, deterministic the way the demo's is, at <paramref name="at"/>.</summary>
    private string Project(string at, string body, string assembly = "Game")
    {
        temp.Write($"{at}/Game.csproj", $$"""
            <Project Sdk="Microsoft.NET.Sdk">
              <PropertyGroup>
                <TargetFramework>net10.0</TargetFramework>
                <AssemblyName>{{assembly}}</AssemblyName>
                <Deterministic>true</Deterministic>
                <PathMap>$(MSBuildProjectDirectory)=/_/</PathMap>
              </PropertyGroup>
            </Project>
            """);
        temp.Write($"{at}/Entry.cs", "namespace Game; public static class Entry { public static string Hello() => \"" + body + "\"; }");
        temp.Write($"{at}/data/note.txt", "data");
        return temp.At(at);
    }

    private static PackageManifest Pack(string content, string output, PackingRules? rules = null)
    {
        rules ??= new PackingRules
        {
            Packages = [new PackageRule { Name = "GameData", Bundles = [new BundleRule { Name = "cfg", Folder = "data", Project = "Game.csproj" }] }],
        };
        var result = new PackageBuilder(new BuildRequest { ContentRoot = content, Rules = rules, OutputRoot = output, Settings = Settings }).Build();
        var version = result.Single().Version;
        return PackageManifest.Parse(File.ReadAllBytes(Path.Combine(output, "GameData", PackageLayout.ManifestFileName("GameData", version))), "GameData");
    }

    private static byte[] SealedAssembly(PackageManifest manifest, string output)
    {
        var cfg = manifest.FindBundle("cfg")!;
        var bundle = AssetBundle.LoadFromMemory(File.ReadAllBytes(Path.Combine(output, "GameData", cfg.FileName)), "cfg");
        Assert.NotNull(bundle.LoadAsset<TextAsset>("Game.pdb.bytes"));
        return CodeFile.Decode(bundle.LoadAsset<TextAsset>("Game.bytes")!.Bytes, XxTeaKey.FromText(Settings.ScriptKey));
    }

    [Fact]
    public void The_release_build_is_packed_the_same_from_any_checkout_and_a_source_change_ships()
    {
        var one = Project("one", "hello");
        var two = Project("elsewhere/two", "hello");
        var first = Pack(one, temp.At("cdn1"));
        var second = Pack(two, temp.At("cdn2"));
        Assert.Equal(first.FindBundle("cfg")!.FileName, second.FindBundle("cfg")!.FileName);
        Assert.Equal(File.ReadAllBytes(Path.Combine(one, "bin", "Release", "net10.0", "Game.dll")), SealedAssembly(first, temp.At("cdn1")));

        // A Debug build beside it changes nothing that is packed.
        var debug = System.Diagnostics.Process.Start("dotnet", ["build", Path.Combine(one, "Game.csproj"), "-c", "Debug", "-nologo", "--disable-build-servers", "-v", "q"])!;
        debug.WaitForExit();
        Assert.Equal(0, debug.ExitCode);
        Assert.Equal(first.FindBundle("cfg")!.FileName, Pack(one, temp.At("cdn1")).FindBundle("cfg")!.FileName);

        File.WriteAllText(Path.Combine(one, "Entry.cs"), "namespace Game; public static class Entry { public static string Hello() => \"changed\"; }");
        var changed = Pack(one, temp.At("cdn1"));
        Assert.NotEqual(first.FindBundle("cfg")!.FileName, changed.FindBundle("cfg")!.FileName);
        var shipped = SealedAssembly(changed, temp.At("cdn1"));
        Assert.Equal(File.ReadAllBytes(Path.Combine(one, "bin", "Release", "net10.0", "Game.dll")), shipped);
        Assert.True(shipped.AsSpan().IndexOf(System.Text.Encoding.Unicode.GetBytes("changed")) >= 0, "the new string is not in the packed assembly");
    }

    [Fact]
    public void A_project_that_does_not_compile_fails_the_build_with_the_compiler_error_and_writes_nothing()
    {
        var project = Project("broken", "x");
        File.WriteAllText(Path.Combine(project, "Entry.cs"), "namespace Game; public static class Entry { public static int Hello() => \"not an int\"; }");
        var e = Assert.Throws<BuildException>(() => Pack(project, temp.At("cdn")));
        Assert.Contains("does not build in Release", e.Message);
        Assert.Contains("CS0029", e.Message);
        Assert.False(Directory.Exists(temp.At("cdn/GameData")));
    }

    [Fact]
    public void A_bundle_seals_its_project_and_then_each_further_project_and_refuses_a_name_written_twice()
    {
        var main = Project("two/main", "main");
        Project("two/extra", "extra", "Assembly-Extra");
        temp.Write("two/data/note.txt", "data");
        var root = temp.At("two");
        temp.Write("two/rules.json", """
            { "packages": [ { "name": "GameData", "bundles": [
              { "name": "cfg", "folder": "data", "project": "main/Game.csproj", "projects": [ "extra/Game.csproj" ] } ] } ] }
            """);
        var manifest = Pack(root, temp.At("cdn"), PackingRules.Load(Path.Combine(root, "rules.json")));
        var cfg = manifest.FindBundle("cfg")!;
        var bundle = AssetBundle.LoadFromMemory(File.ReadAllBytes(Path.Combine(temp.At("cdn"), "GameData", cfg.FileName)), "cfg");
        var key = XxTeaKey.FromText(Settings.ScriptKey);
        Assert.Equal(File.ReadAllBytes(Path.Combine(main, "bin", "Release", "net10.0", "Game.dll")), CodeFile.Decode(bundle.LoadAsset<TextAsset>("Game.bytes")!.Bytes, key));
        Assert.Equal(File.ReadAllBytes(Path.Combine(root, "extra", "bin", "Release", "net10.0", "Assembly-Extra.dll")), CodeFile.Decode(bundle.LoadAsset<TextAsset>("Assembly-Extra.bytes")!.Bytes, key));
        Assert.NotNull(bundle.LoadAsset<TextAsset>("Assembly-Extra.pdb.bytes"));

        var twice = new PackingRules
        {
            Packages = [new PackageRule { Name = "GameData", Bundles = [new BundleRule { Name = "cfg", Folder = "data", Project = "main/Game.csproj", Projects = ["main/../main/Game.csproj"] }] }],
        };
        var e = Assert.Throws<BuildException>(() => Pack(root, temp.At("cdn-twice"), twice));
        Assert.Contains("'main/../main/Game.csproj' writes Game.dll", e.Message);
        Assert.False(Directory.Exists(temp.At("cdn-twice/GameData")));
    }
}
