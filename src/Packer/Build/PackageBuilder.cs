/*
 * Turns packing rules and a content folder into versioned package releases. Build first checks the
 * rule paths of all packages, then PackPackage makes each release in memory: PackBundle gathers
 * assets, Store gives the bundle its stored form, and the manifest records names, hashes and asset
 * positions. Only when every release is packed and scanned does ReleasePublisher write them, after
 * which CopyBuiltin refreshes the app's copies. The manifest refers to bundles by index, so the
 * order in which they are added must match those indexes. Bad content surfaces as a BuildException
 * that names the rule or file.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Engine;
using Engine.Packages;
using Formats.Codecs;
using Packer.Common;

namespace Packer.Build;

/// <summary>
/// Builds the CDN tree root/package/files from a content folder and packing rules: bundles (behind the filler
/// prefix or XORed when the package says so) and raw files under content-derived names and a manifest signed
/// with the private key; <see cref="ReleasePublisher"/> puts each release out whole. Every build gives each
/// package a new version number; unchanged files keep their stored names.
/// </summary>
public sealed class PackageBuilder
{
    /// <summary>
    /// CopyBuiltin compares package names with this one: the version resource is written for the
    /// package of this name, wherever it stands in the rules.
    /// </summary>
    public const string InitPackageName = "GameInit";
    public const string InitVersionResource = "GameInitVersion.txt";

    private readonly BuildRequest request;

    public PackageBuilder(BuildRequest request)
    {
        this.request = request;
    }

    /// <summary>
    /// Packs all packages, publishes them, copies the built-in ones and returns one result for each
    /// package in rule order. A problem found while packing throws before the publisher is called.
    /// </summary>
    public IReadOnlyList<PackageBuildResult> Build()
    {
        // Null paths are skipped and paths that do not exist yet pass; only an existing plain file
        // in the place of a folder is refused.
        foreach (var (what, path) in new[] { ("output", request.OutputRoot), ("built-in", request.BuiltinRoot), ("resources", request.ResourcesRoot) })
        {
            if (path is not null && File.Exists(path))
            {
                throw new BuildException($"the {what} path {path} is a file, not a folder");
            }
        }
        // Everything is packed and scanned before anything is written, so bad content fails with the tree untouched.
        var releases = new List<PackageRelease>();
        var index = 0;
        try
        {
            // This is a loop of its own, so a bad path in the last package is found before the
            // first one is packed, which may include compiling projects.
            foreach (var rule in request.Rules.Packages)
            {
                CheckRulePaths(rule);
            }
            foreach (var rule in request.Rules.Packages)
            {
                // The index is reported before it is raised: with two packages the steps are 0 of
                // 2 and 1 of 2, and the closing "done" reports 2 of 2.
                request.Progress?.Invoke($"package {rule.Name}", index++, request.Rules.Packages.Count);
                var release = PackPackage(rule);
                // Scans the bytes exactly as they will be written, patches, manifest and signature
                // included. The plain bundle bytes are scanned earlier, in PackPackage.
                foreach (var (fileName, bytes) in release.Files.Concat(release.Documents))
                {
                    PrivateKeyScan.Refuse(bytes, $"{rule.Name}/{fileName}");
                }
                releases.Add(release);
            }
        }
        catch (PackerException e)
        {
            // Callers need to handle one exception type for bad content. A BuildException thrown
            // above is not a PackerException, so it passes this catch unchanged and keeps its own
            // message.
            throw new BuildException(e.Message);
        }
        // The same publisher is kept for the results below, because NewFileCount is asked about
        // the releases it has just published.
        var publisher = new ReleasePublisher(request.OutputRoot);
        publisher.Publish(releases);
        foreach (var release in releases.Where(r => r.Rule.Builtin && request.BuiltinRoot is not null))
        {
            CopyBuiltin(release);
        }
        request.Progress?.Invoke("done", index, request.Rules.Packages.Count);
        return [.. releases.Select(r => r.Result(publisher.NewFileCount(r)))];
    }

    /// <summary>
    /// Makes one release in memory: files, patches, manifest and optional signature. It reads the
    /// output folder for the current version number and hands that folder to PatchMaker, but writes
    /// nothing there itself.
    /// </summary>
    private PackageRelease PackPackage(PackageRule rule)
    {
        var outDir = Path.Combine(request.OutputRoot, rule.Name);
        var version = NextVersion(outDir, rule.Name);
        var manifest = new PackageManifest { PackageName = rule.Name, PackageVersion = version };
        var files = new List<(string FileName, byte[] Bytes)>();

        foreach (var b in rule.Bundles)
        {
            var (bytes, assets) = PackBundle(rule, b);
            // Stored bundles may be XORed or behind filler; the plain form is what a reader recovers.
            PrivateKeyScan.Refuse(bytes, $"bundle '{b.Name}' of '{rule.Name}'");
            var stored = Store(bytes, rule.Encryption);
            // Name, size and hash describe the stored form, the one that is written out, while Crc
            // is read from the plain bundle. Changing the encryption therefore changes the file
            // name but not the CRC.
            var bundle = new PackageBundle
            {
                BundleName = b.Name,
                FileName = StoredName(stored, PackageLayout.BundleExtension),
                FileSize = stored.Length,
                FileHash = Convert.ToHexStringLower(SHA256.HashData(stored)),
                Crc = AssetBundleWriter.ReadCrc(bytes),
                Tags = [.. b.Tags],
                Encryption = rule.Encryption,
            };
            manifest.Bundles.Add(bundle);
            files.Add((bundle.FileName, stored));
            foreach (var a in assets)
            {
                // The bundle was added just above, so its index is the count less one. PackBundle
                // cannot set this, as it does not know where the bundle lands in the manifest.
                a.Bundle = manifest.Bundles.Count - 1;
                manifest.Assets.Add(a);
            }
        }
        // Runs after all bundles are added, so a bundle may depend on one listed later. Rule index
        // and manifest index agree only because nothing but rule bundles has been added yet; raw
        // files must stay after this loop. For bundles [base, ui] with ui needing base, ui gets
        // [0].
        for (var i = 0; i < rule.Bundles.Count; i++)
        {
            manifest.Bundles[i].Dependencies = rule.Bundles[i].Dependencies.Select(d => rule.Bundles.FindIndex(o => o.Name == d)).ToArray();
        }
        if (rule.Raw is not null)
        {
            foreach (var (path, relative) in ContentFiles(rule.Raw))
            {
                var bytes = ReadContent(path);
                // Each raw file becomes a bundle of its own with a single asset. The bytes are
                // stored unchanged whatever the package's encryption, and the file extension is
                // kept in lower case.
                var bundle = new PackageBundle
                {
                    BundleName = "raw/" + relative,
                    FileName = StoredName(bytes, Path.GetExtension(path).ToLowerInvariant()),
                    FileSize = bytes.Length,
                    FileHash = Convert.ToHexStringLower(SHA256.HashData(bytes)),
                    Tags = [.. rule.RawTags],
                    IsRaw = true,
                };
                manifest.Bundles.Add(bundle);
                files.Add((bundle.FileName, bytes));
                manifest.Assets.Add(new PackageAsset
                {
                    Address = Path.GetFileNameWithoutExtension(path),
                    AssetPath = relative,
                    Name = Path.GetFileName(path),
                    Type = AssetType.Text,
                    Bundle = manifest.Bundles.Count - 1,
                });
            }
        }
        // Waits until raw files are in too, since they share one address space with the bundled
        // assets.
        CheckUnique(rule, manifest);
        var patches = new PatchMaker(request.Rules.Patches, request.Settings).AddPatches(outDir, manifest, files.ToDictionary(f => f.FileName, f => f.Bytes, StringComparer.Ordinal));

        // Serialised after AddPatches, which is given the manifest. This one array is parsed,
        // signed and published; serialising again for any of these would risk a signature over
        // different bytes.
        var manifestBytes = manifest.ToJsonBytes();
        // Round-trip through the player's own reader so a build never publishes a manifest the player refuses.
        PackageManifest.Parse(manifestBytes, PackageLayout.ManifestFileName(rule.Name, version));
        var documents = new List<(string FileName, byte[] Bytes)> { (PackageLayout.ManifestFileName(rule.Name, version), manifestBytes) };
        if (request.SigningKey is { } key)
        {
            // The signature file holds Base64 text, not the raw signature bytes.
            var signature = Encoding.ASCII.GetBytes(Convert.ToBase64String(ManifestSigner.Sign(manifestBytes, key)));
            documents.Add((PackageLayout.SignatureFileName(rule.Name, version), signature));
        }
        return new PackageRelease(rule, version, [.. files, .. patches], documents) { PatchCount = patches.Count };
    }

    /// <summary>Replaces the app's copy of a built-in package as a whole: the new folder is filled beside the old one and swapped in.</summary>
    private void CopyBuiltin(PackageRelease release)
    {
        // The steps keep a complete folder on disk throughout: fill ".new", move the current one
        // to ".old", move ".new" into place, then delete ".old". Both side folders sit next to the
        // target, so the moves are renames within one parent.
        var builtinDir = Path.Combine(request.BuiltinRoot!, release.Rule.Name);
        var next = builtinDir + ".new";
        var old = builtinDir + ".old";
        // Leftovers of an interrupted run go first: Directory.Move fails when its target exists,
        // and stale files in ".new" would otherwise end up in the app's copy.
        foreach (var stale in new[] { next, old })
        {
            if (Directory.Exists(stale))
            {
                Directory.Delete(stale, true);
            }
        }
        Directory.CreateDirectory(next);
        // Patches are left out, so the app's copy holds only whole files, the manifest and its
        // signature.
        foreach (var (fileName, bytes) in release.Files.Where(f => !PackageRelease.IsPatch(f.FileName)).Concat(release.Documents))
        {
            File.WriteAllBytes(Path.Combine(next, fileName), bytes);
        }
        var versionBytes = Encoding.UTF8.GetBytes(release.Version);
        File.WriteAllBytes(Path.Combine(next, PackageLayout.VersionFileName(release.Rule.Name)), versionBytes);
        if (Directory.Exists(builtinDir))
        {
            Directory.Move(builtinDir, old);
        }
        Directory.Move(next, builtinDir);
        if (Directory.Exists(old))
        {
            Directory.Delete(old, true);
        }
        // Reached only for packages marked built-in and with a built-in root set, so a resources
        // folder alone does not cause this write.
        if (release.Rule.Name == InitPackageName && request.ResourcesRoot is not null)
        {
            VerifiedOutput.WriteAtomically(Path.Combine(request.ResourcesRoot, InitVersionResource), versionBytes);
        }
    }

    /// <summary>
    /// Reads the version last published in outDir and returns the next one as text. No file gives
    /// "1", and "41" with a line break after it gives "42". NumberStyles.None refuses signs and
    /// separators, and an empty file is an error, not a fresh start.
    /// </summary>
    private static string NextVersion(string outDir, string packageName)
    {
        var path = Path.Combine(outDir, PackageLayout.VersionFileName(packageName));
        long previous = 0;
        if (File.Exists(path) && !long.TryParse(File.ReadAllText(path).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out previous))
        {
            throw new BuildException($"version file '{path}' does not hold a version number");
        }
        return (previous + 1).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Builds one plain bundle and the manifest entries of its assets, whose Bundle index the
    /// caller fills in. Generated files go in first, then folder files in ordinal order; that fixed
    /// order matters, as the stored name is a hash of the bytes.
    /// </summary>
    private (byte[] Bytes, List<PackageAsset> Assets) PackBundle(PackageRule package, BundleRule rule)
    {
        var writer = new AssetBundleWriter();
        var assets = new List<PackageAsset>();
        var files = rule.Folder.Length > 0 ? ContentFiles(rule.Folder).Where(f => !Excluded(rule, f.Relative)).ToArray() : [];
        // Also thrown when Exclude removes every file. An empty Folder is allowed and leaves only
        // the generated files.
        if (rule.Folder.Length > 0 && files.Length == 0)
        {
            throw new BuildException($"bundle '{rule.Name}' of '{package.Name}': folder '{rule.Folder}' has no files");
        }
        AddGenerated(package, rule, writer, assets);
        foreach (var (path, relative) in files)
        {
            var name = Path.GetFileName(path);
            var type = AssetTypes.FromFileName(name);
            var bytes = ReadContent(path);
            if (type == AssetType.Texture)
            {
                CheckPng(package, rule, relative, bytes);
            }
            else if (type == AssetType.AudioClip)
            {
                CheckAudio(package, rule, relative, bytes);
            }
            // For "ui/icons/star.png", "path" gives "ui_icons_star"; any other setting gives
            // "star".
            var address = rule.Address == "path"
                ? Path.ChangeExtension(relative, null)!.Replace('/', '_')
                : Path.GetFileNameWithoutExtension(name);
            var assetName = relative;
            // A sprite takes two bundle entries: the PNG under its own name and a small JSON that
            // points to it. "icons/star.png" adds "icons/star.sprite" holding
            // {"texture":"icons/star.png"}. Only the sprite gets an address in the manifest.
            if (type == AssetType.Texture && rule.Sprites)
            {
                writer.Add(relative, AssetType.Texture, bytes);
                assetName = Path.ChangeExtension(relative, ".sprite");
                writer.Add(assetName, AssetType.Sprite, Encoding.UTF8.GetBytes($"{{\"texture\":{System.Text.Json.JsonSerializer.Serialize(relative)}}}"));
                type = AssetType.Sprite;
            }
            else
            {
                writer.Add(relative, type, bytes);
            }
            assets.Add(new PackageAsset { Address = address, AssetPath = $"{rule.Folder.TrimEnd('/')}/{relative}", Name = assetName, Type = type });
        }
        return (writer.ToArray(), assets);
    }

    /// <summary>
    /// An entry matches a file itself or everything below a folder, by case. "old" leaves out "old"
    /// and "old/a.png" but not "older/a.png", because the slash is part of the prefix tested.
    /// </summary>
    private static bool Excluded(BundleRule rule, string relative) =>
        rule.Exclude.Any(x => x.Trim('/') is var path && (relative == path || relative.StartsWith(path + "/", StringComparison.Ordinal)));

    /// <summary>
    /// Adds what is made rather than copied: script tables, then the proto schema, then the code
    /// folder, then project outputs. Everything but the schema is sealed with the script key.
    /// </summary>
    private void AddGenerated(PackageRule package, BundleRule rule, AssetBundleWriter writer, List<PackageAsset> assets)
    {
        // Puts a file in the bundle and in the asset list together, so neither can be forgotten.
        // The address drops the last extension: "pb_proto_base.bytes" is found as "pb_proto_base".
        void Add(string name, byte[] bytes, string origin)
        {
            writer.Add(name, AssetType.Text, bytes);
            assets.Add(new PackageAsset { Address = Path.GetFileNameWithoutExtension(name), AssetPath = origin + "/" + name, Name = name, Type = AssetType.Text });
        }
        // Leaves before the script key is derived, so a bundle of plain files does not depend on
        // that setting.
        if (rule.ScriptTables.Count == 0 && rule.Code is null && rule.Project is null && rule.Projects.Count == 0 && rule.Protos is null)
        {
            return;
        }
        var key = XxTeaKey.FromText(request.Settings.ScriptKey);
        foreach (var t in rule.ScriptTables)
        {
            var folder = Path.GetFullPath(Path.Combine(request.ContentRoot, t.Folder));
            IReadOnlyList<Scripts.ScriptSource> modules;
            Scripts.SealedScriptTables tables;
            try
            {
                // Only a missing prefix falls back, to "data/" for Data tables and to nothing for
                // others; an empty prefix written in the rules stays empty.
                modules = Scripts.ScriptTablePacker.Collect(folder, t.Prefix ?? (t.Table == Scripts.ScriptTableKind.Data ? "data/" : ""));
                foreach (var module in modules)
                {
                    // The text is scanned before Seal, since a scan of the finished bundle sees
                    // only the sealed form. Modules without a file are reported by module name.
                    PrivateKeyScan.Refuse(module.Body, module.File is null ? module.Module : ContentName(module.File));
                }
                var inFirst = t.FirstList is null ? null : Scripts.ScriptTablePacker.ReadFirstList(Path.Combine(request.ContentRoot, t.FirstList), modules);
                tables = Scripts.ScriptTablePacker.Seal(modules, t.Table, key, inFirst);
            }
            catch (PackerException e)
            {
                throw new BuildException($"bundle '{rule.Name}' of '{package.Name}': script table '{t.Name}': {e.Message}");
            }
            // A table named "lua" gives "lua_first.bytes", and "lua.bytes" as well when Seal
            // returns a second part.
            Add(t.Name + "_first.bytes", tables.First, t.Folder);
            if (tables.Sub is not null)
            {
                Add(t.Name + ".bytes", tables.Sub, t.Folder);
            }
        }
        if (rule.Protos is not null)
        {
            try
            {
                Add("pb_proto_base.bytes", Formats.Protos.ProtoSchemaCompiler.CompileFolder(Path.GetFullPath(Path.Combine(request.ContentRoot, rule.Protos))), rule.Protos);
            }
            catch (Exception e) when (e is InvalidDataException or IOException)
            {
                throw new BuildException($"bundle '{rule.Name}' of '{package.Name}': protos '{rule.Protos}': {e.Message}");
            }
        }
        // Collects the stored names from the code folder, so that a project output with the same
        // name is refused below.
        var sealedNames = new HashSet<string>(StringComparer.Ordinal);
        if (rule.Code is not null)
        {
            foreach (var (path, _) in ContentFiles(rule.Code))
            {
                var stored = Code.CodePacker.StoredName(Path.GetFileName(path));
                sealedNames.Add(stored);
                Add(stored, Code.CodePacker.Seal(ReadContent(path), key), rule.Code);
            }
        }
        // The single Project comes before the Projects list, and outputs are added in that order.
        var projects = rule.Project is null ? rule.Projects : [rule.Project, .. rule.Projects];
        foreach (var project in projects)
        {
            IReadOnlyList<string> built;
            try
            {
                built = request.BuildCode(Path.GetFullPath(Path.Combine(request.ContentRoot, project)));
            }
            catch (PackerException e)
            {
                throw new BuildException($"bundle '{rule.Name}' of '{package.Name}': {e.Message}");
            }
            var origin = Path.GetDirectoryName(project.Replace('\\', '/')) ?? "";
            foreach (var path in built)
            {
                var stored = Code.CodePacker.StoredName(Path.GetFileName(path));
                // The loader takes each code file by name once; a second project writing the same name would hide the first.
                if (!sealedNames.Add(stored))
                {
                    throw new BuildException($"bundle '{rule.Name}' of '{package.Name}': project '{project}' writes {Path.GetFileName(path)}, which the bundle already holds from its code folder or another project");
                }
                Add(stored, Code.CodePacker.Seal(File.ReadAllBytes(path), key), origin);
            }
        }
    }

    /// <summary>
    /// Reads the image information only. The BuildException thrown inside the try is not one of the
    /// caught types, so it is not wrapped twice.
    /// </summary>
    private static void CheckPng(PackageRule package, BundleRule rule, string relative, byte[] bytes)
    {
        try
        {
            if (StbImageSharp.ImageInfo.FromStream(new MemoryStream(bytes)) is null)
            {
                throw new BuildException($"'{relative}' in bundle '{rule.Name}' of '{package.Name}' is not a readable PNG");
            }
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            throw new BuildException($"'{relative}' in bundle '{rule.Name}' of '{package.Name}' is not a readable PNG: {e.Message}");
        }
    }

    /// <summary>Decodes the sound as the player will, so a broken file stops the build instead of the game.</summary>
    private static void CheckAudio(PackageRule package, BundleRule rule, string relative, byte[] bytes)
    {
        // The player plays what is there of a data chunk that claims more; a file this build makes is never cut short.
        if (WavDataShortfall(bytes) is var (claimed, held))
        {
            throw new BuildException($"'{relative}' in bundle '{rule.Name}' of '{package.Name}' is a WAV file whose data chunk claims {claimed} bytes but holds {held}: the file is cut short or its header is wrong");
        }
        try
        {
            var clip = AudioClip.Decode(relative, bytes);
            if (clip.Samples == 0)
            {
                throw new BuildException($"'{relative}' in bundle '{rule.Name}' of '{package.Name}' holds no sound");
            }
        }
        catch (FormatException e)
        {
            throw new BuildException($"'{relative}' in bundle '{rule.Name}' of '{package.Name}' is not a readable WAV or Ogg Vorbis file: {e.Message}");
        }
    }

    /// <summary>The sizes of a WAV file's data chunk that claims more bytes than follow it; null for any other file.</summary>
    private static (uint Claimed, int Held)? WavDataShortfall(ReadOnlySpan<byte> file)
    {
        // A WAV file starts with "RIFF", four bytes of size and "WAVE", so the first chunk begins
        // at byte 12.
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file[8..12].SequenceEqual("WAVE"u8))
        {
            return null;
        }
        for (var at = 12; at + 8 <= file.Length;)
        {
            var size = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(file[(at + 4)..]);
            // Counts the bytes after the eight-byte chunk header. With the data chunk at 36 in a
            // file of 1044 bytes, held is 1000; a claimed size of 2000 returns (2000, 1000), while
            // 1000 returns null.
            var held = file.Length - (at + 8);
            if (file.Slice(at, 4).SequenceEqual("data"u8))
            {
                return size > (uint)held ? (size, held) : null;
            }
            // Another chunk that overruns the file ends the walk and leaves the verdict to
            // AudioClip.Decode. It also keeps size within int range for the casts below, where a
            // size of 5 moves on by 8 + 5 + 1 = 14.
            if (size > (uint)held)
            {
                return null;
            }
            // Chunks are padded to an even length.
            at += 8 + (int)size + (int)(size & 1);
        }
        return null;
    }

    /// <summary>
    /// Gives the bundle the form that is written to disk. Without encryption the same array comes
    /// back, not a copy, so callers must not change the result.
    /// </summary>
    private byte[] Store(byte[] bundle, BundleEncryption encryption)
    {
        switch (encryption)
        {
            case BundleEncryption.Offset:
                var filler = (int)request.Settings.BundleOffset;
                var stored = new byte[filler + bundle.Length];
                // Filler derived from the content: never read, but the same bundle gives the same file (and name).
                var seed = SHA256.HashData(bundle);
                // Each round hashes the previous block and copies up to 32 bytes. A filler of 40
                // takes two rounds, 32 bytes and then 8; a filler of 0 takes none and leaves the
                // bundle at the start.
                for (var i = 0; i < filler; i += seed.Length)
                {
                    seed = SHA256.HashData(seed);
                    seed.AsSpan(0, Math.Min(seed.Length, filler - i)).CopyTo(stored.AsSpan(i));
                }
                bundle.CopyTo(stored, filler);
                return stored;
            case BundleEncryption.Stream:
                var key = request.Settings.StreamKey;
                var xored = new byte[bundle.Length];
                // The length stays the same, and XORing once more with the same key gives the
                // plain bundle back.
                for (var i = 0; i < bundle.Length; i++)
                {
                    xored[i] = (byte)(bundle[i] ^ key);
                }
                return xored;
            default:
                return bundle;
        }
    }

    /// <summary>
    /// Uses the first 32 hex digits, or 16 bytes, of the SHA-256, so equal bytes with an equal
    /// extension get an equal name. Changed bytes get a new name, so the old file is not
    /// overwritten by them.
    /// </summary>
    private static string StoredName(byte[] stored, string extension) =>
        Convert.ToHexStringLower(SHA256.HashData(stored))[..32] + extension;

    /// <summary>
    /// Every path a rule names stays inside the content, away from its keys/ folder and from symbolic links,
    /// and every folder a rule reads holds plain files only; checked for all packages before any is packed.
    /// </summary>
    private void CheckRulePaths(PackageRule package)
    {
        // Null or empty means the rule does not use this setting, and it passes.
        void Folder(string? relative, string what)
        {
            if (!string.IsNullOrEmpty(relative))
            {
                ContentFolder.RequireRegularFiles(ContentFolder.RulePath(request.ContentRoot, relative, $"{what} of '{package.Name}': folder"));
            }
        }
        void OneFile(string? relative, string what, bool mayLeave = false)
        {
            if (!string.IsNullOrEmpty(relative))
            {
                ContentFolder.RulePath(request.ContentRoot, relative, $"{what} of '{package.Name}': file", mayLeave);
            }
        }
        Folder(package.Raw, "the raw files");
        foreach (var b in package.Bundles)
        {
            var what = $"bundle '{b.Name}'";
            Folder(b.Folder, what);
            Folder(b.Code, what);
            Folder(b.Protos, what);
            // Only project files are checked with mayLeave set; the first list of a script table
            // gets the stricter default.
            OneFile(b.Project, what, mayLeave: true);
            foreach (var project in b.Projects)
            {
                OneFile(project, what, mayLeave: true);
            }
            foreach (var t in b.ScriptTables)
            {
                Folder(t.Folder, what);
                OneFile(t.FirstList, what);
            }
        }
    }

    /// <summary>
    /// Content read through here is scanned in plain form, before sealing or encryption can hide
    /// what it holds.
    /// </summary>
    private byte[] ReadContent(string path)
    {
        var bytes = File.ReadAllBytes(path);
        PrivateKeyScan.Refuse(bytes, ContentName(path));
        return bytes;
    }

    /// <summary>
    /// Path as shown in messages: relative to the content root, with "/" on every platform.
    /// </summary>
    private string ContentName(string path) => Path.GetRelativePath(request.ContentRoot, path).Replace('\\', '/');

    private IEnumerable<(string Path, string Relative)> ContentFiles(string folder)
    {
        var root = Path.GetFullPath(Path.Combine(request.ContentRoot, folder));
        if (!Directory.Exists(root))
        {
            throw new BuildException($"content folder '{folder}' does not exist under {request.ContentRoot}");
        }
        // The ordinal sort by relative path makes the order independent of the file system and
        // culture, so the same content packs to the same bytes. The dot test looks at the file
        // name alone: "a/.x" is skipped, "a/x" is kept.
        return Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(p => (p, Path.GetRelativePath(root, p).Replace('\\', '/')))
            .Where(f => !Path.GetFileName(f.Item1).StartsWith('.'))
            .OrderBy(f => f.Item2, StringComparer.Ordinal);
    }

    /// <summary>
    /// Addresses must be unique across the whole package, by case, not just within a bundle. With
    /// "name" addressing, "a/star.png" and "b/star.wav" both give "star" and stop the build; the
    /// message lists each asset path of the first clash.
    /// </summary>
    private static void CheckUnique(PackageRule rule, PackageManifest manifest)
    {
        if (manifest.Assets.GroupBy(a => a.Address).FirstOrDefault(g => g.Count() > 1) is { } twice)
        {
            throw new BuildException($"package '{rule.Name}': address '{twice.Key}' is given by {string.Join(" and ", twice.Select(a => a.AssetPath))}");
        }
    }
}
