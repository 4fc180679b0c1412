using System.Text;
using Engine.Packages;
using Packer.Common;

namespace Packer.Build;

/// <summary>
/// Writes packed releases into the CDN tree so that a reader sees each package's previous release or its new
/// one, never a mix: every package's bundles and raw files first, then its manifest and signature, and only
/// then, each by an atomic rename, the version files that point readers at them. Stored names follow the
/// content and old releases are never touched, so the previous release keeps serving throughout. When
/// anything fails, the version files already switched are put back and every file this run created is
/// removed; a killed run leaves only files no version file points at.
/// </summary>
public sealed class ReleasePublisher
{
    private readonly string outputRoot;
    private readonly List<string> created = [];
    private readonly Dictionary<string, int> newFiles = [];

    public ReleasePublisher(string outputRoot)
    {
        this.outputRoot = outputRoot;
    }

    /// <summary>Stored files of <paramref name="release"/> that the tree did not hold before.</summary>
    public int NewFileCount(PackageRelease release) => newFiles.GetValueOrDefault(release.Rule.Name);

    public void Publish(IReadOnlyList<PackageRelease> releases)
    {
        var switched = new List<(string Path, byte[]? Previous)>();
        try
        {
            foreach (var release in releases)
            {
                var folder = PackageFolder(release);
                SweepTemporaries(folder);
                var count = 0;
                foreach (var (fileName, bytes) in release.Files)
                {
                    var target = Path.Combine(folder, fileName);
                    // Stored names are content hashes: a file of that name and size is this file.
                    if (File.Exists(target) && new FileInfo(target).Length == bytes.Length)
                    {
                        continue;
                    }
                    Write(target, bytes);
                    count += PackageRelease.IsPatch(fileName) ? 0 : 1;
                }
                newFiles[release.Rule.Name] = count;
            }
            foreach (var release in releases)
            {
                foreach (var (fileName, bytes) in release.Documents)
                {
                    Write(Path.Combine(PackageFolder(release), fileName), bytes);
                }
            }
            foreach (var release in releases)
            {
                var path = Path.Combine(PackageFolder(release), PackageLayout.VersionFileName(release.Rule.Name));
                var previous = File.Exists(path) ? File.ReadAllBytes(path) : null;
                switched.Add((path, previous));
                VerifiedOutput.WriteAtomically(path, Encoding.UTF8.GetBytes(release.Version));
            }
        }
        catch
        {
            RollBack(switched);
            throw;
        }
    }

    private string PackageFolder(PackageRelease release)
    {
        var folder = Path.Combine(outputRoot, release.Rule.Name);
        if (!Directory.Exists(folder))
        {
            Directory.CreateDirectory(folder);
            created.Add(folder);
        }
        return folder;
    }

    private void Write(string path, byte[] bytes)
    {
        var existed = File.Exists(path);
        VerifiedOutput.WriteAtomically(path, bytes);
        if (!existed)
        {
            created.Add(path);
        }
    }

    private void RollBack(List<(string Path, byte[]? Previous)> switched)
    {
        foreach (var (path, previous) in switched)
        {
            TryUndo(() =>
            {
                if (previous is null)
                {
                    File.Delete(path);
                }
                else
                {
                    VerifiedOutput.WriteAtomically(path, previous);
                }
            });
        }
        for (var i = created.Count - 1; i >= 0; i--)
        {
            var path = created[i];
            TryUndo(() =>
            {
                if (Directory.Exists(path))
                {
                    if (!Directory.EnumerateFileSystemEntries(path).Any())
                    {
                        Directory.Delete(path);
                    }
                }
                else
                {
                    File.Delete(path);
                }
            });
        }
    }

    private static void TryUndo(Action undo)
    {
        try
        {
            undo();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The failure that started the roll-back is the one worth reporting; a leftover unreferenced file serves nobody.
        }
    }

    /// <summary>Temporary files of a run that was killed before its rename; nothing refers to them.</summary>
    private static void SweepTemporaries(string folder)
    {
        foreach (var temp in Directory.EnumerateFiles(folder, ".*.tmp"))
        {
            TryUndo(() => File.Delete(temp));
        }
    }
}
