/*
 * Packs three successive versions of the demo under two sets of rules and reports what each update
 * costs a client in bytes and time. RunAsync edits copies of the content and code between packs,
 * then takes each version step in turn and pairs old and new bundles through ChangedFiles. For
 * every pair that has a patch it measures the stages separately: OpenSource prepares the cached
 * file, Usable applies the patch and Seal rebuilds the stored file. DownloadTimesAsync then
 * measures the same step end to end through the package system. Each rebuilt result is checked by
 * hash, so a wrong patch stops the benchmark.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using DevServer.Cdn;
using Engine.Packages;
using Formats.Codecs;
using Formats.Settings;
using Packer.Build;
using Packer.Fetch;
using Packer.Keys;

namespace PackageBench;

/// <summary>
/// Patches on the demo: version 2 changes one Lua line, version 3 one C# line (a log text in a method). For
/// each step: the bytes a client on the previous version downloads today (one bundle for code and scripts, no
/// patches), with the split bundles as whole files, and with patches; beside them the same patches made by
/// bsdiff and zstd --patch-from; the time until each patched file is usable (a sealed bundle is read from its
/// checked content), the background seal and the time until the sealed copy is on disk, against the time to
/// download the whole files over loopback.
/// </summary>
internal static class PatchBench
{
    private static readonly string[] Packages = ["GameInit", "GameArt", "GameData", "GameRaw"];

    public static async Task<IReadOnlyList<string>> RunAsync(string root)
    {
        // Both tools are looked up first, so a missing one is reported before the long packing
        // starts.
        foreach (var tool in new[] { "bsdiff", "zstd" })
        {
            if (!OnPath(tool))
            {
                throw new InvalidOperationException($"patch: {tool} is missing (Debian packages bsdiff and zstd; SETUP_BENCH=1 bash scripts/setup.sh installs them)");
            }
        }
        var repo = RepoRoot();
        var content = Path.Combine(root, "content");
        // All edits are made to this copy, which leaves the repository's demo untouched.
        Copy(Path.Combine(repo, "demo"), content, skip: ["bin", "obj"]);
        var code = Path.Combine(root, "code");
        CopyGameCode(repo, code);
        var rulesFile = Path.Combine(content, "packing_rules.json");
        // The first project path moves to the copied code, which version 3 edits; the second
        // points into the repository, because CopyGameCode doesn't copy that subfolder. Serialize
        // supplies the quotes and escapes the path for JSON. Replace changes nothing when the old
        // text isn't found, so these strings must match the rules file exactly.
        File.WriteAllText(rulesFile, File.ReadAllText(rulesFile)
            .Replace("\"hotupdate/Bussiness.csproj\"", System.Text.Json.JsonSerializer.Serialize(Path.Combine(code, "Bussiness.csproj")), StringComparison.Ordinal)
            .Replace("\"hotupdate/Game/Assembly-Game.csproj\"", System.Text.Json.JsonSerializer.Serialize(Path.Combine(repo, "demo", "hotupdate", "Game", "Assembly-Game.csproj")), StringComparison.Ordinal));
        var split = PackingRules.Load(rulesFile);
        // The rules are loaded a second time because OneDataBundle changes the object it is given;
        // sharing one would merge the split bundles as well.
        var today = OneDataBundle(PackingRules.Load(rulesFile));
        var settings = BuildSettings.Load(Path.Combine(content, BuildSettings.FileName));
        var splitTree = Path.Combine(root, "cdn", "split");
        var todayTree = Path.Combine(root, "cdn", "today");

        // The number is only printed and isn't passed to the builder, while ChangedFiles later
        // looks for manifests 1, 2 and 3. The calls must therefore keep their count and order,
        // with each edit made between two packs.
        void Pack(int version)
        {
            using var key = SigningKeyFile.Load(SigningKeyFile.PathIn(content));
            // Both trees are built from the same content at the same moment, so their byte counts
            // differ by the rules alone.
            foreach (var (rules, tree) in new[] { (split, splitTree), (today, todayTree) })
            {
                var clock = Stopwatch.StartNew();
                new PackageBuilder(new BuildRequest { ContentRoot = content, Rules = rules, OutputRoot = tree, Settings = settings, SigningKey = key }).Build();
                Console.WriteLine($"patch: packed version {version} into {Path.GetFileName(tree)} in {clock.Elapsed.TotalSeconds:0.0} s");
            }
        }
        Pack(1);
        var app = Path.Combine(content, "lua", "game", "app.lua");
        // If app.lua no longer holds this exact text, Replace does nothing and version 2 has no
        // Lua change to measure.
        File.WriteAllText(app, File.ReadAllText(app).Replace("App.SCRIPT_VERSION = \"1.0\"", "App.SCRIPT_VERSION = \"1.1\"", StringComparison.Ordinal));
        Pack(2);
        var battle = Path.Combine(code, "DemoBattle.cs");
        // The text must match here too; the new one differs by a single word inside a string
        // literal, which keeps the code change small.
        File.WriteAllText(battle, File.ReadAllText(battle).Replace("\"battle: closed, art released\"", "\"battle: closed, its art released\"", StringComparison.Ordinal));
        Pack(3);

        var results = new List<string>();
        // The same tree serves as both main and fallback, so either address yields the same files.
        await using var cdn = await CdnServer.StartAsync(splitTree, splitTree);
        var sealedFiles = new PackerSealedFiles(settings);
        // The last value is the target share of today's download: 0.05 asks for patches of at most
        // 5% of those bytes.
        foreach (var (from, to, what, target) in new[] { (1, 2, "one Lua line", 0.05), (2, 3, "one C# line", 0.10) })
        {
            var todayBytes = ChangedFiles(todayTree, from, to).Sum(c => c.New.FileSize);
            var changed = ChangedFiles(splitTree, from, to);
            var wholeBytes = changed.Sum(c => c.New.FileSize);
            long patchBytes = 0, bsdiffBytes = 0, zstdBytes = 0, built = 0, applied = 0, inUse = 0, resealedIn = 0, resealed = 0;
            TimeSpan opening = TimeSpan.Zero, usable = TimeSpan.Zero, zstdOnly = TimeSpan.Zero, sealOnly = TimeSpan.Zero, sealing = TimeSpan.Zero, onDisk = TimeSpan.Zero;
            foreach (var (package, old, next) in changed)
            {
                // A bundle can carry patches from several older versions; the one that starts from
                // the client's cached file is picked by file name.
                var patch = next.Patches.FirstOrDefault(p => p.SourceFile == old.FileName);
                if (patch is null)
                {
                    // Without a patch the client needs the whole file, so its size is added to all
                    // three totals and they stay comparable. The pair is left out of the timings.
                    patchBytes += next.FileSize;
                    bsdiffBytes += next.FileSize;
                    zstdBytes += next.FileSize;
                    continue;
                }
                patchBytes += patch.PatchSize;
                var folder = Path.Combine(splitTree, package);
                var source = File.ReadAllBytes(Path.Combine(folder, old.FileName));
                var result = File.ReadAllBytes(Path.Combine(folder, next.FileName));
                // The references patch the same pair of contents ours did: the opened forms for sealed files.
                var (a, b) = patch.Form == PatchForm.Unsealed ? (sealedFiles.Unseal(source, next.Encryption)!, sealedFiles.Unseal(result, next.Encryption)!) : (source, result);
                bsdiffBytes += Reference(root, a, b, (o, n, p) => ("bsdiff", [o, n, p]));
                // The option --long=31 allows a window of 2 GiB, so matches can reach far back
                // into the old file, and -19 asks for strong compression.
                zstdBytes += Reference(root, a, b, (o, n, p) => ("zstd", ["-q", "-f", "-19", "--long=31", "--patch-from=" + o, n, "-o", p]));
                var bytes = File.ReadAllBytes(Path.Combine(folder, patch.PatchFile));
                // The source is opened once outside the timers so that the usable figure excludes
                // this work; the next line times it separately.
                var (stored, basis) = OpenSource(source, patch, next, sealedFiles);
                opening += Fixture.Best(5, () => { }, () => OpenSource(source, patch, next, sealedFiles));
                usable += Fixture.Best(5, () => { }, () => Usable(stored, basis, bytes, patch, next, sealedFiles));
                built += next.FileSize;
                // For opened content the patch result has another size than the stored file, so
                // file bytes and content bytes are summed apart and reported as two rates.
                inUse += patch.Form == PatchForm.Unsealed ? patch.ResultSize : next.FileSize;
                // This times the bare patch, without the hash checks and the bundle load that
                // Usable adds.
                zstdOnly += Fixture.Best(5, () => { }, () => BinaryPatch.Apply(a, bytes, patch.ResultSize));
                applied += patch.ResultSize;
                // A patch on stored files already yields the file itself, so sealing applies to
                // the opened form alone.
                if (patch.Form == PatchForm.Unsealed)
                {
                    // Sealing starts from b, the already opened new content, which keeps patching
                    // out of this figure.
                    sealing += Fixture.Best(5, () => { }, () => Seal(b, source, a, next, sealedFiles));
                    var cached = Path.Combine(root, "sealed", next.FileName);
                    Directory.CreateDirectory(Path.GetDirectoryName(cached)!);
                    // The copy from the previous run is deleted as a preparation step, outside the
                    // action that is timed.
                    onDisk += Fixture.Best(5, () => File.Delete(cached), () =>
                    {
                        var (s, o) = OpenSource(source, patch, next, sealedFiles);
                        var sealedFile = Seal(Usable(s, o, bytes, patch, next, sealedFiles), source, o, next, sealedFiles);
                        // The file is written under a temporary name and then renamed, so the
                        // final name doesn't show a half-written file.
                        File.WriteAllBytes(cached + ".sealing", sealedFile);
                        File.Move(cached + ".sealing", cached, true);
                    });
                    var changedContent = ChangedSealedContent(a, b);
                    resealed += changedContent.Length;
                    // The lengths are widened to long because a sum of ints throws when it
                    // overflows.
                    resealedIn += changedContent.Sum(c => (long)c.Length);
                    // The changed contents are compressed in parallel, so the floor uses the cores
                    // as the seal does and the two times can be compared.
                    sealOnly += Fixture.Best(5, () => { }, () => Parallel.ForEach(changedContent, c => LzmaAlone.Compress(c)));
                }
            }
            var (patched, whole) = await DownloadTimesAsync(root, cdn, splitTree, from, to, changed, sealedFiles);
            var names = string.Join(", ", changed.Select(c => $"{c.Package}/{c.New.BundleName}"));
            results.Add($"v{from}->v{to} ({what}; changed: {names}): today {todayBytes} bytes, split whole files {wholeBytes} bytes, patches {patchBytes} bytes = {Percent(patchBytes, todayBytes)} of today (target <= {target:0%}); same pairs by bsdiff {bsdiffBytes} bytes, by zstd --patch-from {zstdBytes} bytes");
            // This is the cost when nothing overlaps with the download: first open the source,
            // then apply the patch.
            var inSequence = opening + usable;
            results.Add($"v{from}->v{to} apply: the patches alone {applied} bytes out in {zstdOnly.TotalMilliseconds:0.0} ms = {MBps(applied, zstdOnly)} MB/s; the files in use once the patches are in hand (apply, check against the manifest, open the bundle as the game reads it) {built} bytes of files, {inUse} bytes of their content, in {usable.TotalMilliseconds:0.0} ms = {MBps(built, usable)} MB/s of the files, {MBps(inUse, usable)} MB/s of their content (target >= 20)");
            results.Add($"v{from}->v{to} apply, the cached source counted too: hashing and opening it (done while the patch downloads) {opening.TotalMilliseconds:0.0} ms; in sequence {inSequence.TotalMilliseconds:0.0} ms = {MBps(built, inSequence)} MB/s of the files, {MBps(inUse, inSequence)} MB/s of their content");
            // With no changed sealed content sealOnly stays zero and the ratio below would have no
            // meaning, so both lines are left out.
            if (resealed > 0)
            {
                results.Add($"v{from}->v{to} background seal (after the files are in use): sealing the changed assets again and checking the files {sealing.TotalMilliseconds:0.0} ms; the sealed copies on disk {onDisk.TotalMilliseconds:0.0} ms after the start (source opened, patch applied, sealed, written, renamed, in sequence) = {MBps(built, onDisk)} MB/s of the files");
                results.Add($"v{from}->v{to} seal floor: liblzma alone compressing the {resealed} sealed files whose content changed ({resealedIn} bytes in, side by side as the seal does) in {sealOnly.TotalMilliseconds:0.0} ms; the background seal takes {sealing / sealOnly:0.00}x of that");
            }
            // The last figure is a break-even speed, the saved bytes divided by the local work.
            // Saving 10,000,000 bytes for 0.5 s of work gives 20 MB/s; on a 5 MB/s link the same
            // saving is worth 2 s, so patches win.
            results.Add($"v{from}->v{to} loopback update of a client on v{from} (download start to end): with patches {patched.InUse.TotalMilliseconds:0} ms until every file is in use, {patched.OnDisk.TotalMilliseconds:0} ms until the sealed copies are on disk; with the whole files {whole.InUse.TotalMilliseconds:0} ms; making the files usable costs the time of the {wholeBytes - patchBytes} bytes the patches save at {MBps(wholeBytes - patchBytes, inSequence)} MB/s, so patches are also quicker on links slower than that");
        }
        return results;
    }

    /// <summary>What a client does with the cached source while the patch downloads: hash it, and open it when the patch was made on opened content.</summary>
    private static (byte[] Stored, byte[] Basis) OpenSource(byte[] source, BundlePatch entry, PackageBundle bundle, PackerSealedFiles sealedFiles)
    {
        // The hash is checked first, so a patch isn't applied to bytes it wasn't made for.
        Check(source, entry.SourceHash);
        // For a patch on stored files both parts of the result are the same array, not a copy.
        return (source, entry.Form == PatchForm.Unsealed ? sealedFiles.Unseal(source, bundle.Encryption)! : source);
    }

    /// <summary>
    /// What a client does with the patch before the file is in use: apply, check against the manifest; a patch on
    /// stored files built the file itself, checked by its own hash; one on opened content is read by the game as
    /// a bundle of that content. Returns the content the seal then starts from.
    /// </summary>
    private static byte[] Usable(byte[] source, byte[] basis, byte[] patch, BundlePatch entry, PackageBundle bundle, PackerSealedFiles sealedFiles)
    {
        var result = BinaryPatch.Apply(basis, patch, entry.ResultSize);
        // The result is checked before it is loaded, so the bundle loader sees just the bytes the
        // manifest describes.
        Check(result, entry.ResultHash);
        if (entry.Form == PatchForm.Unsealed)
        {
            // The game's open of that bundle (a load from memory copies the bytes once more than the package system does).
            Engine.AssetBundle.LoadFromMemory(sealedFiles.Plain(result, out _)!, bundle.FileName);
        }
        else
        {
            // Here the result is the bundle file itself, so it must match the file's own hash as
            // well.
            Check(result, bundle.FileHash);
        }
        return result;
    }

    /// <summary>The background seal: the changed assets sealed again (unchanged ones taken from the source), the file checked.</summary>
    private static byte[] Seal(byte[] opened, byte[] source, byte[] basis, PackageBundle bundle, PackerSealedFiles sealedFiles)
    {
        // Reseal gets the old file both stored and opened, so it can find unchanged assets by
        // content and take over their stored bytes. The check that follows demands a file
        // identical, byte for byte, to the one the packer made.
        var stored = sealedFiles.Reseal(opened, bundle.Encryption, source, basis);
        Check(stored, bundle.FileHash);
        return stored;
    }

    /// <summary>The content of the sealed files of a bundle that the new version changed (what a rebuild has to compress again).</summary>
    private static byte[][] ChangedSealedContent(byte[] oldForm, byte[] newForm)
    {
        var old = SealedBundle.SealedContents(oldForm).ToDictionary(c => c.Key, c => c.Value);
        // An entry counts as changed when its key is new or its bytes differ; entries that exist
        // only in the old form are ignored, as they need no compression.
        return [.. SealedBundle.SealedContents(newForm).Where(c => !old.TryGetValue(c.Key, out var o) || !o.AsSpan().SequenceEqual(c.Value)).Select(c => c.Value)];
    }

    private static void Check(byte[] bytes, string hash)
    {
        // The digest is compared as SHA-256 hex text without regard to case; a mismatch throws,
        // which ends the whole run.
        if (!Convert.ToHexStringLower(SHA256.HashData(bytes)).Equals(hash, StringComparison.OrdinalIgnoreCase))
        {
            throw new InvalidOperationException("a patch built other bytes than its manifest names");
        }
    }

    /// <summary>
    /// A client on the old version updates over loopback through the package system: once with its cache as it
    /// is (patches), once with the changed files' sources gone (whole files); best of three each, from the
    /// download's start until the files are in use and until they are all on disk.
    /// </summary>
    private static async Task<((TimeSpan InUse, TimeSpan OnDisk) Patched, (TimeSpan InUse, TimeSpan OnDisk) Whole)> DownloadTimesAsync(string root, CdnServer cdn, string tree, int from, int to, IReadOnlyList<(string Package, PackageBundle Old, PackageBundle New)> changed, PackerSealedFiles sealedFiles)
    {
        // Everything after this line blocks, so the yield hands control back to the caller before
        // the long work begins.
        await Task.Yield();
        // This cache is filled once per step with the old version and then serves as the template
        // that every run copies.
        var basis = Path.Combine(root, "client-" + from);
        // Distinct matters because a package with two changed bundles appears twice in the list
        // but needs one fetch.
        foreach (var package in changed.Select(c => c.Package).Distinct())
        {
            PackageFetcher.Fetch(cdn.Main.Url, cdn.Fallback.Url, package, basis, "", sealedFiles, from.ToString(CultureInfo.InvariantCulture), 10, 1, 10, null, TimeSpan.FromMinutes(5));
        }
        (TimeSpan InUse, TimeSpan OnDisk) Update(bool keepSources)
        {
            var best = (InUse: TimeSpan.MaxValue, OnDisk: TimeSpan.MaxValue);
            for (var run = 0; run < 3; run++)
            {
                var cache = Path.Combine(root, "client-run");
                // A run leaves the new version in its cache, so the folder is removed and copied
                // afresh; otherwise the second run would find nothing to download.
                if (Directory.Exists(cache))
                {
                    Directory.Delete(cache, true);
                }
                Copy(basis, cache, skip: []);
                if (!keepSources)
                {
                    foreach (var (package, old, _) in changed)
                    {
                        // Cached bundles lie under the file name without its extension. Only the
                        // changed ones are deleted, so unchanged bundles still come from the
                        // cache.
                        File.Delete(Path.Combine(cache, package, "bundles", Path.GetFileNameWithoutExtension(old.FileName)));
                    }
                }
                var t = (InUse: TimeSpan.Zero, OnDisk: TimeSpan.Zero);
                foreach (var package in changed.Select(c => c.Package).Distinct())
                {
                    var fetched = PackageFetcher.Fetch(cdn.Main.Url, cdn.Fallback.Url, package, cache, "", sealedFiles, to.ToString(CultureInfo.InvariantCulture), 10, 1, 10, null, TimeSpan.FromMinutes(5));
                    // Packages are updated one after another, so their times add up to the
                    // client's total.
                    t = (t.InUse + fetched.InUse, t.OnDisk + fetched.OnDisk);
                }
                // The two minima are taken separately and may come from different runs: (100, 300)
                // and (120, 250) give (100, 250).
                best = (t.InUse < best.InUse ? t.InUse : best.InUse, t.OnDisk < best.OnDisk ? t.OnDisk : best.OnDisk);
            }
            return best;
        }
        // Both calls use the same client-run folder, so they have to run one after the other.
        return (Update(keepSources: true), Update(keepSources: false));
    }

    /// <summary>
    /// Pairs bundles of the two versions by name and keeps those whose file name differs. A bundle
    /// that exists in just one version isn't listed, so its bytes are missing from every total.
    /// </summary>
    private static List<(string Package, PackageBundle Old, PackageBundle New)> ChangedFiles(string tree, int from, int to)
    {
        var changed = new List<(string, PackageBundle, PackageBundle)>();
        foreach (var package in Packages)
        {
            var old = Manifest(tree, package, from);
            foreach (var b in Manifest(tree, package, to).Bundles)
            {
                if (old.FindBundle(b.BundleName) is { } previous && previous.FileName != b.FileName)
                {
                    changed.Add((package, previous, b));
                }
            }
        }
        return changed;
    }

    private static PackageManifest Manifest(string tree, string package, int version)
    {
        // The version is formatted with the invariant culture, so the file name doesn't depend on
        // the machine's settings.
        var name = PackageLayout.ManifestFileName(package, version.ToString(CultureInfo.InvariantCulture));
        return PackageManifest.Parse(File.ReadAllBytes(Path.Combine(tree, package, name)), name);
    }

    /// <summary>The rules as they were before the split: the code and both script tables in the data bundle, no patches.</summary>
    private static PackingRules OneDataBundle(PackingRules rules)
    {
        rules.Patches = new PatchRules { Versions = 0 };
        var data = rules.Packages.Single(p => p.Name == "GameData");
        var cfg = data.Bundles.Single(b => b.Name == "cfg");
        // Clearing the exclusions lets cfg take in the files it leaves to other bundles under the
        // split rules.
        cfg.Exclude = [];
        // ToArray takes a snapshot, since removing from data.Bundles while enumerating it would
        // throw.
        foreach (var other in data.Bundles.Where(b => b.Name is "code" or "scripts" or "scripts_data").ToArray())
        {
            // A Project that cfg already has is kept, otherwise the first one found is taken; the
            // two lists are appended to instead.
            cfg.Project ??= other.Project;
            cfg.Projects.AddRange(other.Projects);
            cfg.ScriptTables.AddRange(other.ScriptTables);
            data.Bundles.Remove(other);
        }
        return rules;
    }

    /// <summary>
    /// Writes both contents to files, runs the tool that the callback names, and returns the size
    /// of the patch it produced. The callback receives the old, new and patch paths, because each
    /// tool orders its arguments differently.
    /// </summary>
    private static long Reference(string root, byte[] old, byte[] next, Func<string, string, string, (string Tool, string[] Args)> command)
    {
        var dir = Path.Combine(root, "reference");
        Directory.CreateDirectory(dir);
        var (o, n, p) = (Path.Combine(dir, "old"), Path.Combine(dir, "new"), Path.Combine(dir, "patch"));
        File.WriteAllBytes(o, old);
        File.WriteAllBytes(n, next);
        // The paths are reused for every pair and tool, so an earlier patch is removed before its
        // size could be mistaken for the new one. Delete accepts a missing file.
        File.Delete(p);
        var (tool, args) = command(o, n, p);
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        using var process = Process.Start(start)!;
        // Errors are read in the background while output is drained, because the tool would hang
        // if either pipe filled up.
        var error = process.StandardError.ReadToEndAsync();
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{tool} exited with {process.ExitCode}: {error.GetAwaiter().GetResult()}");
        }
        return new FileInfo(p).Length;
    }

    /// <summary>
    /// Uses decimal megabytes, so 5,000,000 bytes in 250 ms print as 20.0. The lower limit on the
    /// time avoids dividing by zero when nothing was measured.
    /// </summary>
    private static string MBps(long bytes, TimeSpan time) => (bytes / 1e6 / Math.Max(time.TotalSeconds, 1e-9)).ToString("0.0", CultureInfo.InvariantCulture);

    /// <summary>
    /// The cast avoids integer division, and the % in the format multiplies by 100: 1 of 40 prints
    /// as 2.50%.
    /// </summary>
    private static string Percent(long part, long whole) => (part / (double)whole).ToString("0.00%", CultureInfo.InvariantCulture);

    /// <summary>The game's project beside the content, its references pointing back at the repository's shell.</summary>
    private static void CopyGameCode(string repo, string into)
    {
        var source = Path.Combine(repo, "demo", "hotupdate");
        Directory.CreateDirectory(into);
        // Just the top folder is listed, so the Game subfolder stays behind. File.Copy has no
        // overwrite flag here and throws if the target already holds the file.
        foreach (var file in Directory.EnumerateFiles(source, "*.cs"))
        {
            File.Copy(file, Path.Combine(into, Path.GetFileName(file)));
        }
        // Relative references would resolve to another place from the new folder, so they become
        // absolute paths into the repository.
        File.WriteAllText(Path.Combine(into, "Bussiness.csproj"), File.ReadAllText(Path.Combine(source, "Bussiness.csproj")).Replace("../../src/", repo + "/src/", StringComparison.Ordinal));
        // MSBuild looks for this file from the project folder upwards, so the copy gets its own.
        // It imports the repository's settings and sends build output into the copy.
        File.WriteAllText(Path.Combine(into, "Directory.Build.props"),
            $"<Project><Import Project=\"{repo}/Directory.Build.props\" /><PropertyGroup><BaseIntermediateOutputPath>{into}/obj/</BaseIntermediateOutputPath><BaseOutputPath>{into}/bin/</BaseOutputPath></PropertyGroup></Project>");
    }

    private static void Copy(string from, string to, string[] skip)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(from, file);
            // Whole path segments are compared: with "bin" skipped, hotupdate/bin/a.dll is left
            // out while binary/a.dll is copied.
            if (relative.Split('/').Any(skip.Contains))
            {
                continue;
            }
            var target = Path.Combine(to, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
    }

    /// <summary>
    /// Looks for a file of that name in each folder of PATH, split at colons as on Linux; it
    /// doesn't test whether the file can be run.
    /// </summary>
    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, tool)));

    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the program's folder until one holds Shell.slnx; above the file system root
        // Parent is null, which ends the loop and leads to the exception.
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Shell.slnx")))
        {
            dir = dir.Parent;
        }
        return dir?.FullName ?? throw new InvalidOperationException("the repository root was not found");
    }
}
