using System.Globalization;
using Engine;
using Game.Logic;

namespace Player;

/// <summary>
/// The player's hold on its data folder for the life of the process: checked writable at start (a whole file
/// written and renamed into place), and locked so a second player on the same folder stops with a clear
/// message instead of writing beside the first. The lock is the operating system's: it ends with the
/// process, also when it is killed.
/// </summary>
public sealed class DataFolder : IDisposable
{
    public const string LockFileName = "player.lock";
    public const string OwnerFileName = "player.owner";

    /// <summary>Exit code of a player that could not use its data folder.</summary>
    public const int ExitCode = 4;

    private static readonly HashSet<string> Held = new(StringComparer.Ordinal);

    private readonly FileStream? lockStream;

    private DataFolder(string path, FileStream? lockStream)
    {
        FullPath = path;
        this.lockStream = lockStream;
    }

    public string FullPath { get; }

    /// <summary>The default folder of the running game, else of the app shipped beside the player.</summary>
    public static string DefaultPath => DefaultPathFor(ShellRuntime.Exists ? CSVersion.GamePackageName : AppSettings.LoadShipped()?.Identity.PackageId ?? "player");

    /// <summary>The user's local data folder + the application id.</summary>
    public static string DefaultPathFor(string packageId) => Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), packageId);

    /// <summary>Takes the folder, or logs why it cannot and returns null (the host then ends with <see cref="ExitCode"/>).</summary>
    public static DataFolder? ClaimOrReport(string? path) => ClaimOrReport(path, null);

    /// <summary>Takes the folder (by default the one of <paramref name="packageId"/>), or logs why it cannot and returns null.</summary>
    public static DataFolder? ClaimOrReport(string? path, string? packageId)
    {
        try
        {
            return Claim(path ?? (packageId is null ? null : DefaultPathFor(packageId)));
        }
        catch (DataFolderException e)
        {
            EngineLog.Error(e.Message);
            return null;
        }
    }

    /// <summary>Takes the folder (a host that took it already in this process gets a hold that releases nothing).</summary>
    public static DataFolder Claim(string? path)
    {
        var full = Path.GetFullPath(path ?? DefaultPath);
        lock (Held)
        {
            if (Held.Contains(full))
            {
                return new DataFolder(full, null);
            }
        }
        try
        {
            Directory.CreateDirectory(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException(CannotWrite(full, e));
        }
        var lockPath = Path.Combine(full, LockFileName);
        FileStream stream;
        try
        {
            stream = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (IsSharingViolation(e))
        {
            throw new DataFolderException($"the data folder {full} is in use by another player ({Owner(full)}); one player per data folder: close that one or start this one with another --data-dir");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException(CannotWrite(full, e));
        }
        try
        {
            // A whole small file proves the folder takes writes now, before anything of the game is written.
            // The program's own file names the process: asking the process table for the name cost milliseconds.
            var name = Path.GetFileNameWithoutExtension(Environment.ProcessPath) ?? "unknown";
            var owner = string.Create(CultureInfo.InvariantCulture, $"process {Environment.ProcessId} ({name}), since {DateTimeOffset.UtcNow:u}");
            AtomicFile.WriteAllText(Path.Combine(full, OwnerFileName), owner);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Held by this process alone, so the empty lock file can go with the failed start.
            stream.Dispose();
            TryDelete(lockPath);
            throw new DataFolderException(CannotWrite(full, e));
        }
        lock (Held)
        {
            Held.Add(full);
        }
        return new DataFolder(full, stream);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing is lost: an empty lock file is taken over by the next player that starts.
        }
    }

    /// <summary>What is known of the player holding the folder.</summary>
    private static string Owner(string folder)
    {
        try
        {
            return File.ReadAllText(Path.Combine(folder, OwnerFileName)).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "process unknown";
        }
    }

    /// <summary>The folder, its free space and the cause, in one line.</summary>
    public static string CannotWrite(string folder, Exception cause)
    {
        string free;
        try
        {
            free = string.Create(CultureInfo.InvariantCulture, $"{new DriveInfo(folder).AvailableFreeSpace} bytes free");
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException)
        {
            free = "free space unknown";
        }
        return $"the data folder {folder} cannot be written ({free}): {cause.Message}";
    }

    // EWOULDBLOCK from the lock on Unix and ERROR_SHARING_VIOLATION / ERROR_LOCK_VIOLATION on Windows both come as these codes.
    private static bool IsSharingViolation(IOException e) => (e.HResult & 0xFFFF) is 32 or 33 || e.HResult == 11;

    public void Dispose()
    {
        if (lockStream is null)
        {
            return;
        }
        lock (Held)
        {
            Held.Remove(FullPath);
        }
        lockStream.Dispose();
    }
}
