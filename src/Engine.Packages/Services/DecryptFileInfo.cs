namespace Engine.Packages;

/// <summary>What a decryption service is told about the bundle it opens.</summary>
public sealed record DecryptFileInfo(string BundleName, string FileLoadPath, uint FileLoadCrc);
