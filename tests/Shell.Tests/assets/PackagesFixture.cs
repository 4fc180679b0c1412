using System.Security.Cryptography;
using DevServer.Cdn;
using Engine;
using Engine.Packages;
using Formats.Settings;
using Game.Asset;
using Packer.Build;

namespace Shell.Tests.assets;

/// <summary>
/// The shared package tree (content packed by the real builder, served by the real CDN on loopback), a
/// headless engine loop and a fresh package manager pointed at both roots.
/// </summary>
public sealed class PackagesFixture : IAsyncDisposable
{
    private PackagesFixture(PackageTree tree)
    {
        Tree = tree;
    }

    public PackageTree Tree { get; }

    public string Content => Tree.Content;

    public string Cdn => Tree.Cdn;

    public string Builtin => Tree.Builtin;

    public string Resources => Tree.Resources;

    public string CacheRoot => Tree.CacheRoot;

    /// <summary>
    /// Null until CreateAsync sets it after the constructor, as is Server; the constructor is
    /// private, so a test receives the fixture with both in place.
    /// </summary>
    public ShellFixture Engine { get; private set; } = null!;

    public CdnServer Server => Tree.Server;

    public string MainRoot => Server.Main.Url;

    public string FallbackRoot => Server.Fallback.Url;

    /// <param name="content">Adds files to the content folder before the build.</param>
    /// <param name="platform">The engine's platform (a render pipeline for the tests that look at frames).</param>
    public static async Task<PackagesFixture> CreateAsync(PackingRules? rules = null, Action<string>? content = null, PlatformServices? platform = null)
    {
        var fixture = new PackagesFixture(PackageTree.Create(content));
        var engine = ShellFixture.Create().Options(new EngineOptions { ResourcesPath = fixture.Tree.Resources }).SettingsFromResources();
        fixture.Engine = (platform is null ? engine : engine.Platform(platform)).Build();
        try
        {
            fixture.Build(rules);
            await fixture.Tree.ServeAsync();
        }
        catch
        {
            // A build that fails must not leave its runtime behind for the next test.
            await fixture.DisposeAsync();
            throw;
        }
        FileOffsetDecryption.Key = PackageTree.FillerBytes;
        BundleStream.KEY = PackageTree.StreamKey;
        AssetPackageManager.SystemOptions = new PackageSystemOptions
        {
            Clock = TimeProvider.System,
            BuiltinRoot = fixture.Builtin,
            CacheRoot = fixture.CacheRoot,
            ManifestPublicKey = fixture.Tree.PublicKey,
            AppVersion = "1.0",
        };
        return fixture;
    }

    public IReadOnlyList<PackageBuildResult> Build(PackingRules? rules = null) => Tree.Build(rules);

    public string CurrentVersion(string package) => Tree.CurrentVersion(package);

    /// <summary>Runs frames (the scheduler with them) until the condition holds, within a real-time limit.</summary>
    public void Until(Func<bool> done, int seconds = 20)
    {
        Wait.Until(() =>
        {
            if (done())
            {
                return true;
            }
            Frame();
            return false;
        }, "the packages' work", seconds);
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            Frame();
        }
    }

    /// <summary>Initialises the three content packages at the CDN's current versions.</summary>
    public void InitializeAndUpdate()
    {
        var ready = false;
        string? error = null;
        AssetPackageManager.Initialize(false, true, MainRoot, FallbackRoot, () => ready = true, e => error = e, null);
        Until(() => ready || error is not null);
        Assert.Null(error);
        UpdateToCdnVersions();
    }

    /// <summary>Moves the initialised packages to the versions the CDN now names (after a new build, say).</summary>
    public void UpdateToCdnVersions()
    {
        string? error = null;
        long[]? versions = null;
        AssetPackageManager.GetPackageVersion((a, d, r) => versions = [a, d, r], e => error = e);
        Until(() => versions is not null || error is not null);
        Assert.Null(error);
        var updated = false;
        AssetPackageManager.UpdateVersion(versions![0], versions[1], versions[2], () => updated = true, e => error = e);
        Until(() => updated || error is not null);
        Assert.Null(error);
    }

    /// <summary>Downloads every missing file of the three content packages.</summary>
    public void DownloadAll()
    {
        // One package finishes before the next starts, so a failure belongs to the package in
        // hand.
        foreach (var name in new[] { PackageNameType.Art, PackageNameType.Data, PackageNameType.Raw })
        {
            var done = false;
            string? error = null;
            AssetPackageManager.StartDownloader(AssetPackageManager.CreateDownloader(name, null, 10, 1), null, () => done = true, e => error = e);
            Until(() => done || error is not null);
            Assert.Null(error);
        }
    }

    // The package system drives its scheduler from the loop's frames.
    private void Frame() => Engine.Loop.RunFrame();

    public async ValueTask DisposeAsync()
    {
        Engine.Dispose();
        await Tree.DisposeAsync();
        try
        {
            Directory.Delete(Engine.DataDir, true);
        }
        catch (IOException)
        {
        }
    }
}
