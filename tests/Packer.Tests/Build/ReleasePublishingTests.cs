/*
 * Checks that publishing is all or nothing for each package, even when the packer is killed or
 * fails halfway. The constructor writes settings, key and rules for three packages of six bundles;
 * `ChangeContent` then supplies new content, and a build runs either as a separate process, which
 * can be killed, or in process, where its exception can be caught. `Poll` reads the output tree as
 * a client would and throws on the first inconsistency, while `Listing` shows whether a failed
 * build left or removed entries.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Engine;
using Engine.Packages;
using Formats.Settings;
using Packer.Build;
using Packer.Tests.Common;

namespace Packer.Tests.Build;

/// <summary>A reader of the CDN tree sees each package's previous release or its new one, whole, whatever happens to the build.</summary>
public sealed class ReleasePublishingTests : IDisposable
{
    /// <summary>
    /// The order counts: the rules are generated from it, and the failure tests break `PC` because
    /// it comes last.
    /// </summary>
    private static readonly string[] Packages = ["PA", "PB", "PC"];
    private readonly TempFolder temp = new();
    /// <summary>
    /// One key pair serves the whole test: the public half goes into the settings, the private half
    /// signs, either from `key.pem` or passed in directly.
    /// </summary>
    private readonly ECDsa signingKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly BuildSettings settings;

    public ReleasePublishingTests()
    {
        settings = new BuildSettings("0123456789abcdef", new string('b', 32), 24, 0x33, "app", Convert.ToBase64String(signingKey.ExportSubjectPublicKeyInfo()));
        File.WriteAllText(temp.At("settings.json"), settings.ToJson());
        File.WriteAllText(temp.At("key.pem"), signingKey.ExportPkcs8PrivateKeyPem());
        // In this `$$` string doubled braces insert values and single ones are literal JSON. It
        // expands to three packages with bundles `b0` to `b5`, each taking a folder such as
        // `PA/b0`.
        File.WriteAllText(temp.At("rules.json"), $$"""
            {"packages":[{{string.Join(",", Packages.Select(p => $$"""{"name":"{{p}}","bundles":[{{string.Join(",", Enumerable.Range(0, 6).Select(i => $$"""{"name":"b{{i}}","folder":"{{p}}/b{{i}}"}"""))}}]}"""))}}]}
            """);
    }

    private string Content => temp.At("content");

    private string Tree => temp.At("cdn");

    public void Dispose()
    {
        signingKey.Dispose();
        temp.Dispose();
    }

    /// <summary>New bytes in every bundle folder, so the next release shares no stored file with the last one.</summary>
    private void ChangeContent(int filesPerBundle = 4, int size = 256 * 1024)
    {
        foreach (var p in Packages)
        {
            for (var b = 0; b < 6; b++)
            {
                var folder = Path.Combine(Content, p, $"b{b}");
                Directory.CreateDirectory(folder);
                for (var f = 0; f < filesPerBundle; f++)
                {
                    File.WriteAllBytes(Path.Combine(folder, $"{p}_{b}_{f}.bin"), RandomNumberGenerator.GetBytes(size));
                }
            }
        }
    }

    private IReadOnlyList<PackageBuildResult> BuildInProcess() => new PackageBuilder(new BuildRequest
    {
        ContentRoot = Content,
        Rules = PackingRules.Load(temp.At("rules.json")),
        OutputRoot = Tree,
        Settings = settings,
        SigningKey = signingKey,
    }).Build();

    /// <summary>
    /// Starts the packer without waiting; the caller disposes the process. Both output streams are
    /// drained in the background, because a child that fills an unread pipe would block and never
    /// exit.
    /// </summary>
    private Process StartPacker()
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Packer.dll"), "build", Content, "--rules", temp.At("rules.json"), "--settings", temp.At("settings.json"), "--key", temp.At("key.pem"), "--out", Tree })
        {
            info.ArgumentList.Add(a);
        }
        var process = Process.Start(info)!;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>What a client sees reading the tree now: each package's version, or the first fault found.</summary>
    private Dictionary<string, string> Poll()
    {
        var seen = new Dictionary<string, string>();
        foreach (var p in Packages)
        {
            var folder = Path.Combine(Tree, p);
            var versionFile = Path.Combine(folder, PackageLayout.VersionFileName(p));
            if (!File.Exists(versionFile))
            {
                seen[p] = "none";
                continue;
            }
            var version = File.ReadAllText(versionFile);
            var manifestBytes = File.ReadAllBytes(Path.Combine(folder, PackageLayout.ManifestFileName(p, version)));
            var signature = Convert.FromBase64String(File.ReadAllText(Path.Combine(folder, PackageLayout.SignatureFileName(p, version))));
            if (!ManifestSigner.Verify(manifestBytes, signature, settings.ManifestPublicKey))
            {
                throw new InvalidDataException($"{p} {version}: the signature does not verify");
            }
            var manifest = PackageManifest.Parse(manifestBytes, p);
            foreach (var bundle in manifest.Bundles)
            {
                var stored = File.ReadAllBytes(Path.Combine(folder, bundle.FileName));
                if (stored.Length != bundle.FileSize || Convert.ToHexStringLower(SHA256.HashData(stored)) != bundle.FileHash)
                {
                    throw new InvalidDataException($"{p} {version}: {bundle.FileName} does not match its manifest entry");
                }
            }
            seen[p] = version;
        }
        return seen;
    }

    [Fact]
    public async Task Killing_the_packer_at_any_point_leaves_a_whole_release_for_every_poll()
    {
        ChangeContent();
        var watch = Stopwatch.StartNew();
        using (var first = StartPacker())
        {
            first.WaitForExit();
            Assert.Equal(0, first.ExitCode);
        }
        // The length of an undisturbed build sets the upper bound for the random kill times below.
        var fullBuild = watch.Elapsed;
        var before = Poll();
        Assert.All(Packages, p => Assert.Equal("1", before[p]));

        // Only the client task adds to this list, and it is read after that task has been awaited,
        // so it needs no lock. The same goes for the poll counter.
        var faults = new List<string>();
        var versionsSeen = new HashSet<string>();
        var polls = 0;
        using var stop = new CancellationTokenSource();
        var client = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                try
                {
                    foreach (var (p, v) in Poll())
                    {
                        versionsSeen.Add(p + "@" + v);
                    }
                    polls++;
                }
                catch (Exception e) when (e is IOException or InvalidDataException or FormatException or PackageException)
                {
                    faults.Add(e.Message);
                }
            }
        });

        var random = new Random();
        var killedMidway = 0;
        for (var round = 0; round < 8; round++)
        {
            ChangeContent();
            var versions = Poll();
            using var packer = StartPacker();
            // The delay lies between 50 ms and the time of a full build, so over eight rounds the
            // kills land in different phases. A run that finishes sooner is fine and is not
            // counted as killed.
            var delay = TimeSpan.FromMilliseconds(random.Next(50, (int)fullBuild.TotalMilliseconds));
            if (!packer.WaitForExit(delay))
            {
                packer.Kill();
                // `Kill` only requests the end. Without this wait the dying process could still be
                // writing while the tree is polled and the next round starts.
                packer.WaitForExit();
                killedMidway++;
            }
            var after = Poll();
            // Each package is at its release of before the run or at the next one.
            Assert.All(Packages, p => Assert.Contains(after[p], new[] { versions[p], (long.Parse(versions[p]) + 1).ToString() }));
        }
        // This run is left to finish, so that every package can be expected to move past version 1
        // and the leftovers of killed runs can be expected to be gone.
        ChangeContent();
        using (var last = StartPacker())
        {
            last.WaitForExit();
            Assert.Equal(0, last.ExitCode);
        }
        // The client must be stopped and awaited before its results are read; the await also
        // rethrows an unexpected exception from it.
        stop.Cancel();
        await client;

        Assert.Empty(faults);
        Assert.True(killedMidway > 0, "every run finished before its kill; the test did not interrupt a build");
        Assert.True(polls > 10);
        var final = Poll();
        Assert.All(Packages, p => Assert.True(long.Parse(final[p]) > 1));
        // The temporaries of killed runs went with the next run.
        Assert.Empty(Directory.EnumerateFiles(Tree, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_build_that_fails_while_packing_writes_nothing()
    {
        // Tiny files are enough here, as nothing has to be interrupted.
        ChangeContent(1, 64);
        BuildInProcess();
        var before = Listing();
        ChangeContent(1, 64);
        // Empties the last bundle of the last package, leaving the other seventeen valid. The
        // unchanged listing then shows that no output for them was left behind.
        foreach (var f in Directory.EnumerateFiles(Path.Combine(Content, "PC", "b5")))
        {
            File.Delete(f);
        }
        var e = Assert.Throws<BuildException>(BuildInProcess);
        Assert.Contains("has no files", e.Message);
        Assert.Equal(before, Listing());
    }

    [Fact]
    public void A_build_that_fails_while_writing_removes_what_it_wrote_and_keeps_the_old_versions()
    {
        ChangeContent(1, 64);
        BuildInProcess();
        ChangeContent(1, 64);
        // A folder where the last package's next manifest goes makes the write fail after the bundles of every package are out.
        Directory.CreateDirectory(Path.Combine(Tree, "PC", PackageLayout.ManifestFileName("PC", "2")));
        // Taken after the blocking folder was made, so that folder is in both listings and only
        // the build's own traces could make them differ.
        var before = Listing();
        Assert.ThrowsAny<IOException>(BuildInProcess);
        Assert.Equal(before, Listing());
        Assert.All(Packages, p => Assert.Equal("1", Poll()[p]));
    }

    /// <summary>
    /// Lists names, not contents. Folders get a trailing slash, so a file and a folder of the same
    /// name count as different, and ordinal sorting makes two listings directly comparable.
    /// </summary>
    private List<string> Listing() =>
        [.. Directory.EnumerateFileSystemEntries(Tree, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Tree, f).Replace('\\', '/') + (Directory.Exists(f) ? "/" : ""))
            .Order(StringComparer.Ordinal)];
}
