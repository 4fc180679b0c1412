namespace Engine.Packages;

/// <summary>How a bundle file is stored; anything but None is opened through the package's decryption service.</summary>
public enum BundleEncryption
{
    None,

    /// <summary>Filler bytes in front of an ordinary bundle.</summary>
    Offset,

    /// <summary>Every byte XORed with a one-byte key.</summary>
    Stream,
}
