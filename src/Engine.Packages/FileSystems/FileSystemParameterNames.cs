/*
 * Keys under which FileSystemParameters hands values to PackageFileSystem.SetParameter; the base
 * class takes DECRYPTION_SERVICES and throws on any other name, so a file system must override
 * SetParameter to accept more.
 */
namespace Engine.Packages;

/// <summary>Names of the extra parameters a file system accepts.</summary>
public static class FileSystemParameterNames
{
    public const string RemoteServices = "REMOTE_SERVICES";
    public const string DecryptionServices = "DECRYPTION_SERVICES";
    public const string InstallClearMode = "INSTALL_CLEAR_MODE";
    public const string DownloadMaxConcurrency = "DOWNLOAD_MAX_CONCURRENCY";
    public const string DownloadMaxRequestPerFrame = "DOWNLOAD_MAX_REQUEST_PER_FRAME";
    public const string DownloadWatchDogTime = "DOWNLOAD_WATCH_DOG_TIME";
    public const string DownloadFirstByteTime = "DOWNLOAD_FIRST_BYTE_TIME";
    public const string AppendFileExtension = "APPEND_FILE_EXTENSION";
}
