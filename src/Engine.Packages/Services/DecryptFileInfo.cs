namespace Engine.Packages;

/// <summary>
/// What a decryption service is told about the bundle it opens. <see cref="FileHash"/> is set on a cached
/// file's first use in the process: a service that reads the file whole passes it on to the load, so the
/// file is checked while it is read; otherwise the package system checks the file itself.
/// <see cref="Encryption"/> is the scheme the manifest records for the bundle, so one service can open each scheme.
/// </summary>
public sealed record DecryptFileInfo(string BundleName, string FileLoadPath, uint FileLoadCrc, string? FileHash = null, BundleEncryption Encryption = BundleEncryption.None);
