using System.Collections.Concurrent;
using System.Globalization;

namespace Engine.Packages;

/// <summary>
/// The download cache of a package: "bundles/" holds verified files only (they arrive by rename after their
/// size and SHA-256 were checked), "manifests/" the verified manifests, "temp/" the partial downloads. At start
/// the cache lists its folder once, by name; a file is hashed again on its first use in the process (the disk
/// may have changed it since), not at start.
/// </summary>
public class CacheFileSystem : PackageFileSystem
{
    private const string AppVersionFile = "app_version.txt";
    private const long UnknownSize = -1;
    private const string AcceptedVersionFile = "accepted_version.txt";
    private readonly ConcurrentDictionary<string, long> cached = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, byte> verified = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, SealingFile> sealing = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, byte> patchesRefused = new(StringComparer.Ordinal);

    public IRemoteServices? RemoteServices { get; private set; }

    public InstallClearMode InstallClearMode { get; private set; }

    public int DownloadMaxConcurrency { get; private set; } = int.MaxValue;

    public int DownloadMaxRequestPerFrame { get; private set; } = int.MaxValue;

    /// <summary>
    /// Seconds without a received byte after which a request is abandoned (and retried); 0 for no watchdog.
    /// Without the parameter a stalled connection would hold its download slot forever, so it defaults to a minute.
    /// </summary>
    public int DownloadWatchDogTime { get; private set; } = 60;

    /// <summary>
    /// Seconds a request may wait for its first byte (a slow or far link answers late but then streams); the
    /// watchdog counts silence only after that. Never shorter than the watchdog itself.
    /// </summary>
    public int DownloadFirstByteTime { get; private set; } = 30;

    /// <summary>
    /// The highest version this cache has accepted for its package, or the version a rollback named since; a
    /// lower one is refused. Null when none yet.
    /// </summary>
    public long? HighestAcceptedVersion { get; private set; }

    /// <summary>Whether cached files keep the extension of their stored name (raw files are used by path).</summary>
    public bool AppendFileExtension { get; private set; }

    public string BundlesFolder => Path.Combine(Root, "bundles");

    public string ManifestsFolder => Path.Combine(Root, "manifests");

    public string TempFolder => Path.Combine(Root, "temp");

    public int CachedFileCount => cached.Count;

    protected override string DefaultRoot(string packageName) => Path.Combine(PackageSystem.Options.CacheRoot, packageName);

    public override void SetParameter(string name, object? value)
    {
        switch (name)
        {
            case FileSystemParameterNames.RemoteServices:
                RemoteServices = value as IRemoteServices ?? throw new PackageException($"package '{PackageName}': \"{name}\" must be a remote-location service");
                break;
            case FileSystemParameterNames.InstallClearMode:
                InstallClearMode = (InstallClearMode)ToInt(name, value, 0, 3);
                break;
            case FileSystemParameterNames.DownloadMaxConcurrency:
                DownloadMaxConcurrency = ToInt(name, value, 1, int.MaxValue);
                break;
            case FileSystemParameterNames.DownloadMaxRequestPerFrame:
                DownloadMaxRequestPerFrame = ToInt(name, value, 1, int.MaxValue);
                break;
            case FileSystemParameterNames.DownloadWatchDogTime:
                DownloadWatchDogTime = ToInt(name, value, 0, int.MaxValue);
                break;
            case FileSystemParameterNames.DownloadFirstByteTime:
                DownloadFirstByteTime = ToInt(name, value, 0, int.MaxValue);
                break;
            case FileSystemParameterNames.AppendFileExtension:
                AppendFileExtension = value switch
                {
                    bool b => b,
                    string s when bool.TryParse(s, out var b) => b,
                    _ => throw new PackageException($"package '{PackageName}': \"{name}\" must be true or false"),
                };
                break;
            default:
                base.SetParameter(name, value);
                break;
        }
    }

    private int ToInt(string name, object? value, int min, int max)
    {
        long v = value switch
        {
            int i => i,
            long l => l,
            short s => s,
            byte b => b,
            Enum e => Convert.ToInt64(e, CultureInfo.InvariantCulture),
            string s when long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l) => l,
            _ => throw new PackageException($"package '{PackageName}': \"{name}\" must be a whole number"),
        };
        return v >= min && v <= max ? (int)v : throw new PackageException($"package '{PackageName}': \"{name}\" must be from {min} to {max}, not {v}");
    }

    internal override void Initialize()
    {
        Directory.CreateDirectory(BundlesFolder);
        Directory.CreateDirectory(ManifestsFolder);
        Directory.CreateDirectory(TempFolder);
        ApplyInstallClearMode();
        HighestAcceptedVersion = ReadAcceptedVersion();
        cached.Clear();
        verified.Clear();
        // Names only: files arrive by rename after verification, so a name present is a file complete. The
        // size is checked when a file is first used (see VerifySize), which spares a stat per file at start.
        var names = new System.IO.Enumeration.FileSystemEnumerable<string>(BundlesFolder, static (ref System.IO.Enumeration.FileSystemEntry e) => e.FileName.ToString())
        {
            ShouldIncludePredicate = static (ref System.IO.Enumeration.FileSystemEntry e) => !e.IsDirectory,
        };
        foreach (var name in names)
        {
            cached[name] = UnknownSize;
        }
    }

    private void ApplyInstallClearMode()
    {
        var appVersion = PackageSystem.Options.AppVersion;
        var marker = Path.Combine(Root, AppVersionFile);
        var previous = File.Exists(marker) ? File.ReadAllText(marker).Trim() : null;
        if (previous == appVersion)
        {
            return;
        }
        if (previous is not null)
        {
            if (InstallClearMode is InstallClearMode.ClearAllCacheFiles or InstallClearMode.ClearAllBundleFiles)
            {
                DeleteFiles(BundlesFolder, _ => true);
                DeleteFiles(TempFolder, _ => true);
            }
            if (InstallClearMode is InstallClearMode.ClearAllCacheFiles or InstallClearMode.ClearAllManifestFiles)
            {
                DeleteFiles(ManifestsFolder, _ => true);
            }
        }
        AtomicFile.WriteAllBytes(marker, System.Text.Encoding.UTF8.GetBytes(appVersion));
    }

    private long? ReadAcceptedVersion()
    {
        var path = Path.Combine(Root, AcceptedVersionFile);
        if (!File.Exists(path))
        {
            return null;
        }
        var text = File.ReadAllText(path).Trim();
        if (long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v))
        {
            return v;
        }
        // Written atomically by this class; anything else was put there by hand. Keeping no floor is the
        // lenient choice: the manifests themselves are still verified.
        PackageSystem.Warn($"package '{PackageName}': '{path}' holds '{text}', not a version; ignored");
        return null;
    }

    /// <summary>
    /// Remembers a version as accepted when it is higher than any before (versions that are not numbers are not
    /// ranked); a rollback's version becomes the floor even when lower, so the versions it moved back to stay usable.
    /// </summary>
    internal void Accept(string version, bool rollback = false)
    {
        if (!long.TryParse(version, NumberStyles.None, CultureInfo.InvariantCulture, out var v) || v == HighestAcceptedVersion || (!rollback && v < (HighestAcceptedVersion ?? long.MinValue)))
        {
            return;
        }
        AtomicFile.WriteAllBytes(Path.Combine(Root, AcceptedVersionFile), System.Text.Encoding.UTF8.GetBytes(v.ToString(CultureInfo.InvariantCulture)));
        HighestAcceptedVersion = v;
    }

    /// <summary>Why a version may not be used: it is lower than one already accepted; null when it may.</summary>
    internal string? RefuseDowngrade(string version) =>
        HighestAcceptedVersion is { } highest && long.TryParse(version, NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v < highest
            ? $"package '{PackageName}': version {v} is lower than version {highest} already in use; a rollback must be published as a new version, or marked with `packer rollback` and named by the version server"
            : null;

    public override bool Belongs(PackageBundle bundle) => true;

    /// <summary>Whether the file was checked against its SHA-256 in this process (downloaded, unpacked or hashed on first use).</summary>
    internal bool IsVerified(PackageBundle bundle) => verified.ContainsKey(CacheName(bundle));

    internal void MarkVerified(PackageBundle bundle) => verified[CacheName(bundle)] = 0;

    /// <summary>Hashes the cached file whole; true when it is the manifest's file.</summary>
    internal bool HashMatches(PackageBundle bundle)
    {
        using var file = new FileStream(GetFilePath(bundle), FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
        var hash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(file));
        return hash.Equals(bundle.FileHash, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Removes a cached file that is not what its manifest says, so the next use downloads it again.</summary>
    internal void Discard(PackageBundle bundle, string cause)
    {
        var name = CacheName(bundle);
        PackageSystem.Warn($"cached file '{name}' of package '{PackageName}' ({bundle.BundleName}) refused: {cause}; removed, it is downloaded again");
        cached.TryRemove(name, out _);
        verified.TryRemove(name, out _);
        File.Delete(GetFilePath(bundle));
    }

    /// <summary>Whether the file is cached, or its checked content is in use while its sealed file is being written.</summary>
    public override bool Exists(PackageBundle bundle) =>
        cached.TryGetValue(CacheName(bundle), out var size) && (size == bundle.FileSize || size == UnknownSize)
        || sealing.TryGetValue(CacheName(bundle), out var s) && !s.Failed;

    /// <summary>
    /// Takes a bundle whose content a patch built and the manifest's result hash vouched for: it is used from that
    /// content until its sealed file is committed (or, when the seal fails, downloaded whole).
    /// </summary>
    internal void BeginSeal(SealingFile file)
    {
        sealing[CacheName(file.Bundle)] = file;
        MarkVerified(file.Bundle);
    }

    /// <summary>The checked content to use for a bundle whose sealed file is not in the cache yet; null for every other bundle.</summary>
    internal SealingFile? Sealing(PackageBundle bundle) => sealing.GetValueOrDefault(CacheName(bundle));

    /// <summary>Whether the bundle's file is on disk (a bundle still being sealed is not, and makes no patch source).</summary>
    internal bool HasFile(PackageBundle bundle) => cached.ContainsKey(CacheName(bundle));

    /// <summary>This process built other bytes from the bundle's patches than the manifest names: it takes the whole file.</summary>
    internal void RefusePatches(PackageBundle bundle) => patchesRefused[CacheName(bundle)] = 0;

    internal bool PatchesRefused(PackageBundle bundle) => patchesRefused.ContainsKey(CacheName(bundle));

    /// <summary>
    /// Checks a cached file's size before it is used; a file that does not match (changed on disk behind the
    /// cache's back) is removed so it is downloaded again.
    /// </summary>
    internal bool VerifySize(PackageBundle bundle)
    {
        var name = CacheName(bundle);
        if (!cached.TryGetValue(name, out var size))
        {
            return false;
        }
        if (size == bundle.FileSize)
        {
            return true;
        }
        var info = new FileInfo(Path.Combine(BundlesFolder, name));
        if (info.Exists && info.Length == bundle.FileSize)
        {
            cached[name] = info.Length;
            return true;
        }
        PackageSystem.Warn($"cached file '{name}' of package '{PackageName}' has {(info.Exists ? info.Length : 0)} bytes, not {bundle.FileSize}; it is downloaded again");
        cached.TryRemove(name, out _);
        verified.TryRemove(name, out _);
        if (info.Exists)
        {
            info.Delete();
        }
        return false;
    }

    public override bool NeedDownload(PackageBundle bundle) => !Exists(bundle);

    public override string GetFilePath(PackageBundle bundle) => Path.Combine(BundlesFolder, CacheName(bundle));

    /// <summary>The cached file path of a bundle (whether or not it was downloaded yet).</summary>
    public string GetCachedFilePath(PackageBundle bundle) => GetFilePath(bundle);

    public string CacheName(PackageBundle bundle) =>
        AppendFileExtension ? bundle.FileName : bundle.NameWithoutExtension ??= Path.GetFileNameWithoutExtension(bundle.FileName);

    internal string PartPath(PackageBundle bundle) => Path.Combine(TempFolder, bundle.FileName + ".part");

    /// <summary>Moves a verified part file into place; atomic on one file system, so the cache never holds half a file.</summary>
    internal void Commit(PackageBundle bundle, string partPath)
    {
        var target = GetFilePath(bundle);
        File.Move(partPath, target, overwrite: true);
        cached[CacheName(bundle)] = bundle.FileSize;
        MarkVerified(bundle);
        sealing.TryRemove(CacheName(bundle), out _);
    }

    /// <summary>Copies a shipped file into the cache, checked like a download (size and SHA-256), then renamed into place.</summary>
    internal void Unpack(PackageBundle bundle, string source)
    {
        var part = PartPath(bundle) + ".unpack";
        using (var input = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan))
        using (var output = new FileStream(part, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
        using (var sha = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256))
        {
            var buffer = new byte[1 << 16];
            int n;
            while ((n = input.Read(buffer)) > 0)
            {
                output.Write(buffer, 0, n);
                sha.AppendData(buffer, 0, n);
            }
            output.Flush(true);
            if (output.Length != bundle.FileSize || !Convert.ToHexStringLower(sha.GetHashAndReset()).Equals(bundle.FileHash, StringComparison.OrdinalIgnoreCase))
            {
                output.Close();
                File.Delete(part);
                throw new PackageException($"the shipped copy of '{bundle.FileName}' in package '{PackageName}' does not match its manifest");
            }
        }
        Commit(bundle, part);
    }

    internal override (byte[] Manifest, byte[]? Signature)? ReadManifest(string version)
    {
        var path = Path.Combine(ManifestsFolder, PackageLayout.ManifestFileName(PackageName, version));
        if (!File.Exists(path))
        {
            return null;
        }
        var sig = Path.Combine(ManifestsFolder, PackageLayout.SignatureFileName(PackageName, version));
        return (File.ReadAllBytes(path), File.Exists(sig) ? File.ReadAllBytes(sig) : null);
    }

    internal void WriteManifest(string version, byte[] manifest, byte[]? signature)
    {
        if (signature is not null)
        {
            AtomicFile.WriteAllBytes(Path.Combine(ManifestsFolder, PackageLayout.SignatureFileName(PackageName, version)), signature);
        }
        AtomicFile.WriteAllBytes(Path.Combine(ManifestsFolder, PackageLayout.ManifestFileName(PackageName, version)), manifest);
    }

    /// <summary>Deletes cache files by mode; returns how many were removed.</summary>
    internal int Clear(CacheClearMode mode, PackageManifest? active)
    {
        switch (mode)
        {
            case CacheClearMode.ClearAllBundleFiles:
                var all = DeleteFiles(BundlesFolder, _ => true) + DeleteFiles(TempFolder, _ => true);
                cached.Clear();
                return all;
            case CacheClearMode.ClearUnusedBundleFiles:
                var used = active?.Bundles.Select(CacheName).ToHashSet(StringComparer.Ordinal) ?? [];
                var usedParts = active?.Bundles.SelectMany(b => b.Patches.Select(p => p.PatchFile).Prepend(b.FileName))
                    .SelectMany(f => new[] { f + ".part", f + ".part.meta" }).ToHashSet(StringComparer.Ordinal) ?? [];
                // A file being sealed is about to be renamed into the cache.
                usedParts.UnionWith(sealing.Values.Select(f => Path.GetFileName(f.TempPath)));
                var removed = DeleteFiles(BundlesFolder, n => !used.Contains(n));
                removed += DeleteFiles(TempFolder, n => !usedParts.Contains(n));
                foreach (var key in cached.Keys.Where(k => !used.Contains(k)).ToArray())
                {
                    cached.TryRemove(key, out _);
                }
                return removed;
            case CacheClearMode.ClearAllManifestFiles:
                return DeleteFiles(ManifestsFolder, _ => true);
            case CacheClearMode.ClearUnusedManifestFiles:
                var keep = active is null ? [] : new HashSet<string>(StringComparer.Ordinal)
                {
                    PackageLayout.ManifestFileName(PackageName, active.PackageVersion),
                    PackageLayout.SignatureFileName(PackageName, active.PackageVersion),
                };
                return DeleteFiles(ManifestsFolder, n => !keep.Contains(n));
            default:
                throw new ArgumentOutOfRangeException(nameof(mode), mode, "unknown cache clear mode");
        }
    }

    private static int DeleteFiles(string folder, Func<string, bool> match)
    {
        if (!Directory.Exists(folder))
        {
            return 0;
        }
        var count = 0;
        foreach (var file in Directory.EnumerateFiles(folder))
        {
            if (match(Path.GetFileName(file)))
            {
                File.Delete(file);
                count++;
            }
        }
        return count;
    }
}
