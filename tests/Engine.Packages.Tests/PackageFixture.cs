/*
 * Sets up what a package test needs: packed content, a CDN with a main and a fallback root, and a
 * running package system. CreateAsync builds and serves the tree, then StartSystem starts the
 * system, and CreateHost or CreateUpdatedHost adds packages to it. Packages live in the static
 * PackageSystem, so a system must be running before a host is created. Calling StartSystem again
 * ends the former system, and hosts have to be created anew.
 */
using System.Security.Cryptography;
using System.Text;
using DevServer.Cdn;
using Engine;
using Formats.Settings;
using Packer.Build;

namespace Engine.Packages.Tests;

/// <summary>
/// The shared package tree (content packed by the real builder, served by the real CDN on loopback) and a
/// fresh package system with its own built-in and cache folders.
/// </summary>
public sealed class PackageFixture : IAsyncDisposable
{
    private PackageFixture(PackageTree tree)
    {
        Tree = tree;
    }

    public PackageTree Tree { get; }

    public string Root => Tree.Root;

    public ECDsa Key => Tree.Key;

    public string PublicKey => Tree.PublicKey;

    public string Content => Tree.Content;

    public string Cdn => Tree.Cdn;

    public string Builtin => Tree.Builtin;

    public string Resources => Tree.Resources;

    public string CacheRoot => Tree.CacheRoot;

    public CdnServer Server => Tree.Server;

    /// <summary>The clock of the package system and of both CDN roots; a test that steps it never waits on a fault's latency.</summary>
    public TimeProvider Clock { get; private set; } = TimeProvider.System;

    /// <summary>Makes the standard content, builds it once and starts the CDN.</summary>
    public static async Task<PackageFixture> CreateAsync(Action<string>? extraContent = null, bool startSystem = true, string? cacheRoot = null, TimeProvider? clock = null)
    {
        var fixture = new PackageFixture(PackageTree.Create(extraContent));
        // The extra content is added while the tree is created, before this build, so it is part
        // of version 1.
        fixture.Tree.Build();
        await fixture.Tree.ServeAsync(clock);
        // Set before StartSystem, which copies Clock into its options; set later, the system would
        // run on real time while the CDN follows the test's clock.
        fixture.Clock = clock ?? TimeProvider.System;
        if (startSystem)
        {
            fixture.StartSystem(cacheRoot);
        }
        return fixture;
    }

    /// <summary>
    /// Packs the content folder again while the CDN keeps serving; after a content change this
    /// publishes the next version.
    /// </summary>
    public IReadOnlyList<PackageBuildResult> BuildCdn(PackingRules? rules = null) => Tree.Build(rules);

    private PackageRuntime? system;

    /// <summary>
    /// Starts a package system, ending the previous one first. Without a cacheRoot it uses the same
    /// folder each time, so a second call acts as a restart that keeps the cache; another folder
    /// acts as a new device.
    /// </summary>
    public void StartSystem(string? cacheRoot = null, string? publicKey = null, Action<string>? log = null, string appVersion = "1.0", ISealedFileService? sealedFiles = null, Func<PackageSystemOptions, PackageSystemOptions>? adjust = null)
    {
        system?.Dispose();
        var options = new PackageSystemOptions
        {
            BuiltinRoot = Builtin,
            CacheRoot = cacheRoot ?? CacheRoot,
            ManifestPublicKey = publicKey ?? PublicKey,
            AppVersion = appVersion,
            Log = log,
            Clock = Clock,
            SealedFiles = sealedFiles,
        };
        // adjust receives the finished options and its result replaces them, so it can override
        // anything set above.
        system = PackageSystem.Start(adjust?.Invoke(options) ?? options);
    }

    /// <summary>
    /// Creates and initializes a package without requesting a version or manifest. A given remote
    /// takes precedence over main and fallback, which otherwise replace one root each.
    /// </summary>
    public ContentPackage CreateHost(string name, IDecryptionServices? decryption = null, Action<FileSystemParameters>? cacheExtra = null, bool builtin = false, CdnRoot? main = null, CdnRoot? fallback = null, IRemoteServices? remote = null)
    {
        remote ??= new TestRemoteServices($"{(main ?? Server.Main).Url}/{name}", $"{(fallback ?? Server.Fallback).Url}/{name}");
        var cache = FileSystemParameters.CreateCacheFileSystemParameters(remote, decryption);
        // Runs before InitializeAsync, so the extra parameters are in place when the cache file
        // system is set up.
        cacheExtra?.Invoke(cache);
        // A name already in use throws, so a second host of the same name needs StartSystem first.
        var package = PackageSystem.CreatePackage(name);
        var init = package.InitializeAsync(new HostPlayModeParameters
        {
            BuiltinFileSystemParameters = builtin ? FileSystemParameters.CreateBuiltinFileSystemParameters(decryption) : null,
            CacheFileSystemParameters = cache,
            BundleLoadingMaxConcurrency = 10,
        });
        Pump.Until(init);
        Assert.Equal(OperationStatus.Succeeded, init.Status);
        return package;
    }

    /// <summary>Host package updated to the CDN's current version.</summary>
    public ContentPackage CreateUpdatedHost(string name, IDecryptionServices? decryption = null, Action<FileSystemParameters>? cacheExtra = null)
    {
        var package = CreateHost(name, decryption, cacheExtra);
        var version = package.RequestPackageVersionAsync();
        Pump.Until(version);
        // Setup failures are asserted here with the operation's own error, so they do not surface
        // later as a puzzling failure in the test.
        Assert.True(version.Status == OperationStatus.Succeeded, version.Error);
        var update = package.UpdatePackageManifestAsync(version.PackageVersion);
        Pump.Until(update);
        Assert.True(update.Status == OperationStatus.Succeeded, update.Error);
        return package;
    }

    public string CurrentVersion(string package) => Tree.CurrentVersion(package);

    public string CdnFile(string package, string fileName) => Tree.CdnFile(package, fileName);

    public async ValueTask DisposeAsync()
    {
        // The system goes first, because its packages use the tree's folders and server.
        system?.Dispose();
        await Tree.DisposeAsync();
    }

    public static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);
}
